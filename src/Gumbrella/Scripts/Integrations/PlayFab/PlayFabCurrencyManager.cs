using System.Globalization;

namespace Gumbrella;

/// <summary>The currency adapter: the gems are the backend's virtual currency "VC".</summary>
public sealed class PlayFabCurrencyManager : ICurrencyManager
{
    public const string Currency = "VC";

    static BackendClient? Backend => NetworkManager.THIS?.Backend;

    public void IncBalance(int amount) => Change("AddUserVirtualCurrency", amount, null);

    public void DecBalance(int amount) => Change("SubtractUserVirtualCurrency", amount, null);

    /// <summary>Moves the backend's balance to <paramref name="newbalance"/> by the difference from the balance last read.</summary>
    public void SetBalance(int newbalance)
    {
        long difference = (long)newbalance - NetworkCurrencyManager.currentBalance;
        if (difference > 0) Change("AddUserVirtualCurrency", (int)difference, null);
        else if (difference < 0) Change("SubtractUserVirtualCurrency", (int)Math.Min(int.MaxValue, -difference), null);
    }

    /// <summary>Reads the balance (an add of nothing answers it).</summary>
    public void GetBalance(Action<int> callback) => Change("AddUserVirtualCurrency", 0, callback);

    static void Change(string request, int amount, Action<int>? callback)
    {
        Backend?.Call(request, new { VirtualCurrency = Currency, Amount = amount }, answer =>
        {
            if (!answer.Ok || BackendAnswer.Number(answer.Data, "Balance") is not int balance)
            {
                if (!answer.Unreachable) Debug.Log(answer.Ok ? "the gem balance is missing from the answer" : answer.ErrorText);
                return;
            }
            balance = Math.Max(0, balance);
            NetworkCurrencyManager.currentBalance = balance;
            Debug.Log("Gem balance on the server: " + balance.ToString(CultureInfo.InvariantCulture));
            callback?.Invoke(balance);
        });
    }
}

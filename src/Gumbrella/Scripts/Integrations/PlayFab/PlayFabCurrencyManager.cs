using System.Globalization;
using Gumbrella.Server.Contracts;

namespace Gumbrella;

/// <summary>The currency adapter: the gems are the backend's virtual currency "VC".</summary>
public sealed class PlayFabCurrencyManager : ICurrencyManager
{
    static BackendClient? Backend => NetworkManager.THIS?.Backend;

    public void IncBalance(int amount) => Change("AddUserVirtualCurrency", amount, null);

    public void DecBalance(int amount) => Change("SubtractUserVirtualCurrency", amount, null);

    /// <summary>Moves the backend's balance to <paramref name="newbalance"/> by its difference from the balance last read.</summary>
    public void SetBalance(int newbalance)
    {
        long difference = (long)newbalance - NetworkCurrencyManager.currentBalance;
        // The backend adds only amounts of 0 or more: a lower balance is a subtraction.
        if (difference > 0) Change("AddUserVirtualCurrency", (int)difference, null);
        else if (difference < 0) Change("SubtractUserVirtualCurrency", (int)Math.Min(int.MaxValue, -difference), null);
    }

    /// <summary>Reads the balance: an add of nothing answers it.</summary>
    public void GetBalance(Action<int> callback) => Change("AddUserVirtualCurrency", 0, callback);

    static void Change(string request, int amount, Action<int>? callback)
    {
        if (amount < 0) return;
        Backend?.Call(request, new ModifyUserVirtualCurrencyRequest { VirtualCurrency = Wire.Gems, Amount = amount }, answer =>
        {
            if (answer.Read<ModifyUserVirtualCurrencyResult>() is not { } result)
            {
                if (!answer.Unreachable) Debug.Log(answer.Ok ? "the gem balance is missing from the answer" : answer.ErrorText);
                return;
            }
            int balance = Math.Max(0, result.Balance);
            NetworkCurrencyManager.currentBalance = balance;
            Debug.Log("Gem balance on the server: " + balance.ToString(CultureInfo.InvariantCulture));
            callback?.Invoke(balance);
        });
    }
}

using System.Globalization;

namespace Gumbrella;

/// <summary>The player's gems on the backend. Each operation does nothing unless the player is signed in.</summary>
public sealed class NetworkCurrencyManager
{
    public ICurrencyManager currencyMananager;

    /// <summary>The backend's balance as last read (0 until then).</summary>
    public static int currentBalance { get => World.CurrentLocal<Balance>()?.Gems ?? 0; set => World.Require().Local<Balance>().Gems = value; }

    // The balance the backend holds, one per world.
    sealed class Balance
    {
        public int Gems;
    }

    public NetworkCurrencyManager()
    {
        currencyMananager = new PlayFabCurrencyManager();
        Subscribe();
    }

    internal void Subscribe()
    {
        NetworkManager.OnLogoutEvent -= Logout;
        NetworkManager.OnLogoutEvent += Logout;
    }

    static ICurrencyManager? Adapter => NetworkManager.SignedIn ? NetworkManager.currencyManager?.currencyMananager : null;

    public static void IncBalance(int amount) => Adapter?.IncBalance(amount);

    public static void DecBalance(int amount) => Adapter?.DecBalance(amount);

    public static void SetBalance(int newbalance) => Adapter?.SetBalance(newbalance);

    /// <summary>Reads the backend's balance and makes it the gems on this device.</summary>
    public static void StoreBalance() => Adapter?.GetBalance(static balance =>
    {
        currentBalance = balance;
        InitScript.Instance?.SetGems(balance);
    });

    /// <summary>Reads the backend's balance; the larger of it and the device's gems wins on both sides.</summary>
    public static void GetBalance() => Adapter?.GetBalance(static balance =>
    {
        Debug.Log("Balance: " + balance.ToString(CultureInfo.InvariantCulture));
        currentBalance = balance;
        if (InitScript.Gems > balance) SetBalance(InitScript.Gems);
        else InitScript.Instance?.SetGems(balance);
    });

    /// <summary>
    /// Makes the backend's balance the device's gems: the balance is read first, so the change sent
    /// is the difference between the two, not the whole local balance added to what is there.
    /// </summary>
    public static void SetBalanceAfterReading() => Adapter?.GetBalance(static balance =>
    {
        currentBalance = balance;
        SetBalance(InitScript.Gems);
    });

    public void Logout() => NetworkManager.OnLogoutEvent -= Logout;
}

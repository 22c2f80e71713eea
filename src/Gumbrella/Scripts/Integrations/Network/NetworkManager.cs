using Gumbrella.Simulation;

namespace Gumbrella;

/// <summary>
/// The online hub: the one way the game talks to the game backend. It signs the player in (with
/// the social network's token or with a user name and password), keeps the signed-in state and
/// tells the currency, friends and data managers when it changes. Every operation does nothing
/// while the player is signed out, and without a server nobody ever signs in: the game plays
/// exactly as offline.
/// </summary>
public class NetworkManager : Component
{
    public const string PasswordKey = "GS_PA";

    public static NetworkManager? THIS
    {
        get => ClassWide.Get<NetworkManager>();
        set => ClassWide.Set(value);
    }

    /// <summary>The backend's title id, given to every sign-in.</summary>
    public string titleId = OnlineSettings.DefaultTitleId;
    public bool isLoggedIn;

    public static string userID { get => Wide?.userID ?? ""; set => WideToWrite.userID = value; }
    /// <summary>The social-network user id, set before the sign-in with its token.</summary>
    public static string facebookUserID { get => Wide?.facebookUserID ?? ""; set => WideToWrite.facebookUserID = value; }
    public static NetworkCurrencyManager? currencyManager { get => Wide?.currencyManager; set => WideToWrite.currencyManager = value; }
    public static NetworkDataManager? dataManager { get => Wide?.dataManager; set => WideToWrite.dataManager = value; }
    public static NetworkFriendsManager? friendsManager { get => Wide?.friendsManager; set => WideToWrite.friendsManager = value; }
    public static ILoginManager? loginManger { get => Wide?.loginManger; set => WideToWrite.loginManger = value; }
    /// <summary>Rows of the level leaderboard loaded last.</summary>
    public static List<LeadboardPlayerData> leadboardList { get => (Wide ?? NoWorld).leadboardList; set => WideToWrite.leadboardList = value; }
    /// <summary>The level whose leaderboard <see cref="leadboardList"/> holds (0 before the first request).</summary>
    public static int leadboardLevel { get => Wide?.leadboardLevel ?? 0; set => WideToWrite.leadboardLevel = value; }

    public static event NetworkEvents? OnLoginEvent
    {
        add => WideToWrite.OnLoginEvent += value;
        remove => WideToWrite.OnLoginEvent -= value;
    }

    public static event NetworkEvents? OnLogoutEvent
    {
        add => WideToWrite.OnLogoutEvent += value;
        remove => WideToWrite.OnLogoutEvent -= value;
    }

    // The hub's class-wide values, one set per world (see World.Local).
    sealed class NetWide
    {
        public string userID = "", facebookUserID = "";
        public NetworkCurrencyManager? currencyManager;
        public NetworkDataManager? dataManager;
        public NetworkFriendsManager? friendsManager;
        public ILoginManager? loginManger;
        public List<LeadboardPlayerData> leadboardList = new();
        public int leadboardLevel;
        public NetworkEvents? OnLoginEvent, OnLogoutEvent;
    }

    static NetWide? Wide => World.CurrentLocal<NetWide>();

    static NetWide WideToWrite => World.Require().Local<NetWide>();

    // Read with no world running: an empty board of rows.
    static readonly NetWide NoWorld = new();

    // The managers leave the events when the player signs out; a later sign-in in the same run
    // brings them back, so that it syncs as the first one did.
    bool managersLeft;
    string? passwordToMove;

    /// <summary>The backend's client API; offline when no server is set.</summary>
    public BackendClient Backend { get; private set; } = new(null, OnlineSettings.DefaultTitleId);
    /// <summary>Where the password of the user-name sign-in is kept.</summary>
    public CredentialVault Credentials { get; private set; } = null!;

    /// <summary>True while a player is signed in and the game is the player's own (not the demo's copy).</summary>
    public static bool SignedIn => THIS is { isLoggedIn: true, IsDestroyed: false } && DemoPlayer.Running is null;

    protected override void Awake()
    {
        THIS = this;
        userID = "";
        facebookUserID = "";
        leadboardList = new List<LeadboardPlayerData>();
        NetworkCurrencyManager.currentBalance = 0;
        NetworkDataManager.LatestReachedLevel = 0;
        NetworkDataManager.LevelScoreCurrentRecord = 0;
        WideToWrite.OnLoginEvent = null;
        WideToWrite.OnLogoutEvent = null;

        var settings = World.Settings;
        titleId = OnlineSettings.TitleId(settings);
        Backend = new BackendClient(OnlineSettings.Server(settings), titleId);
        Backend.SessionExpired += SignInAgain;
        Credentials = new CredentialVault(World, World.Options.DataDirectory, Tmds.DBus.Protocol.DBusAddress.Session);
        MovePlainPassword();

        loginManger = new PlayFabManager();
        currencyManager = new NetworkCurrencyManager();
        friendsManager = new NetworkFriendsManager();
        dataManager = new NetworkDataManager();
        InitScript.Backend = new NetworkProfileBackend();
    }

    protected override void OnDestroy()
    {
        if (THIS != this) return;
        dataManager?.Logout();
        friendsManager?.Leave();
        WideToWrite.OnLoginEvent = null;
        WideToWrite.OnLogoutEvent = null;
        InitScript.Backend = new OfflineProfileBackend();
        THIS = null;
    }

    // ---- signing in ----

    public void LoginWithFB(string accessToken) => loginManger?.LoginWithFB(accessToken, titleId);

    /// <summary>Signs in with a user name and password (registering a new name); the title argument is not used.</summary>
    public void ResgisterAccount(string username, string password, string title) =>
        loginManger?.RegisterNewAccount(username, password, titleId);

    public void UpdateName(string userName) => loginManger?.UpdateName(userName);

    public bool IsYou(string playFabId) => loginManger?.IsYou(playFabId) ?? false;

    /// <summary>
    /// Signs in again with the account this device registered (user name and stored password),
    /// when it has one. Called at start when the social network has no signed-in player.
    /// </summary>
    public void LoginWithStoredAccount()
    {
        if (isLoggedIn || !Backend.IsOnline || Prefs.GetInt("GS_NEWACCOUNT") != 1) return;
        var name = Prefs.GetString("GS_UA");
        if (name.Length == 0) return;
        if (passwordToMove is { Length: > 0 } plain)
        {
            ResgisterAccount(name, plain, "");
            return;
        }
        Credentials.Read(PasswordKey, password =>
        {
            if (THIS == this && !isLoggedIn && !string.IsNullOrEmpty(password)) ResgisterAccount(name, password, "");
        });
    }

    // A sign-in the backend has forgotten (a day unused) ends; the account this device keeps signs in again.
    void SignInAgain()
    {
        if (THIS != this || !isLoggedIn) return;
        Debug.Log("the sign-in has expired: signing in again");
        IsLoggedIn = false;
        FBHolder.LoginPanel?.DealWithGameSpacksLogin(false);
        LoginWithStoredAccount();
    }

    /// <summary>Keeps the password of a successful user-name sign-in, in the protected storage only.</summary>
    internal void RememberAccount(string username, string password)
    {
        Prefs.SetInt("GS_NEWACCOUNT", 1);
        Prefs.SetString("GS_UA", username);
        Prefs.Save();
        Credentials.Write(PasswordKey, password);
    }

    /// <summary>Signs out of the backend; the device forgets the stored password, so the next start stays signed out.</summary>
    public void Logout()
    {
        if (Prefs.GetInt("GS_NEWACCOUNT") == 1)
        {
            Prefs.SetInt("GS_NEWACCOUNT", 0);
            Prefs.Save();
            Credentials.Delete(PasswordKey);
        }
        Backend.SessionTicket = null;
        IsLoggedIn = false;
        FBHolder.LoginPanel?.DealWithGameSpacksLogin(false);
    }

    // ---- the signed-in state ----

    public bool IsLoggedIn
    {
        get => isLoggedIn;
        set
        {
            isLoggedIn = value;
            if (value)
            {
                if (managersLeft)
                {
                    managersLeft = false;
                    currencyManager?.Subscribe();
                    friendsManager?.Subscribe();
                    dataManager?.Subscribe();
                }
                Wide?.OnLoginEvent?.Invoke();
            }
            else
            {
                managersLeft = true;
                Wide?.OnLogoutEvent?.Invoke();
            }
        }
    }

    /// <summary>The signed-in player's backend id; setting it also stores it ("UserID").</summary>
    public static string UserID
    {
        get => userID;
        set
        {
            userID = value ?? "";
            Prefs.SetString("UserID", userID);
            Prefs.Save();
        }
    }

    /// <summary>Uploads the device's progress: stars, reached level, boosters, best scores from the backend's level on, and gems.</summary>
    public void SyncAllData(int lastLevel, int currentLevelSync)
    {
        NetworkDataManager.SetTotalStars(lastLevel);
        NetworkDataManager.SetPlayerLevel(lastLevel);
        NetworkDataManager.SetBoosterData();
        NetworkDataManager.SetPlayerScoreTotal(lastLevel, currentLevelSync);
        // The balance is read first, so the upload sets it rather than adding the whole local balance to it.
        NetworkCurrencyManager.SetBalanceAfterReading();
    }

    // A password left in the plain settings store by an older build goes to the protected storage,
    // and leaves the store once it is safely there.
    void MovePlainPassword()
    {
        var plain = World.Settings.GetString(PasswordKey);
        if (!World.Settings.HasKey(PasswordKey)) return;
        if (plain.Length == 0)
        {
            World.Settings.DeleteKey(PasswordKey);
            World.Settings.Save();
            return;
        }
        passwordToMove = plain;
        var settings = World.Settings;
        Credentials.Write(PasswordKey, plain, stored =>
        {
            if (!stored) return;
            passwordToMove = null;
            settings.DeleteKey(PasswordKey);
            settings.Save();
            Debug.Log($"the stored password moved from the settings to {Credentials.Where}");
        });
    }
}

/// <summary>What the profile reports of gems and boosters, handed to the hub's managers.</summary>
public sealed class NetworkProfileBackend : IProfileBackend
{
    public void IncBalance(int amount) => NetworkCurrencyManager.IncBalance(amount);
    public void DecBalance(int amount) => NetworkCurrencyManager.DecBalance(amount);
    public void SetBoosterData() => NetworkDataManager.SetBoosterData();
}

using System.Diagnostics;
using System.Net;
using Gumbrella.Engine;
using Gumbrella.Server;
using Gumbrella.Server.Contracts;
using Gumbrella.Server.Hosting;

namespace Gumbrella.Online.Tests;

/// <summary>
/// The real Gumbrella server in this process, on a loopback port, with a SQLite file in a folder
/// of its own. It can be stopped (as if killed) and started again on the same port and file.
/// </summary>
sealed class LiveServer : IAsyncDisposable
{
    static readonly Dictionary<string, string?> Settings = new()
    {
        // The tests sign in far more often than a player could.
        ["RateLimits:SignInsPerAddressPerMinute"] = "100000",
        ["RateLimits:PerAddress"] = "100000",
        ["RateLimits:PerPlayer"] = "100000",
        ["Logging:LogLevel:Default"] = "Warning",
    };

    RunningServer? running;

    LiveServer(string dataDir) => DataDir = dataDir;

    public string DataDir { get; }
    public int Port { get; private set; }
    public Uri Address => new($"http://127.0.0.1:{Port}/");
    public string DatabaseFile => Path.Combine(DataDir, "gumbrella.db");
    /// <summary>The running server's services (its stores), to set up accounts as an operator would.</summary>
    public IServiceProvider Services => running?.Services ?? throw new InvalidOperationException("the server is stopped");

    public static async Task<LiveServer> StartAsync()
    {
        var server = new LiveServer(Directory.CreateTempSubdirectory("gumbrella-online-server-").FullName);
        await server.StartAgainAsync();
        return server;
    }

    /// <summary>Starts (again) on the same data folder, and on the same port as before if it had one.</summary>
    public async Task StartAgainAsync()
    {
        running = await GumbrellaServer.StartAsync(DataDir, Port, settings: Settings);
        Port = running.BaseAddress.Port;
    }

    /// <summary>The server goes away: connections are refused from now on.</summary>
    public async Task StopAsync()
    {
        if (running is null) return;
        await running.DisposeAsync();
        running = null;
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Asks the server directly, as a second client would, what it holds for an account.</summary>
sealed class BackendProbe
{
    readonly Uri server;
    string ticket = "";

    BackendProbe(Uri server) => this.server = server;

    public static async Task<BackendProbe> SignInAsync(Uri server, string username, string password)
    {
        var probe = new BackendProbe(server);
        var login = await probe.CallAsync<LoginResult>("LoginWithPlayFab", new LoginWithPlayFabRequest { TitleId = Wire.DefaultTitleId, Username = username, Password = password });
        probe.ticket = login.SessionTicket;
        return probe;
    }

    /// <summary>Makes an account with its progress already on the server.</summary>
    public static async Task<BackendProbe> RegisterAsync(Uri server, string username, string password)
    {
        var probe = new BackendProbe(server);
        var made = await probe.CallAsync<RegisterPlayFabUserResult>("RegisterPlayFabUser", new RegisterPlayFabUserRequest { TitleId = Wire.DefaultTitleId, Username = username, Password = password });
        probe.ticket = made.SessionTicket;
        return probe;
    }

    public async Task<Dictionary<string, int>> StatisticsAsync() =>
        (await CallAsync<GetPlayerStatisticsResult>("GetPlayerStatistics", new GetPlayerStatisticsRequest())).Statistics.ToDictionary(s => s.StatisticName, s => s.Value);

    public async Task<Dictionary<string, string>> UserDataAsync() =>
        (await CallAsync<GetUserDataResult>("GetUserData", new GetUserDataRequest())).Data.ToDictionary(d => d.Key, d => d.Value.Value);

    public async Task<int> BalanceAsync() =>
        (await CallAsync<ModifyUserVirtualCurrencyResult>("AddUserVirtualCurrency", new ModifyUserVirtualCurrencyRequest { VirtualCurrency = Wire.Gems, Amount = 0 })).Balance;

    public Task SetStatisticsAsync(params (string name, int value)[] values) =>
        CallAsync<EmptyResult>("UpdatePlayerStatistics", new UpdatePlayerStatisticsRequest { Statistics = values.Select(v => new StatisticUpdate { StatisticName = v.name, Value = v.value }).ToList() });

    public Task SetUserDataAsync(Dictionary<string, string?> data) =>
        CallAsync<UpdateUserDataResult>("UpdateUserData", new UpdateUserDataRequest { Data = data });

    public Task AddGemsAsync(int amount) =>
        CallAsync<ModifyUserVirtualCurrencyResult>("AddUserVirtualCurrency", new ModifyUserVirtualCurrencyRequest { VirtualCurrency = Wire.Gems, Amount = amount });

    async Task<T> CallAsync<T>(string name, object body)
    {
        using var client = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(server, "Client/" + name))
        {
            Content = new StringContent(System.Text.Json.JsonSerializer.Serialize(body, body.GetType(), WireJson.Options), System.Text.Encoding.UTF8, "application/json"),
        };
        if (ticket.Length > 0) request.Headers.Add(Wire.AuthorizationHeader, ticket);
        using var response = await client.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        if (response.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException($"{name}: {(int)response.StatusCode} {text}");
        var envelope = System.Text.Json.JsonSerializer.Deserialize<ApiResult<T>>(text, WireJson.Options)!;
        return envelope.data;
    }
}

/// <summary>Counts the HTTP requests the game sends, whatever their answer.</summary>
sealed class CountingHandler(HttpMessageHandler inner) : DelegatingHandler(inner)
{
    int count;
    public int Count => Volatile.Read(ref count);
    /// <summary>An added wait before each request goes on, to play a slow server.</summary>
    public TimeSpan Delay { get; set; }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        Interlocked.Increment(ref count);
        if (Delay > TimeSpan.Zero) await Task.Delay(Delay, cancellationToken);
        return await base.SendAsync(request, cancellationToken);
    }
}

/// <summary>
/// One headless run of the game on a data folder, online against a server (or offline with
/// none): scene 1 built and started, past the main menu, the developer keys on. Closing it quits
/// the way the app does, so a new run on the same folder is the next start of that device.
/// </summary>
sealed class OnlineGame : IDisposable
{
    bool closed;

    OnlineGame(string dataDir, Uri? server, Action<SettingsStore>? prepare)
    {
        DataDir = dataDir;
        InitScript.SocialNetwork = new LocalSocialNetwork();
        CredentialVault.StoreForTests = new FileCredentialStore(dataDir);
        Host = new HeadlessHost(new WorldOptions { DataDirectory = dataDir, StrictErrors = true, LogToConsole = false, Seed = 7 });
        World.Log.LineWritten += line => Log.Add(line.Text);
        if (server is not null) OnlineSettings.TrySetServer(World.Settings, server.AbsoluteUri, out _);
        // A player who has seen the terms dialog before.
        World.Settings.SetInt(FBHolder.policyKey, 1);
        prepare?.Invoke(World.Settings);
        World.Settings.Save();
        // The ads have tests of their own; here none comes between a test and the screen.
        GameBoot.Start(World, new GameBootOptions { SkipLoadingScreen = true, DeveloperKeys = true, PlayAds = false });
        Host.Frame();
        Hub.Backend.Sending += (request, body) => Sent.Add(new SentRequest(request, World.Clock.Time, body));
        // Scene 1 stands after the first frame, and with it the social network the game chose.
        if (InitScript.SocialNetwork is ServerSocialNetwork social) social.Sending += (method, path) => Graph.Add(method + " " + path);
        Host.Frame();
        var play = World.FindIncludingInactive("CanvasMain/MainMenu/Play");
        if (play is { activeInHierarchy: true })
        {
            Host.Click(play);
            Host.RunUntil(() => World.FindIncludingInactive("CanvasMain/MainMenu") is not { activeSelf: true }, 5, "the main menu to close");
        }
        // The map takes level taps once the social network has started; online it reads its stored token first.
        RunUntil(() => InitScript.Instance is { enabled: true }, "the social network to start");
    }

    public static OnlineGame Start(string dataDir, Uri? server, Action<SettingsStore>? prepare = null) => new(dataDir, server, prepare);

    public readonly record struct SentRequest(string Name, double GameTime, object Body);

    public string DataDir { get; }
    public HeadlessHost Host { get; }

    /// <summary>The profile's gems, read in this game's world: after an await the test may go on on another thread, where no world runs.</summary>
    public int Gems
    {
        get
        {
            Host.World.MakeCurrent();
            return InitScript.Gems;
        }
    }
    public World World => Host.World;
    public NetworkManager Hub => ClassWide.In<NetworkManager>(World)!;
    public FBHolder Panel => FBHolder.LoginPanel!;
    public List<string> Log { get; } = new();
    public List<SentRequest> Sent { get; } = new();
    /// <summary>The social network's requests as they went out: method and path ("GET graph/me?fields=...").</summary>
    public List<string> Graph { get; } = new();

    public IEnumerable<string> SentNames => Sent.Select(s => s.Name);

    /// <summary>True while a request or a credential read is on its way or its answer waits for a frame.</summary>
    public bool Busy => ServerConnection.Pending > 0 || CredentialVault.Pending > 0 || World.PostedCount > 0;

    /// <summary>Runs frames until the condition holds; waits on the network in real time, up to a real-time limit.</summary>
    public void RunUntil(Func<bool> condition, string what, double realSeconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > realSeconds)
                throw new TimeoutException($"{what} did not happen within {realSeconds} s; the game's last lines:\n" + string.Join("\n", Log.TakeLast(40)));
            Host.Frame();
            // Virtual frames are far quicker than the loopback: give the answers a moment.
            if (ServerConnection.Pending > 0 && World.PostedCount == 0) Thread.Sleep(1);
        }
    }

    /// <summary>Runs until nothing has been on its way for a second of game time (the scores' 0.3 s steps included).</summary>
    public void Settle(double realSeconds = 30)
    {
        double quietSince = World.Clock.Time;
        RunUntil(() =>
        {
            if (Busy) quietSince = World.Clock.Time;
            return World.Clock.Time - quietSince >= 1.0;
        }, "the game to settle", realSeconds);
    }

    /// <summary>Opens the sign-in panel from Settings and signs in through it with typed keys.</summary>
    public void SignInThroughPanel(string username, string password)
    {
        OpenPanel();
        var panel = Panel;
        Host.Click(panel.usernameField!.gameObject);
        // The name may be filled in from the last sign-in: clear it first.
        while (panel.usernameField.text.Length > 0) Host.Type("\b");
        Host.Type(username);
        World.Input.PressKey(Key.Tab);
        Host.Frame();
        World.Input.ReleaseKey(Key.Tab);
        Host.Frame();
        Assert.True(panel.passwordField!.isFocused, "Tab goes on to the password");
        while (panel.passwordField.text.Length > 0) Host.Type("\b");
        Host.Type(password);
        World.Input.PressKey(Key.Enter);
        Host.Frame();
        World.Input.ReleaseKey(Key.Enter);
        Host.Frame();
    }

    public void OpenPanel()
    {
        if (Panel.gameObject.activeInHierarchy) return;
        var settings = World.FindIncludingInactive("CanvasGlobal/Settings")!;
        settings.SetActive(true);
        Host.RunFor(0.4f);
        Host.Click(World.FindIncludingInactive("CanvasGlobal/Settings/Image/Account")!);
        Host.RunUntil(() => Panel.gameObject.activeInHierarchy, 2, "the sign-in panel");
        Host.RunFor(0.4f);
    }

    public void ClosePanel()
    {
        Host.Click(World.FindIncludingInactive("CanvasMain/" + FBHolder.LoginMenuName + "/Image/Close")!);
        Host.RunUntil(() => !Panel.gameObject.activeInHierarchy, 2, "the sign-in panel to close");
    }

    public bool SignedIn => Hub.IsLoggedIn;

    /// <summary>Plays level <paramref name="level"/> from the map and wins it (the developer's win key), then takes the win menu's Next.</summary>
    public void WinLevel(int level)
    {
        var lm = LevelManager.THIS;
        Host.RunUntil(() => lm.GameStatus == GameState.Map, 10, "the map");
        LevelsMap.OnLevelSelected(level);
        var play = World.FindIncludingInactive("CanvasGlobal/MenuPlay/Image/Play")!;
        RunUntil(() => play.activeInHierarchy, "the pre-level menu");
        Host.RunFor(0.5f);
        Host.Click(play);
        RunUntil(() => lm.GameStatus == GameState.Playing, "play to begin");
        Host.PressKey(Key.W);
        RunUntil(() => lm.GameStatus == GameState.Win, "the win", 60);
        var next = World.FindIncludingInactive("CanvasGlobal/MenuComplete/Image/Next")!;
        Host.RunFor(4f);
        Host.Click(next);
        RunUntil(() => lm.GameStatus == GameState.Map, "back on the map");
    }

    public void Close()
    {
        if (closed) return;
        closed = true;
        World.NotifyQuit();
        World.LoadScene("Closed", static _ => { });
        Host.Frame();
        Host.Dispose();
        CredentialVault.StoreForTests = null;
    }

    public void Dispose() => Close();
}

/// <summary>A data folder of one test device, removed afterwards.</summary>
sealed class Device : IDisposable
{
    public string Folder { get; } = Directory.CreateTempSubdirectory("gumbrella-online-device-").FullName;

    public SettingsStore ReadStore() => new(Path.Combine(Folder, "settings.json"));

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}

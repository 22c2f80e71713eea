using Gumbrella.Engine;

namespace Gumbrella.Tests.Profile;

/// <summary>A folder of its own for one test's settings store and log, removed afterwards.</summary>
sealed class TempDataFolder : IDisposable
{
    public TempDataFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "gumbrella-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }
    public string StoreFile => System.IO.Path.Combine(Path, "settings.json");

    /// <summary>The store as a fresh start would read it from disk.</summary>
    public SettingsStore ReadStore() => new(StoreFile);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Holds the game's wall clock at a set time until disposed.</summary>
sealed class TestClock : IDisposable
{
    public TestClock(DateTime start)
    {
        Now = start;
        GameClock.Now = () => Now;
    }

    public DateTime Now { get; set; }

    public void Advance(double seconds) => Now = Now.AddSeconds(seconds);

    public void Dispose() => GameClock.UseSystemClock();
}

/// <summary>
/// One run of the game headless on a data folder: scene 1 built and started. Closing it quits
/// the way the app does (quit call, then the scene torn down), so a new run on the same folder
/// is the next start.
/// </summary>
sealed class GameRun : IDisposable
{
    bool closed;

    GameRun(string? dataDirectory, int seed, Action<World>? prepare)
    {
        InitScript.SocialNetwork = new LocalSocialNetwork();
        Host = new HeadlessHost(new WorldOptions { DataDirectory = dataDirectory, StrictErrors = true, LogToConsole = false, Seed = seed });
        // A player who has seen the terms dialog before; a test of the dialog takes the key away again.
        Host.World.Settings.SetInt(FBHolder.policyKey, 1);
        prepare?.Invoke(Host.World);
        GameBoot.Start(Host.World, new GameBootOptions { SkipLoadingScreen = true });
        Host.Frame();
        EnsureMenus(Host.World);
        Host.Frame();
        PassMainMenu();
    }

    /// <summary>Presses the main menu's play button, as a player does first, and waits until it has gone.</summary>
    void PassMainMenu()
    {
        var play = World.FindIncludingInactive("CanvasMain/MainMenu/Play");
        if (play is null || !play.activeInHierarchy) return;
        Host.Click(play);
        Host.RunUntil(() => World.FindIncludingInactive("CanvasMain/MainMenu") is not { activeSelf: true }, 5, "the main menu to close");
    }

    public static GameRun Start(TempDataFolder? folder = null, int seed = 7, Action<World>? prepare = null) =>
        new(folder?.Path, seed, prepare);

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public InitScript Profile => InitScript.Instance;
    public LevelsMap Map => LevelsMap._instance!;

    public GameObject Menu(string name) => World.FindIncludingInactive("CanvasGlobal/" + name)!;

    public GameObject Level(int number) => World.FindIncludingInactive("LevelsMap/Levels/" + MapLevel.ObjectName(number))!;

    /// <summary>Presses and releases on a level button of the map.</summary>
    public void TapLevel(int number) => Host.Tap(Level(number).transform.position);

    public void Close()
    {
        if (closed) return;
        closed = true;
        World.NotifyQuit();
        World.LoadScene("Closed", static _ => { });
        Host.Frame();
        Host.Dispose();
    }

    public void Dispose() => Close();

    /// <summary>Menus the profile and the map open by name; bare stand-ins where the scene has none yet.</summary>
    static void EnsureMenus(World world)
    {
        var canvas = world.FindIncludingInactive("CanvasGlobal")!;
        foreach (var name in new[] { "MenuPlay", "GemsShop", "LiveShop", "BoostUnlock" })
        {
            if (canvas.transform.Find(name) is not null) continue;
            var menu = new GameObject(world, name, canvas.transform);
            menu.SetActive(false);
            if (name == "BoostUnlock") menu.AddComponent<UnlockRecorder>();
        }
    }
}

/// <summary>Records the boosters a stand-in unlock popup was opened for.</summary>
sealed class UnlockRecorder : Component
{
    public readonly List<BoostType> Shown = new();
    public void SetBoostUnlock(BoostType type) => Shown.Add(type);
}

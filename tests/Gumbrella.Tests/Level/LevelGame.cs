using Gumbrella.Engine;

namespace Gumbrella.Tests.Level;

/// <summary>Scene 1 running headless, with the level events and the sounds it plays written down.</summary>
sealed class LevelGame : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly List<string> Events = new();
    public readonly List<string> Sounds = new();
    readonly List<(string name, GameStateEvents handler)> subscriptions = new();

    public LevelGame(int width = 720, int height = 1280, int seed = 7, Action<World>? beforeStart = null)
    {
        Host = new HeadlessHost(new WorldOptions { StrictErrors = true, LogToConsole = false, ScreenWidth = width, ScreenHeight = height, Seed = seed });
        beforeStart?.Invoke(Host.World);
        Host.World.Audio.ClipStarted += (_, clip) => Sounds.Add(clip.name);
        Subscribe();
        GameBoot.Start(Host.World, new GameBootOptions { SkipLoadingScreen = true, DeveloperKeys = true });
        Host.Frame();
        Host.Frame();
    }

    public LevelManager LM => LevelManager.THIS;
    public World World => Host.World;
    public GameState State => LM.GameStatus;

    public GameObject? Find(string root, string path) => SceneObjects.Find(root, path);

    public bool IsOpen(string root, string path) => SceneObjects.IsOpen(root, path);

    public void Click(string root, string path)
    {
        var go = Find(root, path) ?? throw new InvalidOperationException($"no {root}/{path}");
        Assert.True(go.activeInHierarchy, $"{root}/{path} is not shown");
        Host.Click(go);
    }

    public void RunUntilState(GameState state, float timeout = 30) => Host.RunUntil(() => State == state, timeout, "state " + state);

    void Subscribe()
    {
        void Add(string name, GameStateEvents h) => subscriptions.Add((name, h));
        Add("OnMapState", () => Events.Add("OnMapState"));
        Add("OnMenuPlay", () => Events.Add("OnMenuPlay"));
        Add("OnEnterGame", () => Events.Add("OnEnterGame"));
        Add("OnLevelLoaded", () => Events.Add("OnLevelLoaded"));
        Add("OnStartPlay", () => Events.Add("OnStartPlay"));
        Add("OnMenuComplete", () => Events.Add("OnMenuComplete"));
        Add("OnWin", () => Events.Add("OnWin"));
        Add("OnLose", () => Events.Add("OnLose"));
        Add("onMenuTutorial", () => Events.Add("onMenuTutorial"));
        foreach (var (name, h) in subscriptions) Hook(name, h, true);
    }

    static void Hook(string name, GameStateEvents h, bool add)
    {
        var e = typeof(LevelManager).GetEvent(name)!;
        if (add) e.AddEventHandler(null, h); else e.RemoveEventHandler(null, h);
    }

    public void Dispose()
    {
        foreach (var (name, h) in subscriptions) Hook(name, h, false);
        Host.Dispose();
    }
}

/*
 * Boots the game in a headless host and gives tests the player's actions: clicking menus, tapping
 * the map, dragging pieces and waiting for the board. The constructor prepares settings and
 * listeners before GameBoot starts, so that what happens during the start is recorded too. Tests
 * usually go from the map or the pre-level menu into play, then call Move, which finds a swap,
 * drags it and waits for the result. The level events are static, so the object must be disposed
 * to take its handlers off again.
 */
using Gumbrella.Engine;

namespace Gumbrella.Tests.Level;

/// <summary>Scene 1 running headless, with the level events and the sounds it plays written down.</summary>
sealed class LevelGame : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly List<string> Events = new();
    public readonly List<string> Sounds = new();
    /// <summary>
    /// Keeps the very delegates that were attached, because Dispose can only detach a handler by
    /// passing an equal one.
    /// </summary>
    readonly List<(string name, GameStateEvents handler)> subscriptions = new();

    public LevelGame(int width = 720, int height = 1280, int seed = 7, int? startLevel = null, Action<World>? beforeStart = null, string? dataDirectory = null, AdNetworks? ads = null)
    {
        Host = new HeadlessHost(new WorldOptions { StrictErrors = true, LogToConsole = false, ScreenWidth = width, ScreenHeight = height, Seed = seed, DataDirectory = dataDirectory });
        // A player who has seen the terms dialog before; a test of the dialog takes the key away again.
        Host.World.Settings.SetInt(FBHolder.policyKey, 1);
        // Runs after the policy key is set and before the game starts, so a test can override that
        // key or prepare other settings the start will read.
        beforeStart?.Invoke(Host.World);
        Host.World.Audio.ClipStarted += (_, clip) => Sounds.Add(clip.name);
        Subscribe();
        GameBoot.Start(Host.World, new GameBootOptions { SkipLoadingScreen = true, DeveloperKeys = true, StartLevel = startLevel, Ads = ads });
        // Frames are run here so that tests receive a game that has already begun updating.
        Host.Frame();
        Host.Frame();
    }

    public LevelManager LM => LevelManager.THIS;
    public World World => Host.World;
    public GameState State => LM.GameStatus;

    public GameObject? Find(string root, string path) => SceneObjects.Find(root, path);

    public bool IsOpen(string root, string path) => SceneObjects.IsOpen(root, path);

    /// <summary>
    /// Requires the object to exist and be shown, so a test cannot press a button the player could
    /// not see.
    /// </summary>
    public void Click(string root, string path)
    {
        var go = Find(root, path) ?? throw new InvalidOperationException($"no {root}/{path}");
        Assert.True(go.activeInHierarchy, $"{root}/{path} is not shown");
        Host.Click(go);
    }

    public void RunUntilState(GameState state, float timeout = 30) => Host.RunUntil(() => State == state, timeout, "state " + state);

    /// <summary>Hides the main menu with its play button, as the player does at start.</summary>
    public void LeaveMainMenu()
    {
        Click("CanvasMain", "MainMenu/Play");
        Host.RunFor(2.1f);
        Assert.False(IsOpen("CanvasMain", "MainMenu"));
    }

    /// <summary>Taps a level's button on the map.</summary>
    public void TapLevelOnMap(int level)
    {
        var button = World.FindIncludingInactive("LevelsMap/Levels/" + MapLevel.ObjectName(level)) ?? throw new InvalidOperationException("no button for level " + level);
        Host.Tap(button.transform.position);
    }

    /// <summary>From the map into play: the level's button, the pre-level menu's play button, the goal banner, the field's entry.</summary>
    public void PlayFromMap(int level)
    {
        TapLevelOnMap(level);
        Assert.True(IsOpen("CanvasGlobal", "MenuPlay"), "the pre-level menu opens");
        Host.RunFor(0.5f);
        Click("CanvasGlobal", "MenuPlay/Image/Play");
        RunUntilState(GameState.Playing, 10);
        WaitStill();
    }

    /// <summary>Opens the pre-level menu of a level, as a tap on its map button does.</summary>
    public void PlayThroughMenuOpenOnly(int level)
    {
        // The level number has to be stored before the menu event and the opening, which take no
        // level argument of their own.
        Prefs.SetInt("OpenLevel", level);
        LM.MenuPlayEvent();
        SceneObjects.Open("CanvasGlobal", "MenuPlay");
    }

    /// <summary>Opens a level straight from the pre-level menu (for levels not yet open on the map).</summary>
    public void PlayThroughMenu(int level)
    {
        PlayThroughMenuOpenOnly(level);
        Host.RunFor(0.5f);
        Click("CanvasGlobal", "MenuPlay/Image/Play");
        RunUntilState(GameState.Playing, 10);
        WaitStill();
    }

    /// <summary>
    /// All four conditions are needed: pieces may have landed while a cascade is still running or a
    /// destruction is unfinished, and input may still be blocked.
    /// </summary>
    public bool IsStill() =>
        !LM.dragBlocked && LM.RunningCascades == 0 && LM.IsAllItemsFallDown() && LM.IsAllDestoyFinished();

    public void WaitStill(float timeout = 30) => Host.RunUntil(IsStill, timeout, "the board coming to rest");

    /// <summary>Finds a swap that makes a line and drags it with the pointer; false when the board has none.</summary>
    public bool MakeAMove()
    {
        var lm = LM;
        for (int row = 0; row < lm.maxRows; row++)
            for (int col = 0; col < lm.maxCols; col++)
                foreach (var (dc, dr) in new[] { (1, 0), (0, 1) })
                {
                    var a = lm.GetSquare(col, row);
                    var b = lm.GetSquare(col + dc, row + dr);
                    if (a?.item == null || b?.item == null || a.type == SquareTypes.WIREBLOCK || b.type == SquareTypes.WIREBLOCK) continue;
                    // Only plain pieces are swapped, so the move succeeds by making a line and not
                    // through a special piece's effect.
                    if (a.item.currentType != ItemsTypes.NONE || b.item.currentType != ItemsTypes.NONE) continue;
                    if (!MakesLine(col, row, col + dc, row + dr)) continue;
                    Host.Drag(a.item.transform.position, b.item.transform.position);
                    return true;
                }
        return false;
    }

    /// <summary>
    /// Gives the colour a cell would have if x and y had changed places, without touching the
    /// board. Returns -1 for a cell with no item or with an ingredient, which cannot be part of a
    /// line.
    /// </summary>
    int ColorAt(int col, int row, (int c, int r) x, (int c, int r) y)
    {
        if ((col, row) == x) (col, row) = y;
        else if ((col, row) == y) (col, row) = x;
        var cell = LM.GetSquare(col, row);
        return cell?.item == null || cell.item.currentType == ItemsTypes.INGREDIENT ? -1 : cell.item.COLOR;
    }

    /// <summary>
    /// Counts the same-coloured run through both swapped cells, across and down. With colours 1 1 2
    /// 1 in columns 0 to 3, swapping columns 2 and 3 puts a 1 in column 2; walking left finds two
    /// more, so h is 3 and the swap counts.
    /// </summary>
    bool MakesLine(int c1, int r1, int c2, int r2)
    {
        foreach (var (c, r) in new[] { (c1, r1), (c2, r2) })
        {
            int k = ColorAt(c, r, (c1, r1), (c2, r2));
            if (k < 0) continue;
            int h = 1, v = 1;
            for (int i = c - 1; ColorAt(i, r, (c1, r1), (c2, r2)) == k && i >= 0; i--) h++;
            for (int i = c + 1; i < LM.maxCols && ColorAt(i, r, (c1, r1), (c2, r2)) == k; i++) h++;
            for (int i = r - 1; i >= 0 && ColorAt(c, i, (c1, r1), (c2, r2)) == k; i--) v++;
            for (int i = r + 1; i < LM.maxRows && ColorAt(c, i, (c1, r1), (c2, r2)) == k; i++) v++;
            if (h >= 3 || v >= 3) return true;
        }
        return false;
    }

    /// <summary>Makes a move and waits for its cascade to end.</summary>
    public void Move()
    {
        Assert.True(MakeAMove(), "the board has a move");
        // Wait for the start first: right after the drag the board may still look still, and the
        // second wait would end before the move had begun. Leaving Playing also ends both waits,
        // as a move can finish the level.
        Host.RunUntil(() => LM.dragBlocked || State != GameState.Playing, 2, "the swap starting");
        Host.RunUntil(() => IsStill() || State != GameState.Playing, 30, "the move ending");
    }

    /// <summary>
    /// Clips are matched by name, so two clips with the same name are counted together.
    /// </summary>
    public int Count(AudioClip sound) => Sounds.Count(s => s == sound.name);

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
        // Add only fills the list; the handlers are attached here, from the same list Dispose uses
        // to detach them.
        foreach (var (name, h) in subscriptions) Hook(name, h, true);
    }

    static void Hook(string name, GameStateEvents h, bool add)
    {
        // The events are static, hence the null target. The names are looked up as text, so
        // renaming an event in LevelManager breaks this at run time and not in the compiler.
        var e = typeof(LevelManager).GetEvent(name)!;
        if (add) e.AddEventHandler(null, h); else e.RemoveEventHandler(null, h);
    }

    public void Dispose()
    {
        // Static events outlive this game; handlers left on them would go on writing into its
        // lists while later tests play.
        foreach (var (name, h) in subscriptions) Hook(name, h, false);
        Host.Dispose();
    }
}

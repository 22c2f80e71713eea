using System.Numerics;
using Gumbrella.Engine;

namespace Gumbrella.Simulation;

/// <summary>
/// The demo: the level lab's greedy bot plays the running game the way a player does, through
/// the touch path, with drags and taps spread over a few frames so they can be watched. It goes
/// on through the menus on its own: the main menu's play button, a level on the map, the
/// pre-level menu, the board, the continue offer (given up), the win menu's next button or the
/// failure menu's map button, and on to the next level, until it is switched off or a player's
/// touch or key stops it. The player is then on the map, with their profile as it was.
/// <para>
/// The demo plays on a copy of the profile held in memory: lives, gems, boosters, stars and
/// progress it spends or wins are thrown away when it ends, and nothing it does reaches the
/// player's stored file. On that copy a demo never runs out of lives, and a level it fails
/// three times is passed over.
/// </para>
/// </summary>
public sealed class DemoPlayer
{
    const int DragFrames = 6;
    const int TapFrames = 5;
    /// <summary>A look at the still board before each move, as a player takes.</summary>
    const float LookSeconds = 0.4f;
    /// <summary>A menu stays on screen this long before its button is pressed, so it can be read.</summary>
    const float MenuSeconds = 0.9f;
    /// <summary>The win menu shows its stars first, then counts the score up.</summary>
    const float WinMenuSeconds = 3.5f;
    const int TriesPerLevel = 3;

    enum Scene { None, MainMenu, Map, LevelMenu, Popup, Board, ContinueOffer, WinMenu, FailMenu }

    /// <summary>The demo running in this process, if any.</summary>
    public static DemoPlayer? Running { get; private set; }

    readonly World world;
    readonly SettingsStore playerStore;
    readonly IBot bot;
    readonly Random fallback;
    readonly BoardView board = new();
    readonly List<BoardMove> legal = new();
    readonly Action<float> onFrame;
    readonly Action<InputEvent> onInput;
    readonly ProfileCounts saved;
    /// <summary>Levels the player passed this session; the rate prompt counts them, not the demo's.</summary>
    readonly int passedLevels;
    readonly string startStamp;

    // The scene's objects the demo presses, looked up once per scene.
    LevelManager? sceneOf;
    Transform? mainMenu, mainPlay, menus, levelButtons;
    GameObject? menuPlay, menuPlayButton, winMenu, nextButton, failMenu, mapButton, continueOffer;

    Scene scene;
    double sceneSince;
    int target;
    int tries;
    int movesBefore = -1;
    int mapTaps;
    int refused;

    // The gesture under way: a press at `from`, moves towards `to`, a release there.
    Vector2 from, to;
    int gestureFrame = -1, gestureFrames;
    bool feeding;
    bool interrupted;

    DemoPlayer(World world, int seed)
    {
        this.world = world;
        bot = Bots.Create("greedy", seed)!;
        fallback = new Random(seed ^ 0x3C6EF372);
        onFrame = OnFrame;
        onInput = OnInput;
        saved = ProfileCounts.Read();
        passedLevels = LevelManager.THIS.passLevelCounter;
        startStamp = GameClock.NowText();
        // The copy is the whole store as it stands; the player's own stays in memory, untouched, until the demo ends.
        var copy = new SettingsStore(null, world.Log);
        copy.Restore(world.Settings.Snapshot());
        // The bot's games are not the player's: they are left out of the analytics.
        copy.SetInt(Analytics.OffKey, 1);
        // The terms are the player's to accept: the bot plays past them, and they greet the
        // player again when the demo hands the game back.
        copy.SetInt(FBHolder.policyKey, 1);
        playerStore = world.SwapSettings(copy);
    }

    /// <summary>Whether this demo still plays.</summary>
    public bool IsOn { get; private set; }

    /// <summary>Levels the demo played to their end (won or failed).</summary>
    public int LevelsPlayed { get; private set; }

    public int LevelsWon { get; private set; }

    /// <summary>Moves the demo dragged.</summary>
    public int MovesMade { get; private set; }

    /// <summary>Heard once when the demo ends, switched off or stopped by the player.</summary>
    public event Action? Ended;

    /// <summary>True once scene 1 stands with its profile and level controller, so a demo can begin.</summary>
    public static bool CanStart(World world) =>
        LevelManager.THIS is { } level && level.World == world && !level.IsDestroyed && InitScript.Instance is { IsDestroyed: false };

    /// <summary>
    /// Starts a demo in the world (any demo running elsewhere ends first). It carries on from
    /// wherever the game stands: the main menu, the map, or a level already under way.
    /// </summary>
    public static DemoPlayer SwitchOn(World world)
    {
        if (Running is { } old)
        {
            if (old.world == world) return old;
            old.SwitchOff();
        }
        if (!CanStart(world)) throw new InvalidOperationException("a demo needs scene 1 running");
        var demo = new DemoPlayer(world, world.Options.Seed ^ 0x5EED);
        demo.Begin();
        return demo;
    }

    /// <summary>The main menu's switch: starts a demo, or ends the one running.</summary>
    public static void Toggle(World world)
    {
        if (Running is { IsOn: true } demo && demo.world == world) demo.SwitchOff();
        else if (CanStart(world)) SwitchOn(world);
    }

    void Begin()
    {
        IsOn = true;
        Running = this;
        world.FrameStarting += onFrame;
        world.Input.EventFed += onInput;
        if (SceneObjects.IsOpen("CanvasGlobal", FBHolder.TermsMenu)) SceneObjects.Show("CanvasGlobal", FBHolder.TermsMenu, false);
        Find();
        world.Log.Info("demo on");
    }

    /// <summary>
    /// Ends the demo: a level under way is left, the menus close, and the player is on the map
    /// with their own profile again. Safe to call twice.
    /// </summary>
    public void SwitchOff()
    {
        if (!IsOn) return;
        IsOn = false;
        world.FrameStarting -= onFrame;
        world.Input.EventFed -= onInput;
        if (Running == this) Running = null;
        var current = World.Current;
        world.MakeCurrent();
        try
        {
            if (gestureFrame >= 0 && world.Input.PointerHeld) world.Input.Cancel();
            gestureFrame = -1;
            if (CanStart(world)) LeaveToMap(LevelManager.THIS);
        }
        finally
        {
            RestoreProfile();
            FBHolder.Instance?.GreetWithTerms();
            current?.MakeCurrent();
        }
        world.Log.Info($"demo off after {LevelsPlayed} levels, {LevelsWon} won, {MovesMade} moves");
        Ended?.Invoke();
    }

    // ---- the player's own input ----

    void OnInput(InputEvent e)
    {
        if (feeding) return;
        // Moves of the mouse come every frame from the window; a press or a key is the player.
        if (e.Kind is InputEventKind.Press or InputEventKind.KeyDown) interrupted = true;
    }

    // ---- each frame, after the host's input and before the game's ----

    void OnFrame(float delta)
    {
        if (!IsOn) return;
        if (interrupted)
        {
            // The touch or key only stops the demo: it presses nothing under it.
            world.Input.Cancel();
            SwitchOff();
            return;
        }
        if (!CanStart(world)) return;
        var level = LevelManager.THIS;
        if (sceneOf != level) Find();
        if (gestureFrame >= 0)
        {
            Advance();
            return;
        }
        var now = Look(level);
        double clock = world.Clock.RealTime;
        if (now != scene)
        {
            scene = now;
            sceneSince = clock;
        }
        if (now == Scene.None || clock - sceneSince < Delay(now)) return;
        if (Act(level, now)) sceneSince = clock;
    }

    static float Delay(Scene s) => s switch
    {
        Scene.Board => LookSeconds,
        // The score counts up by 100 a frame; the demo lets a viewer see where it ends, up to 10 s.
        Scene.WinMenu => WinMenuSeconds + Math.Min(6.5f, LevelManager.Score / 6000f),
        Scene.ContinueOffer => 0.3f,
        _ => MenuSeconds,
    };

    Scene Look(LevelManager level)
    {
        if (mainMenu is { } main && main.gameObject.activeInHierarchy)
            return mainPlay is { } play && play.gameObject.activeInHierarchy ? Scene.MainMenu : Scene.None;
        switch (level.GameStatus)
        {
            case GameState.Map:
                if (OpenPopup() is not null) return Scene.Popup;
                if (menuPlay is { activeInHierarchy: true }) return Scene.LevelMenu;
                if (LevelsMap._instance?.WaypointsMover is { IsRunning: true }) return Scene.None;
                return Scene.Map;
            case GameState.Playing:
                if (OpenPopup() is not null) return Scene.Popup;
                return LevelSession.IsSettled(level) ? Scene.Board : Scene.None;
            case GameState.PreFailed:
                return GameSession.ContinueOfferWaits(continueOffer, out _) ? Scene.ContinueOffer : Scene.None;
            case GameState.GameOver:
                return failMenu is { activeInHierarchy: true } ? Scene.FailMenu : Scene.None;
            case GameState.Win:
                return winMenu is { activeInHierarchy: true } ? Scene.WinMenu : Scene.None;
            default:
                return Scene.None;
        }
    }

    /// <summary>Does what a player would in that place; false when there was nothing to press yet.</summary>
    bool Act(LevelManager level, Scene s)
    {
        switch (s)
        {
            case Scene.MainMenu:
                return Tap(mainPlay!.gameObject);
            case Scene.Popup:
                return ClosePopup();
            case Scene.LevelMenu:
                mapTaps = 0;
                // On the copy the demo never runs out of lives.
                if (InitScript.Lifes < 1) InitScript.Instance.RestoreLifes();
                return Tap(menuPlayButton);
            case Scene.Map:
                // Coming from the main menu, the demo begins at the player's highest open level.
                if (target == 0) target = Math.Max(1, LevelsMap.GetLastestReachedLevel());
                return TapLevel(level, target);
            case Scene.Board:
                if (level.currentLevel != target)
                {
                    // A level opened straight from the command line may lie beyond the player's
                    // progress; on the copy the levels before it count as passed, so the map leads on from it.
                    target = level.currentLevel;
                    OpenUpTo(target);
                }
                return Move(level);
            case Scene.ContinueOffer:
                return GameSession.ContinueOfferWaits(continueOffer, out var giveUp) && Tap(giveUp);
            case Scene.WinMenu:
                if (!Tap(nextButton)) return false;
                LevelsPlayed++;
                LevelsWon++;
                tries = 0;
                target = NextLevel(level.currentLevel);
                return true;
            case Scene.FailMenu:
                if (!Tap(mapButton)) return false;
                LevelsPlayed++;
                target = level.currentLevel;
                if (++tries >= TriesPerLevel)
                {
                    tries = 0;
                    target = NextLevel(level.currentLevel);
                    OpenUpTo(target);
                }
                return true;
        }
        return false;
    }

    int NextLevel(int level)
    {
        // The map's level buttons are the children of its "Levels", one a level.
        int count = levelButtons?.childCount ?? 0;
        return count > 0 && level >= count ? 1 : level + 1;
    }

    bool Move(LevelManager level)
    {
        var camera = Camera.main;
        if (camera is null) return false;
        // A drag the game turned down leaves the board as it was; after two the demo tries another move.
        if (movesBefore >= 0 && level.moveID == movesBefore) refused++;
        else refused = 0;
        board.Read(level);
        if (board.LegalMoves(legal).Count == 0) return false;
        var m = refused >= 2 ? legal[fallback.Next(legal.Count)] : bot.Choose(board, legal);
        var a = LevelSession.CellPoint(level, m.Col, m.Row);
        float step = level.squareWidth * (level.GameField?.transform.lossyScale.X ?? 1f);
        var b = a + m.Dir switch
        {
            'L' => new Vector3(-step, 0, 0),
            'R' => new Vector3(step, 0, 0),
            'U' => new Vector3(0, step, 0),
            _ => new Vector3(0, -step, 0),
        };
        var sa = camera.WorldToScreenPoint(a);
        var sb = camera.WorldToScreenPoint(b);
        movesBefore = level.moveID;
        MovesMade++;
        Start(new Vector2(sa.X, sa.Y), new Vector2(sb.X, sb.Y), DragFrames);
        return true;
    }

    bool TapLevel(LevelManager level, int number)
    {
        var map = LevelsMap._instance;
        var camera = Camera.main;
        if (map is null || camera is null || levelButtons is null) return false;
        if (LevelsMap.IsLevelLocked(number)) OpenUpTo(number);
        Transform? button = null;
        for (int i = 0; i < levelButtons.childCount; i++)
        {
            var child = levelButtons.GetChild(i);
            if (child.gameObject.GetComponent<MapLevel>() is { Number: var n } && n == number) { button = child; break; }
        }
        if (button is null) return false;
        var p = button.position;
        var screen = camera.WorldToScreenPoint(p);
        float w = world.Screen.Width, h = world.Screen.Height;
        // A tap that opened nothing may have landed on the map's counters; the map is scrolled to the level then.
        if (++mapTaps > 5)
        {
            world.Log.Info($"the demo could not open level {number} on the map; it goes on to the next");
            mapTaps = 0;
            target = NextLevel(number);
            OpenUpTo(target);
            return false;
        }
        if (mapTaps > 2 || screen.X < w * 0.1f || screen.X > w * 0.9f || screen.Y < h * 0.15f || screen.Y > h * 0.85f)
        {
            // A player scrolls the map to the level first.
            if (map.MapCamera is { } mapCamera) mapCamera.SetPosition(new Vector2(p.X, p.Y));
            else return false;
            screen = camera.WorldToScreenPoint(p);
        }
        _ = level;
        Start(new Vector2(screen.X, screen.Y), new Vector2(screen.X, screen.Y), TapFrames);
        return true;
    }

    // ---- popups: the rate prompt, a new booster, the daily gift and the like ----

    GameObject? OpenPopup()
    {
        if (menus is null) return null;
        for (int i = 0; i < menus.childCount; i++)
        {
            var child = menus.GetChild(i).gameObject;
            if (!child.activeSelf || child == menuPlay || child == winMenu || child == failMenu || child == continueOffer) continue;
            return child;
        }
        return null;
    }

    static readonly string[] CloseButtons = { "Image/Close", "Image/Ok", "Image/Later", "Close", "Ok" };

    bool ClosePopup()
    {
        var popup = OpenPopup();
        if (popup is null) return false;
        foreach (var path in CloseButtons)
        {
            var button = popup.transform.Find(path);
            if (button is not null && button.gameObject.activeInHierarchy && button.gameObject.GetComponent<Button>() is { interactable: true })
                return Tap(button.gameObject);
        }
        // A popup without a way out the demo knows is closed as the menus close themselves.
        popup.GetComponent<AnimationManager>()?.CloseMenu();
        if (popup.activeSelf) popup.SetActive(false);
        return true;
    }

    // ---- gestures through the touch path ----

    bool Tap(GameObject? button)
    {
        if (button is not { activeInHierarchy: true }) return false;
        var p = UiLayout.ScreenPosition(button.transform);
        Start(p, p, TapFrames);
        return true;
    }

    void Start(Vector2 a, Vector2 b, int frames)
    {
        from = a;
        to = b;
        gestureFrames = frames;
        gestureFrame = 0;
        Feed(InputEventKind.Press, a);
    }

    void Advance()
    {
        gestureFrame++;
        if (gestureFrame < gestureFrames)
        {
            Feed(InputEventKind.Move, Vector2.Lerp(from, to, gestureFrame / (float)(gestureFrames - 1)));
            return;
        }
        Feed(InputEventKind.Release, to);
        gestureFrame = -1;
    }

    void Feed(InputEventKind kind, Vector2 at)
    {
        feeding = true;
        try
        {
            var input = world.Input;
            if (kind == InputEventKind.Press) input.PressPointer(at);
            else if (kind == InputEventKind.Move) input.MovePointer(at);
            else input.ReleasePointer(at);
        }
        finally { feeding = false; }
    }

    // ---- the scene and the profile ----

    void Find()
    {
        sceneOf = LevelManager.THIS;
        var main = world.FindIncludingInactive(SceneObjects.MainMenu);
        mainMenu = main?.transform;
        mainPlay = mainMenu?.Find("Play");
        var global = world.FindIncludingInactive(SceneObjects.GlobalCanvas);
        menus = global?.transform;
        menuPlay = menus?.Find("MenuPlay")?.gameObject;
        menuPlayButton = menus?.Find("MenuPlay/Image/Play")?.gameObject;
        winMenu = menus?.Find("MenuComplete")?.gameObject;
        nextButton = menus?.Find("MenuComplete/Image/Next")?.gameObject;
        failMenu = menus?.Find("MenuFailed")?.gameObject;
        mapButton = menus?.Find("MenuFailed/Image/Play")?.gameObject;
        continueOffer = menus?.Find("PreFailed")?.gameObject;
        levelButtons = world.FindIncludingInactive(SceneObjects.MapLevels)?.transform;
    }

    /// <summary>On the copy, counts every level before <paramref name="number"/> as passed, so that level is open.</summary>
    static void OpenUpTo(int number)
    {
        if (!LevelsMap.IsLevelLocked(number)) return;
        var progress = LevelsMap.ProgressManager;
        for (int n = 1; n < number; n++)
            if (progress.LoadLevelStarsCount(n) == 0) progress.SaveLevelStarsCount(n, 1);
        // The map shares the camera with the board: it is refreshed now only while it is shown, else as it opens.
        if (LevelManager.THIS.GameStatus == GameState.Map) LevelsMap.Reset();
    }

    /// <summary>Leaves whatever the demo was doing for the map, as the pause menu's map button leaves a level.</summary>
    void LeaveToMap(LevelManager level)
    {
        LevelsMap._instance?.WaypointsMover?.Halt();
        if (menus is not null)
            for (int i = 0; i < menus.childCount; i++) menus.GetChild(i).gameObject.SetActive(false);
        level.haveMenu = false;
        if (mainMenu is { } main && main.gameObject.activeInHierarchy) return;
        if (level.GameStatus == GameState.Map) return;
        // The bonus of a won level and a cascade under way end here: they would finish into the player's profile.
        level.StopAllCoroutines();
        level.dragBlocked = false;
        Time.timeScale = 1;
        SceneObjects.PrePlay.Show(false);
        SceneObjects.CompleteLabel.Show(false);
        SceneObjects.PreCompleteBanner.Show(false);
        level.ShowMap();
    }

    void RestoreProfile()
    {
        world.SwapSettings(playerStore);
        saved.Write();
        // The life and spin timers count the demo's minutes as time away, so no refill is lost to it.
        InitScript.DateOfExit = startStamp;
        InitScript.DateOfExitReward = startStamp;
        foreach (var root in world.Roots)
            foreach (var counter in root.GetComponentsInChildren<RefillCounter>(includeInactive: true))
                counter.startTimer = false;
        if (!CanStart(world)) return;
        LevelManager.THIS.passLevelCounter = passedLevels;
        LevelsMap.Reset();
    }

    /// <summary>The profile's counts the game holds outside the store while it runs.</summary>
    readonly record struct ProfileCounts(int Lives, int Gems, int Spins, float LifeTimer, float RewardTimer)
    {
        public static ProfileCounts Read() =>
            new(InitScript.Lifes, InitScript.Gems, InitScript.SpinRewards, InitScript.RestLifeTimer, InitScript.RestRewardTimer);

        public void Write()
        {
            InitScript.Lifes = Lives;
            InitScript.Gems = Gems;
            InitScript.SpinRewards = Spins;
            InitScript.RestLifeTimer = LifeTimer;
            InitScript.RestRewardTimer = RewardTimer;
        }
    }
}

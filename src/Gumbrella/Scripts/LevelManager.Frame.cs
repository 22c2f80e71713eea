namespace Gumbrella;

/// <summary>The level controller's frame: developer keys, the back key, then touches on the board.</summary>
public partial class LevelManager
{
    protected override void Update()
    {
        if (World.Screen.Version != fittedScreenVersion) FitToScreen(map: GameStatus == GameState.Map);
        if (World.HasParkedWaiting && LevelSession.IsSettled(this)) ReuseGonePieces();

        // Keys pressed while an ad covers the game are the ad's. (The level asks its own world,
        // not the thread's: this runs every frame.)
        var world = World;
        if (AdScreen.CoveredThisFrameIn(world))
        {
            HandleTouch();
            return;
        }

        var input = world.Input;
        if (GameBoot.OptionsIn(world).DeveloperKeys)
        {
            if (Input.GetKeyDown(Key.Space)) NoMatches();
            if (Input.GetKeyDown(Key.W)) gameStatus = GameState.PreWinAnimations;
            if (Input.GetKeyDown(Key.L)) Limit = 1;
            if (Input.GetKeyDown(Key.P)) Debug.Log(DescribeBoard());
        }

        if (input.GetKeyUp(Key.Escape)) BackKey();
        if (GameStatus == GameState.PreWinAnimations && AsksToHurry()) Time.timeScale = bonusHurryScale;

        HandleTouch();
    }

    // Pieces that have gone are built again for new ones once the board is at rest, when no
    // move's sequences or lists hold one any more, and as a level begins (the last level's). The fields that outlive a move let go of gone
    // pieces first: they read as none from then on, as a destroyed piece does, and never reach
    // the piece built again from it.
    void ReuseGonePieces()
    {
        if (lastDraggedItem is { IsDestroyed: true }) lastDraggedItem = null;
        if (lastSwitchedItem is { IsDestroyed: true }) lastSwitchedItem = null;
        if (currentItem is { IsDestroyed: true }) currentItem = null;
        World.ReuseParked();
    }

    /// <summary>How many times faster the bonus of a won level plays once the player taps, clicks or presses a key.</summary>
    public float bonusHurryScale = 4;

    // A tap anywhere, a click or a game key; the fullscreen key belongs to the window.
    static bool AsksToHurry() => Input.GetMouseButtonDown(0) || (Input.anyKeyDown && !Input.GetKeyDown(Key.F11));

    void BackKey()
    {
        // The online account's panel sits over the main menu and the map: back closes it first.
        if (SceneObjects.IsOpen("CanvasMain", FBHolder.LoginMenuName))
        {
            FBHolder.LoginPanel?.CancerLoginGameSpacksMenu();
            return;
        }
        if (GameStatus == GameState.Map)
        {
            if (SceneObjects.MainMenu.IsOpen())
            {
                SceneObjects.MenuExitGame.Open();
                return;
            }
            var global = World.FindIncludingInactive(SceneObjects.GlobalCanvas);
            if (global is not null)
                for (int i = 0; i < global.transform.childCount; i++)
                    if (global.transform.GetChild(i).gameObject.activeSelf) haveMenu = true;
            if (!haveMenu) ShowMainMenu();
        }
        else if (GameStatus == GameState.Playing)
        {
            SceneObjects.MenuPause.Open();
        }
    }

    /// <summary>
    /// One log line for a script that plays through the window: the state, moves left, where
    /// cell (0, 0) and cell (1, 1) stand in window pixels (origin top left), and the board's rows.
    /// </summary>
    string DescribeBoard()
    {
        var camera = Camera.main;
        var a = SquareScreen(camera, 0, 0);
        var b = SquareScreen(camera, 1, 1);
        var rows = BoardFixture.Print(this).Replace("\r", "").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"BOARD {GameStatus} {Limit} {maxCols}x{maxRows} {a.X:0.0},{a.Y:0.0} {b.X:0.0},{b.Y:0.0} ; {string.Join(" ; ", rows)}");
    }

    Vector2 SquareScreen(Camera? camera, int col, int row)
    {
        var cell = GetSquare(col, row, true);
        if (camera is null || cell is null) return Vector2.Zero;
        var p = camera.WorldToScreenPoint(cell.transform.position);
        return new Vector2(p.X, World.Screen.Height - p.Y);
    }
}

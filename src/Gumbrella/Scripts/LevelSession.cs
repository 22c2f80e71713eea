namespace Gumbrella;

/// <summary>
/// Puts a headless world into one level the short way, for tests, the level lab and benchmarks:
/// scene 1 with a level controller, the level loaded, the board built and filled without lines,
/// and play begun. The map, the menus and the level road are left out.
/// </summary>
public static class LevelSession
{
    /// <summary>Lays out scene 1 with the level controller, its templates and the sound player.</summary>
    public static LevelManager BuildScene(World world)
    {
        world.MakeCurrent();
        SceneBuilder.Build(world);
        // The scene's own controller plays the level; it never shows the map in a session.
        var level = LevelManager.THIS;
        level.startsOnMap = false;
        // The main menu that greets a player would catch every touch meant for the board.
        SceneObjects.MainMenu.Show(false);
        // During a level the game switches the map off, its buttons, marker and counters with it.
        if (level.LevelsMap is { } map) map.SetActive(false);
        level.CreateExplosionPool();
        var camera = Camera.main;
        if (camera != null)
        {
            camera.orthographicSize = 7;
            camera.transform.position = new Vector3(0, 0, -10);
            // The map's camera scrolls with drags; on the board a drag is a move.
            if (camera.GetComponent<MapCamera>() is { } mapCamera) mapCamera.enabled = false;
        }
        return level;
    }

    /// <summary>
    /// Loads level n and builds its board the way a new level starts (cells, slide-in, filling);
    /// false when the level does not read. Play begins when the field's entry ends, one second on.
    /// </summary>
    public static bool Begin(LevelManager level, int n)
    {
        Reset(level);
        level.currentLevel = n;
        if (!level.LoadDataFromLocal(n)) return false;
        Build(level);
        return true;
    }

    /// <summary>As <see cref="Begin"/> for a level text that is not one of the shipped levels.</summary>
    public static bool Begin(LevelManager level, string levelText, string source)
    {
        Reset(level);
        if (!level.TryLoadLevelText(levelText, source, out _)) return false;
        Build(level);
        return true;
    }

    /// <summary>
    /// Builds a board from a fixture in place of the level's own and begins play at once, keeping
    /// the loaded level's goal, limit and colours.
    /// </summary>
    public static void BeginWithBoard(LevelManager level, string fixture)
    {
        LevelManager.Score = 0;
        level.moveID = 0;
        BoardFixture.Apply(level, fixture);
        CountTargetBlocks(level);
        level.DragBlocked = false;
        level.GameStatus = GameState.Playing;
    }

    /// <summary>Whether play has begun on a settled board: playing, input free.</summary>
    public static bool IsReady(LevelManager level) => level.gameStatus == GameState.Playing && !level.dragBlocked;

    /// <summary>Whether a move is over: input free, no cascade running, nothing falling or being destroyed.</summary>
    public static bool IsSettled(LevelManager level) =>
        !level.dragBlocked && level.RunningCascades == 0 && level.IsAllItemsFallDown() && level.IsAllDestoyFinished();

    /// <summary>
    /// Whether swapping the pieces of two cells would make a line, tried on the board itself and
    /// put back at once; a cell without a piece or in a wire never swaps.
    /// </summary>
    public static bool SwapMakesLine(LevelManager level, int c1, int r1, int c2, int r2)
    {
        var a = level.GetSquare(c1, r1);
        var b = level.GetSquare(c2, r2);
        if (a?.item == null || b?.item == null || a.type == SquareTypes.WIREBLOCK || b.type == SquareTypes.WIREBLOCK) return false;
        var p = a.item;
        var q = b.item;
        a.item = q;
        b.item = p;
        bool line = a.FindMatchesAround().Count > 0 || b.FindMatchesAround().Count > 0;
        a.item = p;
        b.item = q;
        return line;
    }

    /// <summary>The world position of a cell.</summary>
    public static Vector3 CellPoint(LevelManager level, int col, int row) =>
        level.GetSquare(col, row, true)?.transform.position ?? Vector3.Zero;

    /// <summary>
    /// A move through the touch path: presses the cell, moves the pointer a cell's length in the
    /// direction (L, R, U or D) over a few frames, and releases there.
    /// </summary>
    public static void Drag(HeadlessHost host, LevelManager level, int col, int row, char dir, float length = 1f)
    {
        var from = CellPoint(level, col, row);
        float step = level.squareWidth * (level.GameField?.transform.lossyScale.X ?? 1f);
        var d = char.ToUpperInvariant(dir) switch
        {
            'L' => new Vector3(-step, 0, 0),
            'R' => new Vector3(step, 0, 0),
            'U' => new Vector3(0, step, 0),
            'D' => new Vector3(0, -step, 0),
            _ => throw new ArgumentException($"a direction is L, R, U or D, not '{dir}'"),
        };
        host.Drag(from, from + d * length);
    }

    static void Reset(LevelManager level)
    {
        LevelManager.Score = 0;
        level.moveID = 0;
        level.bombTimer = 0;
        level.latstMatchColor = -1;
        level.ingrCountTarget[0] = level.ingrCountTarget[1] = 0;
        level.collectItems[0] = level.collectItems[1] = CollectItems.None;
        level.ingrTarget[0] = level.ingrTarget[1] = Ingredients.None;
        // The state is set without its entry actions: a session builds the level itself.
        level.GameStatus = GameState.PrepareGame;
        if (level.GameField != null)
        {
            level.GameField.transform.localPosition = Vector3.Zero;
            level.firstSquarePosition = Vector3.Zero;
            var t = level.GameField.transform;
            for (int i = t.childCount - 1; i >= 0; i--) GameObject.Destroy(t.GetChild(i).gameObject);
        }
    }

    // As the level's preparation does: one hit per block layer the file lays.
    static void CountTargetBlocks(LevelManager level)
    {
        level.targetBlocks = 0;
        foreach (var cell in level.levelSquaresFile)
        {
            if (cell is null) continue;
            if (cell.block == SquareTypes.BLOCK) level.targetBlocks += 1;
            else if (cell.block == SquareTypes.DOUBLEBLOCK) level.targetBlocks += 2;
        }
    }

    static void Build(LevelManager level)
    {
        CountTargetBlocks(level);
        level.GameStatus = GameState.WaitForPopup;
        level.GameField?.SetActive(true);
        level.GenerateLevel();
        level.ReGenLevel();
        if (level.bombsCollect > 0) level.StartCoroutine(level.InitBombs());
    }
}

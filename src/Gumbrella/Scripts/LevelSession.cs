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
        // A session chooses its own level, whatever the last boot asked for.
        var existing = world.FindObjectOfType<LevelManager>();
        if (existing == null) return AddController(world);
        if (existing.GetComponent<BootLevelStarter>() is { } starter)
        {
            starter.enabled = false;
            GameObject.Destroy(starter);
        }
        return existing;
    }

    /// <summary>
    /// When the host asked for a level (the desktop's --level) and scene 1 has no level controller
    /// of its own, gives it one that opens that level as soon as the scene stands.
    /// </summary>
    public static void OpenBootLevel(World world)
    {
        if (GameBoot.Options.StartLevel is not { } n || world.FindObjectOfType<LevelManager>() != null) return;
        var level = AddController(world);
        level.gameObject.AddComponent<BootLevelStarter>().level = n;
    }

    static LevelManager AddController(World world)
    {
        var field = world.FindIncludingInactive("GameField") ?? new GameObject(world, "GameField", null);
        var level = new GameObject(world, "LevelManager", null).AddComponent<LevelManager>();
        BoardTemplates.Wire(level, field);
        if (SoundBase.Instance == null || SoundBase.Instance.World != world)
            new GameObject(world, "SoundBase", null).AddComponent<SoundBase>();
        var camera = Camera.main;
        if (camera != null) camera.orthographicSize = 7;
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
        level.DragBlocked = false;
        level.gameStatus = GameState.Playing;
    }

    /// <summary>Whether play has begun on a settled board: playing, input free.</summary>
    public static bool IsReady(LevelManager level) => level.gameStatus == GameState.Playing && !level.dragBlocked;

    /// <summary>Whether a move is over: input free, no cascade running, nothing falling or being destroyed.</summary>
    public static bool IsSettled(LevelManager level) =>
        !level.dragBlocked && level.RunningCascades == 0 && level.IsAllItemsFallDown() && level.IsAllDestoyFinished();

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

    // Starts the boot level on the first frame of scene 1, once every object has woken.
    sealed class BootLevelStarter : Component
    {
        public int level;

        protected override void Start()
        {
            var controller = GetComponent<LevelManager>()!;
            if (!Begin(controller, level)) Debug.LogError($"Level {level} could not be opened");
        }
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
        level.gameStatus = GameState.PrepareGame;
        if (level.GameField != null)
        {
            level.GameField.transform.localPosition = Vector3.Zero;
            level.firstSquarePosition = Vector3.Zero;
            var t = level.GameField.transform;
            for (int i = t.childCount - 1; i >= 0; i--) GameObject.Destroy(t.GetChild(i).gameObject);
        }
    }

    static void Build(LevelManager level)
    {
        level.gameStatus = GameState.WaitForPopup;
        level.GameField?.SetActive(true);
        level.GenerateLevel();
        level.ReGenLevel();
        if (level.bombsCollect > 0) level.StartCoroutine(level.InitBombs());
    }
}

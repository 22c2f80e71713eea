namespace Gumbrella;

/// <summary>
/// The level controller: it loads a level, owns the board of cells and pieces, and holds the
/// flags through which the sequences of play coordinate. Its concerns are split over the
/// LevelManager.*.cs files.
/// </summary>
public sealed partial class LevelManager : Component
{
    /// <summary>The controller of the running scene; <see cref="Instance"/> names the same object.</summary>
    public static LevelManager THIS
    {
        get => ClassWide.Get<LevelManager>()!;
        set => ClassWide.Set<LevelManager>(value);
    }

    public static LevelManager Instance
    {
        get => THIS;
        set => THIS = value;
    }

    /// <summary>Score of the running level.</summary>
    public static int Score
    {
        get => World.CurrentLocal<LevelWide>()?.Score ?? 0;
        set => World.Require().Local<LevelWide>().Score = value;
    }

    // The class-wide values of the level controller that are not the controller itself: the
    // score and the level events, one set per world.
    sealed class LevelWide
    {
        public int Score;
        public GameStateEvents? OnMapState, OnEnterGame, OnLevelLoaded, OnMenuPlay, OnMenuComplete, OnStartPlay, OnWin, OnLose, onMenuTutorial;
    }

    static LevelWide? Wide => World.CurrentLocal<LevelWide>();

    static LevelWide WideToWrite => World.Require().Local<LevelWide>();

    /// <summary>The current state; written only through <see cref="gameStatus"/> (LevelManager.State.cs).</summary>
    public GameState GameStatus;

    public int currentLevel = 1;
    public Target target;
    public LIMIT limitType;
    /// <summary>Moves or seconds left.</summary>
    public int Limit = 30;

    /// <summary>Input is refused while a swap, a cascade, a rebuild or a booster changes the board.</summary>
    public bool dragBlocked;

    public bool DragBlocked
    {
        get => dragBlocked;
        set => dragBlocked = value;
    }

    /// <summary>Moves made in the level.</summary>
    public int moveID;
    /// <summary>Pieces removed in the next pass whatever else happens (ingredients that reached the bottom).</summary>
    public List<Item> destroyAnyway = new();
    /// <summary>Pieces taken by a colour-bomb sweep in progress.</summary>
    public List<Item> BombDestroyColor = new();
    /// <summary>True once a cascade run has found the board still.</summary>
    public bool finishFallOut;
    public bool thrivingBlockDestroyed;
    public bool seedBlockDestroyed;
    public bool leafBasketDestroyed;
    /// <summary>True when the timer bombs have already counted this move.</summary>
    public bool haveBoost;
    /// <summary>True while a player move still has its grille and leaf-basket step to do.</summary>
    public bool haveMoveFinish;

    protected override void Awake()
    {
        THIS = this;
        Instance = this;
    }
}

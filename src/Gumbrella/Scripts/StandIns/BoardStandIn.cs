/*
 * Holds the settings and state of a level and carries it through start and end with very little
 * board logic. LoadLevel picks the level number and lets LevelSetup fill in the rest,
 * GenerateLevel slides GameField into view, and ReGenLevel raises OnLevelLoaded. GameField must be
 * assigned before GenerateLevel runs. The searches find nothing, so a level proceeds as if no
 * matches existed.
 */
namespace Gumbrella;

// Stand-ins for the board and the moves until their branches are merged: only the names the
// level flow calls, with the least behaviour that lets a level start, play and end.
public partial class LevelManager
{
    public int maxRows = 9;
    public int maxCols = 9;
    public int Limit = 30;
    public LIMIT limitType;
    public Target target;
    public int colorLimit = 5;
    public int star1, star2, star3;
    public int currentLevel = 1;
    public int bombsCollect, bombTimer;
    public readonly int[] ingrCountTarget = new int[2];
    public readonly CollectItems[] collectItems = new CollectItems[2];
    public readonly Ingredients[] ingrTarget = new Ingredients[2];
    /// <summary>
    /// Both cell arrays have room for 9 x 9 cells and do not follow maxRows and maxCols; a larger
    /// board needs new arrays.
    /// </summary>
    public SquareBlocks[] levelSquaresFile = new SquareBlocks[81];
    public Square?[] squaresArray = new Square?[81];
    public GameObject GameField = null!;
    public Vector3 firstSquarePosition;
    public bool dragBlocked;
    public bool DragBlocked { get => dragBlocked; set => dragBlocked = value; }
    public int moveID;
    public bool finishFallOut = true;
    public int combo;
    public int PowerStrength;
    public int MaxPowerStrength = 12;
    public int latstMatchColor = -1;

    /// <summary>Tests describe the loaded level here until the real loader is merged.</summary>
    public static Action<LevelManager>? LevelSetup;

    /// <summary>
    /// A stored 0 becomes level 1. LevelSetup runs last, so it sees the chosen number and can
    /// override any field.
    /// </summary>
    public void LoadLevel()
    {
        currentLevel = Prefs.GetInt("OpenLevel");
        if (currentLevel == 0) currentLevel = 1;
        LevelSetup?.Invoke(this);
    }

    public void GenerateLevel()
    {
        var anim = GameField.GetComponent<Animator>() ?? GameField.AddComponent<Animator>();
        // A 9 x 9 board rests at about (-3.27, 3.27). It starts at x 11.73, overshoots to -3.47 at
        // 0.7 s and settles at 0.8 s; the event follows at 1 s.
        var pos = new Vector3(-maxCols / 2.75f, maxRows / 2.75f, -10);
        var clip = new AnimationClip("appear")
            .SetCurve("", "localPosition.x", AnimationCurve.Flat((0, pos.X + 15), (0.7f, pos.X - 0.2f), (0.8f, pos.X)))
            .SetCurve("", "localPosition.y", AnimationCurve.Flat((0, pos.Y), (1, pos.Y)))
            .AddEvent(1, "EndAnimGamField");
        anim.AddClip(clip);
        anim.Play("appear");
        // Puts the field at the curve's first key, so it does not show elsewhere before the
        // animation moves it.
        GameField.transform.localPosition = new Vector3(pos.X + 15, pos.Y, 0);
    }

    public void ReGenLevel()
    {
        OnLevelLoaded?.Invoke();
    }

    public List<List<Item>> GetMatches(FindSeparating separating = FindSeparating.NONE, int matches = 3) => new();

    public List<Item> GetRandomItems(int count) => new();

    public List<Item> GetAllExtaItems() => new();

    /// <summary>
    /// Reports falling as finished at once, so code waiting on finishFallOut can go on.
    /// </summary>
    public void FindMatches() { finishFallOut = true; }

    public void NoMatches() { }

    public IEnumerator InitBombs() { yield break; }
}

public sealed class Square : Component
{
    public Item? item;
    public int row, col;
    public SquareTypes type;
}

public sealed class Item : Component
{
    public Square? square;
    public ItemsTypes currentType;
    public ItemsTypes nextType;
    public int COLOR;
    public bool dragThis;
    public Vector3 mousePos, deltaPos, switchDirection;
    public bool destroying;
    public SpriteRenderer? sprRenderer;
    public Sprite?[] items = Array.Empty<Sprite?>();

    /// <summary>
    /// The arguments change nothing: the piece's whole object is destroyed, without score or
    /// effect.
    /// </summary>
    public void DestroyItem(bool showScore = false, string anim = "", bool explEffect = false, bool directly = false, int score = 0)
    {
        GameObject.Destroy(gameObject);
    }

    /// <summary>
    /// nextType is copied before it is cleared, so a second call without a new nextType sets
    /// currentType to NONE.
    /// </summary>
    public void ChangeType() { currentType = nextType; nextType = ItemsTypes.NONE; }
}

public sealed class AI : Component
{
    public static AI? THIS;
    public bool allowShowTip;
    public void CheckPossibleCombines() { }
}

public sealed class SquareBlocks
{
    public SquareTypes block;
    public SquareTypes obstacle;
}

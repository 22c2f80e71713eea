namespace Gumbrella;

// Stand-ins for operations that other parts of the game own: score and goals, the win and
// failure checks, the power bar and its flyers, boosters, and obstacles at the end of a move.
// Each does only what the board's own data allows until its owner replaces this file.
public partial class LevelManager
{
    // ---- start of scene 1 ----

    /// <summary>Makes the explosion pool; the other pools and the first state come with the level states.</summary>
    protected override void Start() => CreateExplosionPool();

    // ---- score and goals ----

    /// <summary>Score of a destroyed piece when its destroyer gives none.</summary>
    public int scoreForItem = 10;
    /// <summary>Effect and popup colour per piece colour.</summary>
    public Color[] scoresColors =
    {
        Color.Hex("#FF5A5F"), Color.Hex("#FFB400"), Color.Hex("#3DDC84"),
        Color.Hex("#2F9BFF"), Color.Hex("#B76EFF"), Color.Hex("#FF7AC6"),
    };
    /// <summary>The praise words after a move of many passes, weakest first.</summary>
    public GameObject?[] gratzWords = new GameObject?[3];
    /// <summary>Passes of the current move that destroyed lines.</summary>
    public int combo;
    /// <summary>True while a collected piece flies to the goal panel.</summary>
    public bool ingredientFly;

    /// <summary>Adds to the score; the popup, the bar and the stars come with the score display.</summary>
    public void PopupScore(int value, Vector3 pos, int color, bool completed) => Score += value;

    /// <summary>Counts a destroyed piece or block toward the goal (with the goal panel).</summary>
    public void CheckCollectedTarget(GameObject obj) { }

    /// <summary>Tests the goal after a cascade (with the level states).</summary>
    public void CheckWin() { }

    /// <summary>Tests the goal and the limit after a cascade (with the level states).</summary>
    public void CheckWinLose() { }

    /// <summary>Raised on every press on the board while playing (with the level events).</summary>
    void RaiseStartPlay() { }

    // ---- power bar and flyers ----

    public int PowerStrength;
    public int MaxPowerStrength = 12;

    /// <summary>Sends a power flyer from a destroyed special piece to the score panel (with the power bar).</summary>
    public void LaunchPowerItem(Vector3 from, int strength) { }

    /// <summary>Releases the bonus flyer of a full power bar (with the power bar).</summary>
    void ReleaseBonusPowerItem() { }

    void ResetPowerBar() { }

    /// <summary>
    /// The failure flight of a timer bomb: until the flyers exist, the piece flies straight to the
    /// end point and the callback runs when it arrives.
    /// </summary>
    public void BombFailed(GameObject obj, Vector3 startPos, Vector3 endPos, float flightSpeed, Action myCallback) =>
        StartCoroutine(BombFailedFlight(obj, startPos, endPos, flightSpeed, myCallback));

    IEnumerator BombFailedFlight(GameObject obj, Vector3 startPos, Vector3 endPos, float flightSpeed, Action myCallback)
    {
        float start = Time.time;
        float distance = Math.Max(Vector3.Distance(startPos, endPos), 1e-3f);
        float f = 0;
        while (f < 1)
        {
            yield return Wait.FixedStep;
            f = Math.Clamp((Time.time - start) * flightSpeed / distance, 0, 1);
            if (obj != null) obj.transform.position = Vector3.Lerp(startPos, endPos, f);
        }
        myCallback();
    }

    // ---- boosters ----

    /// <summary>The kind of the armed booster, <see cref="BoostType.None"/> when none is armed.</summary>
    public BoostType ActivatedBoostType { get; set; } = BoostType.None;

    /// <summary>Disarms the booster, which uses it up (with the booster icons).</summary>
    public void DisarmBoost() => ActivatedBoostType = BoostType.None;

    /// <summary>Applies an armed bomb or colour booster to a touched piece (with the boosters).</summary>
    void ApplyBoostToItem(Item piece) { }

    // ---- obstacles ----

    /// <summary>Grilles move one cell at the end of a player move (with the obstacles).</summary>
    void MoveGrilles() { }

    /// <summary>Leaf baskets drain one at the end of a player move (with the obstacles).</summary>
    void DryLeafBaskets() { }

    /// <summary>A growing block may take one neighbour (with the obstacles).</summary>
    void SpreadThriving() { }

    /// <summary>Every seed grows one layer (with the obstacles).</summary>
    void GrowSeeds() { }
}

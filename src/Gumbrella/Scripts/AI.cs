namespace Gumbrella;

/// <summary>
/// The hint controller: whenever the board rests in play it looks for a swap that lines up three
/// pieces of one colour, winks the three pieces of the first one it finds, and asks for a new
/// board when there is none.
/// </summary>
public class AI : Component
{
    /// <summary>The hint controller of the running level.</summary>
    public static AI THIS = null!;

    /// <summary>Seconds from the start of a search to its scan.</summary>
    public const float SearchDelay = 2f;
    /// <summary>Seconds a found move waits before its pieces wink.</summary>
    public const float TipDelay = 1f;

    /// <summary>Set when a hint display starts; cleared when a search begins its scan.</summary>
    public bool gotTip;
    /// <summary>Set when a search has waited its first 2 s; cleared when a cascade starts or the level is won.</summary>
    public bool allowShowTip;
    /// <summary>The move count when the current hint display started.</summary>
    public int tipID;
    /// <summary>Hint displays running: 0 or 1.</summary>
    public int corCount;
    /// <summary>The pieces of the pattern under test, mover first; the pieces of a found move after a scan.</summary>
    public List<Item> nextMoveItems = new(4);

    int maxRows, maxCols;
    // The pieces the running hint display winks, kept apart from the list the next scan reuses.
    readonly List<Item> tipItems = new(4);
    readonly List<Sequence> running = new();

    // Patterns 1 to 12, each as the offsets from the target cell of the mover and its two partners.
    static readonly (int mc, int mr, int ac, int ar, int bc, int br)[] Patterns =
    {
        (0, 1, -1, 0, -2, 0),
        (0, -1, -1, 0, -2, 0),
        (0, 1, 1, 0, 2, 0),
        (0, -1, 1, 0, 2, 0),
        (1, 0, 0, -1, 0, -2),
        (1, 0, 0, 1, 0, 2),
        (-1, 0, 0, -1, 0, -2),
        (-1, 0, 0, 1, 0, 2),
        (-1, 0, 1, 0, 2, 0),
        (1, 0, -1, 0, -2, 0),
        (0, -1, 0, 1, 0, 2),
        (0, 1, 0, -1, 0, -2),
    };

    protected override void Awake() => THIS = this;

    /// <summary>Search and hint sequences still running (the hint cycle repeats while the board rests).</summary>
    public int RunningSequences
    {
        get
        {
            for (int i = running.Count - 1; i >= 0; i--)
                if (running[i].IsFinished) running.RemoveAt(i);
            return running.Count;
        }
    }

    // Counts the searches started; only the latest may scan.
    int searchGeneration;

    /// <summary>Starts a search for a possible move.</summary>
    public void CheckPossibleCombines() => Track(StartCoroutine(CheckPossibleCombinesCor(++searchGeneration)));

    void Track(Sequence s)
    {
        for (int i = running.Count - 1; i >= 0; i--)
            if (running[i].IsFinished) running.RemoveAt(i);
        if (!s.IsFinished) running.Add(s);
    }

    IEnumerator CheckPossibleCombinesCor(int generation)
    {
        yield return Wait.Seconds(SearchDelay);
        // Searches started more than a hint apart (by two cascade runs of one move) would otherwise
        // keep two hint cycles out of step for good, winking twice as often; the latest one stands.
        if (generation != searchGeneration) yield break;
        allowShowTip = true;
        var level = LevelManager.THIS;
        maxRows = level != null ? level.maxRows : 0;
        maxCols = level != null ? level.maxCols : 0;
        gotTip = false;
        while (LevelManager.THIS == null) yield return Wait.EndOfFrame;
        level = LevelManager.THIS;
        // A paused or rebuilding level keeps the search waiting.
        while (level.gameStatus != GameState.Playing) yield return Wait.EndOfFrame;
        if (level.dragBlocked)
        {
            yield return Wait.EndOfFrame;
            if (!level.dragBlocked) CheckPossibleCombines();
            yield break;
        }
        if (generation != searchGeneration) yield break;
        switch (Scan())
        {
            case ScanResult.Found:
                showTip(nextMoveItems);
                yield break;
            case ScanResult.NoPieces:
                yield break;
        }
        if (!level.dragBlocked && !gotTip) level.NoMatches();
        yield return Wait.EndOfFrame;
        if (!level.dragBlocked) CheckPossibleCombines();
    }

    enum ScanResult { Found, NoMove, NoPieces }

    /// <summary>
    /// Scans the board as it stands now, as a search does after its wait; true when a move was
    /// found, its pieces (mover first) are then in <see cref="nextMoveItems"/>.
    /// </summary>
    public bool FindPossibleMove()
    {
        var level = LevelManager.THIS;
        maxRows = level.maxRows;
        maxCols = level.maxCols;
        return Scan() == ScanResult.Found;
    }

    /// <summary>
    /// Looks for the first move in the order colour, column, row, pattern; the pieces of a found
    /// move are left in <see cref="nextMoveItems"/>.
    /// </summary>
    ScanResult Scan()
    {
        nextMoveItems.Clear();
        // Every piece carries the pictures of every colour a level may have.
        var any = World.Tags.First("Item");
        var sample = any == null ? null : any.GetComponent<Item>();
        if (sample == null) return ScanResult.NoPieces;
        int colors = sample.items.Length;

        for (int k = 0; k < colors; k++)
        {
            for (int c = 0; c < maxCols; c++)
            {
                for (int r = 0; r < maxRows; r++)
                {
                    var target = GetSquare(r, c);
                    if (target == null || target.type == SquareTypes.WIREBLOCK || target.item == null) continue;
                    foreach (var (mc, mr, ac, ar, bc, br) in Patterns)
                    {
                        if (!OnBoard(c + mc, r + mr) || !OnBoard(c + ac, r + ar) || !OnBoard(c + bc, r + br)) continue;
                        CheckSquare(GetSquare(r + mr, c + mc), k, true);
                        CheckSquare(GetSquare(r + ar, c + ac), k, false);
                        CheckSquare(GetSquare(r + br, c + bc), k, false);
                        if (nextMoveItems.Count == 3 && target.CanGoInto()) return ScanResult.Found;
                        nextMoveItems.Clear();
                    }
                    if (Cross(target, c, r, k)) return ScanResult.Found;
                }
            }
        }
        return ScanResult.NoMove;
    }

    // Pattern 13: a piece moving into the middle of a line from the side.
    bool Cross(Square target, int c, int r, int k)
    {
        int v = AddOfColor(c, r + 1, k) + AddOfColor(c, r - 1, k);
        int h = AddOfColor(c - 1, r, k) + AddOfColor(c + 1, r, k);
        if (nextMoveItems.Count == 3 && target.CanGoInto() && target.type != SquareTypes.WIREBLOCK)
        {
            // The mover is the one piece on the other axis.
            var mover = v == 2 ? nextMoveItems[2] : h == 2 ? nextMoveItems[0] : null;
            if (mover != null && mover.square != null && mover.square.type != SquareTypes.WIREBLOCK) return true;
        }
        nextMoveItems.Clear();
        return false;
    }

    // The cross takes a neighbour of the colour whatever its cell's kind.
    int AddOfColor(int col, int row, int k)
    {
        if (!OnBoard(col, row)) return 0;
        var piece = GetSquare(row, col)?.item;
        if (piece == null || piece.COLOR != k) return 0;
        nextMoveItems.Add(piece);
        return 1;
    }

    bool OnBoard(int col, int row) => col >= 0 && row >= 0 && col < maxCols && row < maxRows;

    /// <summary>The cell at (col, row), asked row first.</summary>
    public Square? GetSquare(int row, int col) => LevelManager.THIS.GetSquare(col, row, false);

    /// <summary>
    /// Adds the cell's piece to <see cref="nextMoveItems"/> when it has colour <paramref name="COLOR"/>,
    /// unless it is to be the mover and a wire holds it.
    /// </summary>
    public void CheckSquare(Square? square, int COLOR, bool moveThis)
    {
        if (square == null || square.item == null || square.item.COLOR != COLOR) return;
        if (moveThis && square.type == SquareTypes.WIREBLOCK) return;
        nextMoveItems.Add(square.item);
    }

    /// <summary>Starts a hint display for these pieces.</summary>
    public void showTip(List<Item> nextMoveItems) => Track(StartCoroutine(showTipCor(nextMoveItems)));

    /// <summary>After a second the pieces of the move wink, unless the player has moved meanwhile; then the next search begins.</summary>
    public IEnumerator showTipCor(List<Item> nextMoveItems)
    {
        var level = LevelManager.THIS;
        gotTip = true;
        corCount++;
        if (corCount >= 2 || (level.dragBlocked && !allowShowTip))
        {
            corCount--;
            yield break;
        }
        tipItems.Clear();
        tipItems.AddRange(nextMoveItems);
        tipID = level.moveID;
        yield return Wait.Seconds(TipDelay);
        if (level.dragBlocked && !allowShowTip && level.moveID != tipID)
        {
            corCount--;
            yield break;
        }
        foreach (var piece in tipItems)
        {
            if (piece == null || piece.destroying)
            {
                corCount--;
                yield break;
            }
        }
        foreach (var piece in tipItems) piece.anim?.SetTrigger("tip");
        yield return Wait.Frame;
        CheckPossibleCombines();
        corCount--;
    }
}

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
    public void CheckPossibleCombines()
    {
        // The scan's arrays are made now, with the move that led here, not on a resting board.
        if (LevelManager.THIS is { } level) EnsureSnapshot(level.maxCols, level.maxRows);
        Track(StartCoroutine(HintCycle(++searchGeneration, null)));
    }

    void Track(Sequence s)
    {
        for (int i = running.Count - 1; i >= 0; i--)
            if (running[i].IsFinished) running.RemoveAt(i);
        if (!s.IsFinished) running.Add(s);
    }

    // One sequence carries the whole cycle of a resting board (search, wink, next search), so a
    // board left alone allocates nothing. Each new search takes the next generation, as a search
    // started afresh would; it starts with the wink when given the pieces of a move.
    IEnumerator HintCycle(int generation, List<Item>? tip)
    {
        while (true)
        {
            if (tip is null)
            {
                yield return Wait.Seconds(SearchDelay);
                // Searches started more than a hint apart (by two cascade runs of one move) would otherwise
                // keep two hint cycles out of step for good, winking twice as often; the latest one stands.
                if (generation != searchGeneration) yield break;
                allowShowTip = true;
                var current = LevelManager.THIS;
                maxRows = current != null ? current.maxRows : 0;
                maxCols = current != null ? current.maxCols : 0;
                gotTip = false;
                while (LevelManager.THIS == null) yield return Wait.EndOfFrame;
                var level = LevelManager.THIS;
                // A paused or rebuilding level keeps the search waiting.
                while (level.gameStatus != GameState.Playing) yield return Wait.EndOfFrame;
                if (level.dragBlocked)
                {
                    yield return Wait.EndOfFrame;
                    if (level.dragBlocked) yield break;
                    generation = ++searchGeneration;
                    continue;
                }
                if (generation != searchGeneration) yield break;
                var result = Scan();
                if (result == ScanResult.NoPieces) yield break;
                if (result == ScanResult.NoMove)
                {
                    if (!level.dragBlocked && !gotTip) level.NoMatches();
                    yield return Wait.EndOfFrame;
                    if (level.dragBlocked) yield break;
                    generation = ++searchGeneration;
                    continue;
                }
                tip = nextMoveItems;
            }

            // The wink: after a second the pieces of the move wink, unless the player has moved meanwhile.
            var board = LevelManager.THIS;
            gotTip = true;
            corCount++;
            if (corCount >= 2 || (board.dragBlocked && !allowShowTip))
            {
                corCount--;
                yield break;
            }
            tipItems.Clear();
            tipItems.AddRange(tip);
            tipID = board.moveID;
            yield return Wait.Seconds(TipDelay);
            if (board.dragBlocked && !allowShowTip && board.moveID != tipID)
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
            // The next search follows at once.
            generation = ++searchGeneration;
            tip = null;
            corCount--;
        }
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
        if (maxCols <= 0 || maxRows <= 0) return ScanResult.NoMove;

        TakeSnapshot(LevelManager.THIS, colors);

        // Each pattern at a cell can only work for the colour of its first partner (the cross: of
        // the colour three neighbours share), so one pass over the cells finds, for every cell,
        // the one colour that would work there; the move the colour-by-colour order meets first
        // is the one with the lowest colour, then the earliest cell, then the earliest pattern.
        int bestColor = colors, bestCell = -1, bestPattern = -1;
        int stride = maxRows + Pad * 2;
        for (int c = 0; c < maxCols; c++)
        {
            int cell = (c + Pad) * stride + Pad;
            for (int r = 0; r < maxRows; r++, cell++)
            {
                if ((flags[cell] & TargetFlag) == 0) continue;
                int below = cell + 1, above = cell - 1, left = cell - stride, right = cell + stride;
                // The colour of each pair of partners in a line from the cell, -1 when they differ.
                int pairLeft = Pair(left, left - stride), pairRight = Pair(right, right + stride);
                int pairUp = Pair(above, above - 1), pairDown = Pair(below, below + 1);
                int fromBelow = moverColor[below], fromAbove = moverColor[above];
                int fromLeft = moverColor[left], fromRight = moverColor[right];
                // Patterns 1 to 12 in order; a later one at the same cell wins only with a lower colour.
                int found = bestColor, pattern = -1;
                Try(pairLeft, fromBelow, 0, ref found, ref pattern);
                Try(pairLeft, fromAbove, 1, ref found, ref pattern);
                Try(pairRight, fromBelow, 2, ref found, ref pattern);
                Try(pairRight, fromAbove, 3, ref found, ref pattern);
                Try(pairUp, fromRight, 4, ref found, ref pattern);
                Try(pairDown, fromRight, 5, ref found, ref pattern);
                Try(pairUp, fromLeft, 6, ref found, ref pattern);
                Try(pairDown, fromLeft, 7, ref found, ref pattern);
                Try(pairRight, fromLeft, 8, ref found, ref pattern);
                Try(pairLeft, fromRight, 9, ref found, ref pattern);
                Try(pairDown, fromAbove, 10, ref found, ref pattern);
                Try(pairUp, fromBelow, 11, ref found, ref pattern);
                int cross = CrossColor(cell, stride, found);
                if (cross >= 0) { found = cross; pattern = Patterns.Length; }
                if (pattern < 0) continue;
                bestColor = found; bestCell = cell; bestPattern = pattern;
                if (bestColor == 0) break;
            }
            if (bestColor == 0) break;
        }
        if (bestCell >= 0) ListMove(bestCell, bestPattern, bestColor, stride);
        // The pieces are not held past the scan, so a finished board is not kept alive by it.
        Array.Clear(piece, 0, (maxCols + Pad * 2) * stride);
        return bestCell >= 0 ? ScanResult.Found : ScanResult.NoMove;
    }

    void ListMove(int bestCell, int bestPattern, int bestColor, int stride)
    {
        if (bestPattern < Patterns.Length)
        {
            var (mc, mr, ac, ar, bc, br) = Patterns[bestPattern];
            nextMoveItems.Add(piece[bestCell + mc * stride + mr]!);
            nextMoveItems.Add(piece[bestCell + ac * stride + ar]!);
            nextMoveItems.Add(piece[bestCell + bc * stride + br]!);
        }
        else
        {
            // The cross lists the neighbours of the colour below, above, left, right.
            AddOfColor(bestCell + 1, bestColor);
            AddOfColor(bestCell - 1, bestColor);
            AddOfColor(bestCell - stride, bestColor);
            AddOfColor(bestCell + stride, bestColor);
        }
    }

    // Pattern 13: a piece moving into the middle of a line from the side. Three of the four
    // neighbours share a colour below `below` and the one off the line may move: that colour, else -1.
    int CrossColor(int cell, int stride, int below)
    {
        int down = color[cell + 1], up = color[cell - 1], left = color[cell - stride], right = color[cell + stride];
        int k, mover;
        // With all four of one colour the cross does not apply.
        if (down == up && (uint)down < (uint)below)
        {
            k = down;
            if ((left == k) == (right == k)) return -1;
            mover = left == k ? cell - stride : cell + stride;
        }
        else if (left == right && (uint)left < (uint)below)
        {
            k = left;
            if ((down == k) == (up == k)) return -1;
            mover = down == k ? cell + 1 : cell - 1;
        }
        else
        {
            return -1;
        }
        return (flags[mover] & CrossMoverFlag) != 0 ? k : -1;
    }

    int Pair(int first, int second)
    {
        int k = color[first];
        return color[second] == k ? k : -1;
    }

    static void Try(int pair, int mover, int pattern, ref int found, ref int which)
    {
        if (pair == mover && (uint)pair < (uint)found)
        {
            found = pair;
            which = pattern;
        }
    }

    void AddOfColor(int cell, int k)
    {
        if (color[cell] == k) nextMoveItems.Add(piece[cell]!);
    }

    // ---- the board as the scan reads it ----

    // Two empty cells round the board, so that every pattern reads inside the arrays and a cell
    // off the board is simply one without a piece of any colour.
    const int Pad = 2;
    const byte TargetFlag = 1, CrossMoverFlag = 2;

    // By cell, column after column in scan order: the colour of its piece when that is one of the
    // level's colours (colour bombs and ingredients never are), else -1; the same for a piece that
    // may be moved out of its cell; what the cell allows; its piece.
    int[] color = Array.Empty<int>();
    int[] moverColor = Array.Empty<int>();
    byte[] flags = Array.Empty<byte>();
    Item?[] piece = Array.Empty<Item?>();

    int EnsureSnapshot(int cols, int rows)
    {
        int size = (cols + Pad * 2) * (rows + Pad * 2);
        if (color.Length < size)
        {
            color = new int[size];
            moverColor = new int[size];
            flags = new byte[size];
            piece = new Item?[size];
        }
        return size;
    }

    void TakeSnapshot(LevelManager level, int colors)
    {
        int stride = maxRows + Pad * 2;
        int size = EnsureSnapshot(maxCols, maxRows);
        Array.Fill(color, -1, 0, size);
        Array.Fill(moverColor, -1, 0, size);
        Array.Clear(flags, 0, size);
        for (int c = 0; c < maxCols; c++)
        {
            int cell = (c + Pad) * stride + Pad;
            for (int r = 0; r < maxRows; r++, cell++)
            {
                var square = level.GetSquare(c, r, false);
                var item = square?.item;
                // A piece whose object is gone counts as none, as everywhere on the board.
                // An empty cell is never a target, a mover or a partner.
                if (item == null) continue;
                piece[cell] = item;
                int k = item.COLOR >= 0 && item.COLOR < colors ? item.COLOR : -1;
                color[cell] = k;
                byte f = 0;
                // A wire holds its piece and is never the cell moved into.
                if (square!.type != SquareTypes.WIREBLOCK)
                {
                    moverColor[cell] = k;
                    if (square.CanGoInto()) f = TargetFlag;
                }
                // The cross asks the piece for its cell, which during a fall may not yet be this one.
                var home = item.square;
                if (home != null && home.type != SquareTypes.WIREBLOCK) f |= CrossMoverFlag;
                flags[cell] = f;
            }
        }
    }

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
    public IEnumerator showTipCor(List<Item> nextMoveItems) => HintCycle(searchGeneration, nextMoveItems);
}

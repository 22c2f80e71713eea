namespace Gumbrella;

/// <summary>
/// The hint controller: whenever the board rests in play it looks for a swap that lines up three
/// pieces of one colour, winks the three pieces of the first one it finds, and asks for a new
/// board when there is none.
/// </summary>
public class AI : Component
{
    /// <summary>The hint controller of the running level.</summary>
    public static AI THIS
    {
        get => ClassWide.Get<AI>()!;
        set => ClassWide.Set<AI>(value);
    }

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
    readonly List<SequenceHandle> running = new();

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
        if (LevelManager.THIS is { } level) EnsureSnapshot(level, level.maxCols, level.maxRows);
        Track(StartPooledCoroutine(HintCycle(++searchGeneration, null)));
    }

    void Track(SequenceHandle s)
    {
        for (int i = running.Count - 1; i >= 0; i--)
            if (running[i].IsFinished) running.RemoveAt(i);
        if (!s.IsFinished) running.Add(s);
    }

    // One sequence carries the whole cycle of a resting board (search, wink, next search), so a
    // board left alone allocates nothing. Each new search takes the next generation, as a search
    // started afresh would; it starts with the wink when given the pieces of a move. A cycle that
    // ends goes back to the controller's spares for the next search.
    HintSteps HintCycle(int generation, List<Item>? tip) =>
        (spareCycles.Count > 0 ? spareCycles.Pop() : new HintSteps()).Restart(this, generation, tip);

    readonly Stack<HintSteps> spareCycles = new();

    // The cycle's steps, each resumed where it last waited.
    sealed class HintSteps : Steps
    {
        AI ai = null!;
        int generation;
        List<Item>? tip;
        LevelManager level = null!, board = null!;
        const int Over = 8;

        public HintSteps Restart(AI owner, int generation, List<Item>? tip)
        {
            ai = owner;
            this.generation = generation;
            this.tip = tip;
            level = board = null!;
            Rewind();
            return this;
        }

        public override bool MoveNext()
        {
            var a = ai;
            switch (state)
            {
                case 0:
                    goto Search;
                case 1:
                    // Searches started more than a hint apart (by two cascade runs of one move) would otherwise
                    // keep two hint cycles out of step for good, winking twice as often; the latest one stands.
                    if (generation != a.searchGeneration) goto End;
                    a.allowShowTip = true;
                    var current = LevelManager.THIS;
                    a.maxRows = current != null ? current.maxRows : 0;
                    a.maxCols = current != null ? current.maxCols : 0;
                    a.gotTip = false;
                    goto case 2;
                case 2:
                    if (LevelManager.THIS == null) return Pause(2, Wait.EndOfFrame);
                    level = LevelManager.THIS;
                    goto case 3;
                case 3:
                    // A paused or rebuilding level keeps the search waiting.
                    if (level.gameStatus != GameState.Playing) return Pause(3, Wait.EndOfFrame);
                    if (level.dragBlocked) return Pause(4, Wait.EndOfFrame);
                    if (generation != a.searchGeneration) goto End;
                    var result = a.Scan();
                    if (result == ScanResult.NoPieces) goto End;
                    if (result == ScanResult.NoMove)
                    {
                        if (!level.dragBlocked && !a.gotTip) level.NoMatches();
                        return Pause(4, Wait.EndOfFrame);
                    }
                    tip = a.nextMoveItems;
                    goto Wink;
                case 4:
                    // The board was taken (or had no move): a new search unless a move is under way.
                    if (level.dragBlocked) goto End;
                    generation = ++a.searchGeneration;
                    goto Search;
                case 5:
                    if (board.dragBlocked && !a.allowShowTip && board.moveID != a.tipID)
                    {
                        a.corCount--;
                        goto End;
                    }
                    foreach (var piece in a.tipItems)
                    {
                        if (piece == null || piece.destroying)
                        {
                            a.corCount--;
                            goto End;
                        }
                    }
                    foreach (var piece in a.tipItems) piece.anim?.SetTrigger("tip");
                    return Pause(6, Wait.Frame);
                case 6:
                    // The next search follows at once.
                    generation = ++a.searchGeneration;
                    tip = null;
                    a.corCount--;
                    goto Search;
                default:
                    return false;
            }
        Search:
            if (tip is null) return Pause(1, Wait.Seconds(SearchDelay));
        Wink:
            // The wink: after a second the pieces of the move wink, unless the player has moved meanwhile.
            board = LevelManager.THIS;
            a.gotTip = true;
            a.corCount++;
            if (a.corCount >= 2 || (board.dragBlocked && !a.allowShowTip))
            {
                a.corCount--;
                goto End;
            }
            a.tipItems.Clear();
            a.tipItems.AddRange(tip);
            a.tipID = board.moveID;
            return Pause(5, Wait.Seconds(TipDelay));
        End:
            state = Over;
            Current = null;
            tip = null;
            level = board = null!;
            a.spareCycles.Push(this);
            return false;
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
    /// Looks for the first move in the order colour, column, row, pattern (see
    /// <see cref="BoardModel.FindMove"/>); the pieces of a found move are left in
    /// <see cref="nextMoveItems"/>.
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

        var level = LevelManager.THIS;
        var board = ReadBoard(level);
        Span<int> cells = stackalloc int[4];
        int found = board.FindMove(colors, cells);
        for (int i = 0; i < found; i++) nextMoveItems.Add(level.boardPieces[cells[i]]!);
        // The pieces are not held past the scan, so a finished board is not kept alive by it.
        Array.Clear(level.boardPieces, 0, board.Count);
        return found > 0 ? ScanResult.Found : ScanResult.NoMove;
    }

    // Makes the board model and the level's cell-to-piece table as large as the board needs.
    static BoardModel EnsureSnapshot(LevelManager level, int cols, int rows)
    {
        var board = level.Board;
        if (board.Cols != cols || board.Rows != rows) board.Resize(cols, rows);
        if (level.boardPieces.Length < cols * rows) level.boardPieces = new Item?[cols * rows];
        return board;
    }

    // The board as the scan reads it: the colour of each piece, and whether it may leave its cell,
    // whether its cell may be moved into, and whether the cell the piece itself names may be left.
    BoardModel ReadBoard(LevelManager level)
    {
        var board = EnsureSnapshot(level, maxCols, maxRows);
        var pieces = level.boardPieces;
        for (int r = 0; r < maxRows; r++)
        {
            for (int c = 0; c < maxCols; c++)
            {
                int cell = board.Index(c, r);
                var square = level.GetSquare(c, r, false);
                var item = square?.item;
                // A piece whose object is gone counts as none, as everywhere on the board.
                // An empty cell is never a target, a mover or a partner.
                if (item == null)
                {
                    pieces[cell] = null;
                    board.SetScanCell(cell, BoardModel.NoPiece, 0);
                    continue;
                }
                pieces[cell] = item;
                byte moves = 0;
                // A wire holds its piece and is never the cell moved into.
                if (square!.type != SquareTypes.WIREBLOCK)
                {
                    moves = BoardModel.MayLeave;
                    if (square.CanGoInto()) moves |= BoardModel.MayEnter;
                }
                // The cross asks the piece for its cell, which during a fall may not yet be this one.
                var home = item.square;
                if (home != null && home.type != SquareTypes.WIREBLOCK) moves |= BoardModel.HomeMayLeave;
                board.SetScanCell(cell, item.COLOR, moves);
            }
        }
        return board;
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
    public void showTip(List<Item> nextMoveItems) => Track(StartPooledCoroutine(showTipCor(nextMoveItems)));

    /// <summary>After a second the pieces of the move wink, unless the player has moved meanwhile; then the next search begins.</summary>
    public IEnumerator showTipCor(List<Item> nextMoveItems) => HintCycle(searchGeneration, nextMoveItems);
}

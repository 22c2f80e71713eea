namespace Gumbrella.Simulation;

/// <summary>A drag of the piece in a cell onto a neighbour: L, R, U or D.</summary>
public readonly record struct BoardMove(int Col, int Row, char Dir)
{
    public int ToCol => Col + (Dir == 'R' ? 1 : Dir == 'L' ? -1 : 0);
    public int ToRow => Row + (Dir == 'D' ? 1 : Dir == 'U' ? -1 : 0);

    public override string ToString() => $"{Col},{Row}>{Dir}";
}

/// <summary>
/// A still board read into a board model, so that bots can try every swap on it without touching
/// the live pieces. Lines and swaps follow the game's own rules (<see cref="BoardModel"/>,
/// <see cref="SwapRule"/>): pieces on their way out count as none.
/// </summary>
public sealed class BoardView
{
    public const int NoPiece = BoardModel.NoPiece;

    readonly BoardModel board = new();

    public int Cols => board.Cols;
    public int Rows => board.Rows;
    public Target Goal { get; private set; }
    public int ColorCount { get; private set; }
    /// <summary>Colours still to collect, by colour index.</summary>
    public bool[] Wanted { get; private set; } = new bool[8];

    /// <summary>Reads the level controller's board as it stands.</summary>
    public void Read(LevelManager level)
    {
        int cols = level.maxCols, rows = level.maxRows;
        if (board.Cols != cols || board.Rows != rows) board.Resize(cols, rows);
        Goal = level.target;
        ColorCount = level.colorLimit;
        Array.Clear(Wanted);
        if (level.target == Target.COLLECT)
        {
            for (int i = 0; i < 2; i++)
            {
                int c = (int)level.collectItems[i] - 1;
                if (c >= 0 && c < Wanted.Length && level.ingrCountTarget[i] > 0) Wanted[c] = true;
            }
        }
        for (int row = 0; row < rows; row++)
        {
            for (int col = 0; col < cols; col++)
            {
                int i = board.Index(col, row);
                var square = level.GetSquare(col, row);
                board.Cell[i] = square?.type ?? SquareTypes.NONE;
                board.Layers[i] = square?.block.Count ?? 0;
                var piece = square?.item;
                if (piece == null || piece.destroying)
                    board.SetPiece(i, NoPiece, NoPiece, ItemsTypes.NONE, NoPiece);
                else
                    board.SetPiece(i, i, piece.COLOR, piece.currentType, BoardModel.Matches(piece.COLOR, piece.currentType) ? piece.COLOR : NoPiece);
            }
        }
    }

    int Index(int col, int row) => board.Index(col, row);

    public bool HasPiece(int col, int row) => board.On(col, row) && board.Color[Index(col, row)] != NoPiece;
    public int ColorAt(int col, int row) => board.Color[Index(col, row)];
    public ItemsTypes KindAt(int col, int row) => board.Kind[Index(col, row)];
    public SquareTypes CellAt(int col, int row) => board.Cell[Index(col, row)];

    /// <summary>Whether a piece of this colour and kind takes part in lines.</summary>
    public static bool Matches(int c, ItemsTypes k) => BoardModel.Matches(c, k);

    /// <summary>Length of the run of colour c through (col, row) along a row and along a column, counting that cell.</summary>
    public (int row, int col) Runs(int col, int row, int c) => board.Runs(col, row, c);

    /// <summary>What a swap would do at its two cells, worked out on a copy of the pair exchanged.</summary>
    public readonly record struct SwapLines(int A, int B, (int row, int col) RunsAtTarget, (int row, int col) RunsAtHome, bool Stands);

    /// <summary>Exchanges the two pieces in the arrays, reads the lines at both cells, and puts them back.</summary>
    public SwapLines Try(BoardMove m)
    {
        int a = Index(m.Col, m.Row), b = Index(m.ToCol, m.ToRow);
        board.Exchange(a, b);
        var target = board.Runs(m.ToCol, m.ToRow, board.LineColor[b]);
        var home = board.Runs(m.Col, m.Row, board.LineColor[a]);
        // The lines the two cells make, read from their runs (as BoardModel.LineLength reads them).
        int lineA = LineOf(target), lineB = LineOf(home);
        board.Exchange(a, b);
        var p = board.Kind[a];
        var q = board.Kind[b];
        int score = SwapRule.Score(lineA, lineB, p, q);
        bool stands = SwapRule.Stands(p, q, score, lineB, hand: false);
        return new SwapLines(lineA, lineB, target, home, stands);
    }

    static int LineOf((int row, int col) runs) => runs.row >= 3 ? runs.row : runs.col >= 3 ? runs.col : 0;

    /// <summary>
    /// Every drag the touch path turns into a swap that stands: the pressed cell is not wired, the
    /// neighbour holds a piece, a wire keeps two plain pieces apart, and the pair makes a line or is
    /// a combination the game accepts. Each pair appears once, dragged from its upper or left cell.
    /// </summary>
    public List<BoardMove> LegalMoves(List<BoardMove> into)
    {
        into.Clear();
        for (int row = 0; row < Rows; row++)
        {
            for (int col = 0; col < Cols; col++)
            {
                Consider(new BoardMove(col, row, 'R'), into);
                Consider(new BoardMove(col, row, 'D'), into);
            }
        }
        return into;
    }

    void Consider(BoardMove m, List<BoardMove> into)
    {
        if (!HasPiece(m.Col, m.Row) || !HasPiece(m.ToCol, m.ToRow)) return;
        // Either piece may be the dragged one; the one in a wired cell cannot be pressed.
        if (Dragable(m)) { if (Try(m).Stands) into.Add(m); return; }
        var back = Reverse(m);
        if (Dragable(back) && Try(back).Stands) into.Add(back);
    }

    static BoardMove Reverse(BoardMove m) => new(m.ToCol, m.ToRow, m.Dir switch { 'R' => 'L', 'L' => 'R', 'D' => 'U', _ => 'D' });

    bool Dragable(BoardMove m)
    {
        int a = Index(m.Col, m.Row), b = Index(m.ToCol, m.ToRow);
        if (board.Cell[a] == SquareTypes.WIREBLOCK) return false;
        return !(board.Cell[b] == SquareTypes.WIREBLOCK && board.Kind[a] == ItemsTypes.NONE && board.Kind[b] == ItemsTypes.NONE);
    }

    /// <summary>Layers of obstacle over a cell (blocks under the piece count here).</summary>
    public int LayersAt(int col, int row) => board.Layers[Index(col, row)];

    /// <summary>How many pieces of a colour are on the board.</summary>
    public int CountColor(int c)
    {
        int n = 0;
        if (c < 0) return 0;
        for (int i = 0; i < board.Count; i++) if (board.LineColor[i] == c) n++;
        return n;
    }

    /// <summary>The lowest row of a column that holds a piece or can hold one, for ingredient progress.</summary>
    public int BottomRow(int col)
    {
        for (int row = Rows - 1; row >= 0; row--)
            if (board.Cell[Index(col, row)] != SquareTypes.NONE) return row;
        return Rows - 1;
    }
}

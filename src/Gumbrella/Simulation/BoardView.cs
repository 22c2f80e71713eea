namespace Gumbrella.Simulation;

/// <summary>A drag of the piece in a cell onto a neighbour: L, R, U or D.</summary>
public readonly record struct BoardMove(int Col, int Row, char Dir)
{
    public int ToCol => Col + (Dir == 'R' ? 1 : Dir == 'L' ? -1 : 0);
    public int ToRow => Row + (Dir == 'D' ? 1 : Dir == 'U' ? -1 : 0);

    public override string ToString() => $"{Col},{Row}>{Dir}";
}

/// <summary>
/// A still board read into plain arrays, so that bots can try every swap on it without touching
/// the live pieces. Lines follow the game's rule: runs of one colour through pieces in
/// neighbouring cells, where colour bombs and ingredients match nothing.
/// </summary>
public sealed class BoardView
{
    public const int NoPiece = -1;

    int cols, rows;
    int[] color = Array.Empty<int>();
    ItemsTypes[] kind = Array.Empty<ItemsTypes>();
    SquareTypes[] cell = Array.Empty<SquareTypes>();
    int[] layers = Array.Empty<int>();
    bool[] exists = Array.Empty<bool>();

    public int Cols => cols;
    public int Rows => rows;
    public Target Goal { get; private set; }
    public int ColorCount { get; private set; }
    /// <summary>Colours still to collect, by colour index.</summary>
    public bool[] Wanted { get; private set; } = new bool[8];

    /// <summary>Reads the level controller's board as it stands.</summary>
    public void Read(LevelManager level)
    {
        cols = level.maxCols;
        rows = level.maxRows;
        int n = cols * rows;
        if (color.Length != n)
        {
            color = new int[n];
            kind = new ItemsTypes[n];
            cell = new SquareTypes[n];
            layers = new int[n];
            exists = new bool[n];
        }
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
                int i = row * cols + col;
                var square = level.GetSquare(col, row);
                exists[i] = square != null;
                cell[i] = square?.type ?? SquareTypes.NONE;
                layers[i] = square?.block.Count ?? 0;
                var piece = square?.item;
                if (piece == null || piece.destroying)
                {
                    color[i] = NoPiece;
                    kind[i] = ItemsTypes.NONE;
                }
                else
                {
                    color[i] = piece.COLOR;
                    kind[i] = piece.currentType;
                }
            }
        }
    }

    bool On(int col, int row) => col >= 0 && row >= 0 && col < cols && row < rows;
    int Index(int col, int row) => row * cols + col;

    public bool HasPiece(int col, int row) => On(col, row) && color[Index(col, row)] != NoPiece;
    public int ColorAt(int col, int row) => color[Index(col, row)];
    public ItemsTypes KindAt(int col, int row) => kind[Index(col, row)];
    public SquareTypes CellAt(int col, int row) => cell[Index(col, row)];

    /// <summary>Whether a piece of this colour and kind takes part in lines.</summary>
    public static bool Matches(int c, ItemsTypes k) => c >= 0 && c < Item.ColorBombColor && k != ItemsTypes.INGREDIENT;

    /// <summary>Length of the run of colour c through (col, row) along a row and along a column, counting that cell.</summary>
    public (int row, int col) Runs(int col, int row, int c)
    {
        if (!Matches(c, ItemsTypes.NONE)) return (0, 0);
        int h = 1, v = 1;
        for (int x = col - 1; x >= 0 && Same(x, row, c); x--) h++;
        for (int x = col + 1; x < cols && Same(x, row, c); x++) h++;
        for (int y = row - 1; y >= 0 && Same(col, y, c); y--) v++;
        for (int y = row + 1; y < rows && Same(col, y, c); y++) v++;
        return (h, v);
    }

    bool Same(int col, int row, int c)
    {
        int i = Index(col, row);
        return color[i] == c && Matches(color[i], kind[i]);
    }

    /// <summary>The length the swap's own line rule reports: the row line if it has three, else the column line, else 0.</summary>
    static int LineLength((int row, int col) runs) => runs.row >= 3 ? runs.row : runs.col >= 3 ? runs.col : 0;

    /// <summary>What a swap would do at its two cells, worked out on a copy of the pair exchanged.</summary>
    public readonly record struct SwapLines(int A, int B, (int row, int col) RunsAtTarget, (int row, int col) RunsAtHome, bool Stands);

    /// <summary>Exchanges the two pieces in the arrays, reads the lines at both cells, and puts them back.</summary>
    public SwapLines Try(BoardMove m)
    {
        int a = Index(m.Col, m.Row), b = Index(m.ToCol, m.ToRow);
        Exchange(a, b);
        var target = Matches(color[b], kind[b]) ? Runs(m.ToCol, m.ToRow, color[b]) : (0, 0);
        var home = Matches(color[a], kind[a]) ? Runs(m.Col, m.Row, color[a]) : (0, 0);
        Exchange(a, b);
        int lineA = LineLength(target), lineB = LineLength(home);
        var p = kind[a];
        var q = kind[b];
        int score = Item.SwapScore(lineA, lineB, p, q);
        bool stands = (score > 0 || lineB > 0) && Item.PairMayStand(p, q, score + lineB);
        return new SwapLines(lineA, lineB, target, home, stands);
    }

    void Exchange(int a, int b)
    {
        (color[a], color[b]) = (color[b], color[a]);
        (kind[a], kind[b]) = (kind[b], kind[a]);
    }

    /// <summary>
    /// Every drag the touch path turns into a swap that stands: the pressed cell is not wired, the
    /// neighbour holds a piece, a wire keeps two plain pieces apart, and the pair makes a line or is
    /// a combination the game accepts. Each pair appears once, dragged from its upper or left cell.
    /// </summary>
    public List<BoardMove> LegalMoves(List<BoardMove> into)
    {
        into.Clear();
        for (int row = 0; row < rows; row++)
        {
            for (int col = 0; col < cols; col++)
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
        if (cell[a] == SquareTypes.WIREBLOCK) return false;
        return !(cell[b] == SquareTypes.WIREBLOCK && kind[a] == ItemsTypes.NONE && kind[b] == ItemsTypes.NONE);
    }

    /// <summary>Layers of obstacle over a cell (blocks under the piece count here).</summary>
    public int LayersAt(int col, int row) => layers[Index(col, row)];

    /// <summary>How many pieces of a colour are on the board.</summary>
    public int CountColor(int c)
    {
        int n = 0;
        for (int i = 0; i < color.Length; i++) if (color[i] == c && Matches(color[i], kind[i])) n++;
        return n;
    }

    /// <summary>The lowest row of a column that holds a piece or can hold one, for ingredient progress.</summary>
    public int BottomRow(int col)
    {
        for (int row = rows - 1; row >= 0; row--)
        {
            var k = cell[Index(col, row)];
            if (exists[Index(col, row)] && k != SquareTypes.NONE) return row;
        }
        return rows - 1;
    }
}

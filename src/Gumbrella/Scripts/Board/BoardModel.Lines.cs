namespace Gumbrella;

/// <summary>
/// The line finder. A line is a run of at least three pieces of one colour along a row or a
/// column; the run through a cell takes the piece there, then the pieces to the left (or above)
/// from nearest to farthest, then those to the right (or below), and lists them in the run's own
/// order (<see cref="RunOrder"/>). A search also notes every cell it visited, in the order it
/// counts them, even where the run was too short to be a line.
/// </summary>
public sealed partial class BoardModel
{
    readonly RunOrder order = new();
    // The cells of the run being built, in the order they were added.
    readonly List<int> run = new();
    readonly List<int> lineScratch = new();
    bool[] counted = Array.Empty<bool>();

    /// <summary>The cells the searches since <see cref="FindLines"/> began have visited, in the order they counted them (a cell may come more than once).</summary>
    public List<int> Visited { get; } = new();

    /// <summary>
    /// The line through a cell's piece, into <paramref name="into"/>: a row line of at least
    /// <paramref name="matches"/> pieces if there is one, else a column line, else none. With
    /// <see cref="FindSeparating.HORIZONTAL"/> only the row is tried, with
    /// <see cref="FindSeparating.VERTICAL"/> only the column.
    /// </summary>
    public List<int> LineAround(int cell, FindSeparating separating, int matches, List<int> into)
    {
        into.Clear();
        if (Piece[cell] == NoPiece) return into;
        ClearRun();
        int color = LineColor[cell];
        if (separating != FindSeparating.VERTICAL) Extend(cell, color, horizontal: true);
        CountRun(matches);
        // A row line keeps its cells, so the column run finds this piece already taken and adds nothing.
        if (separating != FindSeparating.HORIZONTAL) Extend(cell, color, horizontal: false);
        CountRun(matches);
        order.Listing();
        for (int i = 0; i < run.Count; i++) into.Add(run[order[i]]);
        return into;
    }

    /// <summary>
    /// The run of a colour through a cell along a row or a column, in the order it is walked: the
    /// cell, then (nearest first) those to the left or above, then those to the right or below.
    /// Returns how many of them lie to the left or above.
    /// </summary>
    public int Walk(int cell, int color, bool horizontal, List<int> into)
    {
        into.Clear();
        if (color < 0 || LineColor[cell] != color) return 0;
        into.Add(cell);
        int col = cell % Cols, row = cell / Cols, dc = horizontal ? 1 : 0, dr = horizontal ? 0 : 1;
        for (int c = col - dc, r = row - dr; On(c, r) && LineColor[Index(c, r)] == color; c -= dc, r -= dr) into.Add(Index(c, r));
        int before = into.Count - 1;
        for (int c = col + dc, r = row + dr; On(c, r) && LineColor[Index(c, r)] == color; c += dc, r += dr) into.Add(Index(c, r));
        return before;
    }

    // Adds the run through the cell to the run being built; a piece already in it ends the walk that way.
    void Extend(int cell, int color, bool horizontal)
    {
        if (color < 0 || LineColor[cell] != color || InRun(cell)) return;
        Add(cell);
        int col = cell % Cols, row = cell / Cols, dc = horizontal ? 1 : 0, dr = horizontal ? 0 : 1;
        for (int c = col - dc, r = row - dr; On(c, r); c -= dc, r -= dr)
        {
            int at = Index(c, r);
            if (LineColor[at] != color || InRun(at)) break;
            Add(at);
        }
        for (int c = col + dc, r = row + dr; On(c, r); c += dc, r += dr)
        {
            int at = Index(c, r);
            if (LineColor[at] != color || InRun(at)) break;
            Add(at);
        }
    }

    bool InRun(int cell)
    {
        int piece = Piece[cell];
        foreach (int at in run)
            if (Piece[at] == piece) return true;
        return false;
    }

    void Add(int cell)
    {
        order.Add();
        run.Add(cell);
    }

    void ClearRun()
    {
        order.Clear();
        run.Clear();
    }

    // Every cell a run visited counts as seen by the board search, even when the run is too short.
    void CountRun(int matches)
    {
        if (run.Count > 0)
        {
            order.Listing();
            for (int i = 0; i < run.Count; i++) Visited.Add(run[order[i]]);
        }
        if (run.Count < matches) ClearRun();
    }

    /// <summary>
    /// Every line of at least <paramref name="matches"/> pieces, column by column from the top-left
    /// cell, into <paramref name="lines"/>; <see cref="Visited"/> then holds the cells visited.
    /// A cell whose piece an earlier cell's runs reached is not searched again. With
    /// <paramref name="aroundEveryCell"/> the line search runs around every such cell; otherwise
    /// most of the answer comes from the colours alone and the line search runs only around the
    /// cells of a long run, with the very same result.
    /// </summary>
    public void FindLines(FindSeparating separating, int matches, LineList lines, bool aroundEveryCell = false)
    {
        lines.Clear();
        Visited.Clear();
        if (Count == 0) return;
        if (aroundEveryCell)
        {
            SearchAroundCells(separating, matches, lines);
            return;
        }
        // A cascade searches the same board more than once (its pass's search, the end-of-pass
        // check, the next pass after the pieces have landed): the answer is a matter of the cells'
        // pieces and line colours only, so a board that still holds what a kept search found
        // gets that search's lines and visits again.
        var kept = separating switch { FindSeparating.HORIZONTAL => keptRows, FindSeparating.VERTICAL => keptColumns, _ => keptBoth };
        if (kept.Holds(this, matches))
        {
            kept.GiveBack(lines, Visited);
            return;
        }
        if (counted.Length < Count) counted = new bool[Count];
        Array.Clear(counted, 0, Count);
        if (HasLongRun(separating, Math.Max(matches, 1))) SearchRuns(separating, matches, lines);
        else CountShortRuns(separating);
        kept.Keep(this, matches, lines, Visited);
    }

    readonly KeptSearch keptBoth = new(), keptRows = new(), keptColumns = new();

    // The last search of one kind: the board it read (each cell's piece and line colour) and what it found.
    sealed class KeptSearch
    {
        int cols = -1, rows = -1, matches;
        int[] pieces = Array.Empty<int>(), colors = Array.Empty<int>();
        readonly LineList lines = new();
        readonly List<int> visited = new();

        public bool Holds(BoardModel board, int matches)
        {
            if (cols != board.Cols || rows != board.Rows || this.matches != matches) return false;
            int n = board.Count;
            return board.LineColor.AsSpan(0, n).SequenceEqual(colors.AsSpan(0, n))
                && board.Piece.AsSpan(0, n).SequenceEqual(pieces.AsSpan(0, n));
        }

        public void Keep(BoardModel board, int matches, LineList found, List<int> cells)
        {
            int n = board.Count;
            if (pieces.Length < n)
            {
                pieces = new int[n];
                colors = new int[n];
            }
            board.Piece.AsSpan(0, n).CopyTo(pieces);
            board.LineColor.AsSpan(0, n).CopyTo(colors);
            cols = board.Cols;
            rows = board.Rows;
            this.matches = matches;
            lines.CopyFrom(found);
            visited.Clear();
            visited.AddRange(cells);
        }

        public void GiveBack(LineList into, List<int> cells)
        {
            into.CopyFrom(lines);
            cells.AddRange(visited);
        }
    }

    // The search around every cell, column by column: a cell whose piece an earlier cell's runs
    // reached is skipped.
    void SearchAroundCells(FindSeparating separating, int matches, LineList lines)
    {
        for (int col = 0; col < Cols; col++)
        {
            for (int row = 0; row < Rows; row++)
            {
                int at = Index(col, row);
                if (Piece[at] != NoPiece && WasVisited(Piece[at])) continue;
                LineAround(at, separating, matches, lineScratch);
                if (lineScratch.Count < matches || lineScratch.Count == 0) continue;
                lines.Add(lineScratch);
            }
        }
    }

    bool WasVisited(int piece)
    {
        foreach (int at in Visited)
            if (Piece[at] == piece) return true;
        return false;
    }

    // Whether some row (with HORIZONTAL only rows, with VERTICAL only columns) holds a run of
    // at least this many pieces of one colour. Most searches of a cascade find none.
    bool HasLongRun(FindSeparating separating, int length)
    {
        if (separating != FindSeparating.VERTICAL)
            for (int row = 0; row < Rows; row++)
                if (HasRun(row * Cols, 1, Cols, length)) return true;
        if (separating != FindSeparating.HORIZONTAL)
            for (int col = 0; col < Cols; col++)
                if (HasRun(col, Cols, Rows, length)) return true;
        return false;
    }

    // A run of one line colour of at least the length among n cells, every stride-th from the first.
    bool HasRun(int first, int stride, int n, int length)
    {
        int count = 0, last = NoPiece;
        for (int i = 0, at = first; i < n; i++, at += stride)
        {
            int c = LineColor[at];
            count = c >= 0 && c == last ? count + 1 : c >= 0 ? 1 : 0;
            last = c;
            if (count >= length) return true;
        }
        return false;
    }

    // A board without a line: the search around every cell would only have counted the cells of
    // the short runs it met as visited, in this order, skipping the cells already counted.
    void CountShortRuns(FindSeparating separating)
    {
        bool rowsToo = separating != FindSeparating.VERTICAL, columnsToo = separating != FindSeparating.HORIZONTAL;
        for (int col = 0; col < Cols; col++)
        {
            for (int row = 0; row < Rows; row++)
            {
                int at = Index(col, row);
                if (LineColor[at] < 0 || counted[at]) continue;
                if (rowsToo) CountRunCells(col, row, 1, 0, add: true);
                if (columnsToo) CountRunCells(col, row, 0, 1, add: true);
            }
        }
    }

    // The same search on a board with a long run: around a cell without one, it would only count
    // the cells of the cell's short runs; around a cell with one, it runs and counts the cell's
    // row run, and its column run unless the row run made a line. The cells it counted are
    // marked, so a visited cell is known without a search.
    void SearchRuns(FindSeparating separating, int matches, LineList lines)
    {
        int length = Math.Max(matches, 1);
        bool rowsToo = separating != FindSeparating.VERTICAL, columnsToo = separating != FindSeparating.HORIZONTAL;
        for (int col = 0; col < Cols; col++)
        {
            for (int row = 0; row < Rows; row++)
            {
                int at = Index(col, row);
                int color = LineColor[at];
                if (color < 0 || counted[at]) continue;
                int across = rowsToo ? RunLength(col, row, 1, 0, color) : 0, down = columnsToo ? RunLength(col, row, 0, 1, color) : 0;
                if (across < length && down < length)
                {
                    if (rowsToo) CountRunCells(col, row, 1, 0, add: true);
                    if (columnsToo) CountRunCells(col, row, 0, 1, add: true);
                    continue;
                }
                LineAround(at, separating, matches, lineScratch);
                if (rowsToo) CountRunCells(col, row, 1, 0, add: false);
                if (columnsToo && (!rowsToo || across < length)) CountRunCells(col, row, 0, 1, add: false);
                if (lineScratch.Count < matches || lineScratch.Count == 0) continue;
                lines.Add(lineScratch);
            }
        }
    }

    /// <summary>The length of the run of a line colour through a cell along a row (1, 0) or a column (0, 1), counting the cell.</summary>
    public int RunLength(int col, int row, int dc, int dr, int color)
    {
        int n = 1;
        for (int c = col - dc, r = row - dr; c >= 0 && r >= 0 && LineColor[Index(c, r)] == color; c -= dc, r -= dr) n++;
        for (int c = col + dc, r = row + dr; c < Cols && r < Rows && LineColor[Index(c, r)] == color; c += dc, r += dr) n++;
        return n;
    }

    // Marks the cells of the cell's run along a row or a column as counted, and notes them as
    // visited unless the line search around the cell already has.
    void CountRunCells(int col, int row, int dc, int dr, bool add)
    {
        int color = LineColor[Index(col, row)];
        int c = col, r = row;
        while (c - dc >= 0 && r - dr >= 0 && LineColor[Index(c - dc, r - dr)] == color) { c -= dc; r -= dr; }
        for (; c < Cols && r < Rows && LineColor[Index(c, r)] == color; c += dc, r += dr)
        {
            int at = Index(c, r);
            if (add) Visited.Add(at);
            counted[at] = true;
        }
    }

    /// <summary>
    /// The row and column runs of a line colour through a cell, counting the cell whatever it
    /// holds; (0, 0) for a colour that takes part in no line.
    /// </summary>
    public (int row, int col) Runs(int col, int row, int color)
    {
        if (!Matches(color, ItemsTypes.NONE)) return (0, 0);
        return (RunLength(col, row, 1, 0, color), RunLength(col, row, 0, 1, color));
    }

    /// <summary>The length of the line a cell's piece makes, as <see cref="LineAround"/> with three counts it: the row line if it has three, else the column line, else 0.</summary>
    public int LineLength(int cell) => LineLength(Runs(cell % Cols, cell / Cols, LineColor[cell]));

    static int LineLength((int row, int col) runs) => runs.row >= 3 ? runs.row : runs.col >= 3 ? runs.col : 0;
}

/// <summary>The lines of one search, as lists of cells kept in one buffer.</summary>
public sealed class LineList
{
    readonly List<int> cells = new();
    readonly List<int> ends = new();

    public int Count => ends.Count;

    /// <summary>The cells of line i, in the line's own order.</summary>
    public ReadOnlySpan<int> this[int i]
    {
        get
        {
            int start = i == 0 ? 0 : ends[i - 1];
            return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(cells)[start..ends[i]];
        }
    }

    public void Clear()
    {
        cells.Clear();
        ends.Clear();
    }

    public void Add(List<int> line)
    {
        cells.AddRange(line);
        ends.Add(cells.Count);
    }

    /// <summary>Becomes a copy of another list of lines.</summary>
    public void CopyFrom(LineList other)
    {
        cells.Clear();
        cells.AddRange(other.cells);
        ends.Clear();
        ends.AddRange(other.ends);
    }
}

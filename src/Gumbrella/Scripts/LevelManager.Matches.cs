namespace Gumbrella;

/// <summary>Finding lines of three or more pieces of one colour on the whole board.</summary>
public partial class LevelManager
{
    /// <summary>The lines found by the last board search.</summary>
    public List<List<Item>> newCombines = new();
    /// <summary>Every piece visited by the last board search (and by line searches around single cells since).</summary>
    public CountedPieces countedSquares = new();
    /// <summary>The colour of the crossing found by the last package check; −1 when a level is entered.</summary>
    public int latstMatchColor = -1;
    /// <summary>The piece that is to become the special piece of the current pass.</summary>
    public Item? lastDraggedItem;
    /// <summary>While set, only newly created pieces take part in lines.</summary>
    public bool onlyFalling;

    // Storage reused by every search, so a search of a board without lines allocates nothing.
    internal readonly RunTable runScratch = new();
    readonly List<Item> lineScratch = new();
    readonly List<Item> crossScratch = new();
    internal readonly List<Item> countScratch = new();
    // The results of the last few searches, in turn: a search refills the oldest one's lists, so a
    // cascade that keeps its lines over the package check's search still reads them as found.
    const int KeptResults = 4;
    readonly FoundLines[] results = { new(), new(), new(), new() };
    int nextResult;

    /// <summary>
    /// Every line of at least <paramref name="matches"/> pieces, column by column from the top-left
    /// cell. The lists are the board's own and stay as found over the next three searches.
    /// </summary>
    public List<List<Item>> GetMatches(FindSeparating separating = FindSeparating.NONE, int matches = 3)
    {
        var result = results[nextResult];
        nextResult = (nextResult + 1) % KeptResults;
        result.Reset();
        countedSquares.Clear();
        int cols = maxCols, rows = maxRows, cells = cols * rows;
        if (cols <= 0 || rows <= 0 || cells > 4096 || SearchAroundEveryCell)
        {
            SearchAroundCells(result, separating, matches);
            newCombines = result.Lines;
            return newCombines;
        }
        // The colour of each cell's piece, −1 where no piece can line up: most of the search is
        // answered from this, and the line search proper runs only around the cells of a long run.
        Span<int> colours = stackalloc int[cells];
        Span<bool> counted = stackalloc bool[cells];
        if (boardPieces.Length < cells) boardPieces = new Item?[cells];
        bool onlyNew = THIS.onlyFalling;
        for (int row = 0; row < rows; row++)
        {
            for (int col = 0; col < cols; col++)
            {
                var piece = GetSquare(col, row, false)?.item;
                int at = row * cols + col;
                boardPieces[at] = piece;
                colours[at] = piece != null && piece.MatchesColor(piece.COLOR, onlyNew) ? piece.COLOR : -1;
            }
        }
        if (HasLongRun(colours, separating, Math.Max(matches, 1))) SearchRuns(result, separating, matches, colours, counted);
        else CountShortRuns(colours, separating, counted);
        Array.Clear(boardPieces, 0, cells);
        newCombines = result.Lines;
        return newCombines;
    }

    // The pieces of the cells while a search reads them.
    Item?[] boardPieces = Array.Empty<Item?>();

    // Whether some row (with HORIZONTAL only rows, with VERTICAL only columns) holds a run of
    // at least this many pieces of one colour. Most searches of a cascade find none.
    bool HasLongRun(ReadOnlySpan<int> colours, FindSeparating separating, int length)
    {
        int cols = maxCols, rows = maxRows;
        if (separating != FindSeparating.VERTICAL)
            for (int row = 0; row < rows; row++)
                if (HasRun(colours.Slice(row * cols, cols), 1, length)) return true;
        if (separating != FindSeparating.HORIZONTAL)
            for (int col = 0; col < cols; col++)
                if (HasRun(colours[col..], cols, length)) return true;
        return false;
    }

    // A run of one colour (not −1) of at least the length, every stride-th entry from the first.
    static bool HasRun(ReadOnlySpan<int> colours, int stride, int length)
    {
        int run = 0, last = -1;
        for (int i = 0; i < colours.Length; i += stride)
        {
            int c = colours[i];
            run = c >= 0 && c == last ? run + 1 : c >= 0 ? 1 : 0;
            last = c;
            if (run >= length) return true;
        }
        return false;
    }

    // A board without a line: the search around every cell would only have counted the pieces of
    // the short runs it met as visited, in this order, skipping the cells already counted.
    void CountShortRuns(ReadOnlySpan<int> colours, FindSeparating separating, Span<bool> counted)
    {
        bool rowsToo = separating != FindSeparating.VERTICAL, columnsToo = separating != FindSeparating.HORIZONTAL;
        for (int col = 0; col < maxCols; col++)
        {
            for (int row = 0; row < maxRows; row++)
            {
                int at = row * maxCols + col;
                if (colours[at] < 0 || counted[at]) continue;
                if (rowsToo) CountRun(colours, col, row, 1, 0, counted, add: true);
                if (columnsToo) CountRun(colours, col, row, 0, 1, counted, add: true);
            }
        }
    }

    /// <summary>Set by tests: every search runs the line search around every cell, the reference the quick answers are held to.</summary>
    internal bool SearchAroundEveryCell;

    // The search around every cell, column by column: a cell whose piece an earlier cell's runs
    // reached is skipped.
    void SearchAroundCells(FoundLines result, FindSeparating separating, int matches)
    {
        for (int col = 0; col < maxCols; col++)
        {
            for (int row = 0; row < maxRows; row++)
            {
                var cell = GetSquare(col, row, false);
                if (cell == null) continue;
                var piece = cell.item;
                if (piece != null && countedSquares.ContainsValue(piece)) continue;
                cell.CollectLineAround(separating, matches, lineScratch);
                if (lineScratch.Count < matches || lineScratch.Count == 0) continue;
                result.Add(lineScratch);
            }
        }
    }

    // The same search on a board with a long run: around a cell without one, it would only count
    // the pieces of the cell's short runs; around a cell with one, it runs and counts the cell's
    // row run, and its column run unless the row run made a line. The cells it counted are
    // marked, so a visited piece is known without asking the set.
    void SearchRuns(FoundLines result, FindSeparating separating, int matches, ReadOnlySpan<int> colours, Span<bool> counted)
    {
        int length = Math.Max(matches, 1);
        bool rowsToo = separating != FindSeparating.VERTICAL, columnsToo = separating != FindSeparating.HORIZONTAL;
        for (int col = 0; col < maxCols; col++)
        {
            for (int row = 0; row < maxRows; row++)
            {
                int at = row * maxCols + col;
                if (colours[at] < 0 || counted[at]) continue;
                int across = rowsToo ? Run(colours, col, row, 1, 0) : 0, down = columnsToo ? Run(colours, col, row, 0, 1) : 0;
                if (across < length && down < length)
                {
                    if (rowsToo) CountRun(colours, col, row, 1, 0, counted, add: true);
                    if (columnsToo) CountRun(colours, col, row, 0, 1, counted, add: true);
                    continue;
                }
                GetSquare(col, row, false)!.CollectLineAround(separating, matches, lineScratch);
                if (rowsToo) CountRun(colours, col, row, 1, 0, counted, add: false);
                if (columnsToo && (!rowsToo || across < length)) CountRun(colours, col, row, 0, 1, counted, add: false);
                if (lineScratch.Count < matches || lineScratch.Count == 0) continue;
                result.Add(lineScratch);
            }
        }
    }

    // The length of the run of the cell's colour through it, along a row (1, 0) or a column (0, 1).
    int Run(ReadOnlySpan<int> colours, int col, int row, int dc, int dr)
    {
        int colour = colours[row * maxCols + col], n = 1;
        for (int c = col - dc, r = row - dr; c >= 0 && r >= 0 && colours[r * maxCols + c] == colour; c -= dc, r -= dr) n++;
        for (int c = col + dc, r = row + dr; c < maxCols && r < maxRows && colours[r * maxCols + c] == colour; c += dc, r += dr) n++;
        return n;
    }

    // Marks the cells of the cell's run along a row or a column as counted, and counts their
    // pieces as visited unless the line search around the cell already has.
    void CountRun(ReadOnlySpan<int> colours, int col, int row, int dc, int dr, Span<bool> counted, bool add)
    {
        int colour = colours[row * maxCols + col];
        int c = col, r = row;
        while (c - dc >= 0 && r - dr >= 0 && colours[(r - dr) * maxCols + (c - dc)] == colour) { c -= dc; r -= dr; }
        for (; c < maxCols && r < maxRows && colours[r * maxCols + c] == colour; c += dc, r += dr)
        {
            int at = r * maxCols + c;
            if (add) countedSquares.Add(boardPieces[at]!);
            counted[at] = true;
        }
    }

    // One search's lines, with the lists of its earlier searches kept for reuse.
    sealed class FoundLines
    {
        public readonly List<List<Item>> Lines = new();
        readonly Stack<List<Item>> spare = new();

        public void Reset()
        {
            foreach (var line in Lines) spare.Push(line);
            Lines.Clear();
        }

        public void Add(List<Item> line)
        {
            var copy = spare.Count > 0 ? spare.Pop() : new List<Item>(line.Count);
            copy.Clear();
            copy.AddRange(line);
            Lines.Add(copy);
        }
    }

    /// <summary>
    /// Whether a piece of these (horizontal) lines also lies in a vertical line of three or more;
    /// the crossing's piece becomes the special piece when none is chosen yet.
    /// </summary>
    public bool CheckExtraPackage(List<List<Item>> rowItems)
    {
        foreach (var line in rowItems)
        {
            foreach (var piece in line)
            {
                if (piece == null || piece.square == null) continue;
                piece.square.CollectLineAround(FindSeparating.VERTICAL, 3, crossScratch);
                if (crossScratch.Count < 3) continue;
                if (lastDraggedItem == null) lastDraggedItem = piece;
                latstMatchColor = piece.COLOR;
                return true;
            }
        }
        return false;
    }
}

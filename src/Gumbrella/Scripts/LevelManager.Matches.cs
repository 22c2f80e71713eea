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
        int cols = maxCols, rows = maxRows;
        if (cols <= 0 || rows <= 0 || cols * rows > 4096 || SearchAroundEveryCell)
        {
            SearchEveryCell(result, separating, matches, default);
            newCombines = result.Lines;
            return newCombines;
        }
        // The colour of each cell's piece, −1 where no piece can line up: most of the search is
        // answered from this, and the line search proper runs only around the cells of a long run.
        Span<int> colours = stackalloc int[cols * rows];
        bool onlyNew = THIS.onlyFalling;
        for (int row = 0; row < rows; row++)
        {
            for (int col = 0; col < cols; col++)
            {
                var piece = GetSquare(col, row, false)?.item;
                colours[row * cols + col] = piece != null && piece.MatchesColor(piece.COLOR, onlyNew) ? piece.COLOR : -1;
            }
        }
        if (HasLongRun(colours, separating, Math.Max(matches, 1))) SearchEveryCell(result, separating, matches, colours);
        else CountShortRuns(colours, separating);
        newCombines = result.Lines;
        return newCombines;
    }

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
    void CountShortRuns(ReadOnlySpan<int> colours, FindSeparating separating)
    {
        bool rowsToo = separating != FindSeparating.VERTICAL, columnsToo = separating != FindSeparating.HORIZONTAL;
        Span<bool> counted = stackalloc bool[colours.Length];
        for (int col = 0; col < maxCols; col++)
        {
            for (int row = 0; row < maxRows; row++)
            {
                int at = row * maxCols + col;
                if (colours[at] < 0 || counted[at]) continue;
                if (rowsToo) CountRun(colours, col, row, 1, 0, counted);
                if (columnsToo) CountRun(colours, col, row, 0, 1, counted);
            }
        }
    }

    /// <summary>Set by tests: every search runs the line search around every cell, the reference the quick answers are held to.</summary>
    internal bool SearchAroundEveryCell;

    void SearchEveryCell(FoundLines result, FindSeparating separating, int matches, ReadOnlySpan<int> colours)
    {
        int length = Math.Max(matches, 1);
        bool rowsToo = separating != FindSeparating.VERTICAL, columnsToo = separating != FindSeparating.HORIZONTAL;
        for (int col = 0; col < maxCols; col++)
        {
            for (int row = 0; row < maxRows; row++)
            {
                var cell = GetSquare(col, row, false);
                if (cell == null) continue;
                var piece = cell.item;
                if (piece != null && countedSquares.ContainsValue(piece)) continue;
                if (!colours.IsEmpty)
                {
                    int at = row * maxCols + col;
                    if (colours[at] < 0) continue;
                    int across = rowsToo ? Run(colours, col, row, 1, 0) : 0, down = columnsToo ? Run(colours, col, row, 0, 1) : 0;
                    if (across < length && down < length)
                    {
                        // No line here: the search around the cell would only have counted the
                        // pieces of its short runs as visited.
                        if (rowsToo) CountRun(colours, col, row, 1, 0, default);
                        if (columnsToo) CountRun(colours, col, row, 0, 1, default);
                        continue;
                    }
                }
                cell.CollectLineAround(separating, matches, lineScratch);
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

    // Counts the pieces of the cell's run along a row or a column as visited (and marks their cells).
    void CountRun(ReadOnlySpan<int> colours, int col, int row, int dc, int dr, Span<bool> counted)
    {
        int colour = colours[row * maxCols + col];
        int c = col, r = row;
        while (c - dc >= 0 && r - dr >= 0 && colours[(r - dr) * maxCols + (c - dc)] == colour) { c -= dc; r -= dr; }
        for (; c < maxCols && r < maxRows && colours[r * maxCols + c] == colour; c += dc, r += dr)
        {
            countedSquares.Add(GetSquare(c, r, false)!.item!);
            if (!counted.IsEmpty) counted[r * maxCols + c] = true;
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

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
        if (!AnyRunOf(separating, Math.Max(matches, 1)))
        {
            newCombines = result.Lines;
            return newCombines;
        }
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
        newCombines = result.Lines;
        return newCombines;
    }

    // Whether a row (with HORIZONTAL only rows, with VERTICAL only columns) holds a run of at
    // least this many pieces that may line up together. Most searches of a cascade find no line:
    // one pass over the board answers them, instead of a line search around every cell. Without
    // a run it counts the pieces as visited, as the search around every cell would have.
    bool AnyRunOf(FindSeparating separating, int length)
    {
        int cols = maxCols, rows = maxRows;
        if (cols <= 0 || rows <= 0) return false;
        if (cols * rows > 4096) return true;
        bool onlyNew = THIS.onlyFalling;
        Span<int> colours = stackalloc int[cols * rows];
        for (int row = 0; row < rows; row++)
        {
            for (int col = 0; col < cols; col++)
            {
                var piece = GetSquare(col, row, false)?.item;
                colours[row * cols + col] = piece != null && piece.MatchesColor(piece.COLOR, onlyNew) ? piece.COLOR : -1;
            }
        }
        bool any = false;
        if (separating != FindSeparating.VERTICAL)
        {
            for (int row = 0; row < rows && !any; row++)
                any = HasRun(colours.Slice(row * cols, cols), 1, length);
        }
        if (separating != FindSeparating.HORIZONTAL)
        {
            for (int col = 0; col < cols && !any; col++)
                any = HasRun(colours[col..], cols, length);
        }
        if (any) return true;
        // The full search would have visited every piece that can line up, and only those.
        for (int col = 0; col < cols; col++)
            for (int row = 0; row < rows; row++)
                if (colours[row * cols + col] >= 0) countedSquares.Add(GetSquare(col, row, false)!.item!);
        return false;
    }

    // A run of equal colours (not −1) of at least the length, every stride-th entry from the first.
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

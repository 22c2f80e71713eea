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
    List<List<Item>> noLines = new();

    /// <summary>Every line of at least <paramref name="matches"/> pieces, column by column from the top-left cell.</summary>
    public List<List<Item>> GetMatches(FindSeparating separating = FindSeparating.NONE, int matches = 3)
    {
        List<List<Item>>? found = null;
        countedSquares.Clear();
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
                (found ??= new List<List<Item>>()).Add(new List<Item>(lineScratch));
            }
        }
        newCombines = found ?? NoLines();
        return newCombines;
    }

    // One empty result shared by the searches that find nothing, renewed if a caller filled it.
    List<List<Item>> NoLines()
    {
        if (noLines.Count != 0) noLines = new List<List<Item>>();
        return noLines;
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

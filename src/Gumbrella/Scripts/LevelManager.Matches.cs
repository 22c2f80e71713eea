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

    /// <summary>The board as the line finder and the possible-move scan read it.</summary>
    public BoardModel Board { get; } = new();
    // The piece of each cell while the board model answers for them; emptied after each search,
    // so a finished board is not kept alive by it.
    internal Item?[] boardPieces = Array.Empty<Item?>();
    readonly LineList foundLines = new();
    readonly List<int> lineCells = new();
    readonly List<Item> crossScratch = new();
    // The results of the last few searches, in turn: a search refills the oldest one's lists, so a
    // cascade that keeps its lines over the package check's search still reads them as found.
    const int KeptResults = 4;
    readonly FoundLines[] results = { new(), new(), new(), new() };
    int nextResult;

    /// <summary>Set by tests: every search runs the line search around every cell, the reference the quick answers are held to.</summary>
    internal bool SearchAroundEveryCell;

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
        ReadPieces();
        ReadEveryPiece();
        Board.FindLines(separating, matches, foundLines, SearchAroundEveryCell);
        countedSquares.AddCells(Board.Visited, boardPieces);
        for (int i = 0; i < foundLines.Count; i++) result.Add(foundLines[i], boardPieces);
        ForgetPieces();
        newCombines = result.Lines;
        return newCombines;
    }

    /// <summary>
    /// The line through a cell's piece, into a list the caller keeps: a row line of at least
    /// <paramref name="matches"/> pieces if there is one, else a column line, else none. Every
    /// piece its runs visited counts as seen by the board search (<see cref="countedSquares"/>).
    /// </summary>
    internal List<Item> LineAround(Square square, FindSeparating separating, int matches, List<Item> into)
    {
        into.Clear();
        int col = square.col, row = square.row;
        if (square.item == null || col < 0 || row < 0 || col >= maxCols || row >= maxRows) return into;
        ReadPieces();
        // Only the row and the column through the cell can matter.
        for (int c = 0; c < maxCols; c++) ReadPiece(c, row);
        for (int r = 0; r < maxRows; r++) ReadPiece(col, r);
        int cell = Board.Index(col, row);
        ReadPiece(cell, square.item);
        Board.LineAround(cell, separating, matches, lineCells);
        countedSquares.AddCells(Board.Visited, boardPieces);
        foreach (int at in lineCells) into.Add(boardPieces[at]!);
        ForgetPieces();
        return into;
    }

    /// <summary>The cells of the run of colour <paramref name="color"/> through a cell along a row or a column, in walking order; how many lie before it.</summary>
    internal int WalkRun(Square square, int color, bool horizontal, List<Item> into)
    {
        into.Clear();
        int col = square.col, row = square.row;
        if (square.item == null || col < 0 || row < 0 || col >= maxCols || row >= maxRows) return 0;
        ReadPieces();
        if (horizontal) for (int c = 0; c < maxCols; c++) ReadPiece(c, row);
        else for (int r = 0; r < maxRows; r++) ReadPiece(col, r);
        int cell = Board.Index(col, row);
        ReadPiece(cell, square.item);
        int before = Board.Walk(cell, color, horizontal, lineCells);
        foreach (int at in lineCells) into.Add(boardPieces[at]!);
        ForgetPieces();
        return before;
    }

    // Sizes the board model to the level's board, its cells empty.
    void ReadPieces()
    {
        int cols = Math.Max(maxCols, 0), rows = Math.Max(maxRows, 0);
        if (Board.Cols != cols || Board.Rows != rows) Board.Resize(cols, rows);
        if (boardPieces.Length < cols * rows) boardPieces = new Item?[cols * rows];
        Board.Visited.Clear();
        onlyFallingRead = -1;
    }

    // Whether only falling pieces count, read from the running controller at the first piece of
    // a search and kept for its other cells (nothing a search does changes it).
    int onlyFallingRead = -1;

    // Every cell, row after row: the level's cells are laid out as the board model's.
    void ReadEveryPiece()
    {
        var squares = squaresArray;
        int n = Board.Count;
        for (int cell = 0; cell < n; cell++) ReadPiece(cell, cell < squares.Length ? squares[cell]?.item : null);
    }

    void ReadPiece(int col, int row) => ReadPiece(Board.Index(col, row), GetSquare(col, row, false)?.item);

    // A piece takes part in lines by its colour unless it is on its way out, an ingredient or a
    // colour bomb, or (while only falling pieces count) one that was on the board before.
    void ReadPiece(int cell, Item? piece)
    {
        if (piece == null)
        {
            boardPieces[cell] = null;
            Board.SetPiece(cell, BoardModel.NoPiece, BoardModel.NoPiece, ItemsTypes.NONE, BoardModel.NoPiece);
            return;
        }
        boardPieces[cell] = piece;
        int color = piece.COLOR;
        if (onlyFallingRead < 0) onlyFallingRead = THIS.onlyFalling ? 1 : 0;
        Board.SetPiece(cell, piece.GetInstanceID(), color, piece.currentType, piece.MatchesColor(color, onlyFallingRead == 1) ? color : BoardModel.NoPiece);
    }

    void ForgetPieces() => Array.Clear(boardPieces, 0, Board.Count);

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

        public void Add(ReadOnlySpan<int> cells, Item?[] pieces)
        {
            var copy = spare.Count > 0 ? spare.Pop() : new List<Item>(cells.Length);
            copy.Clear();
            foreach (int cell in cells) copy.Add(pieces[cell]!);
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
                LineAround(piece.square, FindSeparating.VERTICAL, 3, crossScratch);
                if (crossScratch.Count < 3) continue;
                if (lastDraggedItem == null) lastDraggedItem = piece;
                latstMatchColor = piece.COLOR;
                return true;
            }
        }
        return false;
    }
}

namespace Gumbrella;

/// <summary>
/// Questions about the board by column and row. Lists of pieces keep one entry per cell visited,
/// empty (null) where the cell holds no piece. Each query that returns a list has a form that
/// fills a list the caller keeps, for the paths that run often.
/// </summary>
public partial class LevelManager
{
    /// <summary>Size of a cell in the field's coordinates.</summary>
    public float squareWidth = 1.2f;
    public float squareHeight = 1.2f;
    /// <summary>Position of cell (0, 0): the field's position when the level was prepared.</summary>
    public Vector3 firstSquarePosition;

    readonly List<GameObject> liveScratch = new();

    /// <summary>
    /// The cell at (col, row). With <paramref name="safe"/> the position is first clamped onto the
    /// board, so a position off the board gives the nearest edge cell; without it, none off the board.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public Square? GetSquare(int col, int row, bool safe = false)
    {
        if (safe)
        {
            col = Math.Clamp(col, 0, Math.Max(maxCols - 1, 0));
            row = Math.Clamp(row, 0, Math.Max(maxRows - 1, 0));
        }
        else if (col < 0 || row < 0 || col >= maxCols || row >= maxRows)
        {
            return null;
        }
        int index = row * maxCols + col;
        return index >= 0 && index < squaresArray.Length ? squaresArray[index] : null;
    }

    /// <summary>The cell position (col, row) in the field's coordinates.</summary>
    public Vector3 SquarePosition(int col, int row) =>
        firstSquarePosition + new Vector3(squareWidth * col, -squareHeight * row, 0);

    static Item? PieceOf(Square? cell) => cell == null || cell.item == null ? null : cell.item;

    /// <summary>The pieces of a row, left to right.</summary>
    public List<Item?> GetRow(int row) => GetRow(row, new List<Item?>(maxCols));

    public List<Item?> GetRow(int row, List<Item?> into)
    {
        into.Clear();
        for (int col = 0; col < maxCols; col++) into.Add(PieceOf(GetSquare(col, row, true)));
        return into;
    }

    /// <summary>The pieces of a column, top to bottom.</summary>
    public List<Item?> GetColumn(int col) => GetColumn(col, new List<Item?>(maxRows));

    public List<Item?> GetColumn(int col, List<Item?> into)
    {
        into.Clear();
        for (int row = 0; row < maxRows; row++) into.Add(PieceOf(GetSquare(col, row, true)));
        return into;
    }

    /// <summary>The cells of a row, left to right, whose obstacle row and column blasts destroy.</summary>
    public List<Square> GetRowSquaresObstacles(int row)
    {
        var list = new List<Square>();
        for (int col = 0; col < maxCols; col++)
        {
            var cell = GetSquare(col, row, true);
            if (cell != null && cell.IsHaveDestroybleObstacle()) list.Add(cell);
        }
        return list;
    }

    /// <summary>The cells of a column, top to bottom, whose obstacle row and column blasts destroy.</summary>
    public List<Square> GetColumnSquaresObstacles(int col)
    {
        var list = new List<Square>();
        for (int row = 0; row < maxRows; row++)
        {
            var cell = GetSquare(col, row, true);
            if (cell != null && cell.IsHaveDestroybleObstacle()) list.Add(cell);
        }
        return list;
    }

    /// <summary>
    /// The nine pieces of the 3 × 3 block around the cell, row by row from the top; at an edge
    /// the clamped cells come up more than once.
    /// </summary>
    public List<Item?> GetItemsAround(Square square) => GetItemsAround(square, new List<Item?>(9));

    public List<Item?> GetItemsAround(Square square, List<Item?> into)
    {
        into.Clear();
        for (int row = square.row - 1; row <= square.row + 1; row++)
            for (int col = square.col - 1; col <= square.col + 1; col++)
                into.Add(PieceOf(GetSquare(col, row, true)));
        return into;
    }

    /// <summary>(col, row) of the piece's cell.</summary>
    public Vector2 GetPosition(Item item) => item.square == null ? Vector2.Zero : GetPosition(item.square);

    public Vector2 GetPosition(Square square) => new(square.col, square.row);

    /// <summary>For each column, left to right, its lowest cell that is not a hole.</summary>
    public List<Square> GetBottomRow() => GetBottomRow(new List<Square>(maxCols));

    public List<Square> GetBottomRow(List<Square> list)
    {
        list.Clear();
        for (int col = 0; col < maxCols; col++)
        {
            for (int row = maxRows - 1; row >= 0; row--)
            {
                var cell = GetSquare(col, row, false);
                if (cell == null || cell.type == SquareTypes.NONE) continue;
                list.Add(cell);
                break;
            }
        }
        return list;
    }

    /// <summary>The pieces of all cells, row by row from the top, left to right.</summary>
    public List<Item?> GetItems() => GetItems(new List<Item?>(maxCols * maxRows));

    public List<Item?> GetItems(List<Item?> into)
    {
        into.Clear();
        for (int row = 0; row < maxRows; row++)
            for (int col = 0; col < maxCols; col++)
                into.Add(PieceOf(GetSquare(col, row, false)));
        return into;
    }

    /// <summary>Every cell whose lowest obstacle object is a grille.</summary>
    public List<Square> GetAllGrilleSquare() => CellsWithFirstLayer(SquareTypes.GRILLE, new List<Square>());

    /// <summary>Every cell that holds a leaf basket, on its own or laid over a block (<see cref="Square.LeafBasket"/>).</summary>
    public List<Square> GetAllLeafBasketSquare() => GetAllLeafBasketSquare(new List<Square>());

    public List<Square> GetAllLeafBasketSquare(List<Square> list)
    {
        list.Clear();
        foreach (var cell in squaresArray)
            if (cell != null && cell.LeafBasket() != null) list.Add(cell);
        return list;
    }

    List<Square> CellsWithFirstLayer(SquareTypes kind, List<Square> list)
    {
        list.Clear();
        foreach (var cell in squaresArray)
        {
            if (cell == null || cell.block.Count == 0 || cell.block[0] == null) continue;
            var layer = cell.block[0].GetComponent<Square>();
            if (layer != null && layer.type == kind) list.Add(cell);
        }
        return list;
    }

    // ---- every live piece ----

    /// <summary>The live ingredients of the kind the goal names in slot i.</summary>
    public List<Item> GetIngredients(int i) => GetIngredients(i, new List<Item>());

    public List<Item> GetIngredients(int i, List<Item> into)
    {
        into.Clear();
        int color = Item.IngredientColorBase + (int)ingrTarget[i];
        foreach (var go in World.Tags.Collect("Item", liveScratch))
        {
            var piece = go.GetComponent<Item>();
            if (piece != null && piece.currentType == ItemsTypes.INGREDIENT && piece.COLOR == color) into.Add(piece);
        }
        return into;
    }

    /// <summary>How many live ingredients of the kind in slot i exist.</summary>
    public int CountIngredients(int i)
    {
        int color = Item.IngredientColorBase + (int)ingrTarget[i];
        int count = 0;
        foreach (var go in World.Tags.Collect("Item", liveScratch))
        {
            var piece = go.GetComponent<Item>();
            if (piece != null && piece.currentType == ItemsTypes.INGREDIENT && piece.COLOR == color) count++;
        }
        return count;
    }

    /// <summary>All live pieces that are not plain pieces.</summary>
    public List<Item> GetAllExtaItems() => LivePieces(static p => p.currentType != ItemsTypes.NONE);

    public List<Item> GetAllDoublePackages() => LivePieces(static p => p.currentType == ItemsTypes.DoublePackage);

    public List<Item> GetAllBombActive() => LivePieces(static p => p.currentType == ItemsTypes.BombActive);

    List<Item> LivePieces(Func<Item, bool> which)
    {
        var list = new List<Item>();
        foreach (var go in World.Tags.Collect("Item", liveScratch))
        {
            var piece = go.GetComponent<Item>();
            if (piece != null && which(piece)) list.Add(piece);
        }
        return list;
    }
}

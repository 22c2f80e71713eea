namespace Gumbrella;

/// <summary>
/// One cell of the board: its place, its kind, the piece it holds and the stack of obstacle
/// objects laid over it. Every obstacle object carries a record of this type as well, whose
/// <see cref="type"/> is the obstacle's own kind.
/// </summary>
public sealed partial class Square : Component
{
    /// <summary>The record itself, set when the cell starts.</summary>
    public Square? square;
    /// <summary>The piece in the cell, or none.</summary>
    public Item? item;
    public int row;
    public int col;
    public SquareTypes type;
    /// <summary>Fill of a leaf basket, 0 (open) to 3.</summary>
    public int strength;
    /// <summary>The obstacle objects over the cell, lowest first; the last is the top layer.</summary>
    public List<GameObject> block = new();
    /// <summary>The side toward which a grille on this cell moves next.</summary>
    public bool moveRight = true;
    /// <summary>True while a grille or leaf object travels out of this cell.</summary>
    public bool falling;
    /// <summary>Pictures of a leaf basket, indexed by its fill.</summary>
    public Sprite[] leafBasketItem = Array.Empty<Sprite>();

    static LevelManager Level => LevelManager.THIS;

    protected override void Start()
    {
        square = this;
        var level = LevelManager.THIS;
        if (level == null || !IsBoardCell(level)) return;
        if (row == level.maxRows - 1 && level.target == Target.INGREDIENT && (IsIngredient(level.ingrTarget[0]) || IsIngredient(level.ingrTarget[1])))
        {
            var marker = Resources.Load("Prefabs/arrow_ingredients");
            if (marker is not null)
            {
                var go = Instantiate(marker);
                go.transform.SetParent(transform, false);
                go.transform.localPosition = new Vector3(0, -0.8f, 0);
            }
        }
    }

    static bool IsIngredient(Ingredients kind) => kind == Ingredients.Ingredient1 || kind == Ingredients.Ingredient2;

    // Obstacle objects carry the same record but are not cells of the board.
    bool IsBoardCell(LevelManager level)
    {
        int index = row * level.maxCols + col;
        return col >= 0 && col < level.maxCols && index >= 0 && index < level.squaresArray.Length && ReferenceEquals(level.squaresArray[index], this);
    }

    // ---- what may enter and leave the cell ----

    public bool IsNone() => type == SquareTypes.NONE;

    /// <summary>Whether a piece may be in the cell or enter it.</summary>
    public bool CanGoInto()
    {
        switch (type)
        {
            case SquareTypes.NONE:
            case SquareTypes.SOLIDBLOCK:
            case SquareTypes.UNDESTROYABLE:
            case SquareTypes.THRIVING:
            case SquareTypes.SEED:
            case SquareTypes.DOUBLESEED:
            case SquareTypes.TRIPLESEED:
                return false;
            case SquareTypes.LEAFBASKET:
                return BasketStrength() < 1;
            default:
                return true;
        }
    }

    /// <summary>As <see cref="CanGoInto"/>, and nothing falls into a wired cell.</summary>
    public bool CanFallInto() => CanGoInto() && type != SquareTypes.WIREBLOCK;

    /// <summary>A wired cell holds its piece.</summary>
    public bool CanGoOut() => type != SquareTypes.WIREBLOCK;

    /// <summary>The kinds that row and column blasts hit directly.</summary>
    public bool IsHaveDestroybleObstacle() => type is SquareTypes.SOLIDBLOCK or SquareTypes.THRIVING or SquareTypes.SEED or SquareTypes.DOUBLESEED or SquareTypes.TRIPLESEED;

    /// <summary>
    /// Whether something above the cell (or the cell itself) stops refill from the top: a solid,
    /// indestructible, growing or seed block, or the first leaf basket met while it is closed.
    /// </summary>
    public bool IsHaveSolidAbove()
    {
        var level = Level;
        for (int r = row; r >= 0; r--)
        {
            var cell = level.GetSquare(col, r, false);
            if (cell == null) continue;
            switch (cell.type)
            {
                case SquareTypes.LEAFBASKET:
                    return cell.BasketStrength() > 0;
                case SquareTypes.SOLIDBLOCK:
                case SquareTypes.UNDESTROYABLE:
                case SquareTypes.THRIVING:
                case SquareTypes.SEED:
                case SquareTypes.DOUBLESEED:
                case SquareTypes.TRIPLESEED:
                    return true;
            }
        }
        return false;
    }

    // The basket's fill decides, wherever in the stack it lies.
    int BasketStrength() => LeafBasket()?.strength ?? 0;

    // ---- neighbours ----

    public Square? GetNeighborLeft(bool safe = false)
    {
        if (!safe && col == 0) return null;
        return Level.GetSquare(col - 1, row, safe);
    }

    public Square? GetNeighborRight(bool safe = false) => Level.GetSquare(col + 1, row, safe);

    public Square? GetNeighborTop(bool safe = false)
    {
        if (!safe && row == 0) return null;
        return Level.GetSquare(col, row - 1, safe);
    }

    public Square? GetNeighborBottom(bool safe = false) => Level.GetSquare(col, row + 1, safe);

    /// <summary>The existing neighbours in the order bottom, top, left, right.</summary>
    public List<Square> GetAllNeghbors() => GetAllNeghbors(new List<Square>(4));

    /// <summary>Fills the list with the existing neighbours (bottom, top, left, right) and returns it.</summary>
    public List<Square> GetAllNeghbors(List<Square> into)
    {
        into.Clear();
        var n = GetNeighborBottom();
        if (n != null) into.Add(n);
        n = GetNeighborTop();
        if (n != null) into.Add(n);
        n = GetNeighborLeft();
        if (n != null) into.Add(n);
        n = GetNeighborRight();
        if (n != null) into.Add(n);
        return into;
    }
}

namespace Gumbrella;

/// <summary>
/// The board as plain arrays, cell by cell row after row (index row × <see cref="Cols"/> + col):
/// the kind of each cell and its layers of obstacle, the colour and kind of its piece. The rules
/// that only look at the board are written once here: the line finder
/// (<see cref="LineAround"/>, <see cref="FindLines"/>), the swap rule (<see cref="SwapRule"/>,
/// <see cref="TrySwap"/>) and the possible-move scan (<see cref="FindMove"/>). The level
/// controller, the hint controller and the level lab's board view read their boards into one and
/// map the cells it answers with back to their pieces.
/// </summary>
public sealed partial class BoardModel
{
    /// <summary>The colour of a cell without a piece.</summary>
    public const int NoPiece = -1;

    /// <summary>The piece may be moved out of its cell (the cell is not wired).</summary>
    public const byte MayLeave = 1;
    /// <summary>A piece may be moved into the cell: it holds a piece and is neither wired nor closed.</summary>
    public const byte MayEnter = 2;
    /// <summary>The piece's own cell is not wired, so it may move into the middle of a line from the side.</summary>
    public const byte HomeMayLeave = 4;

    public int Cols { get; private set; }
    public int Rows { get; private set; }
    public int Count => Cols * Rows;

    /// <summary>The kind of each cell (<see cref="SquareTypes.NONE"/> where there is none).</summary>
    public SquareTypes[] Cell { get; private set; } = Array.Empty<SquareTypes>();
    /// <summary>Layers of obstacle over each cell (blocks under the piece count here).</summary>
    public int[] Layers { get; private set; } = Array.Empty<int>();
    /// <summary>The colour of each cell's piece, <see cref="NoPiece"/> where there is none.</summary>
    public int[] Color { get; private set; } = Array.Empty<int>();
    /// <summary>The kind of each cell's piece.</summary>
    public ItemsTypes[] Kind { get; private set; } = Array.Empty<ItemsTypes>();
    /// <summary>The colour in which each cell's piece takes part in lines, <see cref="NoPiece"/> where it takes part in none.</summary>
    public int[] LineColor { get; private set; } = Array.Empty<int>();
    /// <summary>
    /// Which piece each cell holds, as a number; two cells with the same number hold the same
    /// piece (mid-move a piece may be seen in two cells), and a run never takes a piece twice.
    /// </summary>
    public int[] Piece { get; private set; } = Array.Empty<int>();
    /// <summary>What each cell allows: <see cref="MayLeave"/>, <see cref="MayEnter"/>, <see cref="HomeMayLeave"/>.</summary>
    public byte[] Moves { get; private set; } = Array.Empty<byte>();

    /// <summary>Sizes the board; the arrays are made anew only for a larger board. Every cell is then empty.</summary>
    public void Resize(int cols, int rows)
    {
        cols = Math.Max(cols, 0);
        rows = Math.Max(rows, 0);
        int n = cols * rows;
        if (Color.Length < n)
        {
            Cell = new SquareTypes[n];
            Layers = new int[n];
            Color = new int[n];
            Kind = new ItemsTypes[n];
            LineColor = new int[n];
            Piece = new int[n];
            Moves = new byte[n];
            counted = new bool[n];
        }
        Cols = cols;
        Rows = rows;
        ReserveMasks(ReservedColors);
        Clear();
    }

    /// <summary>Empties every cell.</summary>
    public void Clear()
    {
        int n = Count;
        Array.Clear(Cell, 0, n);
        Array.Clear(Layers, 0, n);
        Array.Fill(Color, NoPiece, 0, n);
        Array.Clear(Kind, 0, n);
        Array.Fill(LineColor, NoPiece, 0, n);
        Array.Fill(Piece, NoPiece, 0, n);
        Array.Clear(Moves, 0, n);
        masksFresh = false;
    }

    public int Index(int col, int row) => row * Cols + col;

    public bool On(int col, int row) => col >= 0 && row >= 0 && col < Cols && row < Rows;

    /// <summary>Whether a piece of this colour and kind takes part in lines: colour bombs and ingredients never do.</summary>
    public static bool Matches(int color, ItemsTypes kind) => color >= 0 && color < Item.ColorBombColor && kind != ItemsTypes.INGREDIENT;

    /// <summary>Lays a piece into a cell (the number tells pieces apart), with the colour it takes part in lines with.</summary>
    public void SetPiece(int cell, int piece, int color, ItemsTypes kind, int lineColor)
    {
        Piece[cell] = piece;
        Color[cell] = color;
        Kind[cell] = kind;
        LineColor[cell] = lineColor;
        masksFresh = false;
    }

    /// <summary>Exchanges the pieces of two cells (what the cells allow stays with the cells).</summary>
    public void Exchange(int a, int b)
    {
        (Piece[a], Piece[b]) = (Piece[b], Piece[a]);
        (Color[a], Color[b]) = (Color[b], Color[a]);
        (Kind[a], Kind[b]) = (Kind[b], Kind[a]);
        (LineColor[a], LineColor[b]) = (LineColor[b], LineColor[a]);
        masksFresh = false;
    }
}

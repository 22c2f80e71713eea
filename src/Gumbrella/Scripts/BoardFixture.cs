using System.Text;

namespace Gumbrella;

/// <summary>
/// A board state written as text, for tests and the level lab: one line per row from the top,
/// one token per cell separated by spaces.
/// <code>
///   r  g  b  R|  .   #
///   2:y  13:g  14  114~0:p  i1  @
/// </code>
/// A token is <c>[cell:]piece</c>, or a cell alone.
/// <list type="bullet">
/// <item>piece: <c>.</c> none; <c>r g b y p o</c> a plain piece of colour 0 to 5; the colour in
/// capitals followed by <c>|</c> vertical stripe, <c>-</c> horizontal stripe, <c>+</c> package,
/// <c>*</c> double package, <c>!n</c> timer bomb with n moves left; <c>@</c> colour bomb,
/// <c>@!</c> armed colour bomb; <c>i1</c>, <c>i2</c> ingredients. A trailing <c>^</c> marks a
/// piece that has just dropped in (it takes part in lines while only new pieces do).</item>
/// <item>cell: a grid token of a level file (<c>2</c> block, <c>5</c> double block, <c>13</c>
/// wire, <c>14</c> <c>18</c> <c>19</c> solid blocks, <c>16</c> indestructible, <c>17</c> growing,
/// <c>110</c>–<c>112</c> seeds, <c>113</c> grille, <c>114</c> leaf basket, <c>23</c> wire over a
/// block ...), with <c>~n</c> after a basket for its fill. A token that is only a cell holds no
/// piece; a plain cell is left out (<c>r</c> is <c>1:r</c>). <c>#</c> is a hole.</item>
/// </list>
/// </summary>
public static class BoardFixture
{
    const string Colors = "rgbypo";

    /// <summary>One cell of a fixture: what a level file would say of it, a basket's fill, and its piece.</summary>
    public sealed record CellSpec(SquareBlocks Cell, int? BasketFill, PieceSpec? Piece);

    /// <summary>A piece of a fixture.</summary>
    public sealed record PieceSpec(int Color, ItemsTypes Kind, int BombTimer = 0, bool JustCreated = false);

    /// <summary>Reads a fixture into rows of cells; throws on a malformed fixture, which is a fault of the test.</summary>
    public static CellSpec[][] Parse(string text)
    {
        var rows = new List<CellSpec[]>();
        foreach (var raw in text.Replace("\r", "").Split('\n'))
        {
            var tokens = raw.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (tokens.Length == 0) continue;
            var row = new CellSpec[tokens.Length];
            for (int i = 0; i < tokens.Length; i++) row[i] = ParseToken(tokens[i]);
            rows.Add(row);
        }
        if (rows.Count == 0) throw new FormatException("a board fixture needs at least one row");
        foreach (var row in rows)
            if (row.Length != rows[0].Length) throw new FormatException("every row of a board fixture needs the same number of cells");
        return rows.ToArray();
    }

    /// <summary>
    /// Builds the board of the fixture under the controller's field: its cells and obstacles as
    /// the level file would, and its pieces with the given colours and kinds (kept when they start).
    /// The field does not slide in.
    /// </summary>
    public static void Apply(LevelManager level, string text)
    {
        var rows = Parse(text);
        var field = level.GameField ?? throw new InvalidOperationException("the level controller has no GameField");
        for (int i = field.transform.childCount - 1; i >= 0; i--) GameObject.Destroy(field.transform.GetChild(i).gameObject);

        level.maxRows = rows.Length;
        level.maxCols = rows[0].Length;
        level.squaresArray = new Square?[level.maxCols * level.maxRows];
        level.levelSquaresFile = new SquareBlocks?[level.maxCols * level.maxRows];
        for (int r = 0; r < level.maxRows; r++)
            for (int c = 0; c < level.maxCols; c++)
                level.levelSquaresFile[r * level.maxCols + c] = rows[r][c].Cell;

        bool chess = false;
        for (int r = 0; r < level.maxRows; r++)
        {
            for (int c = 0; c < level.maxCols; c++)
            {
                level.CreateSquare(c, r, chess);
                chess = !chess;
                var entry = rows[r][c];
                var cell = level.GetSquare(c, r)!;
                if (entry.BasketFill is { } fill)
                    foreach (var layer in cell.block)
                        if (layer.GetComponent<Square>() is { type: SquareTypes.LEAFBASKET } basket) basket.strength = fill;
                if (entry.Piece is { } p) LayPiece(cell, p);
            }
        }
    }

    static void LayPiece(Square cell, PieceSpec wanted)
    {
        var piece = cell.GenItem(false);
        if (piece == null) throw new FormatException($"the hole at ({cell.col}, {cell.row}) cannot hold a piece");
        piece.laidOutByFixture = true;
        piece.falling = false;
        piece.COLOR = wanted.Color;
        piece.currentType = wanted.Kind;
        piece.debugType = wanted.Kind;
        piece.bombTimer = wanted.BombTimer;
        piece.justCreatedItem = wanted.JustCreated;
        piece.ShowCurrentPicture();
        // A fixture's timer bomb is set up as the game's own are: counter, wick, arrows, light.
        if (wanted.Kind == ItemsTypes.BombTimer) piece.SetupBomb(wanted.BombTimer);
    }

    /// <summary>Writes the board as a fixture, columns aligned.</summary>
    public static string Print(LevelManager level)
    {
        var tokens = new string[level.maxRows][];
        for (int r = 0; r < level.maxRows; r++)
        {
            tokens[r] = new string[level.maxCols];
            for (int c = 0; c < level.maxCols; c++) tokens[r][c] = CellToken(level.GetSquare(c, r));
        }
        return Join(tokens);
    }

    /// <summary>The fixture written the way <see cref="Print"/> writes a board, so a test can compare the two.</summary>
    public static string Format(string text)
    {
        var rows = Parse(text);
        var tokens = new string[rows.Length][];
        for (int r = 0; r < rows.Length; r++)
        {
            tokens[r] = new string[rows[r].Length];
            for (int c = 0; c < rows[r].Length; c++) tokens[r][c] = SpecToken(rows[r][c]);
        }
        return Join(tokens);
    }

    // ---- reading tokens ----

    static CellSpec ParseToken(string token)
    {
        if (token == "#") return new CellSpec(new SquareBlocks { block = SquareTypes.NONE, obstacle = SquareTypes.NONE }, null, null);
        int colon = token.IndexOf(':');
        string cellPart = colon >= 0 ? token[..colon] : char.IsAsciiDigit(token[0]) ? token : "1";
        string? piecePart = colon >= 0 ? token[(colon + 1)..] : char.IsAsciiDigit(token[0]) ? null : token;

        int? fill = null;
        int tilde = cellPart.IndexOf('~');
        if (tilde >= 0)
        {
            fill = int.Parse(cellPart[(tilde + 1)..], System.Globalization.CultureInfo.InvariantCulture);
            cellPart = cellPart[..tilde];
        }
        var record = new SquareBlocks { block = SquareTypes.EMPTY, obstacle = SquareTypes.NONE };
        if (cellPart.Length == 0 || !LevelManager.ReadCellToken(cellPart, record, out string problem))
            throw new FormatException($"bad cell in fixture token '{token}'");
        _ = problem;
        var piece = piecePart is null || piecePart == "." ? null : ParsePiece(piecePart, token);
        if (piece is not null && record.block == SquareTypes.NONE) throw new FormatException($"a hole cannot hold a piece: '{token}'");
        return new CellSpec(record, fill, piece);
    }

    static PieceSpec ParsePiece(string text, string token)
    {
        bool justCreated = text.EndsWith('^');
        if (justCreated) text = text[..^1];
        switch (text)
        {
            case "@": return new PieceSpec(Item.ColorBombColor, ItemsTypes.BOMB, 0, justCreated);
            case "@!": return new PieceSpec(Item.ColorBombColor, ItemsTypes.BombActive, 0, justCreated);
            case "i1": return new PieceSpec(Item.IngredientColorBase + 1, ItemsTypes.INGREDIENT, 0, justCreated);
            case "i2": return new PieceSpec(Item.IngredientColorBase + 2, ItemsTypes.INGREDIENT, 0, justCreated);
        }
        int color = Colors.IndexOf(char.ToLowerInvariant(text[0]));
        if (color < 0) throw new FormatException($"unknown piece in fixture token '{token}'");
        if (text.Length == 1 && char.IsLower(text[0])) return new PieceSpec(color, ItemsTypes.NONE, 0, justCreated);
        if (text.Length < 2 || !char.IsUpper(text[0])) throw new FormatException($"unknown piece in fixture token '{token}'");
        switch (text[1])
        {
            case '|' when text.Length == 2: return new PieceSpec(color, ItemsTypes.VERTICAL_STRIPPED, 0, justCreated);
            case '-' when text.Length == 2: return new PieceSpec(color, ItemsTypes.HORIZONTAL_STRIPPED, 0, justCreated);
            case '+' when text.Length == 2: return new PieceSpec(color, ItemsTypes.PACKAGE, 0, justCreated);
            case '*' when text.Length == 2: return new PieceSpec(color, ItemsTypes.DoublePackage, 0, justCreated);
            case '!':
                int moves = text.Length > 2 ? int.Parse(text[2..], System.Globalization.CultureInfo.InvariantCulture) : 0;
                return new PieceSpec(color, ItemsTypes.BombTimer, moves, justCreated);
        }
        throw new FormatException($"unknown piece in fixture token '{token}'");
    }

    // ---- writing tokens ----

    static string CellToken(Square? cell)
    {
        if (cell == null || cell.type == SquareTypes.NONE && cell.block.Count == 0) return "#";
        int blocks = 0, solids = 0, seeds = 0;
        int? fill = null;
        foreach (var layer in cell.block)
        {
            var record = layer == null ? null : layer.GetComponent<Square>();
            if (record == null) continue;
            if (record.type == SquareTypes.BLOCK) blocks++;
            else if (record.type == SquareTypes.SOLIDBLOCK) solids++;
            else if (record.type == SquareTypes.SEED) seeds++;
            else if (record.type == SquareTypes.LEAFBASKET) fill = record.strength;
        }
        int obstacle = cell.type switch
        {
            SquareTypes.WIREBLOCK => 3,
            SquareTypes.SOLIDBLOCK => solids >= 3 ? 9 : solids == 2 ? 8 : 4,
            SquareTypes.UNDESTROYABLE => 6,
            SquareTypes.THRIVING => 7,
            SquareTypes.SEED => seeds >= 3 ? 12 : seeds == 2 ? 11 : 10,
            SquareTypes.GRILLE => 13,
            SquareTypes.LEAFBASKET => 14,
            _ => 0,
        };
        int block = blocks >= 2 ? 5 : blocks == 1 ? 2 : 1;
        string cellText = block.ToString() + (obstacle == 0 ? "" : obstacle.ToString()) + (fill is { } f ? "~" + f : "");
        return Compose(cellText, PieceToken(cell.item));
    }

    static string SpecToken(CellSpec entry)
    {
        if (entry.Cell.block == SquareTypes.NONE) return "#";
        int block = entry.Cell.block is SquareTypes.BLOCK or SquareTypes.DOUBLEBLOCK ? (int)entry.Cell.block : 1;
        int obstacle = entry.Cell.obstacle switch
        {
            SquareTypes.WIREBLOCK or SquareTypes.SOLIDBLOCK or SquareTypes.DOUBLESOLIDBLOCK or SquareTypes.TRIPLESOLIDBLOCK
                or SquareTypes.UNDESTROYABLE or SquareTypes.THRIVING or SquareTypes.SEED or SquareTypes.DOUBLESEED
                or SquareTypes.TRIPLESEED or SquareTypes.GRILLE or SquareTypes.LEAFBASKET => (int)entry.Cell.obstacle,
            _ => 0,
        };
        if (block != 1 && block != 2 && block != 5) obstacle = 0;
        string cellText = block.ToString() + (obstacle == 0 ? "" : obstacle.ToString()) + (entry.BasketFill is { } f ? "~" + f : "");
        string piece = entry.Piece is { } p ? PieceText(p.Color, p.Kind, p.BombTimer, p.JustCreated) : ".";
        return Compose(cellText, piece);
    }

    static string Compose(string cellText, string piece)
    {
        if (cellText == "1") return piece;
        return piece == "." ? cellText : cellText + ":" + piece;
    }

    static string PieceToken(Item? piece) =>
        piece == null ? "." : PieceText(piece.COLOR, piece.currentType, piece.bombTimer, piece.justCreatedItem);

    static string PieceText(int color, ItemsTypes kind, int bombTimer, bool justCreated)
    {
        string letter = color >= 0 && color < Colors.Length ? Colors[color].ToString() : "?";
        string text = kind switch
        {
            ItemsTypes.NONE => letter,
            ItemsTypes.VERTICAL_STRIPPED => letter.ToUpperInvariant() + "|",
            ItemsTypes.HORIZONTAL_STRIPPED => letter.ToUpperInvariant() + "-",
            ItemsTypes.PACKAGE => letter.ToUpperInvariant() + "+",
            ItemsTypes.DoublePackage => letter.ToUpperInvariant() + "*",
            ItemsTypes.BombTimer => letter.ToUpperInvariant() + "!" + bombTimer,
            ItemsTypes.BOMB => "@",
            ItemsTypes.BombActive => "@!",
            ItemsTypes.INGREDIENT => "i" + (color - Item.IngredientColorBase),
            _ => "?",
        };
        return justCreated ? text + "^" : text;
    }

    static string Join(string[][] rows)
    {
        int width = 1;
        foreach (var row in rows)
            foreach (var t in row) width = Math.Max(width, t.Length);
        var sb = new StringBuilder();
        foreach (var row in rows)
        {
            for (int c = 0; c < row.Length; c++)
            {
                if (c < row.Length - 1) sb.Append(row[c].PadRight(width + 1));
                else sb.Append(row[c]);
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }
}

using System.Numerics;
using Gumbrella.Engine;

namespace Gumbrella.Tests.Moves;

/// <summary>What must hold of a board at rest after a move, and the legal moves of a board.</summary>
static class BoardChecks
{
    /// <summary>Every way the board at rest is wrong; empty when it is right.</summary>
    public static List<string> Problems(MoveHost m)
    {
        var level = m.Level;
        var problems = new List<string>();
        if (level.dragBlocked) problems.Add("input is still blocked");
        if (level.GetMatches(FindSeparating.NONE, 3).Count > 0) problems.Add("a line is left on the board");
        var pieces = new List<Item>();
        foreach (var go in m.World.Tags.Collect("Item", new List<GameObject>()))
            if (go.GetComponent<Item>() is { } p) pieces.Add(p);
        foreach (var p in pieces)
        {
            if (PieceIdentity(p, level.colorLimit) is { } wrong) problems.Add($"piece {Name(p)}: {wrong}");
            if (p.falling || p.destroying) problems.Add($"piece {Name(p)} is still {(p.falling ? "falling" : "being destroyed")}");
            if (p.square == null) { problems.Add($"piece {Name(p)} belongs to no cell"); continue; }
            if (p.square.item != p) problems.Add($"piece {Name(p)}: its cell ({p.square.col}, {p.square.row}) holds another piece");
            var home = p.square.transform.position;
            var at = p.transform.position;
            if (MathF.Abs(home.X - at.X) > 0.01f || MathF.Abs(home.Y - at.Y) > 0.01f) problems.Add($"piece {Name(p)} is not on its cell");
        }
        int held = 0;
        for (int row = 0; row < level.maxRows; row++)
        {
            for (int col = 0; col < level.maxCols; col++)
            {
                var cell = level.GetSquare(col, row)!;
                if (cell.item != null)
                {
                    held++;
                    if (cell.item.square != cell) problems.Add($"cell ({col}, {row}) holds a piece that belongs elsewhere");
                    if (!cell.CanGoInto()) problems.Add($"cell ({col}, {row}) of kind {cell.type} holds a piece");
                }
                else if (cell.CanGoInto() && !cell.IsHaveSolidAbove())
                {
                    problems.Add($"cell ({col}, {row}) can be reached from the top but is empty");
                }
            }
        }
        if (held != pieces.Count) problems.Add($"{pieces.Count} live pieces but {held} held by cells");
        return problems;
    }

    /// <summary>
    /// What is wrong with a piece's kind and colour, or null: an ingredient has an ingredient's
    /// colour, a colour bomb the bomb's, and every other piece one of the level's colours.
    /// </summary>
    public static string? PieceIdentity(Item p, int colorLimit)
    {
        bool ingredientColor = p.COLOR is Item.IngredientColorBase + 1 or Item.IngredientColorBase + 2;
        return p.currentType switch
        {
            ItemsTypes.INGREDIENT => ingredientColor ? null : $"an ingredient of colour {p.COLOR}",
            ItemsTypes.BOMB or ItemsTypes.BombActive => p.COLOR == Item.ColorBombColor ? null : $"a {p.currentType} of colour {p.COLOR}",
            _ => p.COLOR >= 0 && p.COLOR < colorLimit ? null : $"a {p.currentType} piece of colour {p.COLOR}",
        };
    }

    /// <summary>The swaps that pair two special pieces, or a colour bomb with any piece but an ingredient.</summary>
    public static List<Swap> CombinationSwaps(LevelManager level)
    {
        var found = new List<Swap>();
        foreach (var swap in Swaps(level).all)
        {
            var p = level.GetSquare(swap.Col, swap.Row)!.item!;
            int dc = swap.Dir switch { 'R' => 1, 'L' => -1, _ => 0 }, dr = swap.Dir switch { 'D' => 1, 'U' => -1, _ => 0 };
            var q = level.GetSquare(swap.Col + dc, swap.Row + dr)!.item!;
            if (p.currentType == ItemsTypes.INGREDIENT || q.currentType == ItemsTypes.INGREDIENT) continue;
            bool bomb = p.currentType == ItemsTypes.BOMB || q.currentType == ItemsTypes.BOMB;
            if (bomb || (p.currentType != ItemsTypes.NONE && q.currentType != ItemsTypes.NONE)) found.Add(swap);
        }
        return found;
    }

    static readonly ItemsTypes[] SpecialKinds = { ItemsTypes.VERTICAL_STRIPPED, ItemsTypes.HORIZONTAL_STRIPPED, ItemsTypes.PACKAGE, ItemsTypes.BOMB };

    /// <summary>Turns some plain pieces of a board at rest into striped pieces, packages and colour bombs, in clusters so that they meet.</summary>
    public static void SprinkleSpecials(LevelManager level, Random pick, int count)
    {
        for (int n = 0; n < count; n++)
        {
            int col = pick.Next(level.maxCols), row = pick.Next(level.maxRows);
            foreach (var (dc, dr) in new[] { (0, 0), (1, 0) })
            {
                var piece = level.GetSquare(col + dc, row + dr)?.item;
                if (piece == null || piece.currentType != ItemsTypes.NONE || piece.square!.type == SquareTypes.WIREBLOCK) continue;
                piece.nextType = SpecialKinds[pick.Next(SpecialKinds.Length)];
                piece.ChangeType();
            }
        }
    }

    static string Name(Item p) => p.square == null ? "?" : $"({p.square.col}, {p.square.row})";

    /// <summary>A drag of a piece onto a neighbour: the cell and the direction.</summary>
    public readonly record struct Swap(int Col, int Row, char Dir)
    {
        public override string ToString() => $"{Col},{Row}>{Dir}";
    }

    /// <summary>Every drag the touch path would start as a swap, and which of them make a line or pair two special pieces.</summary>
    public static (List<Swap> lines, List<Swap> all) Swaps(LevelManager level)
    {
        var lines = new List<Swap>();
        var all = new List<Swap>();
        var scratch = new List<Item>();
        for (int row = 0; row < level.maxRows; row++)
        {
            for (int col = 0; col < level.maxCols; col++)
            {
                foreach (var (dc, dr, dir) in new[] { (1, 0, 'R'), (0, 1, 'D'), (-1, 0, 'L'), (0, -1, 'U') })
                {
                    var a = level.GetSquare(col, row);
                    var b = level.GetSquare(col + dc, row + dr);
                    if (a?.item == null || b?.item == null || a.type == SquareTypes.WIREBLOCK) continue;
                    var p = a.item;
                    var q = b.item;
                    if (b.type == SquareTypes.WIREBLOCK && p.currentType == ItemsTypes.NONE && q.currentType == ItemsTypes.NONE) continue;
                    var swap = new Swap(col, row, dir);
                    all.Add(swap);
                    a.item = q;
                    b.item = p;
                    bool line = a.CollectLineAround(FindSeparating.NONE, 3, scratch).Count > 0 || b.CollectLineAround(FindSeparating.NONE, 3, scratch).Count > 0;
                    a.item = p;
                    b.item = q;
                    if (line) lines.Add(swap);
                }
            }
        }
        return (lines, all);
    }
}

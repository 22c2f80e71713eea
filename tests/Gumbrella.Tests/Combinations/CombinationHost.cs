using System.Text;
using Gumbrella.Tests.Moves;

namespace Gumbrella.Tests.Combinations;

/// <summary>Boards and moves for the combinations of special pieces.</summary>
static class Combo
{
    public const int R = 0, G = 1, B = 2, Y = 3, P = 4, O = 5;

    /// <summary>
    /// A board of plain pieces with no line and no three of a colour anywhere near (colour
    /// (col + 2 × row) mod 6), with the given cells replaced by fixture tokens.
    /// </summary>
    public static string Plain(int cols, int rows, params (int col, int row, string token)[] cells)
    {
        var text = new StringBuilder();
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < cols; c++)
            {
                string token = "rgbypo"[(c + 2 * r) % 6].ToString();
                foreach (var cell in cells)
                    if (cell.col == c && cell.row == r) token = cell.token;
                text.Append(token).Append(c < cols - 1 ? " " : "\n");
            }
        }
        return text.ToString();
    }

    /// <summary>Drags the piece and runs until the swap has stood (the move is counted); the frame of the decision has just ended.</summary>
    public static void KeptSwap(MoveHost m, int col, int row, char dir)
    {
        int before = m.Level.moveID;
        m.Host.Press(m.CellPoint(col, row));
        var step = m.CellPoint(1, 0).X - m.CellPoint(0, 0).X;
        var to = m.CellPoint(col, row) + dir switch
        {
            'L' => new System.Numerics.Vector3(-step, 0, 0),
            'R' => new System.Numerics.Vector3(step, 0, 0),
            'U' => new System.Numerics.Vector3(0, step, 0),
            _ => new System.Numerics.Vector3(0, -step, 0),
        };
        m.Host.Move(to);
        m.Host.Release(to);
        m.Host.RunUntil(() => m.Level.moveID > before, 1, "the swap standing");
    }

    /// <summary>Every piece on the board by its cell.</summary>
    public static Dictionary<(int col, int row), Item> Snapshot(MoveHost m)
    {
        var pieces = new Dictionary<(int, int), Item>();
        for (int r = 0; r < m.Level.maxRows; r++)
            for (int c = 0; c < m.Level.maxCols; c++)
                if (m.Piece(c, r) is { } p) pieces[(c, r)] = p;
        return pieces;
    }

    /// <summary>The cells whose piece of the snapshot is being destroyed or gone.</summary>
    public static HashSet<(int col, int row)> Hit(Dictionary<(int col, int row), Item> pieces) =>
        pieces.Where(e => e.Value == null || e.Value.destroying).Select(e => e.Key).ToHashSet();

    /// <summary>The cells of whole rows and columns of a board, the rest left out.</summary>
    public static HashSet<(int col, int row)> Lines(int cols, int rows, int[] wholeRows, int[] wholeColumns)
    {
        var set = new HashSet<(int, int)>();
        foreach (int r in wholeRows) for (int c = 0; c < cols; c++) set.Add((c, r));
        foreach (int c in wholeColumns) for (int r = 0; r < rows; r++) set.Add((c, r));
        return set;
    }

    public static string Describe(IEnumerable<(int col, int row)> cells) =>
        string.Join(" ", cells.OrderBy(c => c.row).ThenBy(c => c.col).Select(c => $"{c.col},{c.row}"));

    /// <summary>Rays shown by the board's ray drawer with both ends placed.</summary>
    public static int PlacedRays(MoveHost m)
    {
        var drawer = m.Level.lineBoom;
        if (drawer == null) return 0;
        int n = 0;
        for (int i = 0; i < drawer.ShownRays; i++)
            if (drawer.lines[i].positionCount == 2) n++;
        return n;
    }
}

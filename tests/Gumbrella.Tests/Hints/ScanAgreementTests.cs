using Gumbrella.Engine;
using Gumbrella.Tests.Board;

namespace Gumbrella.Tests.Hints;

/// <summary>
/// The hint scan reads the board into plain arrays; these boards check that it still finds the
/// very move, with the very pieces, that a cell-by-cell walk over the live board in the order
/// colour, column, row, pattern finds.
/// </summary>
public class ScanAgreementTests
{
    // The cell-by-cell walk: the hint scan as it was first written, reading every cell through
    // the level controller for every colour and every pattern.
    static readonly (int mc, int mr, int ac, int ar, int bc, int br)[] Patterns =
    {
        (0, 1, -1, 0, -2, 0), (0, -1, -1, 0, -2, 0), (0, 1, 1, 0, 2, 0), (0, -1, 1, 0, 2, 0),
        (1, 0, 0, -1, 0, -2), (1, 0, 0, 1, 0, 2), (-1, 0, 0, -1, 0, -2), (-1, 0, 0, 1, 0, 2),
        (-1, 0, 1, 0, 2, 0), (1, 0, -1, 0, -2, 0), (0, -1, 0, 1, 0, 2), (0, 1, 0, -1, 0, -2),
    };

    static List<Item>? WalkScan(LevelManager level)
    {
        var list = new List<Item>(4);
        var any = level.World.Tags.First("Item");
        var sample = any == null ? null : any.GetComponent<Item>();
        if (sample == null) return null;
        int colors = sample.items.Length, cols = level.maxCols, rows = level.maxRows;
        bool OnBoard(int c, int r) => c >= 0 && r >= 0 && c < cols && r < rows;
        void Check(Square? square, int k, bool mover)
        {
            if (square == null || square.item == null || square.item.COLOR != k) return;
            if (mover && square.type == SquareTypes.WIREBLOCK) return;
            list.Add(square.item);
        }
        int Add(int c, int r, int k)
        {
            if (!OnBoard(c, r)) return 0;
            var piece = level.GetSquare(c, r)?.item;
            if (piece == null || piece.COLOR != k) return 0;
            list.Add(piece);
            return 1;
        }
        for (int k = 0; k < colors; k++)
        {
            for (int c = 0; c < cols; c++)
            {
                for (int r = 0; r < rows; r++)
                {
                    var target = level.GetSquare(c, r);
                    if (target == null || target.type == SquareTypes.WIREBLOCK || target.item == null) continue;
                    foreach (var (mc, mr, ac, ar, bc, br) in Patterns)
                    {
                        if (!OnBoard(c + mc, r + mr) || !OnBoard(c + ac, r + ar) || !OnBoard(c + bc, r + br)) continue;
                        Check(level.GetSquare(c + mc, r + mr), k, true);
                        Check(level.GetSquare(c + ac, r + ar), k, false);
                        Check(level.GetSquare(c + bc, r + br), k, false);
                        if (list.Count == 3 && target.CanGoInto()) return list;
                        list.Clear();
                    }
                    int v = Add(c, r + 1, k) + Add(c, r - 1, k);
                    int h = Add(c - 1, r, k) + Add(c + 1, r, k);
                    if (list.Count == 3 && target.CanGoInto())
                    {
                        var mover = v == 2 ? list[2] : h == 2 ? list[0] : null;
                        if (mover != null && mover.square != null && mover.square.type != SquareTypes.WIREBLOCK) return list;
                    }
                    list.Clear();
                }
            }
        }
        return new List<Item>();
    }

    // Cells by weight: mostly plain, then every kind of obstacle a piece can sit in or that stops it.
    static readonly string[] CellKinds =
    {
        "", "", "", "", "", "", "", "", "", "", "", "", "", "", "", "",
        "2:", "5:", "13:", "13:", "23:", "14:", "16:", "17:", "110:", "113:", "114~0:", "114~2:", "#",
    };

    static readonly string[] OtherPieces = { "R|", "G-", "B+", "Y*", "P!3", "@", "@!", "i1", "i2", "." };

    // A random board: few colours make moves common, so that colour, cell and pattern order all matter.
    static string RandomBoard(Random rng, int cols, int rows, int colors)
    {
        var lines = new List<string>();
        for (int r = 0; r < rows; r++)
        {
            var tokens = new string[cols];
            for (int c = 0; c < cols; c++)
            {
                string cell = CellKinds[rng.Next(CellKinds.Length)];
                if (cell == "#") { tokens[c] = "#"; continue; }
                string piece = rng.Next(8) == 0
                    ? OtherPieces[rng.Next(OtherPieces.Length)]
                    : "rgbypo"[rng.Next(colors)].ToString();
                tokens[c] = cell + piece;
            }
            lines.Add(string.Join(' ', tokens));
        }
        return string.Join('\n', lines);
    }

    // A board with few moves: the layout without any move (colour (col + 2 × row) mod 6) with a
    // few cells changed, so that moves turn up in any colour, anywhere, by any pattern.
    static string SparseBoard(Random rng, int cols, int rows, int changes)
    {
        var cells = new string[rows, cols];
        var pieces = new string[rows, cols];
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                cells[r, c] = "";
                pieces[r, c] = "rgbypo"[(c + 2 * r) % 6].ToString();
            }
        for (int i = 0; i < changes; i++)
        {
            int c = rng.Next(cols), r = rng.Next(rows);
            switch (rng.Next(4))
            {
                case 0: cells[r, c] = CellKinds[rng.Next(16, CellKinds.Length - 1)]; break;
                case 1: pieces[r, c] = OtherPieces[rng.Next(OtherPieces.Length)]; break;
                default: pieces[r, c] = "rgbypo"[rng.Next(6)].ToString(); break;
            }
        }
        var lines = new List<string>();
        for (int r = 0; r < rows; r++)
            lines.Add(string.Join(' ', Enumerable.Range(0, cols).Select(c => cells[r, c] + pieces[r, c])));
        return string.Join('\n', lines);
    }

    static void AssertSameMove(LevelHost h, string board)
    {
        var ai = h.Level.GetComponent<AI>()!;
        var walked = WalkScan(h.Level);
        bool found = ai.FindPossibleMove();
        Assert.True(found == walked is { Count: 3 }, $"found {found}, the walk says otherwise, on\n{board}");
        if (!found) Assert.Empty(ai.nextMoveItems);
        else Assert.True(walked!.SequenceEqual(ai.nextMoveItems), $"another move than the walk's on\n{board}");
    }

    [Fact]
    public void Two_moves_into_one_cell_give_the_one_of_the_lower_colour_though_its_pattern_comes_later()
    {
        using var h = new LevelHost();
        // Into (2, 4): blue by pattern 2 (the blue above, beside the two on the left), red by
        // pattern 3 (the red below, beside the two on the right). Red is the lower colour.
        const string board = """
            r g b y p o
            y y p o r g
            p o r g b y
            r g b y p o
            b b p r r g
            p o r g b y
            """;
        h.Board(board);
        var ai = h.Level.GetComponent<AI>()!;
        Assert.True(ai.FindPossibleMove());
        Assert.Equal(new[] { (2, 5), (3, 4), (4, 4) }, ai.nextMoveItems.Select(p => (p.square!.col, p.square.row)));
        AssertSameMove(h, board);
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    [InlineData(3, 4)]
    [InlineData(4, 6)]
    public void The_scan_finds_the_same_move_as_the_walk_on_random_boards(int seed, int colors)
    {
        using var h = new LevelHost(seed);
        var rng = new Random(seed * 7919);
        for (int i = 0; i < 150; i++)
        {
            string board = RandomBoard(rng, rng.Next(1, 11), rng.Next(1, 11), colors);
            h.Board(board);
            AssertSameMove(h, board);
        }
    }

    [Fact]
    public void The_scan_finds_the_same_move_as_the_walk_on_boards_with_few_moves()
    {
        using var h = new LevelHost(9);
        var rng = new Random(9);
        for (int i = 0; i < 400; i++)
        {
            string board = SparseBoard(rng, rng.Next(3, 11), rng.Next(3, 11), rng.Next(1, 7));
            h.Board(board);
            AssertSameMove(h, board);
        }
    }

    [Fact]
    public void The_scan_finds_the_same_move_as_the_walk_when_pieces_are_away_from_their_cells()
    {
        // Mid-move a cell may hold a piece that still names another cell, and a cell may have
        // lost its piece; the cross asks the piece for its cell, the straight patterns the cell.
        using var h = new LevelHost(5);
        var rng = new Random(5);
        for (int i = 0; i < 150; i++)
        {
            int cols = rng.Next(3, 10), rows = rng.Next(3, 10);
            string board = RandomBoard(rng, cols, rows, 3);
            h.Board(board);
            for (int j = 0; j < 6; j++)
            {
                var a = h.Level.GetSquare(rng.Next(cols), rng.Next(rows))!;
                var b = h.Level.GetSquare(rng.Next(cols), rng.Next(rows))!;
                if (rng.Next(3) == 0) a.item = null;
                else (a.item, b.item) = (b.item, a.item);
            }
            AssertSameMove(h, board);
        }
    }

    [Fact]
    public void The_scan_finds_the_same_move_as_the_walk_on_shipped_level_boards_and_after_moves()
    {
        using var h = new LevelHost(11);
        var rng = new Random(11);
        foreach (int level in new[] { 1, 3, 7, 12, 25, 40, 55, 70, 88, 100 })
        {
            h.Load(ShippedLevels.Text(level)!);
            h.StartLevel();
            AssertSameMove(h, $"level {level}");
            // Recolour a few pieces at random, as the board may stand after any cascade.
            for (int j = 0; j < 20; j++)
            {
                var cell = h.Level.GetSquare(rng.Next(h.Level.maxCols), rng.Next(h.Level.maxRows));
                if (cell?.item is { currentType: ItemsTypes.NONE } piece) piece.COLOR = rng.Next(h.Level.colorLimit);
                AssertSameMove(h, $"level {level}, recoloured {j + 1}");
            }
        }
    }
}

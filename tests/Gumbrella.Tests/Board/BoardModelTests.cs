/*
 * Checks the board's lookups and cell rules: finding cells and neighbours, listing rows, columns
 * and pieces, and telling what may enter, leave or be blasted. Each test creates its own
 * LevelHost, lays out a small text fixture through Board, which also runs one frame so that the
 * objects start, and then queries the level controller or a cell. Nothing advances the world after
 * that frame, so the expected values can be read straight off the fixture. Plain supplies the
 * fixture where only positions matter.
 */
using System.Numerics;

namespace Gumbrella.Tests.Board;

public class BoardModelTests
{
    /// <summary>
    /// The colour index is (column + 2 * row) % 5, so it moves by 1 along a row and by 2 down a
    /// column. No two touching cells share a colour, and the board starts without lines.
    /// </summary>
    static string Plain(int cols, int rows) =>
        string.Join("\n", Enumerable.Range(0, rows).Select(r => string.Join(" ", Enumerable.Range(0, cols).Select(c => "rgbyp"[(c + 2 * r) % 5].ToString()))));

    [Fact]
    public void A_cell_is_found_row_by_row_and_stands_at_its_column_and_row_times_the_cell_size()
    {
        using var h = new LevelHost();
        h.Board(Plain(9, 9));
        var cell = h.Level.GetSquare(3, 2)!;
        // Cells are stored row by row: 2 * 9 + 3 = 21.
        Assert.Same(cell, h.Level.squaresArray[21]);
        Assert.Equal((3, 2), (cell.col, cell.row));
        // The cell size is 1.2 and y grows upwards, so column 3, row 2 stands at 3 * 1.2 = 3.6 and
        // -2 * 1.2 = -2.4. The piece shares that place but lies 0.2 nearer the camera.
        Assert.Equal(new Vector3(3.6f, -2.4f, 0), cell.transform.localPosition, new Vector3Comparer());
        Assert.Equal(new Vector3(3.6f, -2.4f, -0.2f), cell.item!.transform.localPosition, new Vector3Comparer());
        Assert.Equal(new Vector2(3, 2), h.Level.GetPosition(cell.item));
    }

    [Theory]
    [InlineData(9, 0, false, null, null)]
    [InlineData(0, 9, false, null, null)]
    [InlineData(9, 0, true, 8, 0)]
    [InlineData(-2, -2, true, 0, 0)]
    [InlineData(20, 20, true, 8, 8)]
    [InlineData(4, 7, false, 4, 7)]
    public void Clamped_lookups_give_the_nearest_edge_cell_and_unclamped_ones_none(int col, int row, bool safe, int? expectCol, int? expectRow)
    {
        using var h = new LevelHost();
        h.Board(Plain(9, 9));
        var cell = h.Level.GetSquare(col, row, safe);
        // An unclamped miss returns null, so both the column and the row compare as null.
        Assert.Equal(expectCol, cell?.col);
        Assert.Equal(expectRow, cell?.row);
    }

    [Fact]
    public void Neighbours_stop_at_the_edge_unless_clamped()
    {
        using var h = new LevelHost();
        h.Board(Plain(3, 3));
        var corner = h.Level.GetSquare(0, 0)!;
        Assert.Null(corner.GetNeighborLeft(false));
        Assert.Null(corner.GetNeighborTop(false));
        Assert.Same(corner, corner.GetNeighborLeft(true));
        Assert.Same(corner, corner.GetNeighborTop(true));
        var far = h.Level.GetSquare(2, 2)!;
        Assert.Null(far.GetNeighborRight(false));
        Assert.Same(far, far.GetNeighborBottom(true));
        var edge = h.Level.GetSquare(1, 0)!;
        // The order is part of the check: below, left, right. The cell above is missing at the top
        // edge, and it is left out rather than returned as null.
        Assert.Equal(new[] { (1, 1), (0, 0), (2, 0) }, edge.GetAllNeghbors().Select(s => (s.col, s.row)));
    }

    [Fact]
    public void The_pieces_around_a_corner_are_nine_with_the_corner_four_times()
    {
        using var h = new LevelHost();
        h.Board("""
            r g b
            y p r
            g b y
            """);
        // The lookup clamps, so around (0, 0) the offsets -1, 0, 1 become 0, 0, 1 both ways. Rows
        // 0, 0, 1 then read "r r g", "r r g", "y y p", and the corner is met 2 * 2 = 4 times.
        var around = h.Level.GetItemsAround(h.Level.GetSquare(0, 0)!);
        Assert.Equal(9, around.Count);
        Assert.Equal("r r g r r g y y p", string.Join(" ", around.Select(p => "rgbyp"[p!.COLOR])));
        Assert.Equal(4, around.Count(p => ReferenceEquals(p, h.Level.GetSquare(0, 0)!.item)));
    }

    [Fact]
    public void Rows_and_columns_keep_an_empty_entry_for_each_cell_without_a_piece()
    {
        using var h = new LevelHost();
        h.Board("""
            r # g . b
            y p 14 r g
            """);
        // A hole and an empty cell both give a null entry, so list positions still match column
        // numbers.
        Assert.Equal("r - g - b", string.Join(" ", h.Level.GetRow(0).Select(p => p == null ? "-" : "rgbyp"[p.COLOR].ToString())));
        Assert.Equal(new[] { true, false }, h.Level.GetColumn(2).Select(p => p != null));
        Assert.Equal(10, h.Level.GetItems().Count);
        // Of the ten cells, the hole, the empty cell and the 14 hold no piece, which leaves seven.
        Assert.Equal(7, h.Level.GetItems().Count(p => p != null));
        // Row 99 is clamped to the last row, row 1.
        Assert.Equal(h.Level.GetRow(99).Select(p => p?.COLOR), h.Level.GetRow(1).Select(p => p?.COLOR));
    }

    [Fact]
    public void The_bottom_row_takes_each_columns_lowest_cell_that_is_not_a_hole()
    {
        using var h = new LevelHost();
        h.Board("""
            r g b y p #
            g b y p r #
            b y p r # #
            y p r g # #
            """);
        var bottom = h.Level.GetBottomRow();
        // Column 4 has holes in rows 2 and 3, so its lowest cell is (4, 1). Column 5 is all holes
        // and gives no entry, hence five cells for six columns.
        Assert.Equal(new[] { (0, 3), (1, 3), (2, 3), (3, 3), (4, 1) }, bottom.Select(s => (s.col, s.row)));
    }

    /// <summary>
    /// Entering by a move and entering by a fall are separate rules: 13:r allows the first but not
    /// the second. A cell without a piece, even a hole, can still answer true for going out.
    /// </summary>
    [Theory]
    [InlineData("r", true, true, true, false)]
    [InlineData("2:r", true, true, true, false)]
    [InlineData("13:r", true, false, false, false)]
    [InlineData("23:r", true, false, false, false)]
    [InlineData("113:r", true, true, true, false)]
    [InlineData("114~0:r", true, true, true, false)]
    [InlineData("114~1", false, false, true, false)]
    [InlineData("114~3", false, false, true, false)]
    [InlineData("14", false, false, true, true)]
    [InlineData("19", false, false, true, true)]
    [InlineData("16", false, false, true, false)]
    [InlineData("17", false, false, true, true)]
    [InlineData("110", false, false, true, true)]
    [InlineData("#", false, false, true, false)]
    public void What_may_enter_and_leave_a_cell_follows_its_kind(string token, bool goInto, bool fallInto, bool goOut, bool blastable)
    {
        using var h = new LevelHost();
        // The extra plain cell makes the board two wide; only the cell at column 0 is under test.
        h.Board(token + " r");
        var cell = h.Level.GetSquare(0, 0)!;
        Assert.Equal(goInto, cell.CanGoInto());
        Assert.Equal(fallInto, cell.CanFallInto());
        Assert.Equal(goOut, cell.CanGoOut());
        Assert.Equal(blastable, cell.IsHaveDestroybleObstacle());
    }

    [Fact]
    public void Refill_is_stopped_by_a_solid_or_a_closed_basket_above_but_not_by_holes_or_wires()
    {
        using var h = new LevelHost();
        h.Board("""
            r  14  #  13:r  114~2  114~0:r
            r  g   b  y     p      r
            """);
        // Asks each cell of the lower row, so every answer depends on the token straight above it.
        // 114~0 lets a refill through while 114~2 stops it.
        bool[] stopped = Enumerable.Range(0, 6).Select(c => h.Level.GetSquare(c, 1)!.IsHaveSolidAbove()).ToArray();
        Assert.Equal(new[] { false, true, false, false, true, false }, stopped);
    }

    [Fact]
    public void Obstacle_rows_and_columns_list_only_the_cells_that_blasts_destroy()
    {
        using var h = new LevelHost();
        h.Board("""
            14 16 17 110 13:r 2:r 113:g
            r  g  b  y   p    r   18
            """);
        // Columns 0, 2 and 3 hold 14, 17 and 110. The 16 in column 1 is an obstacle too but is not
        // listed, as blasts do not destroy it.
        Assert.Equal(new[] { 0, 2, 3 }, h.Level.GetRowSquaresObstacles(0).Select(s => s.col));
        Assert.Equal(new[] { 1 }, h.Level.GetColumnSquaresObstacles(6).Select(s => s.row));
        Assert.Equal(new[] { 6 }, h.Level.GetAllGrilleSquare().Select(s => s.col));
        Assert.Empty(h.Level.GetAllLeafBasketSquare());
    }

    [Fact]
    public void Live_piece_queries_find_pieces_by_kind_and_ingredients_by_the_goal_slot()
    {
        using var h = new LevelHost();
        // Slot 0 asks for ingredient kind 2 and slot 1 for kind 1. The order is reversed on
        // purpose, so a lookup that took the slot number for the kind would return the wrong
        // counts.
        h.Load("MODE 2\nCOLLECT COUNT 2/2\nCOLLECT ITEMS 2/1");
        h.Board("""
            i1 i2 i2 r
            R| B* @! @
            """);
        Assert.Equal(2, h.Level.GetIngredients(0).Count);
        Assert.Single(h.Level.GetIngredients(1));
        Assert.Equal(2, h.Level.CountIngredients(0));
        // Ingredients count as extra pieces here: all eight pieces but the plain r are listed.
        Assert.Equal(7, h.Level.GetAllExtaItems().Count);
        Assert.Single(h.Level.GetAllDoublePackages());
        Assert.Single(h.Level.GetAllBombActive());
    }

    /// <summary>
    /// Compares positions within 0.0001, since multiples of 1.2 are not exact in floating point.
    /// The constant hash keeps nearly equal vectors from getting different hash codes.
    /// </summary>
    sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        public int GetHashCode(Vector3 v) => 0;
    }
}

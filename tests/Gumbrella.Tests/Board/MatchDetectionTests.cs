/*
 * Checks how lines of equal colour are found on a board: which pieces form a line, in what order
 * they are listed and which pieces a search counts as visited. Boards are drawn as text with one
 * token per cell, then searched as a whole with GetMatches or around one cell with
 * FindMatchesAround. Piece order is part of the expected result, so lines are compared as ordered
 * cell lists. Each search leaves its visited pieces in countedSquares, which must be read before
 * the next search. The last test holds the quick search against the plain one on random boards.
 */
namespace Gumbrella.Tests.Board;

public class MatchDetectionTests
{
    /// <summary>
    /// Turns a line into column and row pairs without sorting, so that comparisons also cover the
    /// listing order. Every piece must still sit on a square.
    /// </summary>
    static (int col, int row)[] Cells(List<Item> line) => line.Select(p => (p.square!.col, p.square.row)).ToArray();

    /// <summary>The listing order of a run of n pieces, by insertion index.</summary>
    static int[] ExpectedOrder(int n) => n switch
    {
        1 => new[] { 0 },
        2 => new[] { 0, 1 },
        3 => new[] { 2, 0, 1 },
        4 => new[] { 2, 3, 0, 1 },
        5 => new[] { 2, 4, 3, 0, 1 },
        10 => new[] { 9, 0 }.Concat(Enumerable.Range(1, 8).Reverse()).ToArray(),
        11 => new[] { 10, 9, 0 }.Concat(Enumerable.Range(1, 8).Reverse()).ToArray(),
        12 => new[] { 10, 11, 9, 0 }.Concat(Enumerable.Range(1, 8).Reverse()).ToArray(),
        _ => new[] { 0 }.Concat(Enumerable.Range(1, n - 1).Reverse()).ToArray(),
    };

    [Fact]
    public void A_run_lists_its_pieces_in_the_order_of_the_line_table_for_1_to_22_pieces()
    {
        using var h = new LevelHost();
        h.Board("r r r");
        // The pieces are told apart by reference only, and their index in this array is the
        // insertion index that ExpectedOrder speaks of.
        var pieces = Enumerable.Range(0, 22).Select(_ => new Item()).ToArray();
        var table = new RunTable();
        for (int n = 1; n <= 22; n++)
        {
            // One table serves all 22 lengths, so Clear must leave nothing behind that would alter
            // the order of the next run.
            table.Clear();
            for (int i = 0; i < n; i++) table.Add(pieces[i]);
            var listed = table.ToList().Select(p => Array.IndexOf(pieces, p)).ToArray();
            Assert.True(ExpectedOrder(n).SequenceEqual(listed), $"{n} pieces: {string.Join(",", listed)}");
        }
    }

    /// <summary>
    /// The order depends on when a piece was added, not on its column. The last row shows it: six
    /// pieces list as 0 5 4 3 2 1, and since the run starts at column 1 this becomes 1 6 5 4 3 2.
    /// </summary>
    [Theory]
    [InlineData("r r r g", new[] { 2, 0, 1 })]
    [InlineData("r r r r g", new[] { 2, 3, 0, 1 })]
    [InlineData("r r r r r", new[] { 2, 4, 3, 0, 1 })]
    [InlineData("r r r r r r", new[] { 0, 5, 4, 3, 2, 1 })]
    [InlineData("g r r r r r r", new[] { 1, 6, 5, 4, 3, 2 })]
    public void A_row_line_found_from_its_left_end_lists_its_pieces_in_line_order(string row, int[] columns)
    {
        using var h = new LevelHost();
        h.Board(row);
        var lines = h.Level.GetMatches(FindSeparating.NONE, 3);
        var line = Assert.Single(lines);
        Assert.Equal(columns.Select(c => (c, 0)).ToArray(), Cells(line));
    }

    [Fact]
    public void A_column_line_is_found_from_its_top_piece()
    {
        using var h = new LevelHost();
        h.Board("""
            g
            b
            b
            b
            b
            """);
        var line = Assert.Single(h.Level.GetMatches(FindSeparating.NONE, 3));
        // Four pieces list as 2, 3, 0, 1. Counted from the top piece in row 1, that gives rows 3,
        // 4, 1, 2.
        Assert.Equal(new[] { (0, 3), (0, 4), (0, 1), (0, 2) }, Cells(line));
    }

    [Fact]
    public void An_L_is_two_lines_sharing_the_corner_piece()
    {
        using var h = new LevelHost();
        h.Board("""
            r g b
            r b g
            r r r
            """);
        var lines = h.Level.GetMatches(FindSeparating.NONE, 3);
        Assert.Equal(2, lines.Count);
        // The column comes first because the search meets its top piece at (0, 0). Its three
        // pieces list as 2, 0, 1, which puts the corner in front.
        Assert.Equal(new[] { (0, 2), (0, 0), (0, 1) }, Cells(lines[0]));
        // The corner was counted by the column, so the row is found from its middle piece.
        Assert.Equal(new[] { (2, 2), (1, 2), (0, 2) }, Cells(lines[1]));
        // The row was gathered as middle, left, right, so the order 2, 0, 1 puts the corner last.
        // Both lines must hold the very same piece, not two equal ones.
        Assert.Same(lines[0][0], lines[1][2]);
        // The caller gets the list held in newCombines itself, not a copy of it.
        Assert.Same(lines, h.Level.newCombines);
    }

    [Fact]
    public void A_search_keeps_its_lines_as_found_over_the_next_three_searches_of_a_changed_board()
    {
        using var h = new LevelHost();
        h.Board("""
            r g b
            r b g
            r r r
            """);
        var lines = h.Level.GetMatches(FindSeparating.NONE, 3);
        // The cells are copied out now, because a later search that reused these lists would
        // change lines under the caller.
        var found = lines.Select(Cells).ToArray();
        // The package check searches again while the cascade still holds its lines, and a later
        // pass may find a board without any.
        h.Level.GetMatches(FindSeparating.HORIZONTAL, 3);
        // Recolouring the two ends cuts both the column and the row to two reds, so the following
        // searches find nothing.
        h.Level.GetSquare(0, 0)!.item!.SetColor(1);
        h.Level.GetSquare(2, 2)!.item!.SetColor(2);
        Assert.Empty(h.Level.GetMatches(FindSeparating.NONE, 3));
        h.Level.GetMatches(FindSeparating.NONE, 3);
        Assert.Equal(found, lines.Select(Cells).ToArray());
    }

    [Fact]
    public void A_T_is_two_lines_and_the_package_check_names_the_crossing_piece()
    {
        using var h = new LevelHost();
        h.Board("""
            y y y
            g y b
            b y g
            """);
        var lines = h.Level.GetMatches(FindSeparating.NONE, 3);
        Assert.Equal(2, lines.Count);
        var middle = h.Level.GetSquare(1, 0)!.item!;
        Assert.Contains(middle, lines[0]);
        Assert.Contains(middle, lines[1]);

        // Only the row is handed over, so the package check has to find the crossing column on its
        // own. It reports the crossing through lastDraggedItem and the colour through
        // latstMatchColor.
        var rows = h.Level.GetMatches(FindSeparating.HORIZONTAL, 3);
        Assert.True(h.Level.CheckExtraPackage(rows));
        Assert.Same(middle, h.Level.lastDraggedItem);
        Assert.Equal(3, h.Level.latstMatchColor);
    }

    [Fact]
    public void The_package_check_keeps_a_piece_already_chosen_and_finds_no_crossing_in_a_plain_row()
    {
        using var h = new LevelHost();
        h.Board("""
            b b b
            g y g
            b y g
            """);
        // The chosen piece lies outside the only row, so a check that overwrote it with a piece of
        // that row would be noticed.
        var chosen = h.Level.GetSquare(2, 2)!.item!;
        h.Level.lastDraggedItem = chosen;
        Assert.False(h.Level.CheckExtraPackage(h.Level.GetMatches(FindSeparating.HORIZONTAL, 3)));
        Assert.Same(chosen, h.Level.lastDraggedItem);
    }

    /// <summary>
    /// A piece that cannot match also separates its neighbours: r @ r r leaves a single red and a
    /// pair, both too short. Cell codes in front of a piece, as in 113:r, do not keep it out of a
    /// line.
    /// </summary>
    [Theory]
    [InlineData("r R| r", 1)]
    [InlineData("R- r R+", 1)]
    [InlineData("r R* R!3", 1)]
    [InlineData("r @ r r", 0)]
    [InlineData("@ @ @", 0)]
    [InlineData("@! @! @!", 0)]
    [InlineData("i1 i1 i1", 0)]
    [InlineData("r r g r r", 0)]
    [InlineData("2:r 113:r 13:r", 1)]
    [InlineData("5:r 114~0:r 23:r", 1)]
    public void Special_pieces_match_by_colour_while_colour_bombs_and_ingredients_never_do(string row, int lines)
    {
        using var h = new LevelHost();
        h.Board(row);
        Assert.Equal(lines, h.Level.GetMatches(FindSeparating.NONE, 3).Count);
    }

    [Fact]
    public void A_piece_being_destroyed_breaks_a_run_at_its_cell()
    {
        using var h = new LevelHost();
        h.Board("r r r r r");
        // Taking out the middle of five leaves two pairs, each below the minimum of 3. Clearing
        // the flag brings the line back, so the piece is passed over only while it is set.
        h.Level.GetSquare(2, 0)!.item!.destroying = true;
        Assert.Empty(h.Level.GetMatches(FindSeparating.NONE, 3));
        h.Level.GetSquare(2, 0)!.item!.destroying = false;
        Assert.Single(h.Level.GetMatches(FindSeparating.NONE, 3));
    }

    /// <summary>
    /// The ^ marks a falling piece. In r^ r^ r the old red does not count, which leaves two, while
    /// three falling reds make a line even with an old red beside them.
    /// </summary>
    [Theory]
    [InlineData("r r r", 0)]
    [InlineData("r^ r^ r", 0)]
    [InlineData("r^ r^ r^", 1)]
    [InlineData("g r^ r^ r^ r", 1)]
    public void While_only_falling_pieces_count_old_pieces_take_no_part_in_lines(string row, int lines)
    {
        using var h = new LevelHost();
        h.Board(row);
        h.Level.onlyFalling = true;
        Assert.Equal(lines, h.Level.GetMatches(FindSeparating.NONE, 3).Count);
    }

    [Fact]
    public void A_board_without_lines_gives_no_lines_and_counts_every_piece_it_visited()
    {
        using var h = new LevelHost();
        h.Board("""
            r g r
            g r g
            b . #
            """);
        var lines = h.Level.GetMatches(FindSeparating.NONE, 3);
        Assert.Empty(lines);
        foreach (var piece in h.Pieces()) Assert.True(h.Level.countedSquares.ContainsValue(piece));
        // The board holds seven pieces, six in the top rows and one in the last. The count may be
        // higher but not lower.
        Assert.True(h.Level.countedSquares.Count >= 7);
    }

    [Fact]
    public void The_line_around_one_cell_takes_a_row_first_and_a_column_otherwise()
    {
        using var h = new LevelHost();
        h.Board("""
            g r r g
            b r b y
            y r y b
            """);
        // From (1, 0) the row holds two reds and the column three. A minimum of 2 is met by the
        // row, so the column is not returned; a minimum of 3 rejects the row and falls through to
        // the column, unless only HORIZONTAL is asked for.
        var corner = h.Level.GetSquare(1, 0)!;
        Assert.Equal(new[] { (1, 0), (2, 0) }, Cells(corner.FindMatchesAround(FindSeparating.HORIZONTAL, 2)));
        Assert.Equal(new[] { (1, 2), (1, 0), (1, 1) }, Cells(corner.FindMatchesAround(FindSeparating.NONE, 3)));
        Assert.Equal(new[] { (1, 0), (2, 0) }, Cells(corner.FindMatchesAround(FindSeparating.NONE, 2)));
        Assert.Empty(corner.FindMatchesAround(FindSeparating.HORIZONTAL, 3));
        Assert.Empty(h.Level.GetSquare(3, 2)!.FindMatchesAround(FindSeparating.NONE, 3));
    }

    [Fact]
    public void Searching_a_board_without_lines_allocates_nothing()
    {
        using var h = new LevelHost();
        h.Board("""
            r g b y p r g b y
            g b y p r g b y p
            b y p r g b y p r
            r g b y p r g b y
            g b y p r g b y p
            b y p r g b y p r
            r g b y p r g b y
            g b y p r g b y p
            b y p r g b y p r
            """);
        // These searches run first so that anything set up once on first use is not measured.
        for (int i = 0; i < 3; i++) h.Level.GetMatches(FindSeparating.NONE, 3);
        // The counter covers this thread only, so tests running in parallel do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) h.Level.GetMatches(FindSeparating.NONE, 3);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_quick_board_search_finds_the_lines_and_visits_the_pieces_of_the_search_around_every_cell()
    {
        // Random boards of few colours, with holes, ingredients, colour bombs and pieces on their
        // way out, searched both ways in each of the three directions.
        var random = new Random(5);
        // Red, green and blue appear twice to make them more likely, as lines would otherwise be
        // rare.
        string[] tokens = { "r", "g", "b", "r", "g", "b", "y", ".", "#", "14", "i1", "@", "R|", "G-", "r^", "13:g" };
        for (int board = 0; board < 60; board++)
        {
            // The upper bound of Next is exclusive, so both sides range from 3 to 9.
            int cols = random.Next(3, 10), rows = random.Next(3, 10);
            var text = string.Join("\n", Enumerable.Range(0, rows).Select(_ =>
                string.Join(" ", Enumerable.Range(0, cols).Select(_ => tokens[random.Next(tokens.Length)]))));
            using var h = new LevelHost();
            h.Board(text);
            foreach (var p in h.Pieces().Where(_ => random.Next(8) == 0)) p.destroying = true;
            // Boards 3, 7, 11 and so on, a quarter of the 60, are searched with only falling
            // pieces counting.
            h.Level.onlyFalling = board % 4 == 3;
            foreach (var separating in new[] { FindSeparating.NONE, FindSeparating.HORIZONTAL, FindSeparating.VERTICAL })
            {
                // Both searches write countedSquares, so each result is turned into text before
                // the other one runs.
                var quick = Snapshot(h.Level, separating, reference: false);
                var full = Snapshot(h.Level, separating, reference: true);
                Assert.True(full.lines == quick.lines, $"{separating} lines on\n{text}\n{full.lines}\n{quick.lines}");
                Assert.True(full.counted == quick.counted, $"{separating} visited pieces on\n{text}");
                // The text lists only visited pieces that sit on the board, so the raw count is
                // compared too and catches additional entries.
                Assert.Equal(full.count, quick.count);
            }
        }
    }

    /// <summary>
    /// Runs one search and freezes its outcome as text. Lines keep their order and the order of
    /// their pieces, while visited pieces are listed in board order, so the order in which they
    /// were visited plays no part.
    /// </summary>
    static (string lines, string counted, int count) Snapshot(LevelManager level, FindSeparating separating, bool reference)
    {
        var lines = reference ? ReferenceLines.Of(level, separating) : level.GetMatches(separating, 3);
        string Id(Item p) => $"{p.square!.col},{p.square.row}";
        var pieces = level.squaresArray.Where(s => s?.item != null).Select(s => s!.item!).ToList();
        return (string.Join(" | ", lines.Select(l => string.Join(" ", l.Select(Id)))),
            string.Join(" ", pieces.Where(level.countedSquares.ContainsValue).Select(Id)),
            level.countedSquares.Count);
    }
}

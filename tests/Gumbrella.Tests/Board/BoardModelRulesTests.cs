namespace Gumbrella.Tests.Board;

/// <summary>The board model's line finder and possible-move scan against plain searches written out cell by cell.</summary>
public class BoardModelRulesTests
{
    // A random board: few colours so that lines and moves are common, with holes, colour bombs,
    // ingredients, wired and closed cells.
    static BoardModel RandomBoard(Random rng, int colors)
    {
        var board = new BoardModel();
        int cols = rng.Next(1, 11), rows = rng.Next(1, 11);
        board.Resize(cols, rows);
        for (int i = 0; i < board.Count; i++)
        {
            int roll = rng.Next(20);
            if (roll == 0) continue;
            var kind = roll == 1 ? ItemsTypes.INGREDIENT : roll == 2 ? ItemsTypes.BOMB : ItemsTypes.NONE;
            int color = kind == ItemsTypes.INGREDIENT ? Item.IngredientColorBase + 1 : kind == ItemsTypes.BOMB ? Item.ColorBombColor : rng.Next(colors);
            board.SetPiece(i, i, color, kind, BoardModel.Matches(color, kind) ? color : BoardModel.NoPiece);
            byte moves = rng.Next(8) == 0 ? (byte)0 : (byte)(BoardModel.MayLeave | (rng.Next(6) == 0 ? 0 : BoardModel.MayEnter));
            if (rng.Next(8) != 0) moves |= BoardModel.HomeMayLeave;
            board.SetMoves(i, moves);
        }
        return board;
    }

    // Every cell of a run of three or more of one line colour along a row or a column.
    static HashSet<int> CellsInRuns(BoardModel b)
    {
        var cells = new HashSet<int>();
        void Scan(int first, int step, int n)
        {
            for (int i = 0; i < n;)
            {
                int c = b.LineColor[first + i * step], j = i + 1;
                while (j < n && c >= 0 && b.LineColor[first + j * step] == c) j++;
                if (c >= 0 && j - i >= 3) for (int k = i; k < j; k++) cells.Add(first + k * step);
                i = j;
            }
        }
        for (int r = 0; r < b.Rows; r++) Scan(r * b.Cols, 1, b.Cols);
        for (int c = 0; c < b.Cols; c++) Scan(c, b.Cols, b.Rows);
        return cells;
    }

    [Fact]
    public void The_lines_found_lie_on_runs_of_three_and_the_quick_search_matches_the_search_around_every_cell()
    {
        var rng = new Random(17);
        var quick = new LineList();
        var full = new LineList();
        for (int n = 0; n < 400; n++)
        {
            var board = RandomBoard(rng, 2 + n % 3);
            board.FindLines(FindSeparating.NONE, 3, quick);
            var visited = board.Visited.ToList();
            var found = new HashSet<int>();
            for (int i = 0; i < quick.Count; i++) found.UnionWith(quick[i].ToArray());
            // Every line lies on a run of three; a board with such a run has a line (a run whose cells
            // other lines and short runs have all visited first waits for the next pass).
            var runs = CellsInRuns(board);
            Assert.True(found.IsSubsetOf(runs), $"board {n}");
            Assert.Equal(runs.Count > 0, quick.Count > 0);

            board.FindLines(FindSeparating.NONE, 3, full, aroundEveryCell: true);
            Assert.Equal(full.Count, quick.Count);
            for (int i = 0; i < full.Count; i++) Assert.Equal(full[i].ToArray(), quick[i].ToArray());
            // The same cells visited as often, in an order of the quick search's own.
            Assert.Equal(board.Visited.Order(), visited.Order());
        }
    }

    // The lines and visits of a search, as plain arrays.
    static (int[][] lines, int[] visited) Found(BoardModel board, FindSeparating separating, LineList into)
    {
        board.FindLines(separating, 3, into);
        var lines = new int[into.Count][];
        for (int i = 0; i < into.Count; i++) lines[i] = into[i].ToArray();
        return (lines, board.Visited.ToArray());
    }

    [Fact]
    public void A_search_again_on_a_board_kept_or_changed_answers_as_a_new_board_would()
    {
        var rng = new Random(29);
        var lines = new LineList();
        var fresh = new LineList();
        var kinds = new[] { FindSeparating.NONE, FindSeparating.HORIZONTAL, FindSeparating.VERTICAL };
        for (int n = 0; n < 300; n++)
        {
            var board = RandomBoard(rng, 2 + n % 3);
            for (int step = 0; step < 6; step++)
            {
                var kind = kinds[rng.Next(kinds.Length)];
                // Every other step changes one cell: its piece, its line colour, or both.
                if (step % 2 == 1 && board.Count > 0)
                {
                    int cell = rng.Next(board.Count), color = rng.Next(3);
                    int roll = rng.Next(3);
                    int piece = roll == 0 ? board.Piece[(cell + 1) % board.Count] : board.Piece[cell];
                    board.SetPiece(cell, piece, color, ItemsTypes.NONE, roll == 1 ? board.LineColor[cell] : color);
                }
                var copy = new BoardModel();
                copy.Resize(board.Cols, board.Rows);
                for (int i = 0; i < board.Count; i++) copy.SetPiece(i, board.Piece[i], board.Color[i], board.Kind[i], board.LineColor[i]);
                var (got, visited) = Found(board, kind, lines);
                var (want, wantVisited) = Found(copy, kind, fresh);
                Assert.Equal(want, got);
                Assert.Equal(wantVisited, visited);
            }
        }
    }

    // The scan written out as the game first had it: colour by colour, column by column, row by
    // row, pattern by pattern, the move into the middle of a line last.
    static int[] WalkScan(BoardModel b, int colors)
    {
        bool Is(int c, int r, int k) => b.On(c, r) && b.Color[b.Index(c, r)] == k;
        bool Has(int c, int r, byte flag) => b.On(c, r) && (b.Moves[b.Index(c, r)] & flag) != 0;
        for (int k = 0; k < colors; k++)
            for (int c = 0; c < b.Cols; c++)
                for (int r = 0; r < b.Rows; r++)
                {
                    if (b.Color[b.Index(c, r)] == BoardModel.NoPiece || !Has(c, r, BoardModel.MayEnter)) continue;
                    foreach (var (mc, mr, ac, ar, bc, br) in BoardModel.Patterns)
                        if (Is(c + mc, r + mr, k) && Has(c + mc, r + mr, BoardModel.MayLeave) && Is(c + ac, r + ar, k) && Is(c + bc, r + br, k))
                            return new[] { b.Index(c + mc, r + mr), b.Index(c + ac, r + ar), b.Index(c + bc, r + br) };
                    bool down = Is(c, r + 1, k), up = Is(c, r - 1, k), left = Is(c - 1, r, k), right = Is(c + 1, r, k);
                    int mover = up && down && left != right ? (left ? b.Index(c - 1, r) : b.Index(c + 1, r))
                        : left && right && up != down ? (down ? b.Index(c, r + 1) : b.Index(c, r - 1)) : -1;
                    if (mover < 0 || (b.Moves[mover] & BoardModel.HomeMayLeave) == 0) continue;
                    var cells = new List<int>();
                    if (down) cells.Add(b.Index(c, r + 1));
                    if (up) cells.Add(b.Index(c, r - 1));
                    if (left) cells.Add(b.Index(c - 1, r));
                    if (right) cells.Add(b.Index(c + 1, r));
                    return cells.ToArray();
                }
        return Array.Empty<int>();
    }

    [Fact]
    public void The_possible_move_scan_finds_the_first_move_of_the_walk_in_colour_column_row_pattern_order()
    {
        var rng = new Random(23);
        Span<int> cells = stackalloc int[4];
        for (int n = 0; n < 2000; n++)
        {
            int colors = 2 + n % 5;
            var board = RandomBoard(rng, colors);
            int found = board.FindMove(colors, cells);
            Assert.True(WalkScan(board, colors).SequenceEqual(cells[..found].ToArray()), $"board {n}");
        }
    }

    [Fact]
    public void A_board_as_large_as_a_level_file_allows_scans_like_a_small_one()
    {
        var board = new BoardModel();
        board.Resize(LevelManager.MaxBoardSide, LevelManager.MaxBoardSide);
        for (int i = 0; i < board.Count; i++)
        {
            int color = (i % board.Cols + 2 * (i / board.Cols)) % 6;
            board.SetPiece(i, i, color, ItemsTypes.NONE, color);
            board.SetMoves(i, BoardModel.MayLeave | BoardModel.MayEnter | BoardModel.HomeMayLeave);
        }
        Span<int> cells = stackalloc int[4];
        Assert.Equal(0, board.FindMove(6, cells));
        // Two pieces left of the last cell and the one above it take one colour: that one may come down beside the two.
        int last = board.Count - 1;
        foreach (int cell in new[] { last - 1, last - 2, last - board.Cols }) board.SetPiece(cell, cell, 5, ItemsTypes.NONE, 5);
        Assert.Equal(WalkScan(board, 6), cells[..board.FindMove(6, cells)].ToArray());
        Assert.NotEmpty(WalkScan(board, 6));
    }
}

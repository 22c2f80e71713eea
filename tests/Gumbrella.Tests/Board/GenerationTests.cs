/*
 * Checks how a level text becomes a playable board: cell pictures, obstacle layers, ingredients,
 * time bonuses, timer bombs, refills and the opening slide. Most tests build a text with Level,
 * load it into a LevelHost and then either call GenerateLevel alone, to look at cells before the
 * board is filled, or StartLevel, which also fills the board and waits until play begins.
 * AssertSettledWithoutLines is the shared check for a finished board. Where the outcome is random,
 * a test repeats over several seeds with a new host for each, so a failure can be repeated from
 * its seed.
 */
using Gumbrella.Engine;

namespace Gumbrella.Tests.Board;

public class GenerationTests
{
    /// <summary>
    /// The head replaces both the MODE and the LIMIT line, so a caller that passes one must give
    /// both. Without a grid, each cell is the plain token 1.
    /// </summary>
    static string Level(int cols, int rows, int colors, string head = "MODE 0\nLIMIT 0/20", string? grid = null) =>
        $"{head}\nSIZE {cols}/{rows}\nCOLOR LIMIT {colors}\nSTARS 100/200/300\n" +
        (grid ?? string.Join("\n", Enumerable.Repeat(string.Join(" ", Enumerable.Repeat("1", cols)), rows)));

    static string SpriteName(GameObject go) => go.GetComponent<SpriteRenderer>()!.sprite!.name;

    /// <summary>
    /// Checks the link between cells and pieces from both sides and then compares totals, because a
    /// cell-by-cell look alone would miss a piece object that no cell holds.
    /// </summary>
    static void AssertSettledWithoutLines(LevelHost h)
    {
        Assert.Empty(ReferenceLines.Of(h.Level));
        foreach (var cell in h.Level.squaresArray)
        {
            // Demands a piece in each cell that can be entered and none in the others, so gaps
            // fail as well as surplus pieces.
            Assert.Equal(cell!.CanGoInto(), cell.item != null);
            if (cell.item == null) continue;
            var piece = cell.item;
            Assert.Same(cell, piece.square);
            Assert.False(piece.falling);
            // Ingredients are exempt from the colour range because their colour is 1000 plus their
            // kind.
            Assert.True(piece.COLOR >= 0 && piece.COLOR < h.Level.colorLimit || piece.currentType == ItemsTypes.INGREDIENT, $"colour {piece.COLOR}");
        }
        // Pieces are collected from the world by tag, so a leftover object outside the cells makes
        // the second count larger.
        Assert.Equal(h.Level.squaresArray.Count(c => c!.item != null), h.Pieces().Count());
    }

    /// <summary>
    /// The picture follows the running index row * cols + col. At 9 columns, cell (0, 1) has index
    /// 9 and gets cell_b, unlike the cell above it; at 8 columns it has index 8 and gets cell_a,
    /// the same as the cell above.
    /// </summary>
    [Theory]
    [InlineData(9)]
    [InlineData(8)]
    public void Cells_alternate_their_two_pictures_across_row_ends(int cols)
    {
        using var h = new LevelHost();
        h.Load(Level(cols, 4, 4));
        h.Level.GenerateLevel();
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < cols; col++)
                Assert.Equal((row * cols + col) % 2 == 1 ? "cell_b" : "cell_a", SpriteName(h.Level.GetSquare(col, row)!.gameObject));
        // An even width gives stripes: every cell of a column looks the same.
        if (cols == 8) Assert.Equal(SpriteName(h.Level.GetSquare(1, 0)!.gameObject), SpriteName(h.Level.GetSquare(1, 3)!.gameObject));
    }

    /// <summary>
    /// Layers are listed in build order. Tokens combine: 54 has the two block layers of 5 plus the
    /// solid layer of 14. Stacked solid and seed layers show only the top one, while stacked blocks
    /// keep both visible.
    /// </summary>
    public static TheoryData<string, SquareTypes, string> Obstacles => new()
    {
        // token, cell type, layers as kind/order/shown/picture
        { "1", SquareTypes.EMPTY, "" },
        { "4", SquareTypes.EMPTY, "" },
        { "44", SquareTypes.EMPTY, "" },
        { "15", SquareTypes.EMPTY, "" },
        { "199", SquareTypes.EMPTY, "" },
        { "2", SquareTypes.BLOCK, "BLOCK/0/on/block_1" },
        { "5", SquareTypes.BLOCK, "BLOCK/0/on/block_1 BLOCK/1/on/block_2" },
        { "13", SquareTypes.WIREBLOCK, "NONE/3/on/wire" },
        { "23", SquareTypes.WIREBLOCK, "BLOCK/0/on/block_1 NONE/3/on/wire" },
        { "14", SquareTypes.SOLIDBLOCK, "SOLIDBLOCK/3/on/solid_1" },
        { "18", SquareTypes.SOLIDBLOCK, "SOLIDBLOCK/3/off/solid_1 SOLIDBLOCK/4/on/solid_2" },
        { "19", SquareTypes.SOLIDBLOCK, "SOLIDBLOCK/3/off/solid_1 SOLIDBLOCK/4/off/solid_2 SOLIDBLOCK/5/on/solid_3" },
        { "16", SquareTypes.UNDESTROYABLE, "NONE/3/on/undestroyable" },
        { "17", SquareTypes.THRIVING, "NONE/3/on/thriving" },
        { "110", SquareTypes.SEED, "SEED/3/on/seed_1" },
        { "111", SquareTypes.SEED, "SEED/3/off/seed_1 SEED/4/on/seed_2" },
        { "112", SquareTypes.SEED, "SEED/3/off/seed_1 SEED/4/off/seed_2 SEED/5/on/seed_3" },
        { "113", SquareTypes.GRILLE, "GRILLE/1/on/grille" },
        { "54", SquareTypes.SOLIDBLOCK, "BLOCK/0/on/block_1 BLOCK/1/on/block_2 SOLIDBLOCK/3/on/solid_1" },
        { "0", SquareTypes.NONE, "" },
        { "03", SquareTypes.NONE, "" },
    };

    [Theory]
    [MemberData(nameof(Obstacles))]
    public void Each_obstacle_is_built_as_its_layer_objects_with_their_orders_and_hidden_lower_layers(string token, SquareTypes type, string layers)
    {
        using var h = new LevelHost();
        h.Load(Level(2, 1, 3, grid: token + " 1"));
        h.Level.GenerateLevel();
        var cell = h.Level.GetSquare(0, 0)!;
        Assert.Equal(type, cell.type);
        // Describes each layer in the notation of the table, so one string comparison covers the
        // number of layers, their order, kind, visibility and picture.
        var built = cell.block.Select(go =>
        {
            var r = go.GetComponent<SpriteRenderer>()!;
            return $"{go.GetComponent<Square>()!.type}/{r.sortingOrder}/{(r.enabled ? "on" : "off")}/{r.sprite!.name}";
        });
        Assert.Equal(layers, string.Join(" ", built));
        foreach (var go in cell.block)
        {
            Assert.Same(cell.transform, go.transform.parent);
            // Layers made from the Block template lie just in front of the cell at -0.01; the
            // others lie at -0.5, which is in front of the pieces at -0.2.
            float z = go.name == "Block(Clone)" ? -0.01f : -0.5f;
            Assert.Equal(z, go.transform.localPosition.Z, 4);
        }
        // Holes and grille cells hide the cell's own picture; the other cell types keep it visible
        // under their layers.
        Assert.Equal(type != SquareTypes.NONE && type != SquareTypes.GRILLE, cell.GetComponent<SpriteRenderer>()!.enabled);
    }

    [Fact]
    public void A_leaf_basket_starts_with_a_random_fill_of_0_to_2_shown_on_a_leaf_cell()
    {
        var fills = new HashSet<int>();
        // Twelve seeds give the random fill enough tries for 0, 1 and 2 to turn up each at least
        // once, which the final count demands.
        for (int seed = 1; seed <= 12; seed++)
        {
            using var h = new LevelHost(seed);
            h.Load(Level(1, 1, 3, grid: "114"));
            h.Level.GenerateLevel();
            var cell = h.Level.GetSquare(0, 0)!;
            var basket = cell.block.Single().GetComponent<Square>()!;
            Assert.Equal(SquareTypes.LEAFBASKET, basket.type);
            Assert.InRange(basket.strength, 0, 2);
            // The picture number must match the strength, otherwise the player would see a wrong
            // fill.
            Assert.Equal($"leaf_basket_{basket.strength}", SpriteName(basket.gameObject));
            Assert.Equal("cell_leaf", SpriteName(cell.gameObject));
            Assert.Equal(1, basket.GetComponent<SpriteRenderer>()!.sortingOrder);
            fills.Add(basket.strength);
        }
        Assert.Equal(3, fills.Count);
    }

    [Fact]
    public void A_hole_shows_nothing_and_gets_no_piece_but_an_exit_marker_in_the_last_row_of_an_ingredient_level()
    {
        using var h = new LevelHost();
        // The grid holds two holes: 03 in the middle and 0 at the left end of the last row.
        h.Load(Level(3, 3, 3, "MODE 2\nLIMIT 0/20\nCOLLECT COUNT 1/0\nCOLLECT ITEMS 1/0", "1 1 1\n13 03 1\n0 1 1"));
        h.StartLevel();
        var hole = h.Level.GetSquare(1, 1)!;
        Assert.Equal(SquareTypes.NONE, hole.type);
        Assert.False(hole.GetComponent<SpriteRenderer>()!.enabled);
        Assert.Null(hole.item);
        Assert.Empty(hole.block);
        // Includes column 0, whose last cell is itself a hole, so the marker depends on the row
        // and not on the cell being usable.
        for (int col = 0; col < 3; col++)
        {
            var marker = h.Level.GetSquare(col, 2)!.transform.Find("arrow_ingredients");
            Assert.NotNull(marker);
            Assert.Equal(new System.Numerics.Vector3(0, -0.8f, 0), marker!.localPosition);
        }
        Assert.Null(h.Level.GetSquare(0, 1)!.transform.Find("arrow_ingredients"));
    }

    [Fact]
    public void Levels_of_other_goals_get_no_exit_markers()
    {
        using var h = new LevelHost();
        // The collect lines match the ingredient test, so the different mode is what removes the
        // markers.
        h.Load(Level(3, 3, 3, "MODE 1\nLIMIT 0/20\nCOLLECT COUNT 1/0\nCOLLECT ITEMS 1/0"));
        h.StartLevel();
        Assert.Null(h.Level.GetSquare(0, 2)!.transform.Find("arrow_ingredients"));
    }

    [Fact]
    public void A_growing_block_spreading_into_a_cell_removes_its_piece()
    {
        using var h = new LevelHost();
        h.Board("r g b");
        var cell = h.Level.GetSquare(1, 0)!;
        var piece = cell.item!;
        // The cell already holds a piece here. The link from the cell is cut at once, while the
        // piece object is checked only after the next frame.
        h.Level.CreateObstacles(1, 0, cell, SquareTypes.THRIVING);
        Assert.Equal(SquareTypes.THRIVING, cell.type);
        Assert.Null(cell.item);
        h.Host.Frame();
        // The local variable still holds its reference, so this is true only because the engine's
        // equality treats a destroyed object as null.
        Assert.True(piece == null);
        Assert.Equal(3, cell.block.Single().GetComponent<SpriteRenderer>()!.sortingOrder);
    }

    /// <summary>
    /// Fewer colours make accidental lines more likely, so two colours put the most strain on
    /// regeneration.
    /// </summary>
    [Theory]
    [InlineData(5, 20)]
    [InlineData(3, 30)]
    [InlineData(2, 10)]
    public void A_new_board_holds_no_line_once_regeneration_has_finished(int colors, int seeds)
    {
        for (int seed = 1; seed <= seeds; seed++)
        {
            using var h = new LevelHost(seed);
            // Mixes holes, blocks, wires and solids, so regeneration also has to cope with cells
            // that hold no piece and with pieces locked in place.
            h.Load(Level(9, 9, colors, grid: """
                0 1 1 1 1 1 1 1 0
                1 1 1 1 1 1 1 1 1
                1 1 2 2 5 2 2 1 1
                1 1 1 13 1 13 1 1 1
                1 1 1 1 0 1 1 1 1
                1 1 14 1 1 1 14 1 1
                1 1 1 1 1 1 1 1 1
                1 1 1 1 1 1 1 1 1
                1 1 1 1 1 1 1 1 1
                """));
            h.StartLevel();
            AssertSettledWithoutLines(h);
        }
    }

    [Fact]
    public void Regeneration_blocks_input_until_the_board_is_settled()
    {
        using var h = new LevelHost();
        h.Load(Level(6, 6, 3));
        h.Level.GenerateLevel();
        // Called directly instead of through StartLevel, which returns only after the block is
        // lifted and would hide the state checked next.
        h.Level.ReGenLevel();
        Assert.True(h.Level.dragBlocked);
        h.RunUntil(() => !h.Level.dragBlocked, 2);
        Assert.False(h.Level.onlyFalling);
        AssertSettledWithoutLines(h);
    }

    /// <summary>
    /// The two texts are paired by slot: kinds 2/1 with counts 2/1 allow two of kind 2 and one of
    /// kind 1. A kind of 0 marks an unused slot.
    /// </summary>
    [Theory]
    [InlineData("1/0", "2/0")]
    [InlineData("1/2", "2/1")]
    [InlineData("2/1", "2/1")]
    [InlineData("2/0", "1/0")]
    public void Ingredients_start_above_the_last_row_and_never_beyond_their_remaining_count(string kinds, string counts)
    {
        var seen = new HashSet<int>();
        int[] count = counts.Split('/').Select(int.Parse).ToArray();
        int[] kind = kinds.Split('/').Select(int.Parse).ToArray();
        for (int seed = 1; seed <= 30; seed++)
        {
            using var h = new LevelHost(seed);
            h.Load(Level(8, 9, 4, $"MODE 2\nLIMIT 0/20\nCOLLECT COUNT {counts}\nCOLLECT ITEMS {kinds}"));
            h.StartLevel();
            AssertSettledWithoutLines(h);
            var ingredients = h.Pieces().Where(p => p.currentType == ItemsTypes.INGREDIENT).ToList();
            foreach (var p in ingredients)
            {
                // An ingredient must not start in the last row, where the exit markers are.
                Assert.NotEqual(h.Level.maxRows - 1, p.square!.row);
                Assert.Contains(p.COLOR - 1000, kind);
                seen.Add(p.COLOR - 1000);
            }
            for (int k = 1; k <= 2; k++)
            {
                // Adds up the counts of the slots that ask for kind k. For kinds 1/0 and counts
                // 2/0, kind 1 may appear twice and kind 2 not at all.
                int allowed = Enumerable.Range(0, 2).Where(s => kind[s] == k).Sum(s => count[s]);
                Assert.True(ingredients.Count(p => p.COLOR == 1000 + k) <= allowed, $"seed {seed}: too many of kind {k}");
            }
            Assert.DoesNotContain(ingredients, p => p.sprRenderer!.sprite!.name != $"ingredient_{p.COLOR - 1000}");
        }
        // Over thirty boards of 64 new pieces each, every kind with a count turns up.
        var expected = Enumerable.Range(0, 2).Where(s => kind[s] != 0 && count[s] > 0).Select(s => kind[s]).ToHashSet();
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void On_a_timed_level_about_one_new_piece_in_28_carries_the_time_bonus()
    {
        int marked = 0, pieces = 0;
        for (int seed = 1; seed <= 20; seed++)
        {
            using var h = new LevelHost(seed);
            h.Load(Level(9, 9, 5, "MODE 0\nLIMIT 1/60"));
            h.StartLevel();
            foreach (var p in h.Pieces())
            {
                pieces++;
                var bonus = p.transform.Find("5sec");
                if (bonus is null) continue;
                marked++;
                Assert.Equal(new System.Numerics.Vector3(2, 2, 2), bonus.localScale);
                Assert.Equal(System.Numerics.Vector3.Zero, bonus.localPosition);
            }
        }
        // Twenty full boards of 81 cells give 1620 pieces. 1620 / 28 is 57 in whole numbers, so 28
        // to 114 marked pieces pass; the wide range allows for chance.
        Assert.InRange(marked, pieces / 28 / 2, pieces / 28 * 2);
    }

    [Fact]
    public void A_piece_created_to_be_special_takes_its_kind_in_its_cell_and_never_carries_the_time_bonus()
    {
        using var h = new LevelHost();
        h.Load(Level(3, 3, 3, "MODE 0\nLIMIT 1/60"));
        h.Level.GenerateLevel();
        var cell = h.Level.GetSquare(1, 1)!;
        // At about one bonus in 28, sixty ordinary pieces would carry about two, so a single try
        // would prove little.
        for (int i = 0; i < 60; i++)
        {
            var piece = cell.GenItem(true)!;
            piece.SetColor(2);
            // The kind is only requested here. The piece takes it during the next frame and resets
            // nextType to NONE, keeping the colour set before.
            piece.nextType = ItemsTypes.PACKAGE;
            h.Host.Frame();
            Assert.Equal(ItemsTypes.PACKAGE, piece.currentType);
            Assert.Equal(ItemsTypes.NONE, piece.nextType);
            Assert.Equal(2, piece.COLOR);
            Assert.Equal("package_2", piece.sprRenderer!.sprite!.name);
            Assert.False(piece.falling);
            Assert.Equal(cell.transform.localPosition.Y, piece.transform.localPosition.Y, 4);
            Assert.Null(piece.transform.Find("5sec"));
            GameObject.Destroy(piece.gameObject);
        }
    }

    [Fact]
    public void A_refill_skips_cells_under_solid_blocks_and_drops_new_pieces_in_from_three_units_above()
    {
        using var h = new LevelHost();
        h.Board("""
            .  14 .
            .  .  .
            """);
        // The colour count is set by hand because this test loads no level text.
        h.Level.colorLimit = 4;
        h.Level.GenerateNewItems(true);
        // The solid at (1, 0) shuts off the cell below it, so that cell stays empty even though it
        // could hold a piece.
        Assert.Null(h.Level.GetSquare(1, 1)!.item);
        var piece = h.Level.GetSquare(0, 1)!.item!;
        Assert.True(piece.justCreatedItem);
        // Read before any frame has run, as the piece starts to fall once time advances.
        Assert.Equal(h.Level.GetSquare(0, 1)!.transform.localPosition.Y + 3, piece.transform.localPosition.Y, 4);
        h.RunUntil(() => !piece.falling && !piece.justCreatedItem, 2, "the piece landing");
        Assert.Equal(h.Level.GetSquare(0, 1)!.transform.localPosition.Y, piece.transform.localPosition.Y, 4);
    }

    [Fact]
    public void The_field_slides_in_from_the_right_settles_at_0_8_s_and_play_begins_at_1_s()
    {
        using var h = new LevelHost();
        h.Load(Level(9, 9, 4));
        // Sets a state other than Playing first, so that reaching Playing later can only come from
        // the opening sequence.
        h.Level.GameStatus = GameState.WaitForPopup;
        h.Level.GenerateLevel();
        // For a 9 by 9 board the resting place is about (-3.27, 3.27); the field starts 15 units
        // to the right of it.
        float x = -9 / 2.75f, y = 9 / 2.75f;
        var field = h.Field.transform;
        Assert.Equal(x + 15, field.localPosition.X, 3);
        Assert.Equal(y, field.localPosition.Y, 3);
        h.RunFor(0.7f);
        // At 0.7 s the field has run 0.2 past its resting place and still has to swing back.
        Assert.Equal(x - 0.2f, field.localPosition.X, 1);
        h.RunFor(0.1f);
        Assert.Equal(x, field.localPosition.X, 2);
        h.RunFor(0.15f);
        // The clock stands at 0.7 + 0.1 + 0.15 = 0.95 s, just short of the start of play; the next
        // step takes it to 1.05 s.
        Assert.NotEqual(GameState.Playing, h.Level.gameStatus);
        h.RunFor(0.1f);
        Assert.Equal(GameState.Playing, h.Level.gameStatus);
        Assert.Equal(x, field.localPosition.X, 3);
    }

    [Fact]
    public void Timer_bombs_appear_a_second_later_on_plain_pieces_outside_wires()
    {
        using var h = new LevelHost(7);
        // Asks for three bombs with a timer of 7. The cells without wires are (2, 1) and (1, 2).
        h.Load(Level(4, 3, 4, "MODE 0\nLIMIT 0/20\nBOMTIMER 3/7", "13 13 13 13\n13 13 1 13\n13 1 13 13"));
        h.StartLevel();
        // The coroutine is started by hand after the board has settled, so the second is counted
        // from here: none at 0.9 s, all placed by 1.1 s.
        h.Level.StartCoroutine(h.Level.InitBombs());
        h.RunFor(0.9f);
        Assert.DoesNotContain(h.Pieces(), p => p.currentType == ItemsTypes.BombTimer);
        h.RunFor(0.2f);
        var bombs = h.Pieces().Where(p => p.currentType == ItemsTypes.BombTimer).ToList();
        // Only two pieces lie outside the wires, so only two of the three bombs can be placed.
        Assert.Equal(2, bombs.Count);
        Assert.All(bombs, b =>
        {
            Assert.NotEqual(SquareTypes.WIREBLOCK, b.square!.type);
            Assert.Equal(7, b.bombTimer);
            Assert.Equal($"bomb_timer_{b.COLOR}", b.sprRenderer!.sprite!.name);
        });
    }

    [Fact]
    public void Every_shipped_level_reads_and_builds_a_board_without_lines()
    {
        int levels = ShippedLevels.Count;
        // Guards the loop below, which would pass without checking anything if no levels were
        // found.
        Assert.True(levels >= 20);
        for (int n = 1; n <= levels; n++)
        {
            using var h = new LevelHost(n);
            Assert.True(h.Level.LoadDataFromLocal(n), h.Level.LastLoadError);
            var l = h.Level;
            Assert.InRange(l.colorLimit, 3, 6);
            Assert.True(l.star1 < l.star2 && l.star2 < l.star3, $"level {n} stars");
            Assert.InRange(l.maxCols, 5, 9);
            Assert.InRange(l.maxRows, 5, 9);
            // A collecting level with a total of zero would have no goal to work towards; in the
            // same way, a blocks level must contain at least one block.
            if (l.target is Target.COLLECT or Target.INGREDIENT) Assert.True(l.ingrCountTarget.Sum() > 0, $"level {n} has nothing to collect");
            if (l.target == Target.BLOCKS) Assert.Contains(l.levelSquaresFile, r => r!.block is SquareTypes.BLOCK or SquareTypes.DOUBLEBLOCK);
            h.StartLevel();
            AssertSettledWithoutLines(h);
        }
    }
}

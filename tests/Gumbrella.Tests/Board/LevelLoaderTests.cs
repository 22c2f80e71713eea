/*
 * Pins down how a level text becomes the fields of a LevelManager, keyword line by keyword line
 * and cell by cell. All but one of the tests create a LevelHost of their own, feed it a text and
 * read the results back from h.Level. Texts meant to fail go straight to TryLoadLevelText, because
 * its false result and its error text are what is checked. Grid results are read through Cell, and
 * the malformed texts sit in one table that feeds a single theory. The last tests load levels by
 * number instead, and hold the map icon's reading against the loader's.
 */
using Gumbrella.Engine;

namespace Gumbrella.Tests.Board;

public class LevelLoaderTests
{
    /// <summary>
    /// SIZE 5/4 asks for four grid lines of five tokens, 20 cells in all. A token is one digit for
    /// the cell followed by an optional obstacle number, so 114 is cell 1 with obstacle 14.
    /// </summary>
    const string Example = """
        MODE 1
        SIZE 5/4
        LIMIT 0/20
        COLOR LIMIT 5
        STARS 500/1200/2000
        COLLECT COUNT 15/10
        COLLECT ITEMS 2/4
        0 1 1 1 0
        1 13 1 13 1
        2 2 5 2 2
        1 1 114 1 1
        """;

    /// <summary>
    /// The grid is stored row after row, so column 2 of row 3 on a board 5 wide is index 3 * 5 + 2
    /// = 17. The column comes first in the arguments, and a column past the width would silently
    /// read a cell of the next row.
    /// </summary>
    static (SquareTypes block, SquareTypes obstacle) Cell(LevelManager level, int col, int row)
    {
        var r = level.levelSquaresFile[row * level.maxCols + col]!;
        return (r.block, r.obstacle);
    }

    [Fact]
    public void A_collect_level_reads_its_goal_limit_colours_stars_and_grid()
    {
        using var h = new LevelHost();
        h.Load(Example);
        var l = h.Level;
        Assert.Equal(Target.COLLECT, l.target);
        Assert.Equal((5, 4), (l.maxCols, l.maxRows));
        Assert.Equal(20, l.squaresArray.Length);
        Assert.Equal((LIMIT.MOVES, 20), (l.limitType, l.Limit));
        Assert.Equal(5, l.colorLimit);
        Assert.Equal((500, 1200, 2000), (l.star1, l.star2, l.star3));
        Assert.Equal(new[] { 15, 10 }, l.ingrCountTarget);
        Assert.Equal(new[] { CollectItems.Item2, CollectItems.Item4 }, l.collectItems);
        // With a COLLECT goal the items go to collectItems only, so the ingredient slots must
        // still be None.
        Assert.Equal(new[] { Ingredients.None, Ingredients.None }, l.ingrTarget);
        Assert.Equal((SquareTypes.NONE, SquareTypes.NONE), Cell(l, 0, 0));
        Assert.Equal((SquareTypes.EMPTY, SquareTypes.WIREBLOCK), Cell(l, 1, 1));
        Assert.Equal((SquareTypes.DOUBLEBLOCK, SquareTypes.NONE), Cell(l, 2, 2));
        // The third token of the last grid line is 114: the leading 1 gives EMPTY and the
        // remaining 14 gives LEAFBASKET.
        Assert.Equal((SquareTypes.EMPTY, SquareTypes.LEAFBASKET), Cell(l, 2, 3));
        Assert.Equal(0, h.ErrorLines());
    }

    /// <summary>
    /// Empty parts between slashes are skipped, which is why 4//6 still gives 6 rows, and numbers
    /// after the second are ignored. 30 is the largest size accepted on either side.
    /// </summary>
    [Theory]
    [InlineData("SIZE 8/9", 8, 9)]
    [InlineData("SIZE  3 / 7 /99", 3, 7)]
    [InlineData("SIZE 4//6", 4, 6)]
    [InlineData("SIZE 30/30", 30, 30)]
    public void The_size_line_gives_columns_first(string line, int cols, int rows)
    {
        using var h = new LevelHost();
        h.Load(line);
        Assert.Equal((cols, rows), (h.Level.maxCols, h.Level.maxRows));
        Assert.Equal(cols * rows, h.Level.levelSquaresFile.Length);
        // With no board rows in the text, the SIZE line alone must fill the whole grid with plain
        // cells, leaving no null entries.
        Assert.All(h.Level.levelSquaresFile, r => Assert.Equal((SquareTypes.EMPTY, SquareTypes.NONE), (r!.block, r.obstacle)));
    }

    /// <summary>
    /// Neither the space after the keyword nor its amount matters, and a trailing carriage return
    /// is dropped before the number is read.
    /// </summary>
    [Theory]
    [InlineData("MODE 2")]
    [InlineData("MODE  2 ")]
    [InlineData("MODE2")]
    [InlineData("MODE 2\r")]
    public void The_goal_is_read_however_the_mode_line_is_spaced(string line)
    {
        using var h = new LevelHost();
        h.Load(line);
        Assert.Equal(Target.INGREDIENT, h.Level.target);
    }

    /// <summary>
    /// The obstacle is read from at most two characters after the first, so 1135 gives the same
    /// GRILLE as 113. A leading zero is harmless: 105 is cell 1 with obstacle 5. The number is
    /// stored as it is, as 199 shows by giving obstacle 99.
    /// </summary>
    [Theory]
    [InlineData("1", SquareTypes.EMPTY, SquareTypes.NONE)]
    [InlineData("13", SquareTypes.EMPTY, SquareTypes.WIREBLOCK)]
    [InlineData("113", SquareTypes.EMPTY, SquareTypes.GRILLE)]
    [InlineData("1135", SquareTypes.EMPTY, SquareTypes.GRILLE)]
    [InlineData("0", SquareTypes.NONE, SquareTypes.NONE)]
    [InlineData("5", SquareTypes.DOUBLEBLOCK, SquareTypes.NONE)]
    [InlineData("4", SquareTypes.SOLIDBLOCK, SquareTypes.NONE)]
    [InlineData("44", SquareTypes.SOLIDBLOCK, SquareTypes.SOLIDBLOCK)]
    [InlineData("214", SquareTypes.BLOCK, SquareTypes.LEAFBASKET)]
    [InlineData("105", SquareTypes.EMPTY, SquareTypes.DOUBLEBLOCK)]
    [InlineData("199", SquareTypes.EMPTY, (SquareTypes)99)]
    public void A_grid_token_is_a_cell_digit_then_its_obstacle(string token, SquareTypes block, SquareTypes obstacle)
    {
        using var h = new LevelHost();
        h.Load("SIZE 2/1\n" + token + " 1");
        Assert.Equal((block, obstacle), Cell(h.Level, 0, 0));
    }

    [Fact]
    public void Short_rows_lines_of_spaces_and_rows_left_out_keep_plain_cells()
    {
        using var h = new LevelHost();
        // The row "2" fills only column 0. The line of spaces sets no cell but still counts as row
        // 1, so the fives land in row 2, and row 3 gets no line at all.
        h.Load("SIZE 3/4\n2\n   \n5 5 5");
        var l = h.Level;
        Assert.Equal((SquareTypes.BLOCK, SquareTypes.NONE), Cell(l, 0, 0));
        Assert.Equal((SquareTypes.EMPTY, SquareTypes.NONE), Cell(l, 1, 0));
        for (int c = 0; c < 3; c++)
        {
            Assert.Equal((SquareTypes.EMPTY, SquareTypes.NONE), Cell(l, c, 1));
            Assert.Equal((SquareTypes.DOUBLEBLOCK, SquareTypes.NONE), Cell(l, c, 2));
            Assert.Equal((SquareTypes.EMPTY, SquareTypes.NONE), Cell(l, c, 3));
        }
    }

    [Fact]
    public void A_long_row_runs_into_the_next_row_which_its_own_line_overwrites()
    {
        using var h = new LevelHost();
        // The first row writes four cells from index 0, so its fives fall on row 1. The next line
        // starts at row 1 regardless and puts its 2 over the first five, while the second five
        // stays.
        h.Load("SIZE 2/3\n1 1 5 5\n2\n1 1");
        Assert.Equal((SquareTypes.BLOCK, SquareTypes.NONE), Cell(h.Level, 0, 1));
        Assert.Equal((SquareTypes.DOUBLEBLOCK, SquareTypes.NONE), Cell(h.Level, 1, 1));
    }

    [Fact]
    public void A_second_size_line_starts_the_grid_afresh_but_keeps_counting_rows()
    {
        using var h = new LevelHost();
        // The second SIZE line replaces the grid, which wipes the fives, but the row counter
        // already stands at 1. The twos therefore go to row 1 and row 0 stays plain.
        h.Load("SIZE 2/3\n5 5\nSIZE 2/3\n2 2");
        Assert.Equal((SquareTypes.EMPTY, SquareTypes.NONE), Cell(h.Level, 0, 0));
        Assert.Equal((SquareTypes.BLOCK, SquareTypes.NONE), Cell(h.Level, 0, 1));
    }

    [Fact]
    public void Windows_line_ends_read_on_keyword_lines_and_on_two_character_tokens()
    {
        using var h = new LevelHost();
        // Lines are split at the line feed, so the last token here is "13\r". Its obstacle part
        // "3\r" still reads as 3, because number parsing accepts trailing white space.
        h.Load("MODE 3\r\nSIZE 3/1\r\nLIMIT 1/90\r\nSTARS 1/2/3\r\n1 1 13\r\n");
        Assert.Equal(Target.BLOCKS, h.Level.target);
        Assert.Equal((3, 1), (h.Level.maxCols, h.Level.maxRows));
        Assert.Equal((LIMIT.TIME, 90), (h.Level.limitType, h.Level.Limit));
        Assert.Equal((SquareTypes.EMPTY, SquareTypes.WIREBLOCK), Cell(h.Level, 2, 0));

        // Here the last token is "1\r", whose obstacle part is the carriage return alone and so
        // not a number. The message shows that character as a visible backslash and r.
        Assert.False(h.Level.TryLoadLevelText("SIZE 3/1\r\n1 1 1\r\n", "crlf", out var error));
        Assert.Equal("crlf, line 2: the obstacle of the cell \"1\\r\" is not a number: \"1 1 1\\r\"", error);
    }

    /// <summary>
    /// Only the collect and ingredient goals have a place for items, so for modes 0 and 3 the line
    /// is accepted and both target arrays stay at None.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void Collect_items_of_a_goal_without_items_change_nothing(int mode)
    {
        using var h = new LevelHost();
        h.Load($"MODE {mode}\nCOLLECT ITEMS 3/5/6");
        Assert.Equal(new[] { CollectItems.None, CollectItems.None }, h.Level.collectItems);
        Assert.Equal(new[] { Ingredients.None, Ingredients.None }, h.Level.ingrTarget);
    }

    /// <summary>
    /// The same COLLECT ITEMS line fills ingrTarget under MODE 2 and collectItems under MODE 1, so
    /// exactly one of the two arrays may change.
    /// </summary>
    [Fact]
    public void Ingredient_goals_route_the_items_to_the_ingredient_kinds()
    {
        using var h = new LevelHost();
        h.Load("MODE 2\nCOLLECT COUNT 3/2\nCOLLECT ITEMS 1/2");
        Assert.Equal(new[] { Ingredients.Ingredient1, Ingredients.Ingredient2 }, h.Level.ingrTarget);
        Assert.Equal(new[] { CollectItems.None, CollectItems.None }, h.Level.collectItems);
    }

    [Fact]
    public void Timer_bombs_are_reset_by_every_load_while_other_keywords_keep_the_last_level_values()
    {
        using var h = new LevelHost();
        h.Load("LIMIT 1/60\nBOMTIMER 2/9\nCOLOR LIMIT 4\nSTARS 1/2/3");
        Assert.Equal((2, 9), (h.Level.bombsCollect, h.Level.bombTimer));
        // The second text goes into the same level and names only LIMIT. Colours and stars
        // therefore still hold the first text's 4 and 3, whereas both bomb values must be back at
        // 0.
        h.Load("LIMIT 0/25");
        Assert.Equal((0, 0), (h.Level.bombsCollect, h.Level.bombTimer));
        Assert.Equal((LIMIT.MOVES, 25), (h.Level.limitType, h.Level.Limit));
        Assert.Equal(4, h.Level.colorLimit);
        Assert.Equal(3, h.Level.star3);
    }

    public static TheoryData<string, string> Failures => new()
    {
        { "MODE x", "line 1: \"x\" is not a whole number: \"MODE x\"" },
        { "MODE", "line 1: a number is missing: \"MODE\"" },
        { "MODE 1 2", "line 1: \"1 2\" is not a whole number: \"MODE 1 2\"" },
        { "MODE 2147483648", "line 1: \"2147483648\" is too large: \"MODE 2147483648\"" },
        { "SIZE 8", "line 1: SIZE needs 2 numbers separated by '/': \"SIZE 8\"" },
        { "SIZE 0/5", "line 1: the number of columns must be 1 to 30: \"SIZE 0/5\"" },
        { "SIZE 5/-1", "line 1: the number of rows must be 1 to 30: \"SIZE 5/-1\"" },
        { "SIZE 31/5", "line 1: the number of columns must be 1 to 30: \"SIZE 31/5\"" },
        { "SIZE 5/31", "line 1: the number of rows must be 1 to 30: \"SIZE 5/31\"" },
        { "SIZE x/5", "line 1: \"x\" is not a whole number: \"SIZE x/5\"" },
        { "LIMIT 0", "line 1: LIMIT needs 2 numbers separated by '/': \"LIMIT 0\"" },
        { "LIMIT 0/2.5", "line 1: \"2.5\" is not a whole number: \"LIMIT 0/2.5\"" },
        { "LIMIT x/20", "line 1: \"x\" is not a whole number: \"LIMIT x/20\"" },
        { "COLOR LIMIT x", "line 1: \"x\" is not a whole number: \"COLOR LIMIT x\"" },
        { "STARS x/200/300", "line 1: \"x\" is not a whole number: \"STARS x/200/300\"" },
        { "COLOR LIMIT 1", "line 1: the colour count must be 2 to 6: \"COLOR LIMIT 1\"" },
        { "COLOR LIMIT 7", "line 1: the colour count must be 2 to 6: \"COLOR LIMIT 7\"" },
        { "STARS 100/200", "line 1: STARS needs 3 numbers separated by '/': \"STARS 100/200\"" },
        { "BOMTIMER 2", "line 1: BOMTIMER needs 2 numbers separated by '/': \"BOMTIMER 2\"" },
        { "BOMTIMER x/9", "line 1: \"x\" is not a whole number: \"BOMTIMER x/9\"" },
        { "COLLECT COUNT x/1", "line 1: \"x\" is not a whole number: \"COLLECT COUNT x/1\"" },
        { "COLLECT COUNT 1/2/3", "line 1: a level has at most two goal counts: \"COLLECT COUNT 1/2/3\"" },
        { "MODE 1\nCOLLECT ITEMS 1/2/3", "line 2: a level has at most two goal items: \"COLLECT ITEMS 1/2/3\"" },
        { "MODE 1\nCOLLECT ITEMS 1/x", "line 2: \"x\" is not a whole number: \"COLLECT ITEMS 1/x\"" },
        { "MODE 2\nCOLLECT ITEMS x/1", "line 2: \"x\" is not a whole number: \"COLLECT ITEMS x/1\"" },
        { "SIZE 2/1\nx 1", "line 2: the cell \"x\" does not start with a digit: \"x 1\"" },
        { "SIZE 2/1\n1 1x", "line 2: the obstacle of the cell \"1x\" is not a number: \"1 1x\"" },
        { "SIZE 2/1\n1 1x3", "line 2: the obstacle of the cell \"1x3\" is not a number: \"1 1x3\"" },
        { "SIZE 2/1\n1 1\n1 1", "line 3: the board has only 1 rows of 2 cells: \"1 1\"" },
        { "SIZE 2/2\n1 1\n1 1 1", "line 3: the board has only 2 rows of 2 cells: \"1 1 1\"" },
        { "\n\nMODE 0\n\nSTARS 1/x/3", "line 5: \"x\" is not a whole number: \"STARS 1/x/3\"" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_malformed_line_stops_the_read_with_one_error_line(string text, string expected)
    {
        using var h = new LevelHost();
        // The valid LIMIT line added behind the faulty one shows whether reading went on: Limit
        // would then be 77.
        Assert.False(h.Level.TryLoadLevelText(text + "\nLIMIT 1/77", "Level 5", out var error));
        Assert.Equal("Level 5, " + expected, error);
        Assert.True(h.World.Log.Contains(error!));
        // The error goes both to the caller and to the log, and the log must hold it once rather
        // than once per layer that passes it on.
        Assert.Equal(1, h.ErrorLines());
        Assert.NotEqual(77, h.Level.Limit);
    }

    /// <summary>
    /// A failed read is not rolled back, so a caller that gets false must not take the level for
    /// unchanged. Numbers are stored one at a time as they are read: STARS 10/20 sets two stars
    /// before the third is found missing.
    /// </summary>
    [Fact]
    public void Fields_read_before_an_error_keep_their_new_values()
    {
        using var h = new LevelHost();
        Assert.False(h.Level.TryLoadLevelText("MODE 1\nSTARS 10/20\nCOLLECT COUNT 4/5/6\n", "t", out _));
        Assert.Equal(Target.COLLECT, h.Level.target);
        Assert.Equal((10, 20, 0), (h.Level.star1, h.Level.star2, h.Level.star3));
        // Each further fault needs its own call, since the first text already stopped at its STARS
        // line and never reached COLLECT COUNT.
        Assert.False(h.Level.TryLoadLevelText("SIZE 7\n", "t", out _));
        Assert.Equal(7, h.Level.maxCols);
        Assert.False(h.Level.TryLoadLevelText("COLLECT COUNT 4/5/6\n", "t", out _));
        Assert.Equal(new[] { 4, 5 }, h.Level.ingrCountTarget);
    }

    [Fact]
    public void A_board_row_before_any_size_line_is_an_error()
    {
        using var h = new LevelHost();
        Assert.False(h.Level.TryLoadLevelText("MODE 0\n1 1 1", "Level 1", out var error));
        Assert.Equal("Level 1, line 2: a board row comes before the SIZE line: \"1 1 1\"", error);
    }

    [Fact]
    public void A_controller_made_outside_any_scene_reads_level_texts_with_its_defaults()
    {
        var fresh = new LevelManager();
        Assert.Equal((9, 9, 30, 1), (fresh.maxCols, fresh.maxRows, fresh.Limit, fresh.currentLevel));
        // The default grid of 9 * 9 cells exists before any text is read, yet it does not stand in
        // for a SIZE line, as the second controller below shows.
        Assert.Equal(81, fresh.levelSquaresFile.Length);
        Assert.True(fresh.TryLoadLevelText(Example, "levels/7.txt", out var error));
        Assert.Null(error);
        // This takes another new controller, one that has not read the SIZE line of Example.
        Assert.False(new LevelManager().TryLoadLevelText("1 1", "levels/8.txt", out error));
        Assert.Equal("levels/8.txt, line 1: a board row comes before the SIZE line: \"1 1\"", error);
    }

    /// <summary>
    /// No text was read, so the message has no line number and is picked up from LastLoadError, as
    /// LoadDataFromLocal returns only a bool.
    /// </summary>
    [Fact]
    public void A_missing_level_is_one_error_line()
    {
        using var h = new LevelHost();
        Assert.False(h.Level.LoadDataFromLocal(9999));
        Assert.Equal("Level 9999: there is no level file Levels/9999", h.Level.LastLoadError);
        Assert.Equal(1, h.ErrorLines());
    }

    /// <summary>
    /// A stored OpenLevel of 0 falls back to level 1, while any other number tried here is loaded
    /// as it stands.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 3)]
    public void The_level_chosen_on_the_map_is_loaded(int openLevel, int expected)
    {
        using var h = new LevelHost();
        Prefs.SetInt("OpenLevel", openLevel);
        Assert.True(h.Level.LoadLevel());
        Assert.Equal(expected, h.Level.currentLevel);
        Assert.Null(h.Level.LastLoadError);
    }

    [Fact]
    public void The_map_icon_reads_only_the_goal_and_the_limit_kind()
    {
        using var h = new LevelHost();
        var icon = new GameObject(h.World, "Icon", null).AddComponent<MapTargetIcon>();
        for (int n = 1; n <= ShippedLevels.Count; n++)
        {
            // The full loader serves as the reference: both read the same level number, and goal
            // and limit kind must agree on every shipped level.
            Assert.True(h.Level.LoadDataFromLocal(n));
            icon.LoadLevel(n);
            Assert.Equal(h.Level.target, icon.tar);
            Assert.Equal(h.Level.limitType, icon.limitType);
        }
        // BLOCKS is set by hand so that a change would show. For a level that does not exist the
        // icon keeps its goal and, unlike the loader, logs no error.
        icon.tar = Target.BLOCKS;
        icon.LoadLevel(9999);
        Assert.Equal(Target.BLOCKS, icon.tar);
        Assert.Equal(0, h.ErrorLines());
    }
}

/*
 * Plays cascades on small boards written as text and checks where pieces land, which special
 * pieces appear and what is scored. Most tests call FindMatches directly, which runs the cascade
 * without a swap; the ingredient and power bar tests make a real move. They then wait for a
 * certain state or for the board to be still before they assert. Cells are given as column, then
 * row, both from 0 at the top left.
 */
using Gumbrella.Engine;

namespace Gumbrella.Tests.Moves;

public class CascadeTests
{
    /// <summary>
    /// Colour numbers of the letters r and g in the boards.
    /// </summary>
    const int R = 0, G = 1;

    /// <summary>
    /// Each row gives a board, the cell a piece starts in and the cell it must end in. In the
    /// first, the o at column 2, row 1 must slide to the gap at column 1, row 2.
    /// </summary>
    public static TheoryData<string, int, int, int, int> Slides => new()
    {
        // Under a blocker the piece comes from up-right, else from up-left.
        { "g b y\nr 16 o\ny . g", 2, 1, 1, 2 },
        { "g b y\nr 16 16\ny . g", 0, 1, 1, 2 },
        // Under a hole the same, else the nearest piece above drops through the hole.
        { "g b y\nr # o\ny . g", 2, 1, 1, 2 },
        { "g b y\n# # #\ny . g", 1, 0, 1, 2 },
        // Nothing falls past a wire: the piece beside it slides down diagonally.
        { "13:g b\n. r\n. y", 1, 1, 0, 2 },
    };

    [Theory]
    [MemberData(nameof(Slides))]
    public void An_empty_cell_that_nothing_falls_into_straight_takes_a_piece_diagonally_or_through_a_hole(string fixture, int fromCol, int fromRow, int toCol, int toRow)
    {
        using var m = new MoveHost();
        m.StartBoard(fixture);
        // Taken before the cascade, so that the asserts follow this very piece and not another of
        // the same colour.
        var piece = m.Piece(fromCol, fromRow)!;
        m.Level.FindMatches();
        m.WaitStill();
        // Cell and piece refer to each other, so both directions are checked.
        Assert.Same(m.Cell(toCol, toRow), piece.square);
        Assert.Same(piece, m.Piece(toCol, toRow));
        Assert.Empty(BoardChecks.Problems(m));
    }

    [Fact]
    public void A_cell_under_solid_blocks_with_no_diagonal_source_stays_empty()
    {
        using var m = new MoveHost();
        // Both upper neighbours of the gap are blocks as well, so no piece can slide in; the count
        // of two shows that no new piece came either.
        m.StartBoard("14 14 14\ny . p");
        m.Level.FindMatches();
        m.WaitStill();
        Assert.Null(m.Piece(1, 1));
        Assert.Equal(2, m.Pieces().Count);
    }

    [Fact]
    public void Gravity_makes_at_most_twenty_passes_and_the_refill_fills_what_is_left()
    {
        using var m = new MoveHost();
        // One column of 25 rows with a single piece at the top, so its fall is longer than the
        // pass limit.
        m.StartBoard("r\n" + string.Concat(Enumerable.Repeat(".\n", 24)));
        var first = m.Piece(0, 0)!;
        m.Level.FindMatches();
        // The refill reaches the bottom cell only once the passes are over.
        m.Host.RunUntil(() => m.Piece(0, 24) != null, 20, "the refill");
        // The piece falls one row a pass from row 0, so its row equals the number of passes and it
        // stops short of the bottom, row 24.
        Assert.Equal(LevelManager.MaxGravityPasses, first.square!.row);
        m.WaitStill(60);
    }

    [Fact]
    public void An_ingredient_that_reaches_the_bottom_row_leaves_the_board_with_10000_and_lowers_its_goal_by_one()
    {
        using var m = new MoveHost();
        m.StartBoard("""
            16 16 16 16
            g  b  g  o
            b  i1 o  y
            p  y  p  p
            """);
        m.Level.target = Target.INGREDIENT;
        m.Level.ingrTarget[0] = Ingredients.Ingredient1;
        // A goal of two leaves one to collect, so the level is still being played at the end.
        m.Level.ingrCountTarget[0] = 2;
        var ingredient = m.Piece(1, 2)!;
        // The swap turns the bottom row into y p p p. Clearing the three p pieces opens the cell
        // under the ingredient, which drops into the bottom row. The score is 3 x 10 for the line
        // plus 10000.
        m.Move(0, 3, 'R');
        Assert.True(ingredient.destroying);
        // The line of three and the ingredient; nothing refills under the blockers.
        Assert.Equal(10030, LevelManager.Score);
        Assert.DoesNotContain(m.Pieces(), p => p.currentType == ItemsTypes.INGREDIENT);
        // The goal is read only once the flight to the panel is over.
        m.Host.RunUntil(() => !m.Level.ingredientFly, 3, "the ingredient reaching the goal panel");
        Assert.Equal(1, m.Level.ingrCountTarget[0]);
        Assert.Equal(GameState.Playing, m.Level.gameStatus);
    }

    [Fact]
    public void In_one_pass_only_the_first_cascade_line_of_four_or_more_makes_a_special_piece()
    {
        using var m = new MoveHost();
        m.StartBoard("""
            r  g  b  y  p  o
            y  b  g  o  r  g
            g  g  g  g  b  y
            p  p  p  p  p  r
            """);
        // The line of four g in row 2 gets the one special piece of this pass, so all five p
        // pieces below it are destroyed; a colour bomb would have kept one of them.
        var fives = Enumerable.Range(0, 5).Select(c => m.Piece(c, 3)!).ToList();
        m.Level.FindMatches();
        // Either direction of stripe will do, since the test is about which line gets the special
        // piece.
        var stripe = m.WaitForPiece(ItemsTypes.VERTICAL_STRIPPED, G, 5, orKind: ItemsTypes.HORIZONTAL_STRIPPED);
        Assert.Equal(2, stripe.square!.row);
        Assert.All(fives, p => Assert.True(p.destroying));
        Assert.DoesNotContain(m.Pieces(), p => p.currentType == ItemsTypes.BOMB);
        m.WaitStill();
    }

    [Fact]
    public void A_cascade_line_of_five_makes_a_colour_bomb()
    {
        using var m = new MoveHost();
        m.StartBoard("""
            r  g  b  y  o
            y  b  g  o  r
            p  p  p  p  p
            """);
        m.Level.FindMatches();
        // The line lies in the bottom row, so the bomb made from it has nowhere to fall and stays
        // in row 2.
        Assert.Equal(2, m.WaitForPiece(ItemsTypes.BOMB).square!.row);
        m.WaitStill();
    }

    [Fact]
    public void An_L_made_by_the_cascade_turns_its_corner_into_a_package_that_blasts_and_leaves_a_double_package()
    {
        using var m = new MoveHost();
        // The r pieces in column 0, rows 1 to 3, and in row 3, columns 0 to 2, share the corner at
        // column 0, row 3. The blocks on top keep new pieces out, so the score comes from the
        // starting pieces alone.
        m.StartBoard("""
            16 16 16 16
            r  g  b  y
            r  b  y  g
            r  r  r  p
            g  y  p  b
            """);
        var corner = m.Piece(0, 3)!;
        m.Level.FindMatches();
        // Kept short, because the corner is a package only for a while before it blasts and
        // becomes a double package.
        m.RunFor(0.15f);
        Assert.Equal(ItemsTypes.PACKAGE, corner.currentType);
        m.WaitForPiece(ItemsTypes.DoublePackage, R);
        m.WaitStill();
        // Four pieces and the package in the L, three pieces in its first blast, two and itself in its second.
        Assert.Equal(40 + 500 + 30 + 30, LevelManager.Score);
        Assert.DoesNotContain(m.Pieces(), p => p.currentType == ItemsTypes.DoublePackage);
    }

    /// <summary>
    /// The last number is the index of the word shown, -1 for none: 3 and 4 passes give word 0, 5
    /// and 6 give word 1, 7 and 9 give word 2. The last case has 7 passes too but shows nothing, as
    /// the level is no longer in the Playing state.
    /// </summary>
    [Theory]
    [InlineData(2, GameState.Playing, -1)]
    [InlineData(3, GameState.Playing, 0)]
    [InlineData(4, GameState.Playing, 0)]
    [InlineData(5, GameState.Playing, 1)]
    [InlineData(6, GameState.Playing, 1)]
    [InlineData(7, GameState.Playing, 2)]
    [InlineData(9, GameState.Playing, 2)]
    [InlineData(7, GameState.PreWinAnimations, -1)]
    public void A_move_of_many_passes_shows_its_praise_word(int passes, GameState state, int word)
    {
        using var m = new MoveHost();
        m.StartBoard("r g b\ng b r\nb r g");
        var words = new GameObject?[3];
        for (int i = 0; i < 3; i++)
        {
            words[i] = new GameObject(m.World, "Gratz" + i, null);
            words[i]!.SetActive(false);
        }
        m.Level.gratzWords = words;
        m.Level.JumpToState(state);
        // Set by hand on a board without a line, so no long cascade has to be built for each case.
        m.Level.combo = passes;
        m.Level.FindMatches();
        m.Host.RunUntil(() => m.Level.RunningCascades == 0, 5);
        for (int i = 0; i < 3; i++) Assert.Equal(i == word, words[i]!.activeSelf);
        Assert.Equal(0, m.Level.combo);
    }

    [Fact]
    public void A_power_bar_full_at_the_end_of_a_move_releases_one_bonus_flyer_and_empties()
    {
        using var m = new MoveHost();
        m.StartBoard("r g b\ny b b\nb g p");
        m.GiveSound((s, c) => s.FlowerWaterEndedSound = c);
        int released = 0;
        // The release is counted by its sound: the clip given above is the one named "test".
        m.World.Audio.ClipStarted += (_, clip) => released += clip.name == "test" ? 1 : 0;
        m.Level.PowerStrength = m.Level.MaxPowerStrength;
        // Lifts the b in the bottom left corner into row 1, which makes a line of three.
        m.Move(0, 2, 'U');
        Assert.Equal(0, m.Level.PowerStrength);
        Assert.Equal(1, released);
    }
}

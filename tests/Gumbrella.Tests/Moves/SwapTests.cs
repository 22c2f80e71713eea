/*
 * Checks how a drag becomes a swap and whether that swap stands. Most tests build a small board
 * from a text fixture in a MoveHost, drag a piece by its column, row and a direction letter, and
 * then read the level's moveID, Limit and score and the pieces in the cells. They follow a drag in
 * order: choosing a direction, finding a partner, sliding, then either keeping the swap or sliding
 * back. The last test needs no board: it puts pairs of kinds straight to SwapRule.
 */
using System.Numerics;
using Gumbrella.Engine;

namespace Gumbrella.Tests.Moves;

public class SwapTests
{
    /// <summary>
    /// The COLOR numbers that the fixture letters r and g give a piece.
    /// </summary>
    const int R = 0, G = 1;

    // Two pieces that make no line wherever they go.
    const string NoLines = """
        r g b
        g b r
        b r g
        """;

    [Fact]
    public void A_drag_shorter_than_a_tenth_of_a_unit_or_at_45_degrees_chooses_no_direction()
    {
        using var m = new MoveHost();
        m.StartBoard(NoLines);
        var piece = m.Piece(1, 1)!;
        // Two moves under 0.1 units, one on each axis, then two with equal parts across and up,
        // where neither axis is the longer.
        foreach (var delta in new[] { new Vector3(0.09f, 0, 0), new Vector3(0, -0.07f, 0), new Vector3(0.3f, 0.3f, 0), new Vector3(-0.5f, 0.5f, 0) })
        {
            piece.SwitchDirection(delta);
            Assert.Equal(Vector3.Zero, piece.switchDirection);
        }

        // Through the pointer, in screen pixels from where cell (0, 0) stands:
        // diagonal first, then the horizontal part wins and the swap starts.
        var corner = m.Piece(0, 0)!;
        // The host's screen calls take pixels, so the cell's world point goes through the camera
        // first and only its X and Y are kept.
        var at = Camera.main!.WorldToScreenPoint(m.CellPoint(0, 0));
        var centre = new Vector2(at.X, at.Y);
        m.Host.PressScreen(centre);
        m.Host.MoveScreen(centre + new Vector2(5, 0));
        m.Host.MoveScreen(centre + new Vector2(30, 30));
        m.RunFor(0.1f);
        Assert.False(m.Level.dragBlocked);
        Assert.Equal(Vector3.Zero, corner.switchDirection);
        // Now 40 pixels across outweigh the 30 on the other axis, and the swap starts within this
        // call, with no frame run in between.
        m.Host.MoveScreen(centre + new Vector2(40, 30));
        Assert.True(m.Level.dragBlocked);
        // The stored direction points against the drag: a drag to the right gives -1 in X, while
        // the neighbour chosen is still the cell on the right.
        Assert.Equal(new Vector3(-1, 0, 0), corner.switchDirection);
        Assert.Same(m.Cell(1, 0), corner.neighborSquare);
        m.Host.ReleaseScreen(centre + new Vector2(40, 30));
        m.WaitStill();
    }

    /// <summary>
    /// Each case gives a cell and a direction that leads to no piece which could change places. The
    /// drag must leave input unblocked and moveID at 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 'L')] // the board edge
    [InlineData(0, 0, 'D')] // a hole
    [InlineData(1, 1, 'R')] // a solid block
    [InlineData(3, 0, 'D')] // an empty cell
    public void A_drag_toward_no_partner_starts_no_swap_and_the_piece_tries_nothing_more_until_released(int col, int row, char dir)
    {
        using var m = new MoveHost();
        m.StartBoard("""
            r g b y
            # g 14 .
            """);
        var piece = m.Piece(col, row)!;
        var start = m.CellPoint(col, row);
        // One cell's width in world units, so that a drag of this length ends on the middle of the
        // neighbouring cell.
        var step = m.CellPoint(1, 0).X - m.CellPoint(0, 0).X;
        // Letters other than L and R fall through to down, so a case that drags up would need an
        // arm of its own.
        var away = dir switch { 'L' => new Vector3(-step, 0, 0), 'R' => new Vector3(step, 0, 0), _ => new Vector3(0, -step, 0) };
        m.Host.Press(start);
        m.Host.Move(start + away);
        m.RunFor(0.1f);
        Assert.False(m.Level.dragBlocked);
        // A direction was chosen although no swap began. It stays set while the piece is held,
        // which is why the second turn is expected to do nothing.
        Assert.NotEqual(Vector3.Zero, piece.switchDirection);
        // Turning toward a real partner without letting go does nothing.
        var other = col == 0 ? new Vector3(step, 0, 0) : new Vector3(-step, 0, 0);
        m.Host.Move(start + other);
        m.RunFor(0.3f);
        Assert.False(m.Level.dragBlocked);
        Assert.Same(piece, m.Piece(col, row));
        m.Host.Release(start + other);
        // Letting go clears the drag and the direction at once, with no frame run in between.
        Assert.False(piece.dragThis);
        Assert.Equal(Vector3.Zero, piece.switchDirection);
        Assert.Equal(0, m.Level.moveID);
    }

    /// <summary>
    /// The two swaps share one board: the first is refused and leaves it unchanged, so the second
    /// starts from the layout drawn here.
    /// </summary>
    [Fact]
    public void A_plain_piece_is_not_swapped_into_a_wire_but_a_striped_piece_is()
    {
        using var m = new MoveHost();
        m.StartBoard("""
            g  13:b  r  r
            y  R|    p  y
            """);
        // The plain g is dragged toward the wired b at (1, 0). No move is counted and g stays
        // where it was.
        m.Drag(0, 0, 'R');
        m.RunFor(0.3f);
        Assert.Equal(0, m.Level.moveID);
        Assert.Equal(G, m.Piece(0, 0)!.COLOR);

        // The stripe makes a line in the wired cell; the wire takes the hit and the stripe stays held.
        var stripe = m.Piece(1, 1)!;
        // Moved up to (1, 0), the striped red stands beside the reds at (2, 0) and (3, 0), which
        // makes the line of three.
        m.Move(1, 1, 'U');
        Assert.Equal(1, m.Level.moveID);
        Assert.Same(stripe, m.Piece(1, 0));
        Assert.Equal(SquareTypes.EMPTY, m.Cell(1, 0).type);
    }

    /// <summary>
    /// Each row holds the fixture, the dragged cell and direction, the kind and colour of the
    /// special piece expected, and whether the level's currentItem must be the dragged piece. In
    /// the third row, r moving right makes three in column 2 while g moving left makes four in
    /// column 1, so g wins.
    /// </summary>
    public static TheoryData<string, int, int, char, ItemsTypes, int, bool> SpecialPieces => new()
    {
        // The dragged piece makes a row of four by a swap along a column: a horizontal stripe.
        { "g b g b y\nb y r p g\nr r p r y", 2, 1, 'D', ItemsTypes.HORIZONTAL_STRIPPED, R, true },
        // ... a column of four by a swap along a row: a vertical stripe.
        { "r g b\nr b g\ng r b\nr g b", 1, 2, 'L', ItemsTypes.VERTICAL_STRIPPED, R, true },
        // The partner makes four, the dragged piece three: the partner is striped and becomes the move's piece.
        { "b g r y\ny r g p\np g r b\nb g y p", 1, 1, 'R', ItemsTypes.VERTICAL_STRIPPED, G, false },
        // Five in a row by the dragged piece: a colour bomb.
        { "b g y b p\nr r g r r\ng p r y g", 2, 2, 'U', ItemsTypes.BOMB, Item.ColorBombColor, true },
        // Five by the partner alone: the partner becomes the colour bomb.
        { "b g y b p\nr r g r r\ng p r y g", 2, 1, 'D', ItemsTypes.BOMB, Item.ColorBombColor, false },
    };

    [Theory]
    [MemberData(nameof(SpecialPieces))]
    public void A_swap_of_four_or_five_leaves_the_special_piece_of_the_piece_whose_line_it_is(string fixture, int col, int row, char dir, ItemsTypes kind, int color, bool fromDragged)
    {
        using var m = new MoveHost();
        m.StartBoard(fixture);
        var dragged = m.Piece(col, row)!;
        m.Drag(col, row, dir);
        // Stops as soon as the special piece appears, so that currentItem is read before the board
        // has settled.
        m.WaitForPiece(kind, color);
        Assert.Equal(fromDragged, ReferenceEquals(m.Level.currentItem, dragged));
        Assert.Equal(1, m.Level.moveID);
        m.WaitStill();
    }

    // Blockers along the top: nothing refills, so the score is the line's alone.
    [Theory]
    [InlineData("16 16 16\nr g b\ny b b\nb g p", 0, 3, 'U')] // the dragged piece makes three
    [InlineData("16 16 16\nb g g\ng y p\np r y", 0, 1, 'D')] // only the partner makes three
    public void A_swap_that_makes_a_line_of_three_at_either_cell_stands_and_spends_a_move(string fixture, int col, int row, char dir)
    {
        using var m = new MoveHost();
        m.StartBoard(fixture);
        // In the first case b moves up to row 2 and completes b b b. In the second b moves down,
        // and it is the g coming up that completes g g g in row 1.
        m.Move(col, row, dir);
        Assert.Equal(1, m.Level.moveID);
        Assert.Equal(19, m.Level.Limit);
        // The three pieces of the line give 30 in all; a refill that fell into another line would
        // raise this.
        Assert.Equal(30, LevelManager.Score);
        Assert.DoesNotContain(m.Pieces(), p => p.currentType != ItemsTypes.NONE);
    }

    /// <summary>
    /// Checks both halves of the undo: the cells hold their old pieces again, and the pieces are
    /// drawn back at their old points.
    /// </summary>
    [Fact]
    public void A_swap_without_a_line_slides_back_with_the_wrong_match_sound_spends_nothing_and_frees_input_after_its_slide()
    {
        using var m = new MoveHost();
        m.StartBoard(NoLines);
        // Gives wrongMatch a clip to play, so that the refused swap can show up in the voice count
        // below.
        m.GiveSound((s, c) => s.wrongMatch = c);
        var p = m.Piece(0, 0)!;
        var q = m.Piece(1, 0)!;
        var start = m.CellPoint(0, 0);
        m.Host.Press(start);
        // 0.3 units is past the 0.1 needed to choose a direction, so the swap starts on this call
        // and blocks input.
        m.Host.Move(start + new Vector3(0.3f, 0, 0));
        Assert.True(m.Level.dragBlocked);
        double begun = m.Host.Elapsed;
        m.Host.Release(start + new Vector3(0.3f, 0, 0));
        m.Host.RunUntil(() => !m.Level.dragBlocked, 2);
        // Input must stay blocked for the slide, about 0.4 seconds of host time: freeing it at
        // once fails here just as freeing it late does.
        Assert.InRange(m.Host.Elapsed - begun, 0.38, 0.47);
        Assert.Equal(1, m.World.Audio.VoiceCount);
        Assert.Same(p, m.Piece(0, 0));
        Assert.Same(q, m.Piece(1, 0));
        Assert.Same(m.Cell(0, 0), p.square);
        Assert.Equal(m.CellPoint(0, 0).X, p.transform.position.X, 3);
        Assert.Equal(m.CellPoint(1, 0).X, q.transform.position.X, 3);
        Assert.Equal(0, m.Level.moveID);
        Assert.Equal(20, m.Level.Limit);
    }

    /// <summary>
    /// The same swap on the same fixture slides back without the booster, so the booster alone
    /// makes it stand. Limit stays at 20 and moveID at 0, and the armed booster is cleared.
    /// </summary>
    [Fact]
    public void With_the_hand_booster_a_swap_without_a_line_stands_costs_no_move_and_uses_the_booster()
    {
        using var m = new MoveHost();
        m.StartBoard(NoLines);
        m.Level.ActivatedBoostType = BoostType.Hand;
        var p = m.Piece(0, 0)!;
        m.Move(0, 0, 'R');
        Assert.Same(p, m.Piece(1, 0));
        Assert.Same(m.Cell(1, 0), p.square);
        Assert.Equal(20, m.Level.Limit);
        Assert.Equal(0, m.Level.moveID);
        Assert.Equal(BoostType.None, m.Level.ActivatedBoostType);
        Assert.True(m.Level.haveBoost);
    }

    /// <summary>
    /// The b moved up from (0, 2) completes b b b in row 1. On a level limited by moves this would
    /// take one from Limit; here Limit holds seconds, so only moveID changes.
    /// </summary>
    [Fact]
    public void On_a_time_level_a_kept_swap_keeps_the_seconds_and_counts_the_move()
    {
        using var m = new MoveHost();
        m.StartBoard("r g b\ny b b\nb g p", LIMIT.TIME, 60);
        m.Move(0, 2, 'U');
        Assert.Equal(60, m.Level.Limit);
        Assert.Equal(1, m.Level.moveID);
    }

    /// <summary>
    /// The refused swap leaves the board as it was, so the second try, with the booster armed,
    /// repeats exactly the same drag.
    /// </summary>
    [Fact]
    public void Two_ingredients_slide_back_unless_the_hand_booster_is_armed()
    {
        using var m = new MoveHost();
        m.StartBoard("i1 i2 r\ng b y");
        m.Move(0, 0, 'R');
        Assert.Equal(0, m.Level.moveID);
        Assert.Equal(Item.IngredientColorBase + 1, m.Piece(0, 0)!.COLOR);
        m.Level.ActivatedBoostType = BoostType.Hand;
        m.Move(0, 0, 'R');
        Assert.Equal(Item.IngredientColorBase + 2, m.Piece(0, 0)!.COLOR);
    }

    /// <summary>
    /// Each row holds the dragged kind, the partner's kind, the line size for each of them, whether
    /// the hand booster is armed, and whether the swap stands. A bomb with an ingredient is refused
    /// even with the booster, a bomb with a plain piece stands without a line, and BombTimer needs
    /// a line or the booster as a plain piece does.
    /// </summary>
    public static TheoryData<ItemsTypes, ItemsTypes, int, int, bool, bool> Decisions => new()
    {
        { ItemsTypes.NONE, ItemsTypes.NONE, 0, 0, false, false },
        { ItemsTypes.NONE, ItemsTypes.NONE, 0, 0, true, true },
        { ItemsTypes.NONE, ItemsTypes.NONE, 3, 0, false, true },
        { ItemsTypes.NONE, ItemsTypes.NONE, 0, 3, false, true },
        { ItemsTypes.INGREDIENT, ItemsTypes.INGREDIENT, 0, 0, false, false },
        { ItemsTypes.INGREDIENT, ItemsTypes.INGREDIENT, 0, 0, true, true },
        { ItemsTypes.VERTICAL_STRIPPED, ItemsTypes.INGREDIENT, 0, 0, false, false },
        { ItemsTypes.HORIZONTAL_STRIPPED, ItemsTypes.INGREDIENT, 3, 0, false, true },
        { ItemsTypes.INGREDIENT, ItemsTypes.VERTICAL_STRIPPED, 0, 0, false, false },
        { ItemsTypes.INGREDIENT, ItemsTypes.VERTICAL_STRIPPED, 0, 3, false, true },
        { ItemsTypes.PACKAGE, ItemsTypes.INGREDIENT, 0, 0, false, false },
        { ItemsTypes.PACKAGE, ItemsTypes.INGREDIENT, 3, 0, false, true },
        { ItemsTypes.BOMB, ItemsTypes.INGREDIENT, 0, 0, true, false },
        { ItemsTypes.INGREDIENT, ItemsTypes.BOMB, 0, 0, true, false },
        { ItemsTypes.BOMB, ItemsTypes.NONE, 0, 0, false, true },
        { ItemsTypes.NONE, ItemsTypes.BOMB, 0, 0, false, true },
        { ItemsTypes.BombTimer, ItemsTypes.BombTimer, 0, 0, false, false },
        { ItemsTypes.BombTimer, ItemsTypes.BombTimer, 0, 0, true, true },
        { ItemsTypes.BombTimer, ItemsTypes.BombTimer, 3, 0, false, true },
        { ItemsTypes.NONE, ItemsTypes.BombTimer, 0, 0, false, false },
        { ItemsTypes.PACKAGE, ItemsTypes.BombTimer, 0, 0, false, false },
        { ItemsTypes.PACKAGE, ItemsTypes.BombTimer, 3, 0, false, true },
        { ItemsTypes.BombTimer, ItemsTypes.HORIZONTAL_STRIPPED, 0, 0, false, false },
        { ItemsTypes.VERTICAL_STRIPPED, ItemsTypes.HORIZONTAL_STRIPPED, 0, 0, false, true },
        { ItemsTypes.PACKAGE, ItemsTypes.PACKAGE, 0, 0, false, true },
    };

    [Theory]
    [MemberData(nameof(Decisions))]
    public void Whether_a_swap_stands_depends_on_its_lines_its_pair_of_kinds_and_the_hand_booster(ItemsTypes dragged, ItemsTypes partner, int a, int b, bool hand, bool stands)
    {
        // The partner's line size goes into the score and is also passed to Stands by itself, so
        // both calls must get the same number.
        int score = SwapRule.Score(a, b, dragged, partner);
        Assert.Equal(stands, SwapRule.Stands(dragged, partner, score, b, hand));
    }
}

/*
 * Checks the search for a possible move, the hint that winks it to the player, and the rebuild of
 * a board that has none. The first tests call FindPossibleMove directly and read the result from
 * nextMoveItems, where the order of the pieces matters. The timing tests start
 * CheckPossibleCombines, which searches after about two seconds and winks about a second later,
 * with corCount showing whether a hint display is running. The last ones enter play or call
 * NoMatches to reach the banner and the new pieces. AI.THIS is read after the host is made, since
 * it is reached through a static member.
 */
using Gumbrella.Engine;
using Gumbrella.Tests.Board;
using Gumbrella.Tests.Combinations;
using Gumbrella.Tests.Moves;

namespace Gumbrella.Tests.Hints;

public class HintTests
{
    // No move anywhere: colour (col + 2 × row) mod 6.
    const string NoMove = """
        r g b y p o
        b y p o r g
        p o r g b y
        r g b y p o
        b y p o r g
        p o r g b y
        """;

    /// <summary>
    /// Reads "3,5 2,4" as (3, 5) and (2, 4) by taking the first and third character of each part,
    /// so columns and rows must be single digits.
    /// </summary>
    static (int, int)[] Cells(string list) =>
        list.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(t => (t[0] - '0', t[2] - '0')).ToArray();

    /// <summary>
    /// Keeps the order of nextMoveItems, which lets tests check that the mover comes first.
    /// </summary>
    static (int, int)[] Found(MoveHost m) =>
        AI.THIS.nextMoveItems.Select(p => (p.square!.col, p.square.row)).ToArray();

    // Boards with a single move each, the move found by the pattern of that number; the expected
    // cells are the mover's, then its two partners'.
    public static TheoryData<int, string, string> Patterns => new()
    {
        { 1, "r g b y p o / b y p o r g / p o r g b y / r g b y p o / b g g o r g / p o r g b y", "3,5 2,4 1,4" },
        { 2, "r g b y p o / b y p o r g / p o r g b y / r g b b p o / b y p o r g / p o r g b y", "4,2 3,3 2,3" },
        { 3, "r g b y p o / b y p o r g / p o r b b y / r g b y p o / b y p o r g / p o r g b y", "2,3 3,2 4,2" },
        { 4, "r g b r p o / b y p o r r / p o r g b y / r g b y p o / b y p o r g / p o r g b y", "3,0 4,1 5,1" },
        { 5, "r r b y p o / b r p o r g / p o r g b y / r g b y p o / b y p o r g / p o r g b y", "2,2 1,1 1,0" },
        { 6, "r g b y p o / b y p o r g / p o r g b y / r g b y p r / b y p o r g / p o r g r y", "5,3 4,4 4,5" },
        { 7, "r g b y p b / b y p o r b / p o r g b y / r g b y p o / b y p o r g / p o r g b y", "4,2 5,1 5,0" },
        { 8, "r g b y p o / b y p o r g / p o r p b y / r g b y p o / b y p o p g / p o r g b y", "3,2 4,3 4,4" },
        { 9, "r g b y p o / b y p o r g / p o r g b y / r g b y p o / b y p o r g / p o y g y y", "2,5 4,5 5,5" },
        { 10, "r g b y p o / b y p o r g / p o r g b y / r g b y p o / b y p o r g / g g r g b y", "3,5 1,5 0,5" },
        { 11, "r g b y p o / b y p o r g / p o r g b o / r g b y p o / b y p o r g / p o r g b y", "5,0 5,2 5,3" },
        // The mover in the last row moves up into the row above it.
        { 12, "r g b y p o / b y p o r g / p o r g b p / r g b y p p / b y p o r g / p o r g b p", "5,5 5,3 5,2" },
        // The cross: the mover comes in from the side, into the middle of a column.
        { 13, "r g b y p o / b y p o r g / p o r g b y / r g b y p o / g y p o r g / p g r g b y", "0,4 1,5 1,3" },
    };

    /// <summary>
    /// In pattern 1 greens stand at (1, 4) and (2, 4), and the green at (3, 5) can rise into (3, 4)
    /// to finish the line. The mover is therefore (3, 5), followed by the partners from the nearest
    /// outwards.
    /// </summary>
    [Theory]
    [MemberData(nameof(Patterns))]
    public void The_scan_finds_the_move_of_each_pattern_with_its_mover_first(int pattern, string board, string cells)
    {
        using var m = new MoveHost();
        m.StartBoard(board.Replace(" / ", "\n"));
        Assert.True(AI.THIS.FindPossibleMove(), $"pattern {pattern} finds its move");
        var found = Found(m);
        if (pattern == 13)
        {
            // The cross lists the pieces below, above, left and right of the target; the mover is the one off the line.
            Assert.Equal(Cells(cells).OrderBy(c => c), found.OrderBy(c => c));
            // The target is (1, 4) and nothing matches on its right, so the list is below (1, 5),
            // above (1, 3), left (0, 4). The mover from the left thus has index 2.
            Assert.Equal(Cells(cells)[0], found[2]);
        }
        else
        {
            Assert.Equal(Cells(cells), found);
        }
    }

    [Fact]
    public void The_scan_finds_nothing_on_a_board_without_a_move()
    {
        using var m = new MoveHost();
        m.StartBoard(NoMove);
        Assert.False(AI.THIS.FindPossibleMove());
        // A failed scan must leave the list empty as well as return false.
        Assert.Empty(AI.THIS.nextMoveItems);
    }

    [Fact]
    public void A_move_whose_mover_a_wire_holds_is_not_hinted_but_the_same_line_completed_from_an_unwired_cell_is()
    {
        using var m = new MoveHost();
        // Purples at (4, 3) and (5, 3) need a third at (3, 3). The one above it, at (3, 2), is
        // held by a wire, so no move remains.
        m.StartBoard("""
            r g b y  p o
            b y p o  r g
            p o r 13:p b y
            r g b y  p p
            b y p o  r g
            p o r g  b y
            """);
        Assert.False(AI.THIS.FindPossibleMove());

        // A free purple at (3, 4), below the target, now completes the same line; the wired one
        // above stays out of the result.
        m.StartBoard("""
            r g b y  p o
            b y p o  r g
            p o r 13:p b y
            r g b y  p p
            b y p p  r g
            p o r g  b y
            """);
        Assert.True(AI.THIS.FindPossibleMove());
        Assert.Equal(Cells("3,4 4,3 5,3"), Found(m));
    }

    /// <summary>
    /// Only the target cell differs from a board that has a move: the two greens and the green
    /// below them are unchanged. A false result therefore comes from the target itself.
    /// </summary>
    [Theory]
    [InlineData("13:o")]
    [InlineData(".")]
    public void A_wired_or_empty_cell_is_never_the_target(string target)
    {
        using var m = new MoveHost();
        // The board of pattern 1 with its target (3, 4) wired or empty.
        m.StartBoard($"""
            r g b y p o
            b y p o r g
            p o r g b y
            r g b y p o
            b g g {target} r g
            p o r g b y
            """);
        Assert.False(AI.THIS.FindPossibleMove());
    }

    [Fact]
    public void Four_pieces_of_a_colour_around_a_target_make_no_cross_but_a_straight_pattern_still_finds_a_move_there()
    {
        using var m = new MoveHost();
        // Greens stand above, below, left and right of (1, 1). Any one of them moving in leaves
        // only two in line with the target, so there is no match to make.
        m.StartBoard("""
            r g b y p o
            g b g p o r
            b g p o r g
            y p o r g b
            p o r g b y
            o r g b y p
            """);
        Assert.False(AI.THIS.FindPossibleMove());

        // A fifth green at (3, 1) forms a pair with (2, 1), so a green moved into (1, 1) now makes
        // three in a row.
        m.StartBoard("""
            r g b y p o
            g b g g o r
            b g p o r g
            y p o r g b
            p o r g b y
            o r g b y p
            """);
        Assert.True(AI.THIS.FindPossibleMove());
        // Pattern 3 at (1, 1): the piece below goes up beside the two on the right.
        Assert.Equal(Cells("1,2 2,1 3,1"), Found(m));
    }

    [Fact]
    public void A_found_move_winks_three_seconds_after_the_board_rests_and_again_about_every_three_seconds_with_one_display_at_a_time()
    {
        using var m = new MoveHost();
        // Takes the board of pattern 1, the first entry, so the mover is (3, 5) and its partners
        // are (2, 4) and (1, 4).
        m.StartBoard(Patterns.First()[1].ToString()!.Replace(" / ", "\n"));
        var ai = AI.THIS;
        var mover = m.Piece(3, 5)!;
        var partners = new[] { m.Piece(2, 4)!, m.Piece(1, 4)! };
        double start = m.Host.Elapsed;
        // Two searches at once, as when a cascade ends just as play is entered.
        ai.CheckPossibleCombines();
        ai.CheckPossibleCombines();

        var winks = new List<double>();
        bool was = false;
        // The window of 7.5 s has room for winks at about 3 s and 6 s but ends before a third at
        // about 9 s, hence the count of two.
        while (m.Host.Elapsed - start < 7.5)
        {
            m.Host.Frame();
            Assert.InRange(ai.corCount, 0, 1);
            // A wink is counted when the clip starts, not for every frame it plays: the mover must
            // be playing "tip" now and not have been in the frame before.
            bool now = mover.anim!.IsPlaying && mover.anim.CurrentClipName == "tip";
            if (now && !was)
            {
                winks.Add(m.Host.Elapsed - start);
                Assert.All(partners, p => Assert.Equal("tip", p.anim!.CurrentClipName));
            }
            was = now;
        }
        Assert.Equal(2, winks.Count);
        Assert.InRange(winks[0], 2.98, 3.05);
        Assert.InRange(winks[1] - winks[0], 2.98, 3.1);
        // Two searches were started, yet no more than two sequences may remain after several
        // cycles, so repeated hints must not pile up new ones.
        Assert.InRange(ai.RunningSequences, 1, 2);
    }

    [Fact]
    public void Searches_started_a_second_and_a_half_apart_make_one_hint_cycle_not_two_out_of_step()
    {
        using var m = new MoveHost();
        m.StartBoard(Patterns.First()[1].ToString()!.Replace(" / ", "\n"));
        var mover = m.Piece(3, 5)!;
        AI.THIS.CheckPossibleCombines();
        m.RunFor(1.5f);
        AI.THIS.CheckPossibleCombines();
        var winks = new List<double>();
        bool was = false;
        // Ten seconds at sixty frames a second, after the 1.5 s already run. Either cycle alone
        // gives three winks: about 3, 6 and 9 s counted from the first search, or 4.5, 7.5 and
        // 10.5 s. Both together would wink about every 1.5 s and fail the count and the gaps.
        for (int f = 0; f < 60 * 10; f++)
        {
            m.Host.Frame();
            bool now = mover.anim!.IsPlaying && mover.anim.CurrentClipName == "tip";
            if (now && !was) winks.Add(m.Host.Elapsed);
            was = now;
        }
        Assert.Equal(3, winks.Count);
        for (int i = 1; i < winks.Count; i++) Assert.InRange(winks[i] - winks[i - 1], 2.98, 3.1);
    }

    [Fact]
    public void While_the_level_is_paused_the_search_waits_and_the_hint_follows_a_second_after_play_resumes()
    {
        using var m = new MoveHost();
        m.StartBoard(Patterns.First()[1].ToString()!.Replace(" / ", "\n"));
        var mover = m.Piece(3, 5)!;
        AI.THIS.CheckPossibleCombines();
        // The pause begins right after the search is started and outlasts its usual two seconds,
        // so the search is due the moment play resumes.
        m.Level.GameStatus = GameState.Pause;
        m.RunFor(5f);
        Assert.NotEqual("tip", mover.anim!.CurrentClipName);
        Assert.Equal(0, AI.THIS.corCount);
        m.Level.GameStatus = GameState.Playing;
        double resumed = m.Host.Elapsed;
        m.Host.RunUntil(() => mover.anim.IsPlaying && mover.anim.CurrentClipName == "tip", 2, "the wink");
        // Only the display's own second is left after resuming; a search that began its wait again
        // would need about three.
        Assert.InRange(m.Host.Elapsed - resumed, 0.98, 1.05);
    }

    [Fact]
    public void A_move_made_during_the_hint_delay_cancels_the_wink_of_the_old_move()
    {
        using var m = new MoveHost();
        // Two moves: the hinted one in column 3, and one in column 4 whose line leaves it alone.
        m.StartBoard("""
            r g b y p o
            b y p o r g
            p o r g y y
            r g b g y o
            b y p o r g
            p o r g y y
            """);
        var ai = AI.THIS;
        ai.CheckPossibleCombines();
        // At 2.1 s the search is over and the display is counting down, but the wink is not due
        // until about 3 s, so the move below falls into that gap.
        m.RunFor(2.1f);
        Assert.Equal(1, ai.corCount);
        // Copied into a list of its own, so a later search that changes nextMoveItems cannot
        // change which pieces are checked.
        var hinted = ai.nextMoveItems.ToList();
        Assert.Equal(Cells("3,5 3,3 3,2"), Found(m));

        m.Drag(4, 4, 'D');
        Assert.True(m.Level.dragBlocked);
        m.Host.RunUntil(() => ai.corCount == 0, 1.5f, "the hint display ending");
        Assert.All(hinted, p => Assert.NotEqual("tip", p.anim!.CurrentClipName));
        m.WaitStill();
    }

    [Fact]
    public void A_board_whose_only_swaps_are_special_pieces_together_shows_the_banner_and_gets_new_plain_pieces_around_its_special_ones()
    {
        using var m = new MoveHost();
        // Listening starts before the board does, so the sound of the banner is caught whenever it
        // is played.
        var played = new List<string>();
        m.World.Audio.ClipStarted += (_, clip) => played.Add(clip.name);
        // Special pieces of the colour of their cells keep the board without a move; their swaps do not count.
        m.StartBoard("""
            r  @  b  y  p  o
            B| Y- P+ o  r  g
            p  o  R+ G| b  y
            r  g  b  y  p  i1
            b  y  p  O!5 r g
            p  o  r  g  B- y
            """);
        // Keeps the piece objects by cell, so that the rebuild can be shown to leave the same
        // objects in place, not merely pieces of the same kind.
        var specials = Combo.Snapshot(m).Where(e => e.Value.currentType != ItemsTypes.NONE).ToDictionary(e => e.Key, e => e.Value);
        var plain = m.Pieces().Where(p => p.currentType == ItemsTypes.NONE).ToList();
        // Entering play starts the search, as the level's states do.
        m.Level.JumpToState(GameState.Playing);
        double start = m.Host.Elapsed;
        var banner = m.World.FindIncludingInactive("Canvas/NoMoreMatches")!;
        m.Host.RunUntil(() => banner.activeSelf, 3, "the banner");
        // The banner appears as soon as the two-second search fails; there is no hint to add its
        // extra second.
        Assert.InRange(m.Host.Elapsed - start, 1.98, 2.05);
        Assert.Equal(GameState.RegenLevel, m.Level.gameStatus);
        Assert.Contains(SoundBase.Instance!.noMatch.name, played);

        m.Host.RunUntil(() => m.Level.gameStatus == GameState.Playing, 3, "play resuming on the new board");
        // The search takes 2 s and the banner with the rebuild another 1.5 s, so play resumes
        // about 3.5 s after it was entered.
        Assert.InRange(m.Host.Elapsed - start, 2 + 1 + 0.5 - 0.02, 2 + 1 + 0.5 + 0.1);
        Assert.False(m.Level.dragBlocked);
        foreach (var (cell, piece) in specials) Assert.Same(piece, m.Piece(cell.col, cell.row));
        // Gives the replaced pieces time to disappear and the new ones time to arrive before the
        // board is counted.
        m.RunFor(1.1f);
        var now = m.Pieces();
        Assert.DoesNotContain(plain, p => p != null);
        Assert.Equal(36, now.Count);
        // All 36 cells are filled, and the plain pieces make up exactly what the kept special ones
        // leave over.
        Assert.Equal(36 - specials.Count, now.Count(p => p.currentType == ItemsTypes.NONE));
        // The new pieces must not complete a line by themselves, or the rebuilt board would start
        // matching without a move.
        Assert.Empty(ReferenceLines.Of(m.Level));
    }

    [Fact]
    public void A_special_piece_recoloured_by_the_rebuild_keeps_its_kind_and_shows_it_in_its_new_colour()
    {
        using var m = new MoveHost();
        // Two colours: the new plain pieces make lines through the special pieces, which the rebuild recolours.
        m.StartBoard("""
            r  G|  r  g  R-
            g  r   R+ r  g
            G! r   g  r  G*
            r  R|  r  g  r
            """, colors: 2);
        // Records kind and colour by piece object before the rebuild, because the colour is
        // expected to change on that same object.
        var specials = m.Pieces().Where(p => p.currentType != ItemsTypes.NONE).ToDictionary(p => p, p => (p.currentType, p.COLOR));
        m.Level.JumpToState(GameState.Playing);
        // Called directly to skip the two-second search. Play must be entered first, since the
        // sequence does nothing in another state.
        m.Level.NoMatches();
        m.Host.RunUntil(() => m.Level.gameStatus == GameState.Playing, 5, "play resuming on the new board");

        // At least one special piece must really have changed colour; otherwise the sprite checks
        // below would pass without testing a recolouring.
        Assert.Contains(specials, e => e.Key.COLOR != e.Value.COLOR);
        foreach (var (piece, (kind, _)) in specials)
        {
            Assert.Equal(kind, piece.currentType);
            // Each kind has its own sprite table, indexed by the piece's present colour, so a
            // sprite left over from the old colour fails. On this board the last arm is reached
            // only by the "G!" piece.
            var expected = kind switch
            {
                ItemsTypes.VERTICAL_STRIPPED => piece.stripedItems[piece.COLOR].vertical,
                ItemsTypes.HORIZONTAL_STRIPPED => piece.stripedItems[piece.COLOR].horizontal,
                ItemsTypes.PACKAGE => piece.packageItems[piece.COLOR],
                ItemsTypes.DoublePackage => piece.doublePackageItems[piece.COLOR],
                _ => piece.bombTimerItem[piece.COLOR],
            };
            Assert.Same(expected, piece.sprRenderer!.sprite);
        }
    }

    [Fact]
    public void The_no_move_sequence_does_nothing_outside_play()
    {
        using var m = new MoveHost();
        m.StartBoard(NoMove);
        m.Level.GameStatus = GameState.Pause;
        m.Level.NoMatches();
        // Two seconds is longer than the roughly 1.5 s the sequence takes in play, so a sequence
        // that ran in spite of the pause would have left its mark on the state by then or changed
        // it on the way.
        m.RunFor(2f);
        Assert.Equal(GameState.Pause, m.Level.gameStatus);
        Assert.False(m.World.FindIncludingInactive("Canvas/NoMoreMatches")!.activeSelf);
    }
}

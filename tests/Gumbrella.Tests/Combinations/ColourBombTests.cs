/*
 * Plays a colour bomb against each kind of partner and checks what is taken, when, and whether
 * input stays blocked. The tests swap the bomb with KeptSwap, then step frames or wait on a
 * condition, reading progress from the rays placed by the board's ray drawer and from the
 * destroying flag of pieces collected before the swap. Sweeps share the level's BombDestroyColor
 * list, which must be empty once the board rests. Expected durations are worked out from the
 * number of pieces of the colour, so those pieces have to be gathered before the move changes the
 * board.
 */
using Gumbrella.Engine;
using Gumbrella.Tests.Moves;
using static Gumbrella.Tests.Combinations.Combo;

namespace Gumbrella.Tests.Combinations;

public class ColourBombTests
{
    [Theory]
    [InlineData("p")]
    [InlineData("P!5")]
    public void A_colour_bomb_with_a_plain_piece_or_a_timer_bomb_rays_each_piece_of_its_colour_in_turn_then_takes_them_all_at_once_without_their_scores(string partner)
    {
        using var m = new MoveHost();
        // The bomb at (1, 1) goes right onto a purple piece.
        m.StartBoard(Plain(6, 6, (1, 1, "@"), (2, 1, partner)));
        // Cell (2, 1) has colour (2 + 2 × 1) mod 6 = 4, purple, on the plain board too, so the
        // partner token keeps the count at one purple per row, six in all.
        Assert.Equal(P, m.Piece(2, 1)!.COLOR);
        var purples = m.Pieces().Where(p => p.COLOR == P).ToList();
        Assert.True(purples.Count >= 5);
        var bomb = m.Piece(1, 1)!;
        KeptSwap(m, 1, 1, 'R');
        double kept = m.Host.Elapsed;

        // Holds the time at which each ray was first seen, measured from the kept swap. Times are
        // read once per frame, hence the tolerances below.
        var rayTimes = new List<double>();
        // The loop stops in the first frame in which any purple goes, so checking them all right
        // after it proves that they go in the same frame.
        while (!purples.Any(p => p.destroying))
        {
            Assert.True(m.Level.dragBlocked, "input is blocked while the bomb works");
            Assert.True(m.Host.Elapsed - kept < 5, "the sweep takes its pieces");
            m.Host.Frame();
            while (rayTimes.Count < PlacedRays(m)) rayTimes.Add(m.Host.Elapsed - kept);
        }
        // One ray per piece, the first after 0.2 s and then 0.15 s apart; 0.7 s after the last wait all go together.
        Assert.Equal(purples.Count, rayTimes.Count);
        Assert.InRange(rayTimes[0], 0.17, 0.24);
        for (int i = 1; i < rayTimes.Count; i++) Assert.InRange(rayTimes[i] - rayTimes[i - 1], 0.13, 0.17);
        Assert.All(purples, p => Assert.True(p.destroying));
        // With six purples this is 0.2 + 0.15 × 6 + 0.7 = 1.8 s, give or take 0.03 s.
        Assert.InRange(m.Host.Elapsed - kept, 0.2 + 0.15 * purples.Count + 0.7 - 0.03, 0.2 + 0.15 * purples.Count + 0.7 + 0.03);
        // Only the bomb shows a score.
        Assert.True(bomb.destroying);
        Assert.Equal(m.Level.scoreForItem, LevelManager.Score);

        m.RunFor(0.35f);
        Assert.Equal(0, m.Level.lineBoom!.ShownRays);
        m.WaitStill();
        Assert.Empty(m.Level.BombDestroyColor);
        Assert.DoesNotContain(m.Pieces(), p => p.currentType == ItemsTypes.BOMB);
    }

    [Theory]
    [InlineData("G|", ItemsTypes.VERTICAL_STRIPPED)]
    [InlineData("G-", ItemsTypes.HORIZONTAL_STRIPPED)]
    [InlineData("G+", ItemsTypes.PACKAGE)]
    public void A_colour_bomb_with_a_striped_piece_or_a_package_turns_every_piece_of_that_colour_into_one_then_fires_them_all(string partner, ItemsTypes partnerKind)
    {
        using var m = new MoveHost(seed: 3);
        m.StartBoard(Plain(7, 7, (1, 1, "@"), (2, 1, partner)));
        Assert.Equal(partnerKind, m.Piece(2, 1)!.currentType);
        // The plain board has seven greens, and the partner replaces a purple cell with an eighth.
        var taken = m.Pieces().Where(p => p.COLOR == G).ToList();
        var bomb = m.Piece(1, 1)!;
        KeptSwap(m, 1, 1, 'R');

        // Just before the bomb goes, every green has been turned and none has fired yet.
        m.Host.RunUntil(() => PlacedRays(m) == taken.Count, 3, "a ray to every green piece");
        m.Host.RunUntil(() => taken.All(p => p.currentType != ItemsTypes.NONE), 1, "the last green piece turning");
        Assert.DoesNotContain(taken, p => p.destroying);
        if (partnerKind == ItemsTypes.PACKAGE)
        {
            Assert.All(taken, p => Assert.Equal(ItemsTypes.PACKAGE, p.currentType));
        }
        else
        {
            Assert.All(taken, p => Assert.True(p.IsStriped));
            // The stripes do not copy the partner's direction: both directions must turn up among
            // the turned pieces, whichever one the partner had.
            Assert.Contains(taken, p => p.currentType == ItemsTypes.VERTICAL_STRIPPED);
            Assert.Contains(taken, p => p.currentType == ItemsTypes.HORIZONTAL_STRIPPED);
        }
        m.Host.RunUntil(() => bomb.destroying, 2, "the bomb going");
        Assert.All(taken, p => Assert.True(p.destroying));
        m.WaitStill();
        Assert.Empty(m.Level.BombDestroyColor);
    }

    [Fact]
    public void Two_colour_bombs_clear_one_colour_at_once_and_the_second_clears_another_when_the_board_is_still_with_input_blocked_throughout()
    {
        using var m = new MoveHost(seed: 5);
        m.StartBoard(Plain(7, 7, (2, 3, "@"), (3, 3, "@")));
        var before = Snapshot(m);
        var second = m.Piece(3, 3)!;
        KeptSwap(m, 2, 3, 'R');

        // One colour went in the frame of the swap, with its score popups.
        var firstColour = before.Values.Where(p => p.destroying && p.currentType == ItemsTypes.NONE).Select(p => p.COLOR).Distinct().ToList();
        Assert.Single(firstColour);
        Assert.All(before.Values.Where(p => p.COLOR == firstColour[0]), p => Assert.True(p.destroying));
        Assert.Equal(ItemsTypes.BombActive, second.currentType);
        Assert.False(second.destroying);

        // The armed bomb fires at the end of the move, and no swap can start before.
        while (second != null && !second.destroying)
        {
            Assert.True(m.Level.dragBlocked, "input is blocked until the armed bomb has gone");
            m.Host.Frame();
            Assert.True(m.Host.Elapsed < 60, "the armed bomb firing");
        }
        m.WaitStill();
        Assert.DoesNotContain(m.Pieces(), p => p.currentType is ItemsTypes.BOMB or ItemsTypes.BombActive);
        Assert.Empty(m.Level.BombDestroyColor);
    }

    [Theory]
    [InlineData("G*")]
    [InlineData("@!")]
    public void A_colour_bomb_with_a_double_package_or_an_armed_bomb_does_nothing_and_the_cascade_starts_late(string partner)
    {
        using var m = new MoveHost();
        m.StartBoard(Plain(6, 6, (1, 1, "@"), (2, 1, partner)));
        var bomb = m.Piece(1, 1)!;
        KeptSwap(m, 1, 1, 'R');
        // The flag marks the delayed start: no cascade runs at 0.1 s and exactly one does at 0.25
        // s. Two packages, by contrast, have theirs running within 0.05 s.
        Assert.True(bomb.checkFIndDelay);
        m.RunFor(0.1f);
        Assert.Equal(0, m.Level.RunningCascades);
        m.RunFor(0.15f);
        Assert.Equal(1, m.Level.RunningCascades);
        Assert.Empty(m.Level.BombDestroyColor);
        Assert.Equal(ItemsTypes.BOMB, bomb.currentType);
        Assert.False(bomb.destroying);
    }

    [Fact]
    public void A_colour_bomb_and_an_ingredient_set_nothing_off_and_do_not_stand()
    {
        using var m = new MoveHost();
        m.StartBoard(Plain(5, 5, (1, 1, "@"), (2, 1, "i1")));
        var bomb = m.Piece(1, 1)!;
        var ingredient = m.Piece(2, 1)!;
        // The pair is first checked directly, without a swap, to show that it leaves the delay
        // flag unset; the drag below then tries the same pair through input.
        bomb.CheckChocoBomb(bomb, ingredient);
        Assert.False(bomb.checkFIndDelay);

        m.Drag(1, 1, 'R');
        m.WaitStill();
        // Both pieces are back in their own cells, the move counter is still 0 and no ray drawer
        // was made, so the swap was undone rather than counted.
        Assert.Same(bomb, m.Piece(1, 1));
        Assert.Same(ingredient, m.Piece(2, 1));
        Assert.Equal(0, m.Level.moveID);
        Assert.Null(m.Level.lineBoom);
    }

    [Fact]
    public void A_timed_sweep_whose_pieces_another_sweep_has_taken_or_cleared_from_the_shared_list_still_ends_on_time()
    {
        using var m = new MoveHost(seed: 2);
        m.StartBoard(Plain(7, 7, (1, 1, "@"), (5, 5, "@!")));
        // The bomb is dragged onto (2, 1), so that piece's colour is the one swept. It is read
        // before the swap, while the piece still stands there.
        int colour = m.Piece(2, 1)!.COLOR;
        var taken = m.Pieces().Where(p => p.COLOR == colour).ToList();
        var armed = m.Piece(5, 5)!;
        var bomb = m.Piece(1, 1)!;
        KeptSwap(m, 1, 1, 'R');
        double kept = m.Host.Elapsed;
        m.Host.RunUntil(() => PlacedRays(m) == 2, 1, "the sweep's second ray");
        // The shared list already holds the whole colour although only two rays are placed, so it
        // is filled ahead of the rays.
        Assert.Equal(taken.Count, m.Level.BombDestroyColor.Count);

        // The armed bomb takes the same colour at once; what is left of the shared list is the
        // timed sweep's own, and even wiping it does not hold the sweep up.
        m.Level.DestroyDoubleChoco(colour, armed);
        Assert.All(taken, p => Assert.True(p.destroying));
        Assert.Equal(taken.Count, m.Level.BombDestroyColor.Count);
        m.Level.BombDestroyColor.Clear();

        m.Host.RunUntil(() => bomb.destroying, 2, "the timed sweep's bomb going");
        // The lower bound allows for a sweep that skips the taken pieces after two rays: 0.2 + 2 ×
        // 0.15 + 0.7 = 1.2 s. The upper bound is the full sweep; with nine purples on this board
        // that is 0.2 + 1.35 + 0.7 = 2.25 s.
        Assert.InRange(m.Host.Elapsed - kept, 0.2 + 0.3 + 0.7 - 0.05, 0.2 + 0.15 * taken.Count + 0.7 + 0.05);
        m.WaitStill();
        Assert.Empty(m.Level.BombDestroyColor);
        Assert.False(m.Level.dragBlocked);
    }
}

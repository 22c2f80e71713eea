/*
 * Pins down which pieces IsAllItemsFallDown waits for, by setting falling by hand on two pieces of
 * a resting board and then changing one condition at a time.
 */
using Gumbrella.Engine;

namespace Gumbrella.Tests.Moves;

public class FallWaitTests
{
    [Fact]
    public void The_fall_wait_counts_a_falling_piece_only_while_it_is_live_switched_on_and_not_being_destroyed()
    {
        using var m = new MoveHost();
        m.StartBoard("""
            g  r  p
            b  y  g
            r  p  b
            """);
        m.WaitStill();
        var a = m.Piece(0, 0)!;
        var b = m.Piece(1, 1)!;
        Assert.True(m.Level.IsAllItemsFallDown());

        a.falling = true;
        b.falling = true;
        Assert.False(m.Level.IsAllItemsFallDown());
        a.falling = false;
        Assert.False(m.Level.IsAllItemsFallDown());

        b.gameObject.SetActive(false);
        Assert.True(m.Level.IsAllItemsFallDown());
        b.gameObject.SetActive(true);
        Assert.False(m.Level.IsAllItemsFallDown());

        // The piece is still marked as falling and no frame runs before the check, so a destroyed
        // piece has to drop out of the count at once.
        GameObject.Destroy(b.gameObject);
        Assert.True(m.Level.IsAllItemsFallDown());

        // A piece that lands and sets out again is seen again.
        a.falling = true;
        Assert.False(m.Level.IsAllItemsFallDown());
        a.falling = false;
        Assert.True(m.Level.IsAllItemsFallDown());
    }
}

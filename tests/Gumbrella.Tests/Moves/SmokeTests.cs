/*
 * Checks one whole move: r dragged down from (0, 0) joins the two in row 1, so the swap stands,
 * scores and takes the limit to 19.
 */
namespace Gumbrella.Tests.Moves;

public class SmokeTests
{
    [Fact]
    public void A_swap_that_makes_a_line_is_kept_and_the_board_settles()
    {
        using var m = new MoveHost();
        m.StartBoard("""
            r g b y p
            g r r g b
            b y p b y
            y p b y p
            """);
        m.Move(0, 0, 'D');
        Assert.Equal(1, m.Level.moveID);
        Assert.Equal(19, m.Level.Limit);
        Assert.True(LevelManager.Score > 0);
        Console.WriteLine(m.Print());
    }
}

/*
 * Runs the play check on a full 9 by 9 board of two colours, which must be reported as never
 * settling, and on shipped level 12, which must give no problems.
 */
namespace Gumbrella.Tests.Levels;

public class PlayCheckTests
{
    static string Board(int colours) =>
        $"MODE 0\nSIZE 9/9\nLIMIT 0/20\nCOLOR LIMIT {colours}\nSTARS 1000/2000/3000\n" + string.Concat(Enumerable.Repeat("1 1 1 1 1 1 1 1 1\n", 9));

    [Fact]
    public void A_full_board_of_two_colours_is_refused_because_its_cascade_never_settles_and_the_move_still_ends()
    {
        var problems = LevelPlayCheck.Problems(Board(2), "two colours");
        // One and the same problem must hold both phrases.
        Assert.Contains(problems, p => p.Contains("does not settle") && p.Contains($"{LevelManager.MaxPassesPerMove} passes"));
    }

    [Fact]
    public void A_shipped_level_plays_its_moves_to_rest()
    {
        Assert.Empty(LevelPlayCheck.Problems(ShippedLevels.Text(12)!, "Levels/12"));
    }
}

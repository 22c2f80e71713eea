/*
 * Plays level 3 twice from seed 42, the second time with the swaps recorded in the first, and
 * compares the two text logs, so an outcome that depends on more than the seed and the moves shows
 * up as a difference.
 */
namespace Gumbrella.Tests.Moves;

public class ReplayTests
{
    [Fact]
    public void The_same_seed_and_moves_play_out_the_same_way_every_time()
    {
        string first = Play(out var moves, null);
        string second = Play(out _, moves);
        Assert.Equal(first, second);
        Assert.Contains("moveID 8", first);
    }

    // Plays eight moves that make lines on level 3, choosing them the first time and replaying them the second.
    static string Play(out List<BoardChecks.Swap> played, List<BoardChecks.Swap>? given)
    {
        using var m = new MoveHost(seed: 42);
        m.StartLevel(3);
        var log = new System.Text.StringBuilder(m.Print());
        played = new List<BoardChecks.Swap>();
        for (int i = 0; i < 8; i++)
        {
            var swap = given?[i] ?? BoardChecks.Swaps(m.Level).lines[0];
            played.Add(swap);
            m.Drag(swap.Col, swap.Row, swap.Dir);
            m.WaitStill();
            // Logged once the board is still; moveID reads 8 in the last entry only if each of the
            // eight swaps was kept.
            log.Append(m.Print()).Append($"Score {LevelManager.Score} Limit {m.Level.Limit} moveID {m.Level.moveID}\n");
        }
        return log.ToString();
    }
}

using Gumbrella.Engine;

namespace Gumbrella.Tests.Moves;

/// <summary>Games of the long move soak that once broke, replayed move for move as the soak plays them.</summary>
public class SoakReplayTests
{
    // Level 35, seed 7500260: at move 46 a basket's piece was destroyed, another piece fell into the
    // open basket while the burst played, and the late fill shut it inside a closed basket.
    // Level 22, seed 2200088: the game first reported with two pieces left on cells holding another.
    [Theory]
    [InlineData(22, 2_200_088)]
    [InlineData(35, 7_500_260)]
    public void A_replayed_soak_game_keeps_every_piece_on_its_own_open_cell(int levelNumber, int seed)
    {
        using var m = new MoveHost(seed);
        bool errors = false;
        m.World.Log.LineWritten += line => errors |= line.IsError;
        m.StartLevel(levelNumber);
        m.Level.Limit = 200;
        m.Level.star1 = m.Level.star2 = m.Level.star3 = int.MaxValue / 2;
        var pick = new Random(seed);
        for (int i = 0; i < 50 && m.Level.gameStatus == GameState.Playing; i++)
        {
            var (lines, all) = BoardChecks.Swaps(m.Level);
            if (all.Count == 0) break;
            var swap = lines.Count > 0 && pick.Next(8) > 0 ? lines[pick.Next(lines.Count)] : all[pick.Next(all.Count)];
            m.Drag(swap.Col, swap.Row, swap.Dir);
            m.WaitQuiet(60);
            string where = $"level {levelNumber}, seed {seed}, move {i + 1} ({swap})";
            Assert.False(errors, $"{where}: an error was logged");
            if (m.Level.gameStatus != GameState.Playing) break;
            var problems = BoardChecks.Problems(m);
            Assert.True(problems.Count == 0, $"{where}:\n{string.Join("\n", problems)}\n{m.Print()}");
        }
    }
}

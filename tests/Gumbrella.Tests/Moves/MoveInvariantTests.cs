using Gumbrella.Engine;

namespace Gumbrella.Tests.Moves;

public class MoveInvariantTests
{
    // Holes, ingredients, wires, a time limit, wires over blocks, solid blocks, indestructible
    // blocks, ingredients under solids, timer bombs, and a board of every kind; then solids over
    // blocks, seeds, growing blocks, grilles, leaf baskets, grilles with baskets, growing blocks
    // with timer bombs, seeds and grilles over an ingredient's way, and every obstacle together;
    // every game with special pieces laid in pairs and their combinations played.
    public static TheoryData<int> Levels => new() { 1, 3, 8, 9, 13, 14, 15, 16, 17, 19, 20, 22, 26, 27, 28, 29, 32, 36, 37, 39, 40 };

    [Theory]
    [MemberData(nameof(Levels))]
    public void After_every_move_of_random_play_the_board_is_at_rest_full_and_consistent(int levelNumber)
    {
        int seeds = int.TryParse(Environment.GetEnvironmentVariable("MOVE_SOAK_SEEDS"), out var s) ? s : 4; int moves = seeds > 4 ? 30 : 12;
        int kept = 0, combined = 0;
        for (int seed = 1; seed <= seeds; seed++)
        {
            using var m = new MoveHost(seed * 7919 + levelNumber);
            m.StartLevel(levelNumber);
            // Every move of the game is played: winning the level would end it early.
            m.Level.star1 = m.Level.star2 = m.Level.star3 = 10_000_000;
            var pick = new Random(seed);
            // Pairs of special pieces, so that play sets off their combinations too.
            BoardChecks.SprinkleSpecials(m.Level, pick, 2 + pick.Next(4));
            for (int i = 0; i < moves && m.Level.gameStatus == GameState.Playing; i++)
            {
                var (lines, all) = BoardChecks.Swaps(m.Level);
                if (all.Count == 0) break;
                var combinations = BoardChecks.CombinationSwaps(m.Level);
                // A combination when there is one, half the time; else mostly moves that stand, now and then one that slides back.
                var swap = combinations.Count > 0 && pick.Next(2) == 0 ? combinations[pick.Next(combinations.Count)]
                    : lines.Count > 0 && pick.Next(6) > 0 ? lines[pick.Next(lines.Count)] : all[pick.Next(all.Count)];
                if (combinations.Contains(swap)) combined++;
                m.Drag(swap.Col, swap.Row, swap.Dir);
                // Input freed and every sequence but the hint cycle ended: nothing waits for ever.
                m.WaitQuiet(60);
                Assert.Empty(m.Level.BombDestroyColor);
                // A timer bomb that ran out has taken the level out of play; its board is left as it is.
                if (m.Level.gameStatus != GameState.Playing) break;
                kept = Math.Max(kept, m.Level.moveID);
                var problems = BoardChecks.Problems(m);
                Assert.True(problems.Count == 0, $"level {levelNumber}, seed {seed}, move {i + 1} ({swap}):\n{string.Join("\n", problems)}\n{m.Print()}");
            }
            // Left alone, the searches of the last move settle into one hint cycle.
            if (m.Level.gameStatus == GameState.Playing)
            {
                m.RunFor(8);
                Assert.InRange(m.HintSequences(), 1, 2);
            }
        }
        // Play really happened: the moves went through the touches and stood.
        Assert.True(kept >= 3, $"level {levelNumber}: only {kept} moves stood in a game");
        // A game's first cascade may take every pair it was given, so one game in the run may play none.
        Assert.True(combined >= seeds - 1, $"level {levelNumber}: only {combined} combinations in {seeds} games");
    }
}

using Gumbrella.Engine;

namespace Gumbrella.Tests.Moves;

public class MoveSoakTests
{
    /// <summary>Moves of the soak; set GUMBRELLA_SOAK_MOVES for a long run (docs/ROBUSTNESS.md).</summary>
    static int Moves => int.TryParse(Environment.GetEnvironmentVariable("GUMBRELLA_SOAK_MOVES"), out int n) ? n : 150;

    /// <summary>Growth of the live heap (after a full collection) over the soak that counts as a leak.</summary>
    const long MaxHeapGrowth = 400L << 20;

    [Fact]
    public void Random_play_over_every_shipped_level_keeps_the_move_invariants_and_a_bounded_scene()
    {
        int target = Moves, played = 0, games = 0, maxGrowth = 0, reshuffles = 0;
        double longest = 0;
        long heapAtStart = -1, heapMax = 0;
        while (played < target)
        {
            // Every few games the process's memory is measured as well as the scene: worlds that
            // stay reachable after their game leak without a single object too many in any scene.
            if (games % 20 == 2)
            {
                long heap = LiveHeap();
                if (heapAtStart < 0) heapAtStart = heap;
                heapMax = Math.Max(heapMax, heap);
                Assert.True(heap - heapAtStart < MaxHeapGrowth, $"after {games} games the live heap is {heap >> 20} MiB, {(heap - heapAtStart) >> 20} MiB above game 2");
            }
            int levelNumber = games % ShippedLevels.Count + 1;
            int seed = 100_003 * ++games + levelNumber;
            using var m = new MoveHost(seed);
            bool errors = false;
            m.World.Log.LineWritten += line => errors |= line.IsError;
            m.StartLevel(levelNumber);
            // The game lasts: its limit and stars stay out of reach, so the scene has to stay
            // bounded over many moves, not just over one level's worth.
            m.Level.Limit = 200;
            m.Level.star1 = m.Level.star2 = m.Level.star3 = int.MaxValue / 2;
            int baseline = LiveObjects(m.World);
            var pick = new Random(seed);
            for (int i = 0; i < 50 && played < target && m.Level.gameStatus == GameState.Playing; i++)
            {
                var (lines, all) = BoardChecks.Swaps(m.Level);
                if (lines.Count == 0 && BoardChecks.CombinationSwaps(m.Level).Count == 0)
                {
                    // A still board with input free and no move must start the reshuffle, and come back with a move.
                    reshuffles++;
                    m.Host.RunUntil(() => LevelSession.IsSettled(m.Level) && BoardChecks.Swaps(m.Level).lines.Count > 0, 30, $"level {levelNumber}, seed {seed}: a move after the reshuffle of a board without one");
                    (lines, all) = BoardChecks.Swaps(m.Level);
                }
                if (all.Count == 0) break;
                var swap = lines.Count > 0 && pick.Next(8) > 0 ? lines[pick.Next(lines.Count)] : all[pick.Next(all.Count)];
                m.Drag(swap.Col, swap.Row, swap.Dir);
                string where = $"level {levelNumber}, seed {seed}, move {i + 1} ({swap})";
                // A time-out here is a sequence waiting for ever or input locked: it fails the run.
                // A long chain is not: on a full board of four colours, refills that keep making
                // lines and the colour bombs they arm have kept one move going for over a minute.
                double started = m.Host.Elapsed;
                try { m.WaitQuiet(180); }
                catch (TimeoutException e) { throw new TimeoutException($"{where}: {e.Message}\n{m.Print()}", e); }
                played++;
                longest = Math.Max(longest, m.Host.Elapsed - started);
                Assert.False(errors, $"{where}: an error was logged");
                if (m.Level.gameStatus != GameState.Playing) break;
                var problems = BoardChecks.Problems(m);
                Assert.True(problems.Count == 0, $"{where}:\n{string.Join("\n", problems)}\n{m.Print()}");
                int growth = LiveObjects(m.World) - baseline;
                maxGrowth = Math.Max(maxGrowth, growth);
                Assert.True(growth < 500, $"{where}: {growth} more live objects than at the start");
            }
        }
        long peak = System.Diagnostics.Process.GetCurrentProcess().PeakWorkingSet64;
        Console.WriteLine($"soak: {played} moves over {games} games, live objects at most {maxGrowth} above the start, the longest move {longest:0.0} s of game time, "
            + $"{reshuffles} boards without a move reshuffled; live heap {heapAtStart >> 20} MiB at game 2, at most {heapMax >> 20} MiB; peak working set {peak >> 20} MiB");
    }

    static long LiveHeap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    static int LiveObjects(World world)
    {
        int n = 0;
        foreach (var root in world.Roots) n += Count(root.transform);
        return n;
    }

    static int Count(Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.childCount; i++) n += Count(t.GetChild(i));
        return n;
    }
}

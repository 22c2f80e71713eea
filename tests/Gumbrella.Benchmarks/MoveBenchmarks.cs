using BenchmarkDotNet.Attributes;
using Gumbrella.Engine;

namespace Gumbrella.Benchmarks;

/// <summary>
/// One simulated move of level 3 from the swap to a still board: the whole game scene, headless,
/// in virtual time (about 150 frames of 1/60 s each). The game carries on from move to move; it
/// never ends, since its limit and stars are out of reach.
/// </summary>
[MemoryDiagnoser]
public class MoveBenchmarks
{
    HeadlessHost host = null!;
    LevelManager level = null!;
    int seed;

    [GlobalSetup]
    public void Setup() => NewGame();

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    void NewGame()
    {
        host?.Dispose();
        host = new HeadlessHost(new WorldOptions { Seed = ++seed, LogToConsole = false });
        level = LevelSession.BuildScene(host.World);
        host.Frame();
        if (!LevelSession.Begin(level, 3)) throw new InvalidOperationException("level 3 did not read");
        host.RunUntil(() => LevelSession.IsReady(level), 30);
        level.Limit = int.MaxValue / 2;
        level.star1 = level.star2 = level.star3 = int.MaxValue / 2;
    }

    [Benchmark(Description = "one move, swap to still board")]
    public long OneMove()
    {
        if (!FirstLineSwap(out int col, out int row, out char dir))
        {
            NewGame();
            if (!FirstLineSwap(out col, out row, out dir)) throw new InvalidOperationException("no move on a new board");
        }
        long frame0 = host.Frames;
        LevelSession.Drag(host, level, col, row, dir);
        host.RunUntil(() => LevelSession.IsSettled(level), 120);
        return host.Frames - frame0;
    }

    // The first swap, in reading order, that makes a line.
    bool FirstLineSwap(out int col, out int row, out char dir)
    {
        for (row = 0; row < level.maxRows; row++)
            for (col = 0; col < level.maxCols; col++)
            {
                if (MakesLine(col, row, col + 1, row)) { dir = 'R'; return true; }
                if (MakesLine(col, row, col, row + 1)) { dir = 'D'; return true; }
            }
        col = row = 0;
        dir = ' ';
        return false;
    }

    bool MakesLine(int c1, int r1, int c2, int r2) => LevelSession.SwapMakesLine(level, c1, r1, c2, r2);
}

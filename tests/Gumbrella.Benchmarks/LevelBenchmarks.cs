using BenchmarkDotNet.Attributes;
using Gumbrella.Simulation;

namespace Gumbrella.Benchmarks;

/// <summary>
/// One whole level played by the greedy bot, as the lab plays it: scene 1 booted headless, the
/// level entered, moves made until it is won or lost (with the bonus of the moves left on a win),
/// the world closed. The same seed every time, so every operation plays the same game.
/// </summary>
[MemoryDiagnoser]
public class LevelBenchmarks
{
    [Params(10, 30)]
    public int Level { get; set; }

    GameJob job;

    [GlobalSetup]
    public void Setup() => job = new GameJob(Level, 0, Simulator.GameSeed(1, Level, 0), "greedy");

    [Benchmark(Description = "one whole level, greedy bot")]
    public int WholeLevel() => Simulator.PlayHere(job).Score;
}

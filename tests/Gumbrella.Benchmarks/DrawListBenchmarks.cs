using BenchmarkDotNet.Attributes;
using Gumbrella.Engine;

namespace Gumbrella.Benchmarks;

/// <summary>
/// The frame's draw list, which the window builds inside every update: the map behind the main
/// menu (the scene with the most objects) and level 3 in play, at the window's default size.
/// </summary>
[MemoryDiagnoser]
public class DrawListBenchmarks
{
    [Params("map", "level 3")]
    public string Screen { get; set; } = "map";

    HeadlessHost host = null!;
    readonly DrawList list = new();

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new WorldOptions { StrictErrors = true, LogToConsole = false, Seed = 5 });
        host.World.Settings.SetInt(FBHolder.policyKey, 1);
        GameBoot.Start(host.World, new GameBootOptions { SkipLoadingScreen = true, StartLevel = Screen == "map" ? null : 3 });
        host.RunFor(6);
        host.World.MakeCurrent();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Description = "build the draw list")]
    public int Build()
    {
        list.Build(host.World);
        return list.Items.Count;
    }
}

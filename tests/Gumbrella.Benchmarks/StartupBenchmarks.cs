using BenchmarkDotNet.Attributes;
using Gumbrella.Art;
using Gumbrella.Audio;

namespace Gumbrella.Benchmarks;

/// <summary>What the game makes by code when it starts: every picture, and every sound and music track.</summary>
[MemoryDiagnoser]
public class StartupBenchmarks
{
    [Benchmark(Description = "draw every picture (all cores)")]
    public int AllPictures()
    {
        int pixels = 0;
        Parallel.ForEach(GameArt.Names, name => Interlocked.Add(ref pixels, GameArt.Draw(name).texture.Width));
        return pixels;
    }

    [Benchmark(Description = "make every sound and track (all cores)")]
    public int AllSounds() => SoundLibrary.Build().Tracks.Count;
}

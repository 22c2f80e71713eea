using BenchmarkDotNet.Attributes;

namespace Gumbrella.Benchmarks;

/// <summary>Line detection on a full 9 × 9 board with six colours.</summary>
[MemoryDiagnoser]
public class MatchDetectionBenchmarks
{
    // Six colours laid out so that no three of a kind touch in a row or a column.
    const string NoLines = """
        r g b y p o r g b
        b y p o r g b y p
        o r g b y p o r g
        r g b y p o r g b
        b y p o r g b y p
        o r g b y p o r g
        r g b y p o r g b
        b y p o r g b y p
        o r g b y p o r g
        """;

    // The same board with a row line of three and a column line of three.
    const string TwoLines = """
        r r r y p o r g b
        b y p o r g b y p
        o r g b y p o r g
        r g b y p o r g b
        b y p o r g b y p
        o r g b y p o r g
        r g b y p o r g p
        b y p o r g b y p
        o r g b y p o r p
        """;

    BoardWorld? quiet, busy;

    [GlobalSetup]
    public void Setup()
    {
        quiet = new BoardWorld(NoLines);
        busy = new BoardWorld(TwoLines);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        quiet?.Dispose();
        busy?.Dispose();
    }

    [Benchmark(Description = "GetMatches, no line on the board")]
    public int NoLine()
    {
        quiet!.Host.World.MakeCurrent();
        return quiet.Level.GetMatches(FindSeparating.NONE, 3).Count;
    }

    [Benchmark(Description = "GetMatches, two lines on the board")]
    public int TwoLine()
    {
        busy!.Host.World.MakeCurrent();
        return busy.Level.GetMatches(FindSeparating.NONE, 3).Count;
    }
}

using BenchmarkDotNet.Attributes;

namespace Gumbrella.Benchmarks;

/// <summary>The hint controller's scan for a possible move on a full 9 × 9 board with six colours.</summary>
[MemoryDiagnoser]
public class PossibleMoveScanBenchmarks
{
    // No swap lines up three: colour (col + 2 × row) mod 6.
    const string NoMove = """
        r g b y p o r g b
        b y p o r g b y p
        p o r g b y p o r
        r g b y p o r g b
        b y p o r g b y p
        p o r g b y p o r
        r g b y p o r g b
        b y p o r g b y p
        p o r g b y p o r
        """;

    // One move, in the last colour of the scan at its very last cell: the orange piece at (8, 7)
    // goes down beside the two at the bottom right.
    const string MoveFoundLate = """
        r g b y p o r g b
        b y p o r g b y p
        p o r g b y p o r
        r g b y p o r g b
        b y p o r g b y p
        p o r g b y p o r
        r g b y p o r g b
        b y p o r g b y o
        p o r g b y o o r
        """;

    BoardWorld? board;
    AI? ai;

    [GlobalSetup(Target = nameof(ScanNoMove))]
    public void SetupNoMove() => Setup(NoMove);

    [GlobalSetup(Target = nameof(ScanMoveFoundLate))]
    public void SetupLate() => Setup(MoveFoundLate);

    void Setup(string fixture)
    {
        board = new BoardWorld(fixture);
        ai = board.Level.GetComponent<AI>();
        if (ai == null || ai.FindPossibleMove() != (fixture == MoveFoundLate))
            throw new InvalidOperationException("the board does not scan as it should");
    }

    [GlobalCleanup]
    public void Cleanup() => board?.Dispose();

    [Benchmark(Description = "Possible-move scan, 9x9, 6 colours, no move")]
    public bool ScanNoMove()
    {
        board!.Host.World.MakeCurrent();
        return ai!.FindPossibleMove();
    }

    [Benchmark(Description = "Possible-move scan, 9x9, 6 colours, move found last")]
    public bool ScanMoveFoundLate()
    {
        board!.Host.World.MakeCurrent();
        return ai!.FindPossibleMove();
    }
}

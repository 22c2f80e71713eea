using BenchmarkDotNet.Attributes;

namespace Gumbrella.Benchmarks;

/// <summary>The hint controller's scan for a possible move on a full 9 × 9 board with six colours.</summary>
[MemoryDiagnoser]
[MedianColumn]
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
    BoardModel? model;
    readonly int[] cells = new int[4];

    [GlobalSetup(Targets = new[] { nameof(ScanNoMove), nameof(ModelScanNoMove) })]
    public void SetupNoMove() => Setup(NoMove);

    [GlobalSetup(Targets = new[] { nameof(ScanMoveFoundLate), nameof(ModelScanMoveFoundLate) })]
    public void SetupLate() => Setup(MoveFoundLate);

    void Setup(string fixture)
    {
        board = new BoardWorld(fixture);
        ai = board.Level.GetComponent<AI>();
        if (ai == null || ai.FindPossibleMove() != (fixture == MoveFoundLate))
            throw new InvalidOperationException("the board does not scan as it should");
        // The board model as the last scan read it: the scan alone, without reading the live board.
        model = board.Level.Board;
        if ((model.FindMove(ColorCount, cells) > 0) != (fixture == MoveFoundLate))
            throw new InvalidOperationException("the board model does not scan as it should");
    }

    // Pieces carry pictures of six colours.
    const int ColorCount = 6;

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

    [Benchmark(Description = "Board model's scan alone, 9x9, 6 colours, no move")]
    public int ModelScanNoMove() => model!.FindMove(ColorCount, cells);

    [Benchmark(Description = "Board model's scan alone, 9x9, 6 colours, move found last")]
    public int ModelScanMoveFoundLate() => model!.FindMove(ColorCount, cells);
}

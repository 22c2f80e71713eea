namespace Gumbrella;

/// <summary>One cell as a level file describes it: what the cell is, and the obstacle placed in it.</summary>
public sealed class SquareBlocks
{
    public SquareTypes block;
    public SquareTypes obstacle;
}

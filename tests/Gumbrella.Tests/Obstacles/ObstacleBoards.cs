using Gumbrella.Tests.Moves;

namespace Gumbrella.Tests.Obstacles;

static class ObstacleBoards
{
    /// <summary>The fixture token of one cell of the live board.</summary>
    public static string Token(MoveHost m, int col, int row) =>
        m.Print().Split('\n')[row].Split(' ', StringSplitOptions.RemoveEmptyEntries)[col];

    /// <summary>How many cells of the board are of that kind.</summary>
    public static int Count(MoveHost m, SquareTypes kind)
    {
        int n = 0;
        for (int row = 0; row < m.Level.maxRows; row++)
            for (int col = 0; col < m.Level.maxCols; col++)
                if (m.Cell(col, row).type == kind) n++;
        return n;
    }
}

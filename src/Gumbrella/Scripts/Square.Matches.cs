namespace Gumbrella;

/// <summary>The line through one cell's piece.</summary>
public partial class Square
{
    /// <summary>
    /// Extends a run of colour <paramref name="spr_COLOR"/> through this cell: the piece here,
    /// then (along a row) the pieces to the left from nearest to farthest and those to the right,
    /// or (along a column) those above and those below.
    /// </summary>
    public RunTable FindMoreMatches(int spr_COLOR, RunTable countedSquares, FindSeparating separating, RunTable? countedSquaresGlobal = null)
    {
        var piece = item;
        if (piece == null || !piece.MatchesColor(spr_COLOR, LevelManager.THIS.onlyFalling) || countedSquares.Contains(piece))
            return countedSquares;
        countedSquares.Add(piece);
        if (separating == FindSeparating.HORIZONTAL)
        {
            var left = GetNeighborLeft(false);
            if (left != null) left.FindMoreMatches(spr_COLOR, countedSquares, separating);
            var right = GetNeighborRight(false);
            if (right != null) right.FindMoreMatches(spr_COLOR, countedSquares, separating);
        }
        else if (separating == FindSeparating.VERTICAL)
        {
            var top = GetNeighborTop(false);
            if (top != null) top.FindMoreMatches(spr_COLOR, countedSquares, separating);
            var bottom = GetNeighborBottom(false);
            if (bottom != null) bottom.FindMoreMatches(spr_COLOR, countedSquares, separating);
        }
        return countedSquares;
    }

    /// <summary>
    /// The line through this cell's piece: a row line of at least <paramref name="matches"/> pieces
    /// if there is one, else a column line, else an empty list.
    /// </summary>
    public List<Item> FindMatchesAround(FindSeparating separating = FindSeparating.NONE, int matches = 3, RunTable? countedSquaresGlobal = null) =>
        CollectLineAround(separating, matches, new List<Item>());

    /// <summary>The line through this cell's piece, written into a list the caller keeps.</summary>
    internal List<Item> CollectLineAround(FindSeparating separating, int matches, List<Item> into)
    {
        into.Clear();
        var piece = item;
        if (piece == null) return into;
        var level = LevelManager.THIS;
        var run = level.runScratch;
        run.Clear();
        int color = piece.COLOR;
        if (separating != FindSeparating.VERTICAL) FindMoreMatches(color, run, FindSeparating.HORIZONTAL);
        Count(level, run, matches);
        // A row line keeps its pieces, so the column run finds this piece already taken and adds nothing.
        if (separating != FindSeparating.HORIZONTAL) FindMoreMatches(color, run, FindSeparating.VERTICAL);
        Count(level, run, matches);
        return run.CopyTo(into);
    }

    // Every piece a run visited counts as seen by the board search, even when the run is too short.
    static void Count(LevelManager level, RunTable run, int matches)
    {
        if (run.Count > 0)
        {
            run.CopyTo(level.countScratch);
            foreach (var p in level.countScratch) level.countedSquares.Add(p);
        }
        if (run.Count < matches) run.Clear();
    }
}

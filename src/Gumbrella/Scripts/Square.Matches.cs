namespace Gumbrella;

/// <summary>The line through one cell's piece, found by the board model (<see cref="BoardModel.LineAround"/>).</summary>
public partial class Square
{
    /// <summary>
    /// Extends a run of colour <paramref name="spr_COLOR"/> through this cell: the piece here,
    /// then (along a row) the pieces to the left from nearest to farthest and those to the right,
    /// or (along a column) those above and those below. A piece already in the run ends the walk
    /// that way.
    /// </summary>
    public RunTable FindMoreMatches(int spr_COLOR, RunTable countedSquares, FindSeparating separating, RunTable? countedSquaresGlobal = null)
    {
        if (item == null || countedSquares.Contains(item)) return countedSquares;
        var walked = new List<Item>();
        int before = Level.WalkRun(this, spr_COLOR, separating != FindSeparating.VERTICAL, walked);
        if (walked.Count == 0) return countedSquares;
        countedSquares.Add(walked[0]);
        // Without a direction the run is the piece alone.
        if (separating == FindSeparating.NONE) return countedSquares;
        for (int i = 1; i <= before && !countedSquares.Contains(walked[i]); i++) countedSquares.Add(walked[i]);
        for (int i = before + 1; i < walked.Count && !countedSquares.Contains(walked[i]); i++) countedSquares.Add(walked[i]);
        return countedSquares;
    }

    /// <summary>
    /// The line through this cell's piece: a row line of at least <paramref name="matches"/> pieces
    /// if there is one, else a column line, else an empty list.
    /// </summary>
    public List<Item> FindMatchesAround(FindSeparating separating = FindSeparating.NONE, int matches = 3, RunTable? countedSquaresGlobal = null) =>
        CollectLineAround(separating, matches, new List<Item>());

    /// <summary>The line through this cell's piece, written into a list the caller keeps.</summary>
    internal List<Item> CollectLineAround(FindSeparating separating, int matches, List<Item> into) =>
        LevelManager.THIS.LineAround(this, separating, matches, into);
}

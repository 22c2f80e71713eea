namespace Gumbrella.Tests.Board;

/// <summary>
/// The lines of a board by the plain search around every cell, the reference the quick board
/// search is held to: a check that no line is left does not lean on the search under test.
/// </summary>
static class ReferenceLines
{
    public static List<List<Item>> Of(LevelManager level, FindSeparating separating = FindSeparating.NONE)
    {
        level.SearchAroundEveryCell = true;
        try { return level.GetMatches(separating, 3); }
        finally { level.SearchAroundEveryCell = false; }
    }
}

namespace Gumbrella.Tests.Board;

/// <summary>The levels the game ships with, as embedded resources.</summary>
static class ShippedLevels
{
    public static int Count
    {
        get
        {
            int n = 0;
            while (typeof(LevelManager).Assembly.GetManifestResourceInfo("Levels/" + (n + 1)) is not null) n++;
            return n;
        }
    }
}

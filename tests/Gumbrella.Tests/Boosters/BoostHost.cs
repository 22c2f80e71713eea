using Gumbrella.Engine;
using Gumbrella.Tests.Moves;

namespace Gumbrella.Tests.Boosters;

/// <summary>
/// A board fixture in play with the level screen shown, every booster unlocked and owned, so
/// the in-level icons can be armed as the player arms them.
/// </summary>
sealed class BoostHost : IDisposable
{
    public readonly MoveHost M;

    public BoostHost(int seed = 3, int owned = 2)
    {
        M = new MoveHost(seed);
        foreach (var type in Enum.GetValues<BoostType>())
        {
            if (type == BoostType.None) continue;
            Prefs.SetInt(type.ToString(), owned);
            Prefs.SetInt(type + "isActive", 1);
        }
    }

    public LevelManager Level => M.Level;
    public HeadlessHost Host => M.Host;

    /// <summary>Lays out the board, starts play on it and shows the level screen with its icons.</summary>
    public void Start(string fixture, LIMIT limit = LIMIT.MOVES, int moves = 20, int colors = 6)
    {
        // A goal out of reach, so play goes on whatever the boosters score.
        Level.star1 = Level.star2 = Level.star3 = 1_000_000;
        M.StartBoard(fixture, limit, moves, colors);
        // As in play: the main menu has gone and the level's HUD is up.
        SceneObjects.Show("CanvasMain", "MainMenu", false);
        Level.LevelCanvas?.SetActive(true);
        Host.Frame();
    }

    public BoostIcon Icon(BoostType type) => Level.InGameBoosts.First(i => i != null && i.type == type)!;

    public int Owned(BoostType type) => Prefs.GetInt(type.ToString());

    public Item Piece(int col, int row) => M.Piece(col, row) ?? throw new InvalidOperationException($"no piece at {col},{row}");

    public void Tap(int col, int row) => Host.Tap(M.CellPoint(col, row));

    public void WaitStill() => M.WaitStill();

    public void Dispose() => M.Dispose();
}

/*
 * Plays a level on a settings store that can be neither read nor written, and checks that the game
 * carries on from memory. The broken JSON and the blocked temporary path must be in place before
 * the host is made, because the damage is expected in the log straight after. The failed save must
 * then cost neither the three moves nor the value set.
 */
using Gumbrella.Engine;
using Gumbrella.Tests.Moves;

namespace Gumbrella.Tests.Robustness;

public sealed class StoreFailureTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets a folder of its own.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "gumbrella-store-" + Guid.NewGuid().ToString("N"));

    public StoreFailureTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_damaged_store_that_cannot_be_written_is_logged_and_the_game_plays_on()
    {
        File.WriteAllText(Path.Combine(dir, "settings.json"), "{\"OpenLevel\": {\"i\": 3,,,");
        // A folder where the temporary file goes: every flush fails on the disk.
        Directory.CreateDirectory(Path.Combine(dir, "settings.json.tmp", "blocked"));
        using var host = new HeadlessHost(new WorldOptions { DataDirectory = dir, LogToConsole = false, Seed = 5 });
        var world = host.World;
        Assert.Contains(world.Log.Recent, l => l.IsError && l.Text.Contains("damaged"));
        var level = LevelSession.BuildScene(world);
        host.Frame();
        Assert.True(LevelSession.Begin(level, 1));
        host.RunUntil(() => LevelSession.IsReady(level), 30);
        world.Settings.SetInt("Gems", 5);
        Assert.False(world.Settings.Save());
        Assert.Contains(world.Log.Recent, l => l.IsError && l.Text.Contains("cannot save"));
        int before = level.moveID;
        for (int i = 0; i < 3; i++)
        {
            // The swaps are looked up again each round, since the settled board differs from the
            // one before the move.
            var (lines, _) = BoardChecks.Swaps(level);
            var swap = lines[0];
            LevelSession.Drag(host, level, swap.Col, swap.Row, swap.Dir);
            host.RunUntil(() => LevelSession.IsSettled(level), 60);
        }
        Assert.Equal(before + 3, level.moveID);
        // What the game holds in memory is kept for the next flush that succeeds.
        Assert.Equal(5, world.Settings.GetInt("Gems"));
    }
}

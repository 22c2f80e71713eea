/*
 * Writes impossible numbers into a saved profile and checks what the next start makes of them.
 * Each test runs the game once so that a store exists, edits and saves that store, then starts the
 * game again on the same folder. It expects an error line naming the key and a usable value in
 * place of the stored one.
 */
using Gumbrella.Engine;
using Gumbrella.Tests.Profile;

namespace Gumbrella.Tests.Robustness;

/// <summary>A store holds what any program could write into it: numbers the game could never have written read as their defaults.</summary>
public class StoredValueTests
{
    static readonly DateTime Noon = new(2025, 6, 14, 12, 0, 0, DateTimeKind.Local);

    [Theory]
    [InlineData("RestLifeTimer", float.NaN)]
    [InlineData("RestLifeTimer", float.PositiveInfinity)]
    [InlineData("RestLifeTimer", 1e30f)]
    [InlineData("RestLifeTimer", -1e30f)]
    [InlineData("RestRewardTimer", float.NaN)]
    public void A_timer_no_clock_could_show_starts_again_with_a_logged_line_and_the_lives_refill(string key, float stored)
    {
        using var folder = new TempDataFolder();
        using var clock = new TestClock(Noon);
        // The empty body ends this run at once, so the store is edited only after the run has let
        // go of it.
        using (GameRun.Start(folder)) { }
        var store = folder.ReadStore();
        store.SetInt("Lifes", 0);
        store.SetFloat(key, stored);
        // The exit time equals the test clock's present, so no time away can account for the life
        // gained later.
        store.SetString("DateOfExit", GameClock.ToText(Noon));
        Assert.True(store.Save());

        using var run = GameRun.Start(folder);
        Assert.Contains(run.World.Log.Recent, l => l.IsError && l.Text.Contains("the stored " + key));
        Assert.True(float.IsFinite(InitScript.RestLifeTimer) && float.IsFinite(InitScript.RestRewardTimer));
        // A refill period later the map has given a life, and the timer written back is a real one.
        clock.Advance(16 * 60);
        // Steps of 0.25 s cover the 960 s in about 3840 frames.
        run.Host.FrameTime = 0.25f;
        run.Host.RunFor(16 * 60);
        Assert.True(InitScript.Lifes >= 1, $"{InitScript.Lifes} lives after a refill period");
        // The run is closed first, so that the store read next holds what the game wrote back.
        run.Close();
        Assert.True(float.IsFinite(folder.ReadStore().GetFloat(key)));
    }

    [Theory]
    [InlineData("Lifes")]
    [InlineData("Gems")]
    [InlineData("SpinReward")]
    public void A_negative_count_reads_as_zero_with_a_logged_line(string key)
    {
        using var folder = new TempDataFolder();
        using (GameRun.Start(folder)) { }
        var store = folder.ReadStore();
        store.SetInt(key, -40);
        Assert.True(store.Save());
        using var run = GameRun.Start(folder);
        Assert.Contains(run.World.Log.Recent, l => l.IsError && l.Text.Contains("the stored " + key));
        Assert.True(Prefs.GetInt(key) >= 0);
    }
}

/*
 * Plays a game on a temporary data folder, stops it at a chosen point, then starts a second game
 * on the same folder and checks what survived. DriveInto brings the first game to an opening menu,
 * a running cascade or a flower in flight, while the win-menu test drives its own game to the end
 * of a level. A quit calls NotifyQuit before disposal and a kill leaves that call out. Values to
 * compare are read from the static InitScript, Prefs and LevelManager before the first game is
 * disposed, because the second game answers through the same statics.
 */
using Gumbrella.Engine;
using Gumbrella.Tests.Level;

namespace Gumbrella.Tests.Profile;

/// <summary>
/// The game closed (or killed) in the middle of something and started again on the same data
/// folder comes back to a profile that makes sense.
/// </summary>
public class CloseAnywhereTests
{
    public enum Moment { MenuOpening, Cascade, FlowerFlight }

    [Theory]
    [InlineData(Moment.MenuOpening, true)]
    [InlineData(Moment.MenuOpening, false)]
    [InlineData(Moment.Cascade, true)]
    [InlineData(Moment.Cascade, false)]
    [InlineData(Moment.FlowerFlight, true)]
    [InlineData(Moment.FlowerFlight, false)]
    public void A_game_closed_or_killed_mid_way_starts_again_to_a_consistent_profile(Moment moment, bool quit)
    {
        // Declared before either game, so it is disposed last and the folder outlives both runs.
        using var folder = new TempDataFolder();
        int gemsBefore, maxLevelBefore, livesAtClose, capOfLife;
        var game = new LevelGame(dataDirectory: folder.Path);
        try
        {
            gemsBefore = InitScript.Gems;
            maxLevelBefore = Prefs.GetInt("MaxLevel");
            DriveInto(game, moment);
            if (quit) game.World.NotifyQuit();
            livesAtClose = InitScript.Lifes;
            capOfLife = InitScript.Instance.CapOfLife;
            // A kill writes nothing more: the scene torn down after it writes to a store that never reaches the disk.
            if (!quit) game.World.SwapSettings(new SettingsStore(null));
        }
        finally { game.Dispose(); }

        // Read between the two runs: once the second game starts it may write to this store
        // itself, and the first one's leftovers could no longer be told apart.
        var disk = folder.ReadStore();
        Assert.Empty(Directory.GetFiles(folder.Path, "settings.json.damaged-*"));
        // Closing flushes what the game holds; a kill may lose only what was never flushed.
        if (quit) Assert.Equal(livesAtClose, disk.GetInt("Lifes"));
        else Assert.InRange(disk.GetInt("Lifes"), livesAtClose, capOfLife);

        using var again = new LevelGame(dataDirectory: folder.Path);
        again.Host.RunFor(1);
        var cap = InitScript.Instance.CapOfLife;
        Assert.InRange(InitScript.Lifes, 0, cap);
        Assert.InRange(Prefs.GetInt("Lifes"), 0, cap);
        Assert.Equal(gemsBefore, InitScript.Gems);
        // Level 1 was never won: no stars for it and the map opens no further.
        Assert.Equal(0, Prefs.GetInt(InitScript.GetLevelKey(1)));
        Assert.Equal(maxLevelBefore, Prefs.GetInt("MaxLevel"));
        Assert.DoesNotContain(again.World.Log.Recent, l => l.IsError);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_game_closed_or_killed_on_the_win_menu_keeps_the_win(bool quit)
    {
        using var folder = new TempDataFolder();
        int stars, score;
        var game = new LevelGame(dataDirectory: folder.Path);
        try
        {
            game.LeaveMainMenu();
            game.PlayFromMap(1);
            // One point short of the first star, so the points of a single move carry the score
            // over star1.
            LevelManager.Score = game.LM.star1 - 1;
            game.Move();
            game.RunUntilState(GameState.Win, 60);
            Assert.True(game.IsOpen("CanvasGlobal", "MenuComplete"));
            (stars, score) = (game.LM.stars, LevelManager.Score);
            if (quit) game.World.NotifyQuit();
        }
        finally { game.Dispose(); }

        using var again = new LevelGame(dataDirectory: folder.Path);
        again.Host.RunFor(1);
        // The cascade after the move can add any number of points, so the star count is bounded
        // here and then compared with the stored one.
        Assert.InRange(stars, 1, 3);
        Assert.Equal(stars, Prefs.GetInt(InitScript.GetLevelKey(1)));
        Assert.Equal(score, Prefs.GetInt(InitScript.GetScoreKey(1)));
        Assert.False(LevelsMap.IsLevelLocked(2));
        Assert.Equal(2, Prefs.GetInt("MaxLevel"));
    }

    /// <summary>
    /// Each case asserts that its moment was really reached; otherwise the caller could pass after
    /// stopping a game that was merely idle.
    /// </summary>
    static void DriveInto(LevelGame game, Moment moment)
    {
        game.LeaveMainMenu();
        switch (moment)
        {
            case Moment.MenuOpening:
                game.TapLevelOnMap(1);
                game.Host.Frame();
                Assert.True(game.IsOpen("CanvasGlobal", "MenuPlay"));
                break;
            case Moment.Cascade:
                game.PlayThroughMenu(1);
                Assert.True(game.MakeAMove(), "the board has a move");
                game.Host.Frame();
                Assert.False(game.IsStill(), $"the cascade is running ({game.State}, {game.LM.dragBlocked}, {game.LM.RunningCascades})");
                break;
            case Moment.FlowerFlight:
                game.PlayThroughMenu(1);
                // Score, limit and status are set by hand instead of playing the level out. The
                // run stops while a flower still flies, before the state becomes Win, which is why
                // the caller expects no stars for level 1.
                LevelManager.Score = game.LM.star1;
                game.LM.Limit = 4;
                game.LM.gameStatus = GameState.PreWinAnimations;
                game.Host.RunUntil(game.LM.CheckFlowerStillFly, 10, "a flower in flight");
                Assert.NotEqual(GameState.Win, game.State);
                break;
        }
    }
}

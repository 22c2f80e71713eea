/*
 * Follows whole levels through LevelGame, checking state, menus, lives, gems, stored progress and
 * events at each stage. The tests share a pattern: reach play, bring the end near with the L key
 * or by setting the score, make the last move, then act in the menu that opens. L leaves a limit
 * of 1, which saves playing a level out. Many steps depend on time, so the runs between clicks are
 * part of the scenario and cannot simply be dropped.
 */
using Gumbrella.Engine;

namespace Gumbrella.Tests.Level;

/// <summary>A level played from the map to its end, through the menus and touches a player uses.</summary>
public class LevelRoadTests
{
    [Fact]
    public void A_level_is_won_from_the_map_and_the_win_menu_leads_on_to_the_next_level()
    {
        using var game = new LevelGame();
        game.LeaveMainMenu();
        // Read before the level is entered, since starting costs a life and winning has to bring
        // the count back to this value.
        int lives = InitScript.Lifes;

        game.TapLevelOnMap(1);
        Assert.True(game.IsOpen("CanvasGlobal", "MenuPlay"));
        game.Host.RunFor(0.5f);
        game.Click("CanvasGlobal", "MenuPlay/Image/Play");
        // Checked with no frame run in between: the click alone must change the state, take the
        // life and swap the menus.
        Assert.Equal(GameState.PrepareGame, game.State);
        Assert.Equal(lives - 1, InitScript.Lifes);
        Assert.False(game.IsOpen("CanvasGlobal", "MenuPlay"));
        Assert.True(game.IsOpen("Canvas", "PrePlay"));
        Assert.False(game.LM.LevelsMap!.activeSelf);

        game.RunUntilState(GameState.WaitForPopup, 5);
        Assert.False(game.IsOpen("Canvas", "PrePlay"));
        double entered = game.Host.Elapsed;
        game.RunUntilState(GameState.Playing, 5);
        // Play begins with the field's entry event, one second after the board is built.
        Assert.InRange(game.Host.Elapsed - entered, 0.95, 1.1);

        game.WaitStill();
        game.Move();
        game.Move();
        // Two moves at one each leave 18, so level 1 starts with 20. A changed move limit in the
        // level data breaks this line.
        Assert.Equal(18, game.LM.Limit);
        Assert.Contains("OnStartPlay", game.Events);

        // Close to the first star, the next move wins.
        LevelManager.Score = game.LM.star1 - 1;
        game.Move();
        Assert.Equal(GameState.PreWinAnimations, game.State);
        // Must be read before the bonus runs, because the bonus uses the moves up and leaves the
        // limit at 0.
        int movesLeft = game.LM.Limit;
        game.RunUntilState(GameState.Win, 60);

        // The bonus plays this sound once for each move left, so the count of sounds shows that no
        // move was skipped or spent twice.
        Assert.Equal(movesLeft, game.Count(SoundBase.Instance!.FlowerWaterEndedSound));
        Assert.Equal(0, game.LM.Limit);
        Assert.Empty(game.LM.GetAllExtaItems());
        Assert.True(game.IsOpen("CanvasGlobal", "MenuComplete"));
        // The life taken at the start is given back by the win.
        Assert.Equal(lives, InitScript.Lifes);
        Assert.Equal(1, game.LM.passLevelCounter);
        Assert.True(LevelManager.Score >= game.LM.star1);
        Assert.Equal(LevelManager.Score, Prefs.GetInt("Score1"));
        Assert.Equal(2, Prefs.GetInt("MaxLevel"));

        game.Host.RunFor(1f);
        game.Click("CanvasGlobal", "MenuComplete/Image/Next");
        Assert.Equal(GameState.Map, game.State);
        Assert.False(game.IsOpen("CanvasGlobal", "MenuComplete"));
        Assert.True(game.LM.LevelsMap.activeSelf);
        // The stars are stored under a level number padded to three digits, unlike the plain
        // number in "Score1".
        Assert.Equal(game.LM.stars, Prefs.GetInt("Level.001.StarsCount"));
        Assert.False(LevelsMap.IsLevelLocked(2));
        // The marker walks to level 2 and opens its pre-level menu there.
        game.Host.RunUntil(() => game.IsOpen("CanvasGlobal", "MenuPlay"), 10, "the walk to level 2");
        Assert.Equal(2, Prefs.GetInt("OpenLevel"));

        // OnStartPlay is filtered out, so how often it comes does not matter here; its presence
        // was checked above. The other events must match in order and number, with OnLevelLoaded
        // expected twice.
        var road = game.Events.Where(e => e != "OnStartPlay").ToArray();
        Assert.Equal(new[]
        {
            "OnMapState", "OnMenuPlay", "OnEnterGame", "OnLevelLoaded", "OnLevelLoaded",
            "OnMenuComplete", "OnWin", "OnMapState", "OnMenuPlay",
        }, road);
    }

    [Fact]
    public void A_move_level_out_of_moves_is_continued_for_gems_then_given_up_into_the_failure_menu()
    {
        using var game = new LevelGame();
        game.LeaveMainMenu();
        game.PlayFromMap(1);
        // Taken after the level has started, so the difference later is the price of continuing
        // and nothing else.
        int gems = InitScript.Gems;

        game.Host.PressKey(Key.L);
        Assert.Equal(1, game.LM.Limit);
        game.Move();
        Assert.Equal(GameState.PreFailed, game.State);
        Assert.True(game.IsOpen("CanvasGlobal", "PreFailed"));
        Assert.Equal(1, game.Count(SoundBase.Instance!.gameOver[0]));

        // The gem button waits for the banner to stop.
        game.Click("CanvasGlobal", "PreFailed/Banner/Buy");
        // The early click lands on a visible button but must cost nothing; the same click a second
        // later pays FailedCost and resumes play.
        Assert.Equal(gems, InitScript.Gems);
        game.Host.RunFor(1f);
        Assert.Equal(GameState.PreFailed, game.State);
        game.Click("CanvasGlobal", "PreFailed/Banner/Buy");
        Assert.Equal(gems - game.LM.FailedCost, InitScript.Gems);
        Assert.Equal(GameState.Playing, game.State);
        // Continuing a move level gives five moves, counted from a limit of 0.
        Assert.Equal(5, game.LM.Limit);
        game.Host.RunFor(1.5f);
        Assert.False(game.IsOpen("CanvasGlobal", "PreFailed"));
        Assert.Equal(GameState.Playing, game.State);

        // Cuts the five new moves to one, so that the next move runs the level out again.
        game.Host.PressKey(Key.L);
        game.Move();
        Assert.Equal(GameState.PreFailed, game.State);
        game.Host.RunFor(1f);
        game.Click("CanvasGlobal", "PreFailed/Banner/GiveUp");
        game.RunUntilState(GameState.GameOver, 3);
        Assert.False(game.IsOpen("CanvasGlobal", "PreFailed"));
        Assert.True(game.IsOpen("CanvasGlobal", "MenuFailed"));
        Assert.Contains("OnLose", game.Events);

        game.Host.RunFor(1f);
        // The star marks are looked at only after a second in the menu, and the unchecked ones
        // must be showing because the level earned no stars.
        Assert.True(game.IsOpen("CanvasGlobal", "MenuFailed/Image/TargetUnCheck1"));
        Assert.True(game.IsOpen("CanvasGlobal", "MenuFailed/Image/TargetUnCheck2"));
        game.Click("CanvasGlobal", "MenuFailed/Image/Play");
        Assert.Equal(GameState.Map, game.State);
        Assert.False(game.IsOpen("CanvasGlobal", "MenuFailed"));
        Assert.Equal(0, Prefs.GetInt("Level.001.StarsCount"));
    }

    [Fact]
    public void A_timed_level_continued_shows_29_seconds_and_keeps_one_clock()
    {
        using var game = new LevelGame();
        // Goes straight through the pre-level menu, as level 6 is not yet open on the map in a new
        // game.
        game.PlayThroughMenu(6);
        Assert.Equal(LIMIT.TIME, game.LM.limitType);
        Assert.True(game.LM.IsCountdownRunning);

        // One second remains, so the clock itself ends the level within the two seconds allowed,
        // and must then stop.
        game.Host.PressKey(Key.L);
        game.RunUntilState(GameState.PreFailed, 2);
        Assert.False(game.LM.IsCountdownRunning);
        game.Host.RunFor(1f);
        game.Click("CanvasGlobal", "PreFailed/Banner/Buy");
        Assert.Equal(GameState.Playing, game.State);
        Assert.Equal(29, game.LM.Limit);

        // The extra hundredth carries the run just past the fifth tick: 29 - 5 = 24. If the old
        // clock were still running beside the new one, the limit would fall by about ten.
        game.Host.RunFor(5.01f);
        Assert.Equal(24, game.LM.Limit);
    }

    [Fact]
    public void Giving_up_on_a_level_from_the_pause_menu_fails_it_and_spends_its_life()
    {
        using var game = new LevelGame();
        game.LeaveMainMenu();
        int lives = InitScript.Lifes;
        game.PlayFromMap(1);

        game.Click("Canvas", "Pause");
        Assert.True(game.IsOpen("CanvasGlobal", "MenuPause"));
        game.Host.RunFor(0.5f);
        Assert.Equal(GameState.Pause, game.State);
        // Compared again after three seconds of pause, to show that the limit stands still while
        // the menu is open.
        int limit = game.LM.Limit;
        game.Host.RunFor(3f);
        Assert.Equal(limit, game.LM.Limit);

        // Resumes once before giving up, so the second pause also shows that the pause button
        // works again after a return to play.
        game.Click("CanvasGlobal", "MenuPause/Image/Play");
        Assert.Equal(GameState.Playing, game.State);
        game.Click("Canvas", "Pause");
        game.Host.RunFor(0.5f);
        game.Click("CanvasGlobal", "MenuPause/Image/Back");
        Assert.Equal(GameState.GameOver, game.State);
        Assert.True(game.IsOpen("CanvasGlobal", "MenuFailed"));
        // Unlike a win, giving up does not return the life spent on entering the level.
        Assert.Equal(lives - 1, InitScript.Lifes);
    }

    [Fact]
    public void Closing_the_pre_level_menu_opened_by_retry_leads_back_to_the_map_and_retry_still_plays()
    {
        using var game = new LevelGame();
        game.LeaveMainMenu();
        // Expects the map to be showing with no menu over it, and ends with the failure menu open
        // and settled, ready for its buttons.
        void FailLevel()
        {
            game.PlayFromMap(1);
            game.Host.PressKey(Key.L);
            game.Move();
            game.Host.RunFor(1f);
            game.Click("CanvasGlobal", "PreFailed/Banner/GiveUp");
            game.RunUntilState(GameState.GameOver, 3);
            game.Host.RunFor(1f);
        }

        FailLevel();
        game.Click("CanvasGlobal", "MenuFailed/Image/Again");
        Assert.True(game.IsOpen("CanvasGlobal", "MenuPlay"));
        game.Host.RunFor(0.5f);
        // Retry opened this menu from a finished level, so closing it must also put the level
        // away, show the map and clear haveMenu. The second FailLevel relies on that when it taps
        // the map.
        game.Click("CanvasGlobal", "MenuPlay/Image/Close");
        Assert.Equal(GameState.Map, game.State);
        Assert.False(game.IsOpen("CanvasGlobal", "MenuPlay"));
        Assert.True(game.LM.LevelsMap!.activeSelf);
        Assert.False(game.LM.Level!.activeSelf);
        Assert.False(game.LM.haveMenu);

        // From there the map works as ever, and retry's own play button starts the level again.
        FailLevel();
        game.Click("CanvasGlobal", "MenuFailed/Image/Again");
        game.Host.RunFor(0.5f);
        game.Click("CanvasGlobal", "MenuPlay/Image/Play");
        game.RunUntilState(GameState.Playing, 10);
    }

    [Theory]
    [InlineData(false, GameState.PreFailed)]
    [InlineData(true, GameState.PreWinAnimations)]
    public void A_last_move_that_comes_to_rest_under_the_pause_menu_ends_the_level_on_resume(bool winningMove, GameState end)
    {
        using var game = new LevelGame();
        game.LeaveMainMenu();
        game.PlayFromMap(1);
        game.Host.PressKey(Key.L);
        // One point short of the first star lets the last move win. The other case lifts the star
        // to a million, so a lucky cascade cannot turn the failure into a win.
        if (winningMove) LevelManager.Score = game.LM.star1 - 1;
        else game.LM.star1 = 1_000_000;

        // MakeAMove is used and not Move, which would wait for the board to rest and leave no
        // cascade for the pause to interrupt.
        Assert.True(game.MakeAMove());
        game.Host.RunUntil(() => game.LM.dragBlocked, 2, "the swap starting");
        game.Click("Canvas", "Pause");
        game.RunUntilState(GameState.Pause, 2);
        Assert.Equal(0, game.LM.Limit);
        // The cascade settles behind the menu; the move's end waits for play to resume.
        game.Host.RunUntil(() => game.LM.finishFallOut && game.LM.IsAllItemsFallDown(), 20, "the cascade settling");
        // Three more seconds with the board at rest show that the level does not end behind the
        // menu, even with no moves left.
        game.Host.RunFor(3f);
        Assert.Equal(GameState.Pause, game.State);

        game.Click("CanvasGlobal", "MenuPause/Image/Play");
        game.RunUntilState(end, 5);
        Assert.Equal(0, game.LM.Limit);
    }

    [Fact]
    public void A_last_move_that_ends_while_goal_pieces_fly_to_the_panel_ends_the_level_when_they_land()
    {
        using var game = new LevelGame();
        game.LeaveMainMenu();
        game.PlayThroughMenu(4);
        var lm = game.LM;
        Assert.Equal(Target.COLLECT, lm.target);
        // A goal of 1000 is out of reach, so the pieces sent below cannot win the level and
        // failure is the only end expected.
        lm.ingrCountTarget[0] = 1000;
        game.Host.PressKey(Key.L);

        // Through the whole last move and past its cascade, a goal piece is always on its way to
        // the panel; when they have all landed the goal is still far off, so the level fails.
        Assert.True(game.MakeAMove());
        // Six seconds are meant to outlast the move and its cascade, so that flying pieces are
        // what holds the end back.
        double until = game.Host.Elapsed + 6;
        while (game.Host.Elapsed < until)
        {
            // The index runs through the board row by row: with 9 columns, i = 20 is column 2, row
            // 2. COLOR counts from 0 and collectItems from 1, hence the - 1.
            var piece = Enumerable.Range(0, lm.maxCols * lm.maxRows).Select(i => lm.GetSquare(i % lm.maxCols, i / lm.maxCols)?.item)
                .FirstOrDefault(p => p is not null && p.currentType == ItemsTypes.NONE && p.COLOR == (int)lm.collectItems[0] - 1);
            // Sending a matching piece each frame keeps new flights starting until the loop ends.
            if (piece is not null) lm.CheckCollectedTarget(piece.gameObject);
            game.Host.Frame();
        }
        // With the last move spent, the level must still be in play here; only once the flights
        // are over may it go to PreFailed.
        Assert.Equal(GameState.Playing, game.State);
        game.RunUntilState(GameState.PreFailed, 5);
        Assert.Equal(0, lm.Limit);
    }
}

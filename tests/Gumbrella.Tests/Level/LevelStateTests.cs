/*
 * Drives a whole running game through LevelGame and checks which state the level lands in and
 * which menus that opens. A test puts the inputs of a decision in place (score, moves or seconds
 * left, goal counts, stored preferences), then writes gameStatus, calls a method of the level
 * manager, clicks a menu or presses the back key, and reads the outcome from game.State and
 * IsOpen. Score, lives and preferences are static, so a test sets them only after its own
 * LevelGame exists. Where a menu or an animation needs time, simulated seconds are run before the
 * next click or check.
 */
using Gumbrella.Engine;

namespace Gumbrella.Tests.Level;

/// <summary>The state machine's decisions and entry actions, and the edges of the road.</summary>
public class LevelStateTests
{
    /// <summary>
    /// A row gives the score, what is still to collect in the two goal slots, the first star's
    /// score and the expected answer. COLLECT at 100 of 100 is met with both slots at 0 but not
    /// with 1 left in the first; the INGREDIENT row leaves its 2 in the second slot, so both slots
    /// have to count.
    /// </summary>
    [Theory]
    [InlineData(Target.SCORE, 100, 0, 0, 100, true)]
    [InlineData(Target.SCORE, 99, 0, 0, 100, false)]
    [InlineData(Target.COLLECT, 100, 0, 0, 100, true)]
    [InlineData(Target.COLLECT, 100, 1, 0, 100, false)]
    [InlineData(Target.INGREDIENT, 100, 0, 2, 100, false)]
    [InlineData(Target.BLOCKS, 100, 0, 0, 100, true)]
    // Every goal needs the first star as well.
    [InlineData(Target.COLLECT, 50, 0, 0, 100, false)]
    [InlineData(Target.BLOCKS, 50, 0, 0, 100, false)]
    public void The_goal_is_met_by_its_own_count_and_the_first_star(Target target, int score, int count1, int count2, int star1, bool met)
    {
        using var game = new LevelGame();
        var lm = game.LM;
        lm.target = target;
        lm.star1 = star1;
        LevelManager.Score = score;
        lm.ingrCountTarget[0] = count1;
        lm.ingrCountTarget[1] = count2;
        // No blocks are left in any row, so the two BLOCKS rows turn on the score alone: 100 of
        // 100 is met, 50 of 100 is not.
        lm.targetBlocks = 0;
        Assert.Equal(met, lm.IsGoalMet());
    }

    [Fact]
    public void A_level_out_of_moves_with_its_goal_met_but_below_the_first_star_is_failed()
    {
        using var game = new LevelGame();
        game.PlayThroughMenu(1);
        var lm = game.LM;
        // With no blocks left the goal itself is met; the score, one point under the first star,
        // is then the reason for failing.
        lm.target = Target.BLOCKS;
        lm.targetBlocks = 0;
        LevelManager.Score = lm.star1 - 1;
        lm.Limit = 0;
        // CheckWinLose decides within the call: PreFailed is read straight after it, with no frame
        // run in between.
        lm.CheckWinLose();
        Assert.Equal(GameState.PreFailed, game.State);

        game.Host.RunFor(1f);
        game.Click("CanvasGlobal", "PreFailed/Banner/GiveUp");
        game.RunUntilState(GameState.GameOver, 3);
        game.Host.RunFor(1f);
        // The failure menu's first line is ticked and its second is not, in step with a goal that
        // is met and a score one point short.
        Assert.True(game.IsOpen("CanvasGlobal", "MenuFailed/Image/TargetCheck1"));
        Assert.True(game.IsOpen("CanvasGlobal", "MenuFailed/Image/TargetUnCheck2"));
        Assert.False(game.IsOpen("CanvasGlobal", "MenuFailed/Image/TargetCheck2"));
    }

    [Theory]
    [InlineData(LIMIT.TIME, 3, 3)]
    [InlineData(LIMIT.MOVES, 0, 0)]
    [InlineData(LIMIT.MOVES, 4, 4)]
    public void A_won_level_sends_a_flower_for_each_move_left_and_at_most_one_per_second_left(LIMIT limit, int left, int flowers)
    {
        using var game = new LevelGame();
        // The kind of limit belongs to the level, so the test picks a level instead of writing
        // limitType: level 6 runs on time, level 1 on moves.
        game.PlayThroughMenu(limit == LIMIT.TIME ? 6 : 1);
        // Starting exactly at the first star gives the final check a known base, and the limit
        // must be in place before PreWinAnimations is entered, because the flowers are drawn from
        // it.
        LevelManager.Score = game.LM.star1;
        game.LM.Limit = left;
        game.LM.gameStatus = GameState.PreWinAnimations;
        game.RunUntilState(GameState.Win, 60);
        // Flowers are counted by the sound that ends each one. Every flower must bring at least
        // 500 points, so 4 moves left mean a score of star1 + 2000 or more; the check is a lower
        // bound because the win sequence may score beyond that.
        Assert.Equal(flowers, game.Count(SoundBase.Instance!.FlowerWaterEndedSound));
        Assert.True(LevelManager.Score >= game.LM.star1 + 500 * flowers);
    }

    [Fact]
    public void The_back_key_pauses_play_and_is_ignored_by_the_continue_offer_and_the_win_menu()
    {
        using var game = new LevelGame();
        game.PlayThroughMenu(1);
        game.Host.PressKey(Key.Escape);
        Assert.True(game.IsOpen("CanvasGlobal", "MenuPause"));
        // The menu is open right after the key press, but the state becomes Pause only when the
        // opening clip has ended, so the state is read half a second later.
        game.Host.RunFor(0.5f);
        Assert.Equal(GameState.Pause, game.State);
        game.Click("CanvasGlobal", "MenuPause/Image/Play");

        // With no moves left CheckWinLose brings up the continue offer; the back key pressed there
        // must change neither the state nor the menus.
        game.LM.Limit = 0;
        game.LM.CheckWinLose();
        game.Host.PressKey(Key.Escape);
        Assert.Equal(GameState.PreFailed, game.State);
        Assert.False(game.IsOpen("CanvasGlobal", "MenuPause"));

        // JumpToState reaches Win without playing through the win sequence. A plain write to
        // gameStatus is checked against the table of allowed changes and throws in the tests when
        // the change is not in it.
        game.LM.JumpToState(GameState.Win);
        game.Host.PressKey(Key.Escape);
        Assert.Equal(GameState.Win, game.State);
        Assert.False(game.IsOpen("CanvasGlobal", "MenuPause"));
    }

    [Fact]
    public void On_the_map_the_back_key_brings_the_main_menu_back_and_then_asks_to_leave()
    {
        using var game = new LevelGame();
        game.LeaveMainMenu();
        game.Host.PressKey(Key.Escape);
        Assert.True(game.IsOpen("CanvasMain", "MainMenu"));
        Assert.True(game.IsOpen("CanvasMain", "MainMenu/Loading"));
        // The main menu comes back behind its Loading picture, which is gone 1.1 s later. The
        // second key press waits for that, and then opens the question whether to leave.
        game.Host.RunFor(1.1f);
        Assert.False(game.IsOpen("CanvasMain", "MainMenu/Loading"));
        Assert.True(game.IsOpen("CanvasMain", "MainMenu/Play"));
        game.Host.PressKey(Key.Escape);
        Assert.True(game.IsOpen("CanvasMain", "MenuExitGame"));
    }

    [Fact]
    public void With_a_menu_open_on_the_map_the_back_key_leaves_the_main_menu_hidden()
    {
        using var game = new LevelGame();
        game.LeaveMainMenu();
        // An open menu takes precedence: the key neither brings the main menu back nor clears
        // haveMenu, which drops only when Settings is closed by its own button.
        SceneObjects.Open("CanvasGlobal", "Settings");
        game.Host.PressKey(Key.Escape);
        Assert.False(game.IsOpen("CanvasMain", "MainMenu"));
        Assert.True(game.LM.haveMenu);
        game.Host.RunFor(0.5f);
        game.Click("CanvasGlobal", "Settings/Image/Ok");
        Assert.False(game.LM.haveMenu);
    }

    [Fact]
    public void Entering_the_map_with_the_test_level_set_prepares_that_level_at_once()
    {
        // The settings are written before the game starts, because the start itself reads them to
        // choose between the map and the test level.
        using var game = new LevelGame(beforeStart: w =>
        {
            w.Settings.SetInt("OpenLevelTest", 1);
            w.Settings.SetInt("OpenLevel", 3);
        });
        // No frame is run by the test before this check, so the level is prepared as part of the
        // start. The OpenLevelTest flag is used up on the way, and OnMapState is never sent
        // because the map is passed over.
        Assert.Equal(GameState.PrepareGame, game.State);
        Assert.Equal(3, game.LM.currentLevel);
        Assert.Equal(0, Prefs.GetInt("OpenLevelTest"));
        Assert.DoesNotContain("OnMapState", game.Events);
    }

    [Theory]
    [InlineData(0, 3, false)]
    [InlineData(3, 1, false)]
    [InlineData(3, 3, true)]
    public void The_rate_prompt_opens_on_the_map_after_every_nth_win(int every, int wins, bool opens)
    {
        // An interval of 0 keeps the prompt shut even after 3 wins; with an interval of 3, one win
        // is too few and the third opens it.
        using var game = new LevelGame();
        game.LeaveMainMenu();
        InitScript.Instance.ShowRateEvery = every;
        game.LM.passLevelCounter = wins;
        // The level is on the map already; writing Map again runs the entry actions once more, and
        // the prompt is decided there, using the interval and the win count set just above.
        game.LM.gameStatus = GameState.Map;
        Assert.Equal(opens, game.IsOpen("CanvasGlobal", "Rate"));
        if (!opens) return;
        game.Host.RunFor(0.5f);
        game.Click("CanvasGlobal", "Rate/Image/Rate");
        Assert.Equal(1, Prefs.GetInt("Rated"));
        // Once Rated is stored as 1, entering the map again must leave the prompt shut.
        game.LM.gameStatus = GameState.Map;
        Assert.False(game.IsOpen("CanvasGlobal", "Rate"));
    }

    [Fact]
    public void Starting_with_a_level_number_opens_it_without_the_menu_or_a_life()
    {
        // The level number given at the start is stored as OpenLevel, and the level goes on to
        // Playing by itself, so neither the main menu nor the pre-level menu opens and no life is
        // taken.
        using var game = new LevelGame(startLevel: 4);
        int lives = InitScript.Lifes;
        Assert.Equal(GameState.PrepareGame, game.State);
        Assert.Equal(4, Prefs.GetInt("OpenLevel"));
        Assert.False(game.IsOpen("CanvasMain", "MainMenu"));
        Assert.False(game.IsOpen("CanvasGlobal", "MenuPlay"));
        game.RunUntilState(GameState.Playing, 5);
        Assert.Equal(4, game.LM.currentLevel);
        Assert.Equal(lives, InitScript.Lifes);
    }

    [Fact]
    public void A_level_won_while_still_locked_on_the_map_stores_its_best_score_and_no_stars()
    {
        // Starting by number skips the map, so level 4 is played while the map still holds it
        // locked. That is the one way here to win a level whose stars cannot be stored.
        using var game = new LevelGame(startLevel: 4);
        game.RunUntilState(GameState.Playing, 5);
        game.WaitStill();
        LevelManager.Score = game.LM.star1;
        game.LM.gameStatus = GameState.PreWinAnimations;
        game.RunUntilState(GameState.Win, 60);
        // The stored score is compared with the score after the win sequence, not with star1,
        // because that sequence can add points. The stars stay at 0 and the log must hold no
        // error.
        Assert.Equal(LevelManager.Score, Prefs.GetInt(InitScript.GetScoreKey(4)));
        Assert.Equal(0, Prefs.GetInt(InitScript.GetLevelKey(4)));
        Assert.DoesNotContain(game.World.Log.Recent, l => l.IsError);
    }

    [Fact]
    public void A_level_that_does_not_read_takes_the_player_back_to_the_map()
    {
        using var game = new LevelGame();
        game.LeaveMainMenu();
        Prefs.SetInt("OpenLevel", 999);
        // Level 999 cannot be read, so the entry actions of PrepareGame turn back to the map
        // themselves: by the time this assignment returns, the state is Map again and the pre-play
        // banner has not opened.
        game.LM.gameStatus = GameState.PrepareGame;
        Assert.Equal(GameState.Map, game.State);
        Assert.True(game.LM.LevelsMap!.activeSelf);
        Assert.False(game.IsOpen("Canvas", "PrePlay"));
    }

    [Fact]
    public void Playing_without_a_life_opens_the_life_shop_and_play_again_still_tells_the_friends()
    {
        using var game = new LevelGame();
        game.LeaveMainMenu();
        InitScript.Lifes = 0;
        game.TapLevelOnMap(1);
        game.Host.RunFor(0.5f);
        // With 0 lives the Play button opens the life shop and leaves the state on Map; the count
        // must stay at 0 and not go below it.
        game.Click("CanvasGlobal", "MenuPlay/Image/Play");
        Assert.Equal(GameState.Map, game.State);
        Assert.Equal(0, InitScript.Lifes);
        Assert.True(game.IsOpen("CanvasGlobal", "LiveShop"));

        SceneObjects.Show("CanvasGlobal", "LiveShop", false);
        SceneObjects.Show("CanvasGlobal", "MenuPlay", false);
        game.LM.JumpToState(GameState.GameOver);
        game.Host.RunFor(1f);
        // The event may have been sent already when the menu was opened from the map, so the test
        // compares with a count taken just before the click.
        int before = game.Events.Count(e => e == "OnMenuPlay");
        game.Click("CanvasGlobal", "MenuFailed/Image/Again");
        Assert.Equal(before + 1, game.Events.Count(e => e == "OnMenuPlay"));
        // Lives are still 0, so the failure menu stays open although the event was sent.
        Assert.True(game.IsOpen("CanvasGlobal", "MenuFailed"));
    }

    [Fact]
    public void The_pre_level_menu_shows_the_stars_stored_for_its_level()
    {
        using var game = new LevelGame();
        // The key holds the level number padded to three digits, so level 2 is stored under 002.
        Prefs.SetInt("Level.002.StarsCount", 2);
        game.PlayThroughMenuOpenOnly(2);
        Assert.True(game.IsOpen("CanvasGlobal", "MenuPlay/Image/Star1"));
        Assert.True(game.IsOpen("CanvasGlobal", "MenuPlay/Image/Star2"));
        Assert.False(game.IsOpen("CanvasGlobal", "MenuPlay/Image/Star3"));
        SceneObjects.Show("CanvasGlobal", "MenuPlay", false);
        // Level 5 has no stars stored. Opening the same menu for it after level 2 shows that stars
        // lit the last time are put out again.
        game.PlayThroughMenuOpenOnly(5);
        Assert.False(game.IsOpen("CanvasGlobal", "MenuPlay/Image/Star1"));
    }

    [Fact]
    public void The_win_menu_lights_its_stars_half_a_second_apart_and_counts_the_score_up_in_hundreds()
    {
        using var game = new LevelGame();
        game.PlayThroughMenu(1);
        var lm = game.LM;
        // Stars and score are set by hand, since jumping to Win skips the play that would earn
        // them.
        lm.stars = 3;
        LevelManager.Score = 250;
        lm.JumpToState(GameState.Win);
        var score = game.Find("CanvasGlobal", "MenuComplete/Image/Score")!.GetComponent<Text>()!;
        var shown = new List<string>();
        var starTimes = new List<double>();
        int starSounds = 0;
        // The condition doubles as a recorder: on each call it notes a new score text and the
        // moment another star sound has started, and it ends the run when three stars have sounded
        // and the count has reached 250.
        game.Host.RunUntil(() =>
        {
            if (shown.Count == 0 || shown[^1] != score.text) shown.Add(score.text);
            int now = SoundBase.Instance!.star.Sum(game.Count);
            if (now > starSounds) { starSounds = now; starTimes.Add(game.Host.Elapsed); }
            return starSounds == 3 && score.text == "250";
        }, 5, "stars and score");
        // Whatever the label showed before the count began is dropped up to the first "0". A score
        // of 250 is no multiple of 100, so the last step is cut short: 0, 100, 200, 250.
        Assert.Equal(new[] { "0", "100", "200", "250" }, shown.SkipWhile(t => t != "0").ToArray());
        // The bounds leave about a frame of play around half a second, since sounds can start only
        // on a frame.
        Assert.InRange(starTimes[1] - starTimes[0], 0.49, 0.52);
        Assert.InRange(starTimes[2] - starTimes[1], 0.49, 0.52);
        Assert.True(game.IsOpen("CanvasGlobal", "MenuComplete/Image/Star3"));
        game.Host.RunFor(0.6f);
        Assert.NotNull(game.Find("CanvasGlobal", "MenuComplete/Firework"));
    }

    [Fact]
    public void A_bomb_timer_failure_goes_to_the_failure_menu_without_the_continue_offer()
    {
        using var game = new LevelGame();
        game.PlayThroughMenu(1);
        game.LM.gameStatus = GameState.PreFailedBomb;
        Assert.False(game.IsOpen("CanvasGlobal", "PreFailed"));
        // Writing GameOver after PreFailedBomb opens the failure menu directly; the offer is
        // checked after both steps, so neither may open it.
        game.LM.gameStatus = GameState.GameOver;
        Assert.False(game.IsOpen("CanvasGlobal", "PreFailed"));
        Assert.True(game.IsOpen("CanvasGlobal", "MenuFailed"));
    }

    [Fact]
    public void Leaving_a_timed_level_and_starting_another_within_a_second_keeps_one_tick_per_second()
    {
        using var game = new LevelGame();
        game.PlayThroughMenu(6);
        // Leaving half a second in catches the clock between two ticks. If the first level's
        // ticking lived on, the second level would lose about 8 seconds in the 4 measured below.
        game.Host.RunFor(0.5f);
        game.LM.gameStatus = GameState.Map;
        SceneObjects.Show("CanvasGlobal", "MenuFailed", false);
        game.PlayThroughMenu(13);
        Assert.Equal(LIMIT.TIME, game.LM.limitType);
        int start = game.LM.Limit;
        // The extra hundredth puts the fourth tick inside the run and stays well short of a fifth.
        game.Host.RunFor(4.01f);
        Assert.Equal(start - 4, game.LM.Limit);
    }
}

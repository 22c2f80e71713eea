/*
 * Checks how a level's goal, score and stars are counted and how the screen shows them. Tests on
 * LevelGame enter a level through the menu and read labels, pictures and the bar; tests on
 * MoveHost lay out a small board and make real moves. Several overwrite the goal or the star
 * thresholds once the level is running, so their numbers do not depend on the level files.
 * PopupScore is the way points are added by hand: it raises the score, fills the bar and lights
 * stars as well as showing the number. Labels are mostly read after a frame has run, since they
 * follow the level's values.
 */
using Gumbrella.Engine;
using Gumbrella.Tests.Moves;

namespace Gumbrella.Tests.Level;

/// <summary>Goals, score, stars, the score bar and the HUD counters.</summary>
public class TargetsTests
{
    /// <summary>Plays level 1 with its goal changed after it is read.</summary>
    static LevelGame PlayWith(Action<LevelManager> adjust, int level = 1)
    {
        // The hook is static and must be set before the level is read. It is cleared in the
        // finally block, even when the start fails, so that no later test has its level changed;
        // the game itself is handed to the caller to dispose.
        LevelManager.LevelLoadedHook = adjust;
        try
        {
            var game = new LevelGame();
            game.PlayThroughMenu(level);
            return game;
        }
        finally { LevelManager.LevelLoadedHook = null; }
    }

    static string TextOf(LevelGame game, string root, string path) => game.Find(root, path)!.GetComponent<Text>()!.text;

    /// <summary>Plays level 1 with the whole of its file replaced by another level text, read by the game's loader.</summary>
    static LevelGame PlayText(string levelText) =>
        PlayWith(lm => Assert.True(lm.TryLoadLevelText(levelText, "test level", out var error), error));

    // Ingredients are pictures 1 and 2; colour ItemN is picture N + 2.
    [Theory]
    [InlineData(2, "2/1", "1/2", "2", 1, "1", 2)]
    [InlineData(2, "2/3", "2/2", "5", 2, null, 0)]
    [InlineData(1, "10/5", "3/5", "10", 5, "5", 7)]
    [InlineData(1, "10/5", "4/4", "15", 6, null, 0)]
    public void Two_goals_show_a_panel_each_with_their_own_picture_and_two_of_one_kind_show_one_with_their_sum(
        int mode, string counts, string items, string first, int firstPicture, string? second, int secondPicture)
    {
        // In the first row 2 and 1 of items 1 and 2 are two kinds, so two panels show 2 and 1 with
        // pictures 1 and 2. In the last row 10 and 5 are both Item4, so a single panel shows 15
        // with picture 4 + 2 = 6.
        using var game = PlayText($"""
            MODE {mode}
            SIZE 6/6
            LIMIT 0/20
            COLOR LIMIT 6
            STARS 100/200/300
            COLLECT COUNT {counts}
            COLLECT ITEMS {items}
            1 1 1 1 1 1
            1 1 1 1 1 1
            1 1 1 1 1 1
            1 1 1 1 1 1
            1 1 1 1 1 1
            1 1 1 1 1 1
            """);
        var lm = game.LM;
        // One frame lets the counters write their texts before they are read.
        game.Host.Frame();
        var ingr1 = lm.ingrObject!.transform.Find("Ingr1")!;
        var ingr2 = lm.ingrObject.transform.Find("Ingr2")!;
        Assert.False(lm.scoreTargetObject!.activeSelf);
        Assert.True(ingr1.gameObject.activeSelf);
        Assert.Equal(first, ingr1.Find("TargetIngr1")!.gameObject.GetComponent<Text>()!.text);
        Assert.Same(lm.ingrediendSprites[firstPicture], ingr1.gameObject.GetComponent<Image>()!.sprite);
        Assert.Equal(second != null, ingr2.gameObject.activeSelf);
        if (second == null)
        {
            // One kind: one panel, in the middle, holding the sum; the second goal is gone.
            Assert.Equal(0, ingr1.localPosition.X);
            Assert.Equal(0, lm.ingrCountTarget[1]);
            Assert.Equal(CollectItems.None, lm.collectItems[1]);
            Assert.Equal(Ingredients.None, lm.ingrTarget[1]);
            return;
        }
        Assert.Equal(-105.2f, ingr1.localPosition.X, 3);
        Assert.Equal(33.5f, ingr2.localPosition.X, 3);
        Assert.Equal(second, ingr2.Find("TargetIngr2")!.gameObject.GetComponent<Text>()!.text);
        Assert.Same(lm.ingrediendSprites[secondPicture], ingr2.gameObject.GetComponent<Image>()!.sprite);
    }

    /// <summary>
    /// Two copies fly in both rows. A goal of 5 ends at 3, while a goal of 1 must stop at 0 and not
    /// fall to -1 when the second copy lands.
    /// </summary>
    [Theory]
    [InlineData(5, 3)]
    [InlineData(1, 0)] // two copies fly for the last piece; the second finds the goal met
    public void A_move_counts_each_collected_piece_when_its_copy_lands_and_a_striped_piece_of_the_colour_never_counts(int goal, int left)
    {
        using var m = new MoveHost();
        // r R| r in the top row once the swap is made: two plain reds and a red stripe, whose
        // column blast takes no red.
        m.StartBoard("""
            16 16 16 16
            r  R| g  y
            b  g  r  p
            y  p  o  b
            """);
        var lm = m.Level;
        // The goal is replaced after the board has started. The low first star matters for the
        // goal of 1, since a win needs that star as well as the count.
        lm.target = Target.COLLECT;
        lm.ingrCountTarget[0] = goal;
        lm.collectItems[0] = CollectItems.Item1;
        lm.star1 = 10;
        m.Drag(2, 2, 'U');
        m.Host.RunUntil(() => lm.ingredientFly, 3, "the copies taking off");
        // The copies are in the air but none has landed, so nothing may be counted yet.
        Assert.Equal(goal, lm.ingrCountTarget[0]);
        m.Host.RunUntil(() => lm.ingrCountTarget[0] < goal, 3, "the first copy landing");
        // The flying flag stays up while another copy is still on its way.
        Assert.True(lm.ingredientFly);
        // A copy is found by its object name, so the wait depends on the flyers being called
        // GoalFlyer; it ends when none is left in the scene.
        m.Host.RunUntil(() => !m.World.Roots.Any(r => r.name == "GoalFlyer" && !r.IsDestroyed), 3, "the second copy landing");
        Assert.Equal(left, lm.ingrCountTarget[0]);
        // Meeting the goal of 1 leads on to the win, while with 3 left the level plays on and the
        // board comes to rest.
        if (goal == 1) m.Host.RunUntil(() => lm.gameStatus == GameState.PreWinAnimations, 10, "the win");
        else m.WaitStill();
        // The count is checked again at the end, so a striped piece counted late would show here.
        Assert.Equal(left, lm.ingrCountTarget[0]);
    }

    [Theory]
    [InlineData(150, 0.5f)]
    [InlineData(350, 1f)]
    [InlineData(0, 0f)]
    public void The_score_bar_fills_toward_the_third_star(int score, float fill)
    {
        using var game = new LevelGame();
        game.PlayThroughMenu(1);
        var lm = game.LM;
        (lm.star1, lm.star2, lm.star3) = (100, 200, 300);
        // The score starts from zero so that the popup's points are the whole of it: 150 of 300
        // fills half the bar, and 350 stops at a full one.
        LevelManager.Score = 0;
        lm.PopupScore(score, Vector3Zero, 0, false);
        Assert.Equal(fill, ProgressBarScript.Instance!.slider!.fillAmount, 3);
    }

    static System.Numerics.Vector3 Vector3Zero => System.Numerics.Vector3.Zero;

    /// <summary>
    /// A position of -1 means that the marker has been moved off its score's place; its exact
    /// position is then not checked, only that it keeps its distance.
    /// </summary>
    [Theory]
    // Spread thresholds: the first two markers where their scores fall, the third whole at the end.
    [InlineData(100, 200, 300, 1 / 3f, 2 / 3f)]
    // The second star close to the third gives way, so the two do not cover each other.
    [InlineData(1000, 9900, 10000, 0.1f, -1f)]
    // A first star at nothing stays whole on the bar.
    [InlineData(0, 5000, 10000, -1f, 0.5f)]
    public void The_bar_puts_the_star_markers_where_their_scores_fall_each_whole_and_apart(int star1, int star2, int star3, float at1, float at2)
    {
        using var game = new LevelGame();
        game.PlayThroughMenu(1);
        var lm = game.LM;
        (lm.star1, lm.star2, lm.star3) = (star1, star2, star3);
        var bar = ProgressBarScript.Instance!;
        // The markers are placed by ResetBar, so it has to run again after the thresholds have
        // changed.
        bar.ResetBar();
        // Here w is the bar's length and r half a marker's width, both taken from the scene, so
        // the checks hold for other sizes of the artwork.
        float w = bar.transform.sizeDelta.X, r = bar.stars[2]!.transform.sizeDelta.X / 2;
        float x1 = bar.stars[0]!.transform.localPosition.X, x2 = bar.stars[1]!.transform.localPosition.X, x3 = bar.stars[2]!.transform.localPosition.X;
        // Positions count from the bar's middle, so a fraction is shifted by half the length: a
        // third of the way along is w/3 - w/2 = -w/6.
        if (at1 >= 0) Assert.Equal(w * at1 - w / 2, x1, 3);
        if (at2 >= 0) Assert.Equal(w * at2 - w / 2, x2, 3);
        // The third marker sits half its width inside the right end, which keeps it whole on the
        // bar.
        Assert.Equal(w / 2 - r, x3, 3);
        // Centres must be at least 1.6 r apart, a little less than the 2 r at which equal markers
        // just touch. The 1e-3 allows for rounding.
        Assert.True(x1 >= -w / 2 + r - 1e-3 && x2 - x1 >= 1.6f * r - 1e-3 && x3 - x2 >= 1.6f * r - 1e-3, $"markers at {x1}, {x2}, {x3} on a bar {w} long");
    }

    [Fact]
    public void A_move_past_two_thresholds_lights_both_stars_with_a_sound_for_each_and_the_next_move_lights_the_third()
    {
        using var m = new MoveHost();
        // Two boards apart, a line of three to make on each; nothing refills under the blockers.
        m.StartBoard("""
            16 16 16 # 16 16 16
            r  g  b  # r  g  b
            y  b  b  # y  b  b
            b  g  p  # b  g  p
            """);
        var lm = m.Level;
        // A goal out of reach, so the level plays on after the stars.
        lm.target = Target.COLLECT;
        // With 99 pieces to collect the level cannot be won here, so it is still in Playing when
        // the third star lights.
        lm.ingrCountTarget[0] = 99;
        lm.collectItems[0] = CollectItems.Item6;
        (lm.star1, lm.star2, lm.star3) = (10, 30, 60);
        int sounds = 0;
        // Star sounds are counted as they start, matched by clip name, so other sounds of the move
        // do not count.
        m.World.Audio.ClipStarted += (_, clip) => sounds += clip.name == SoundBase.Instance!.getStarIngr.name ? 1 : 0;

        // Moving the b at the bottom left up completes b b b in the row above, worth 30 points.
        // That passes the first threshold of 10 and exactly reaches the second of 30, so a
        // threshold counts as soon as it is equalled.
        m.Move(0, 3, 'U');
        Assert.Equal(30, LevelManager.Score);
        Assert.Equal(2, lm.stars);
        Assert.True(lm.star1Anim!.activeSelf);
        Assert.True(lm.star2Anim!.activeSelf);
        Assert.False(lm.star3Anim!.activeSelf);
        Assert.Equal(2, sounds);

        // The same line on the other half adds 30 more and exactly reaches the third threshold,
        // 60; the two stars already lit must not sound again.
        m.Move(4, 3, 'U');
        Assert.Equal(60, LevelManager.Score);
        Assert.Equal(3, lm.stars);
        Assert.True(lm.star3Anim.activeSelf);
        Assert.Equal(3, sounds);
        Assert.Equal(GameState.Playing, lm.gameStatus);
    }

    [Fact]
    public void Score_popups_take_the_pieces_colour_and_keep_their_own_beyond_the_table_or_when_switched_off()
    {
        using var game = new LevelGame();
        game.PlayThroughMenu(1);
        var lm = game.LM;
        // The holder is looked up with inactive objects included, and popups are counted against
        // the children it had at the start.
        var holder = game.World.FindIncludingInactive("CanvasScore")!.transform;
        int before = holder.childCount;

        lm.PopupScore(50, Vector3Zero, 2, false);
        var coloured = holder.GetChild(holder.childCount - 1).gameObject.GetComponent<Text>()!;
        Assert.Equal("50", coloured.text);
        Assert.Equal(lm.scoresColors[2], coloured.color);
        Assert.Equal(lm.scoresColorsOutline[2], coloured.outlineColor);

        // The third argument picks the colour from the table. An index of 555 is beyond it, and
        // the popup must stay white instead of failing.
        lm.PopupScore(500, Vector3Zero, 555, true);
        var plain = holder.GetChild(holder.childCount - 1).gameObject.GetComponent<Text>()!;
        Assert.Equal(Color.white, plain.color);

        // Switching popups off hides only the number: the points are still added and the star
        // still lights, but the holder gains no child.
        lm.showPopupScores = false;
        int score = LevelManager.Score;
        lm.PopupScore(lm.star1, Vector3Zero, 0, false);
        Assert.Equal(score + lm.star1, LevelManager.Score);
        Assert.Equal(before + 2, holder.childCount);
        Assert.True(lm.stars >= 1);

        // The popup passed false is gone after 0.6 s, while the one passed true is still there and
        // goes within the next second.
        game.Host.RunFor(0.6f);
        Assert.Equal(before + 1, holder.childCount);
        game.Host.RunFor(1f);
        Assert.Equal(before, holder.childCount);
    }

    [Fact]
    public void A_score_popup_shown_again_after_its_life_looks_like_a_new_one()
    {
        using var game = new LevelGame();
        game.PlayThroughMenu(1);
        var lm = game.LM;
        var holder = game.World.FindIncludingInactive("CanvasScore")!.transform;
        lm.PopupScore(50, new System.Numerics.Vector3(1, 2, 0), 2, false);
        var first = holder.GetChild(holder.childCount - 1).gameObject;
        game.Host.RunFor(0.6f);
        Assert.False(first.activeSelf);
        // A finished popup is taken out of the holder as well as switched off, so the holder's
        // child count is the number of popups showing.
        Assert.NotSame(holder, first.transform.parent);

        // Of a colour without its own, at another point: the popup comes back white, unfaded, on top.
        lm.PopupScore(7, new System.Numerics.Vector3(-1, 0, 0), 555, false);
        // The newest popup is the holder's last child, so the reused one has to be put back at the
        // end to be drawn on top.
        var again = holder.GetChild(holder.childCount - 1).gameObject;
        // The same object serves again, so everything the first use changed must be reset: text,
        // colour, scale, position and fade.
        Assert.Same(first, again);
        Assert.True(again.activeInHierarchy);
        var text = again.GetComponent<Text>()!;
        Assert.Equal("7", text.text);
        Assert.Equal(Color.white, text.color);
        Assert.Equal(new System.Numerics.Vector3(0.5f, 0.5f, 1), again.transform.localScale);
        Assert.Equal(-1, again.transform.position.X, 3);
        // After one frame the text must still be fully opaque; a fade left over from the first use
        // would show here.
        game.Host.Frame();
        Assert.Equal(1f, text.color.a, 3);
        game.Host.RunFor(0.6f);
        Assert.False(again.activeSelf);
    }

    [Fact]
    public void The_moves_counter_turns_red_under_six_and_sounds_its_alert_once()
    {
        using var game = new LevelGame();
        game.PlayThroughMenu(1);
        var limit = game.Find("Canvas", "Panel/LimitBox/Limit")!.GetComponent<Text>()!;
        // Six is the last value in normal colours; five is the first to give the warning.
        game.LM.Limit = 6;
        game.Host.Frame();
        Assert.Equal(Counter_.NormalText, limit.color);
        Assert.Equal(Counter_.NormalOutline, limit.outlineColor);
        // Alerts are counted from here, so earlier ones do not matter.
        int alerts = game.Count(SoundBase.Instance!.alert);
        game.LM.Limit = 5;
        game.Host.RunFor(0.5f);
        // Going from 5 to 4 stays within the warning, so the alert must not sound a second time.
        game.LM.Limit = 4;
        game.Host.RunFor(0.5f);
        Assert.Equal(Counter_.WarningText, limit.color);
        Assert.Equal(Counter_.WarningOutline, limit.outlineColor);
        Assert.Equal("4", limit.text);
        Assert.Equal(alerts + 1, game.Count(SoundBase.Instance.alert));
        // Rising to 9 leaves the warning and arms the alert again, so the fall to 3 sounds it once
        // more. A frame between the two is needed for the counter to see the 9.
        game.LM.Limit = 9;
        game.Host.Frame();
        game.LM.Limit = 3;
        game.Host.Frame();
        Assert.Equal(alerts + 2, game.Count(SoundBase.Instance.alert));
    }

    [Fact]
    public void The_clock_shows_minutes_and_seconds_and_its_warning_sounds_at_most_every_30_seconds()
    {
        using var game = new LevelGame();
        game.PlayThroughMenu(6);
        var limit = game.Find("Canvas", "Panel/LimitBox/Limit")!.GetComponent<Text>()!;
        var timeOut = SoundBase.Instance!.timeOut;
        // 200 seconds are 3 minutes and 20 seconds. The 30 seconds run below leave about 170,
        // still in normal colours and without a sound.
        game.LM.Limit = 200;
        game.Host.Frame();
        Assert.Equal("3:20", limit.text);
        Assert.Equal(0.68f, limit.transform.localScale.X, 3);
        game.Host.RunFor(30f);
        Assert.Equal(Counter_.NormalText, limit.color);
        Assert.Equal(0, game.Count(timeOut));

        game.LM.Limit = 30;
        game.Host.Frame();
        Assert.Equal(Counter_.WarningText, limit.color);
        Assert.Equal(1, game.Count(timeOut));
        // After 20 s about 10 seconds are left; setting the limit back to 30 keeps the level from
        // running out while staying within the warning.
        game.Host.RunFor(20f);
        game.LM.Limit = 30;
        // That makes 29 s since the first sound, just under the interval, so the count stays at 1;
        // two more seconds pass the 30 and bring the second sound.
        game.Host.RunFor(9f);
        Assert.Equal(1, game.Count(timeOut));
        game.Host.RunFor(2f);
        Assert.Equal(2, game.Count(timeOut));
    }

    [Fact]
    public void The_hud_counters_show_the_level_and_its_goal()
    {
        // Level 1 has a score goal, so the target panel and the description shown before play both
        // give the first star's score.
        using var game = new LevelGame();
        game.PlayThroughMenu(1);
        var lm = game.LM;
        game.Host.Frame();
        Assert.Equal(lm.star1.ToString(), TextOf(game, "Canvas", "TargetPanel/ScoreTarget/TargetScore"));
        Assert.True(lm.scoreTargetObject!.activeSelf);
        Assert.Equal("Get " + lm.star1 + " points to win", TextOf(game, "Canvas", "PrePlay/Image/TargetDescription1"));
        lm.PopupScore(120, Vector3Zero, 0, false);
        // The score label follows the score on the next frame, so one is run before it is read.
        game.Host.Frame();
        Assert.Equal(LevelManager.Score.ToString(), TextOf(game, "Canvas", "Panel/Panel/Score"));
        // Level 1 is limited by moves, for which the icon shows the first of the label's sprites.
        Assert.Same(game.Find("Canvas", "Panel/LimitBox/MovesIcon")!.GetComponent<MovesLabel>()!.sprites[0],
            game.Find("Canvas", "Panel/LimitBox/MovesIcon")!.GetComponent<Image>()!.sprite);
    }
}

/*
 * Covers the prize wheel from the weighted draw to the booster in the player's store.
 * ProbabilityController sorts the prizes and picks an index; DailyBonusController spends a turn,
 * rotates the arrow to the chosen prize and opens the Reward popup, and closing that popup grants
 * the booster. The first tests use a bare HeadlessHost with prizes they build, the later ones a
 * full GameRun, mostly opened through OpenWheel. Sounds are recorded from the world's audio
 * events, so ticks can be counted.
 */
using Gumbrella.Engine;

namespace Gumbrella.Tests.Profile;

public class WheelTests
{
    static BonusItem[] Prizes(HeadlessHost host, params float[] percents)
    {
        var items = new BonusItem[percents.Length];
        for (int i = 0; i < percents.Length; i++)
        {
            items[i] = new GameObject(host.World, "Prize" + i, null).AddComponent<BonusItem>();
            items[i].ProbabilityPercent = percents[i];
        }
        return items;
    }

    /// <summary>
    /// ChoiceRandom sorts the array it is given, highest chance first, and returns an index into
    /// the sorted order, so counts[0] belongs to the 50 % prize although it was passed second. The
    /// fixed seed makes the draw repeatable, and the one-point margins are wide for 30000 spins.
    /// </summary>
    [Fact]
    public void Prizes_are_sorted_by_chance_and_drawn_as_often_as_their_chances_say()
    {
        using var host = new HeadlessHost(new WorldOptions { StrictErrors = true, LogToConsole = false, Seed = 11 });
        var items = Prizes(host, 20, 50, 30);
        var counts = new int[3];
        const int spins = 30000;
        for (int i = 0; i < spins; i++) counts[ProbabilityController.ChoiceRandom(items)]++;
        Assert.Equal(new[] { 50f, 30f, 20f }, items.Select(i => i.ProbabilityPercent));
        Assert.InRange(counts[0] / (double)spins, 0.49, 0.51);
        Assert.InRange(counts[1] / (double)spins, 0.29, 0.31);
        Assert.InRange(counts[2] / (double)spins, 0.19, 0.21);
    }

    [Fact]
    public void Equal_chances_keep_their_scene_order_and_a_total_under_one_is_scaled()
    {
        using var host = new HeadlessHost(new WorldOptions { StrictErrors = true, LogToConsole = false, Seed = 3 });
        var items = Prizes(host, 15, 35, 15, 5);
        // References are taken before the first draw, since the sort moves the items: 35 goes to
        // the front and the two prizes of 15 follow at indexes 1 and 2 in their old order.
        var (first, third) = (items[0], items[2]);
        var counts = new int[4];
        for (int i = 0; i < 20000; i++) counts[ProbabilityController.ChoiceRandom(items)]++;
        Assert.Same(first, items[1]);
        Assert.Same(third, items[2]);
        // The chances total 70, so each is measured against that: 35 / 70 = 0.5 here and 5 / 70,
        // about 0.071, for the last prize.
        Assert.InRange(counts[0] / 20000.0, 0.48, 0.52);
        Assert.InRange(counts[3] / 20000.0, 0.06, 0.083);
    }

    [Fact]
    public void Chances_over_one_hundred_percent_are_an_error_and_a_table_of_exactly_one_hundred_is_not()
    {
        using var host = new HeadlessHost();
        var ex = Assert.Throws<InvalidOperationException>(() => ProbabilityController.GetRandom(new[] { 0.6f, 0.5f }));
        Assert.Equal("Overall probability is greater than 1", ex.Message);
        var table = WheelBuilder.PrizeTable.Select(p => p.Percent / 100f).ToArray();
        // There is nothing to assert on the result; the check is that no exception is thrown.
        ProbabilityController.GetRandom(table);
        // Ten prizes of 10 % add up to a hair over 1 in single precision: still a whole, not an excess.
        var tenths = Enumerable.Repeat(10 / 100f, 10).ToArray();
        ProbabilityController.GetRandom(tenths);
    }

    /// <summary>
    /// Starts a game with the wheel menu open and a growing list of the clips played. The caller
    /// owns the run and has to dispose it before the folder; as it arrives inside a tuple, the
    /// tests wrap it in a using statement.
    /// </summary>
    static (GameRun run, DailyBonusController wheel, List<AudioClip> played) OpenWheel(TempDataFolder folder)
    {
        var run = GameRun.Start(folder);
        var played = new List<AudioClip>();
        // Subscribed before the menu opens so that no clip is missed; the list keeps filling after
        // this method returns.
        run.World.Audio.ClipStarted += (_, clip) => played.Add(clip);
        TestSounds.Ensure(run.World);
        var menu = run.Menu("SpinWheel");
        menu.GetComponent<AnimationManager>()!.OpenSpinWheelReward();
        run.Host.Frame();
        return (run, menu.GetComponent<DailyBonusController>()!, played);
    }

    [Fact]
    public void The_arrow_at_ninety_degrees_turns_1755_degrees_onto_a_prize_at_45_ticking_about_every_segment()
    {
        using var folder = new TempDataFolder();
        var (run, wheel, played) = OpenWheel(folder);
        using (run)
        {
            // Giving every prize the same angle takes chance out of the test: whichever one is
            // drawn, the arrow has the same way to go.
            foreach (var item in wheel.BonusItems) item.Angle = 45;
            wheel.Arrow!.localRotation = 90;
            wheel.ChoiceRandom();
            // Both buttons disappear as soon as the spin begins, so the player can neither start a
            // second one nor close the menu while the arrow turns.
            Assert.False(run.Menu("SpinWheel").transform.Find("Image/Play")!.gameObject.activeSelf);
            Assert.False(run.Menu("SpinWheel").transform.Find("Image/Close")!.gameObject.activeSelf);
            run.Host.RunUntil(() => run.Menu("Reward").activeSelf, 20, "the reward popup");
            // 90 + 1755 = 1845, which is five full turns plus 45, the prize's angle. The rotation
            // is kept unwrapped, so it can be compared as a total.
            Assert.Equal(90 + 1755, wheel.Arrow.localRotation, 2);
            Assert.False(run.Menu("SpinWheel").activeSelf);
            int ticks = played.Count(c => c == SoundBase.Instance!.SpineSound);
            // At the start the arrow passes most of a segment in one frame, so ticks come a little less often.
            Assert.InRange(ticks, 30, 39);
            Assert.Equal(1, played.Count(c => c == SoundBase.Instance!.ChoiceEndedSound));
        }
    }

    [Fact]
    public void A_spin_spends_a_turn_restarts_the_spin_timer_and_the_arrow_stops_on_the_booster_the_popup_grants()
    {
        using var folder = new TempDataFolder();
        using var clock = new TestClock(new DateTime(2025, 6, 14, 12, 0, 0, DateTimeKind.Local));
        var (run, wheel, _) = OpenWheel(folder);
        using (run)
        {
            // Nearly run out, so that a value above 50 after the spin proves a new period and not
            // the old countdown.
            InitScript.RestRewardTimer = 5;
            wheel.ChoiceRandom();
            Assert.Equal(2, InitScript.SpinRewards);
            Assert.Equal(2, folder.ReadStore().GetInt("SpinReward"));
            Assert.Equal(GameClock.ToText(clock.Now), InitScript.DateOfExitReward);
            Assert.True(InitScript.RestRewardTimer > 50);
            run.Host.RunUntil(() => run.Menu("Reward").activeSelf, 20, "the reward popup");
            Assert.True(run.World.FindIncludingInactive("LevelsMap/CanvasMap/SpinWheelRewards/Image/RewardTimer")!.activeInHierarchy);

            var reward = run.Menu("Reward").GetComponent<RewardIcon>()!;
            int won = reward.boosttype;
            Assert.Equal(wheel.BonusGanado, won);
            // Brings the angle into 0 to 360. The added turn is for negative rotations, since %
            // keeps the sign in C#: -45 becomes 315, and 1845 becomes 45.
            float stop = ((wheel.Arrow!.localRotation % 360) + 360) % 360;
            Assert.Equal(WheelBuilder.SegmentArrowAngle(won), stop, 2);
            var segment = run.World.FindIncludingInactive("CanvasGlobal/SpinWheel/Image/Wheel/Prize" + won)!;
            Assert.Equal("boost_" + won, segment.GetComponent<Image>()!.sprite!.name);

            var key = ((BoostType)won).ToString();
            // Read while the popup is already open: the booster is granted on closing, so the
            // count must rise by one across CloseMenu.
            int before = Prefs.GetInt(key);
            run.Menu("Reward").GetComponent<AnimationManager>()!.CloseMenu();
            Assert.Equal(before + 1, folder.ReadStore().GetInt(key));
            // The order follows the booster numbers, because the entry is looked up with the
            // number won; a reordered BoostType would need this list reordered too.
            string[] words = { "extra move", "package", "stripes", "extra time", "bomb", "coloful bomb", "hand", "random color" };
            Assert.True(run.World.Log.Contains(words[won]));
        }
    }

    [Fact]
    public void With_no_turn_left_the_wheel_opens_on_its_timer_and_a_spin_still_turns_without_spending()
    {
        using var folder = new TempDataFolder();
        using var run = GameRun.Start(folder);
        InitScript.SpinRewards = 0;
        var menu = run.Menu("SpinWheel");
        menu.GetComponent<AnimationManager>()!.OpenSpinWheelReward();
        run.Host.Frame();
        Assert.True(menu.activeSelf);
        Assert.False(menu.transform.Find("Image/Play")!.gameObject.activeSelf);
        Assert.True(menu.transform.Find("Image/RewardTimer")!.gameObject.activeSelf);
        Assert.False(run.World.FindIncludingInactive("LevelsMap/CanvasMap/SpinWheelRewards/Image/RewardTimer")!.activeSelf);

        var wheel = menu.GetComponent<DailyBonusController>()!;
        // Called directly, as the Play button is hidden without turns. The spin runs to its reward
        // and the count stays at 0 instead of going negative.
        wheel.ChoiceRandom();
        run.Host.RunUntil(() => run.Menu("Reward").activeSelf, 20, "the reward popup");
        Assert.Equal(0, InitScript.SpinRewards);
    }

    [Fact]
    public void A_reward_popup_outside_the_boosters_grants_nothing_when_closed()
    {
        using var folder = new TempDataFolder();
        using var run = GameRun.Start(folder);
        var popup = run.Menu("Reward");
        popup.SetActive(true);
        // 14 is not a BoostType value, so closing must find no booster to add; the loop below goes
        // through the whole enum and so covers boosters added later.
        popup.GetComponent<RewardIcon>()!.boosttype = 14;
        popup.GetComponent<AnimationManager>()!.CloseMenu();
        Assert.False(popup.activeSelf);
        foreach (var type in Enum.GetValues<BoostType>())
            Assert.Equal(0, Prefs.GetInt(type.ToString()));
    }

    [Fact]
    public void Chances_over_one_hundred_percent_stop_the_spin_with_the_error_in_the_log()
    {
        using var folder = new TempDataFolder();
        var (run, wheel, _) = OpenWheel(folder);
        using (run)
        {
            // Raises one prize to 90 so that the table as a whole exceeds 100 %.
            wheel.BonusItems[0].ProbabilityPercent = 90;
            float before = wheel.Arrow!.localRotation;
            wheel.ChoiceRandom();
            // Leaves time for the arrow to move if a spin had begun. The draw has to fail before
            // the turn is spent and before the menu changes, so the player keeps 3 spins and the
            // wheel stays open.
            run.Host.RunFor(1);
            Assert.True(run.World.Log.Contains("Overall probability is greater than 1"));
            Assert.Equal(before, wheel.Arrow.localRotation);
            Assert.Equal(3, InitScript.SpinRewards);
            Assert.True(run.Menu("SpinWheel").activeSelf);
        }
    }
}

/// <summary>Gives the scene a sound player with distinct clips when it has none of its own yet.</summary>
static class TestSounds
{
    public static void Ensure(World world)
    {
        // SoundBase.Instance is static and can outlive the world it was made in, so an existing
        // player is reused only if it is alive, belongs to this world and has its spin clip.
        if (SoundBase.Instance is { } existing && !existing.IsDestroyed && existing.World == world && existing.SpineSound is not null) return;
        var go = new GameObject(world, "SoundBase", null);
        go.AddComponent<AudioSource>();
        var sound = go.AddComponent<SoundBase>();
        // Each call makes a separate clip object, which lets a test tell the tick sound from the
        // final one in the recorded list.
        AudioClip Clip(string name) => new(name, new float[441]);
        sound.click = Clip("click");
        sound.cash = Clip("cash");
        sound.SpineSound = Clip("spin");
        sound.ChoiceEndedSound = Clip("choice");
    }
}

/*
 * Checks the two refill counters: lives (cap 5, a period of 960 seconds) and wheel spins (cap 3, a
 * period of 60). A counter ticks its timer down with the frames and, through CheckPassedTime, also
 * takes off the time elapsed since the stored exit stamp. Counts, timers and stamps are static
 * fields of InitScript, shared by the profile, the counters and the tests. TestClock replaces the
 * wall clock and is created before GameRun so that the start already sees it; Host.FrameTime sets
 * the frame length separately, so a test moves both when both matter.
 */
using System.Globalization;
using Gumbrella.Engine;

namespace Gumbrella.Tests.Profile;

public class RefillTests
{
    static readonly DateTime Noon = new(2025, 6, 14, 12, 0, 0, DateTimeKind.Local);

    static LIFESAddCounter LifeCounter(GameRun run) =>
        run.World.FindIncludingInactive("LevelsMap/CanvasMap/Lifes/Image/LifesTimer")!.GetComponent<LIFESAddCounter>()!;

    static SpinWheelAddCounter SpinCounter(GameRun run) =>
        run.World.FindIncludingInactive("LevelsMap/CanvasMap/SpinWheelRewards/Image/RewardTimer")!.GetComponent<SpinWheelAddCounter>()!;

    static string Label(Component counter) => counter.GetComponent<Text>()!.text;

    /// <summary>A store left by a game closed at noon with some lives and a running life timer; the clock then moves on.</summary>
    static void LeftAtNoon(TempDataFolder folder, TestClock clock, int lives, float timer, double awaySeconds)
    {
        // A complete start and close first, so that the store is no longer new; on an empty one
        // the next start would give the first-start values instead of the lives set below.
        using (GameRun.Start(folder)) { }
        var store = folder.ReadStore();
        store.SetInt("Lifes", lives);
        store.SetFloat("RestLifeTimer", timer);
        store.SetString("DateOfExit", GameClock.ToText(Noon));
        Assert.True(store.Save());
        // The clock moves only after the first run has closed, so the time away is seen by the
        // caller's start alone.
        clock.Now = Noon.AddSeconds(awaySeconds);
    }

    /// <summary>
    /// Three lives are missing, worth 3 * 960 = 2880 seconds. 3000 exceeds that and fills to 5,
    /// while exactly 2880 does not. Between the running timer and that limit one life is added and
    /// a full period begins, so 2000 gives 3 lives, not 4. 100 is less than the timer and only
    /// shortens it, 500 - 100 = 400. A timer of -1 marks the rows where no timer should run.
    /// </summary>
    [Theory]
    [InlineData(2000, 3, 960f)]
    [InlineData(2880, 3, 960f)]
    [InlineData(3000, 5, -1f)]
    [InlineData(100, 2, 400f)]
    public void Lives_left_at_two_of_five_catch_up_by_one_life_or_fill_when_the_time_away_covers_every_missing_one(double away, int expectedLives, float expectedTimer)
    {
        using var folder = new TempDataFolder();
        using var clock = new TestClock(Noon);
        LeftAtNoon(folder, clock, lives: 2, timer: 500, away);
        using var run = GameRun.Start(folder);
        Assert.Equal(expectedLives, InitScript.Lifes);
        if (expectedTimer > 0)
        {
            // Since the catch-up the timer has gone on ticking with the frames of the start.
            float ticked = (float)run.Host.Elapsed - 1f / 60;
            Assert.Equal(expectedTimer - ticked, InitScript.RestLifeTimer, 1);
            Assert.True(LifeCounter(run).startTimer);
        }
        else Assert.False(LifeCounter(run).startTimer);
    }

    [Fact]
    public void A_timer_at_one_point_two_seconds_adds_the_life_on_a_frame_of_point_three_and_shows_the_full_period_again()
    {
        using var folder = new TempDataFolder();
        using var clock = new TestClock(Noon);
        using var run = GameRun.Start(folder);
        var counter = LifeCounter(run);
        InitScript.Lifes = 3;
        // With lives below the cap this frame gets the counter going; the timer is set afterwards
        // so that starting it cannot overwrite the 1.2.
        run.Host.Frame();
        InitScript.RestLifeTimer = 1.2f;
        run.Host.FrameTime = 0.3f;
        // 1.2 - 0.3 leaves 0.9, and the life is granted already, without waiting for zero. The
        // timer is set to exactly 960, with no carry-over of the remaining 0.9.
        run.Host.Frame();
        Assert.Equal(4, InitScript.Lifes);
        Assert.Equal(960f, InitScript.RestLifeTimer);
        Assert.Equal("16:00", Label(counter));
    }

    [Fact]
    public void Full_lives_read_full_and_no_timer_runs_on_a_fresh_install()
    {
        using var folder = new TempDataFolder();
        using var run = GameRun.Start(folder);
        run.Host.RunFor(2);
        Assert.Equal("   Full", Label(LifeCounter(run)));
        Assert.Equal(0, InitScript.RestLifeTimer);
        Assert.False(LifeCounter(run).startTimer);
    }

    /// <summary>
    /// Fractions are cut off, not rounded (59.9 reads 00:59). Without hours the minutes run past
    /// 59, so 4500 seconds read 75:00; with hours, 3909 splits into 3600 + 5 * 60 + 9.
    /// </summary>
    [Theory]
    [InlineData(3909f, true, "01:05:09")]
    [InlineData(4500f, false, "75:00")]
    [InlineData(59.9f, false, "00:59")]
    [InlineData(960f, false, "16:00")]
    public void The_time_left_shows_minutes_and_seconds_or_three_groups_with_hours(float seconds, bool withHours, string expected)
    {
        Assert.Equal(expected, RefillCounter.FormatTimeLeft(seconds, withHours));
    }

    [Fact]
    public void A_refill_period_with_hours_shows_three_groups_on_the_label()
    {
        using var folder = new TempDataFolder();
        using var clock = new TestClock(Noon);
        using var run = GameRun.Start(folder);
        var counter = LifeCounter(run);
        // The period is 4560 seconds, 3600 more than the usual 960. The hours field set here
        // decides the label's format, the counter's total its length, so the two have to agree.
        run.Profile.TotalTimeForRestLifeHours = 1;
        counter.TotalTimeForRestLife = 4560;
        InitScript.Lifes = 4;
        run.Host.Frame();
        InitScript.RestLifeTimer = 3909.5f;
        run.Host.FrameTime = 0.25f;
        // 3909.5 - 0.25 = 3909.25, cut to 3909, so the label does not depend on rounding.
        run.Host.Frame();
        Assert.Equal("01:05:09", Label(counter));
    }

    [Fact]
    public void The_spin_counter_claims_at_the_cap_and_dims_the_gift_when_no_turn_is_left()
    {
        using var folder = new TempDataFolder();
        using var clock = new TestClock(Noon);
        using var run = GameRun.Start(folder);
        var gift = run.Profile.GiftRewardIcon!.GetComponent<Image>()!;
        run.Host.Frame();
        Assert.Equal("  CLAIM", Label(SpinCounter(run)));
        Assert.Equal(1f, gift.color.a);

        // The icon is dimmed only at zero turns: with 1 of 3 it is fully opaque again, although
        // the timer still has spins to bring.
        InitScript.SpinRewards = 0;
        run.Host.Frame();
        Assert.Equal(0.78431374f, gift.color.a, 6);
        Assert.Matches(@"^00:5\d$", Label(SpinCounter(run)));
        InitScript.SpinRewards = 1;
        run.Host.Frame();
        Assert.Equal(1f, gift.color.a);
    }

    [Fact]
    public void Filling_spins_to_the_cap_zeroes_their_timer_while_lives_keep_theirs()
    {
        using var folder = new TempDataFolder();
        using var clock = new TestClock(Noon);
        using var run = GameRun.Start(folder);
        run.Host.Frame();
        InitScript.Lifes = 4;
        InitScript.RestLifeTimer = 300;
        InitScript.DateOfExit = GameClock.NowText();
        InitScript.SpinRewards = 2;
        InitScript.RestRewardTimer = 30;
        InitScript.DateOfExitReward = GameClock.NowText();
        // 5000 seconds cover the one missing life (960) and the one missing spin (60), so both
        // counts fill. CheckPassedTime then returns false, as no timer has to go on.
        clock.Advance(5000);
        Assert.False(LifeCounter(run).CheckPassedTime());
        Assert.False(SpinCounter(run).CheckPassedTime());
        // Lives keep the leftover 300 in their timer although they are full, so RestLifeTimer
        // above zero does not by itself mean that a life is on its way.
        Assert.Equal((5, 300f), (InitScript.Lifes, InitScript.RestLifeTimer));
        Assert.Equal((3, 0f), (InitScript.SpinRewards, InitScript.RestRewardTimer));
        // The fill leaves the stamp where it was.
        Assert.Equal(GameClock.ToText(Noon), InitScript.DateOfExit);
    }

    [Fact]
    public void A_clock_moved_backwards_lengthens_the_running_timer_up_to_one_period()
    {
        using var folder = new TempDataFolder();
        using var clock = new TestClock(Noon);
        using var run = GameRun.Start(folder);
        run.Host.Frame();
        InitScript.Lifes = 3;
        InitScript.RestLifeTimer = 500;
        InitScript.DateOfExit = GameClock.NowText();
        // The elapsed time is -120, and subtracting it lengthens the timer: 500 + 120 = 620.
        clock.Advance(-120);
        Assert.True(LifeCounter(run).CheckPassedTime());
        Assert.Equal(620f, InitScript.RestLifeTimer, 3);
        Assert.Equal(3, InitScript.Lifes);
        Assert.Equal("", InitScript.DateOfExit);

        // Put back by days, the next life is still at most one period away.
        InitScript.DateOfExit = GameClock.NowText();
        // Two days back would give 620 + 172800 seconds; the result is held at one period, 960.
        clock.Advance(-2 * 86400);
        Assert.True(LifeCounter(run).CheckPassedTime());
        Assert.Equal(960f, InitScript.RestLifeTimer);
    }

    [Fact]
    public void An_exit_stamp_that_does_not_parse_counts_from_now_and_is_logged_once()
    {
        using var folder = new TempDataFolder();
        using var clock = new TestClock(Noon);
        using var run = GameRun.Start(folder);
        run.Host.Frame();
        InitScript.Lifes = 3;
        InitScript.RestLifeTimer = 500;
        // Text that is no date counts as zero seconds away, so neither the lives nor the timer may
        // change.
        InitScript.DateOfExit = "samedi 14 juin, midi";
        Assert.True(LifeCounter(run).CheckPassedTime());
        Assert.Equal((3, 500f), (InitScript.Lifes, InitScript.RestLifeTimer));
        // The same text is fed in again: the second check must handle it without adding another
        // log line.
        InitScript.DateOfExit = "samedi 14 juin, midi";
        LifeCounter(run).CheckPassedTime();
        int lines = 0;
        foreach (var line in run.World.Log.Recent) if (line.Text.Contains("samedi", StringComparison.Ordinal)) lines++;
        Assert.Equal(1, lines);
    }

    [Fact]
    public void Stamps_are_round_trip_text_with_their_offset_so_a_change_of_time_zone_between_runs_counts_real_time()
    {
        var leftAt = new DateTimeOffset(2025, 11, 2, 23, 59, 30, TimeSpan.FromHours(5));
        // The clock stands 90 seconds after the stamp's instant but is expressed in the machine's
        // own zone, while the stamp carries +05:00. Only a comparison of instants gives 90
        // wherever the test runs.
        using var clock = new TestClock(leftAt.UtcDateTime.AddSeconds(90).ToLocalTime());
        var stamp = leftAt.ToString("o", CultureInfo.InvariantCulture);
        Assert.True(GameClock.TryParse(stamp, out var when));
        Assert.Equal(90, GameClock.SecondsSince(when), 3);

        var own = GameClock.NowText();
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{7}([+-]\d\d:\d\d|Z)$", own);
        Assert.True(GameClock.TryParse(own, out var back));
        Assert.Equal(0, GameClock.SecondsSince(back), 3);

        Assert.False(GameClock.IsNone(own));
        // The text of DateTime.MinValue stands for no stamp at all, so it must not be read as an
        // absence of two thousand years.
        Assert.True(GameClock.IsNone(GameClock.ToText(DateTime.MinValue)));
        Assert.True(GameClock.IsNone(""));
    }

    [Fact]
    public void An_idle_counter_at_the_cap_starts_a_full_period_less_the_time_since_the_stamp_after_a_life_is_spent()
    {
        using var folder = new TempDataFolder();
        using var clock = new TestClock(Noon);
        using var run = GameRun.Start(folder);
        run.Host.Frame();
        Assert.Equal(0, InitScript.RestLifeTimer);
        InitScript.DateOfExit = GameClock.NowText();
        // At the cap no timer runs, yet the stamp keeps ageing. When a life is spent, the first
        // frame starts a period already shortened by these 60 seconds and ticks once: 960 - 60 -
        // 0.25 = 899.75, shown as 14:59.
        clock.Advance(60);
        run.Profile.SpendLife(1);
        run.Host.FrameTime = 0.25f;
        run.Host.Frame();
        Assert.Equal(960 - 60 - 0.25f, InitScript.RestLifeTimer, 2);
        Assert.Equal("14:59", Label(LifeCounter(run)));
    }

    [Theory]
    [InlineData(0.25f, 240)]   // the desktop: frames go on while the window has no focus
    [InlineData(1f, 60)]       // a host that slows its frames down (each counts at most 1/3 s)
    [InlineData(0f, 0)]        // a phone: no frame until the app comes back
    public void A_minute_away_counts_once_on_the_refill_timers_whichever_way_the_host_runs_meanwhile(float frameTime, int frames)
    {
        using var folder = new TempDataFolder();
        using var clock = new TestClock(Noon);
        using var run = GameRun.Start(folder);
        run.Host.Frame();
        InitScript.Lifes = 3;
        InitScript.RestLifeTimer = 500;
        InitScript.DateOfExit = GameClock.NowText();
        InitScript.SpinRewards = 0;
        InitScript.RestRewardTimer = 50;
        InitScript.DateOfExitReward = GameClock.NowText();
        // A frame of zero length lets both counters start without using up any of the 500 and 50
        // seconds just set.
        run.Host.FrameTime = 0;
        run.Host.Frame();
        Assert.True(LifeCounter(run).startTimer && SpinCounter(run).startTimer);

        run.World.NotifyPause(true);
        // With no frames to carry the clock, the whole minute passes in one step; in the other
        // rows it advances inside the loop, in pace with the frames.
        if (frames == 0) clock.Advance(60);
        run.Host.FrameTime = frameTime;
        for (int i = 0; i < frames; i++)
        {
            clock.Advance(frameTime);
            run.Host.Frame();
        }
        // In the slow row 60 frames tick off at most 20 seconds, so the return has to add the
        // missing 40; in the desktop row the frames counted all 60 and it must add nothing. Either
        // way 500 - 60 = 440.
        run.World.NotifyPause(false);
        run.Host.FrameTime = 0;
        run.Host.Frame();

        Assert.Equal(3, InitScript.Lifes);
        Assert.Equal(440f, InitScript.RestLifeTimer, 2);
        // The spin timer (a one-minute period) brought its one reward and started again.
        Assert.Equal(1, InitScript.SpinRewards);
    }
}

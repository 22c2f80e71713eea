/*
 * Checks which local notifications the game schedules, when they fall due and when they are taken
 * back. RecordingNotifications stands in for the device's service: it logs the calls in order and
 * keeps scheduled and shown notifications in separate lists. NotificationTests installs it in the
 * static InitScript.Notifications before a game starts and freezes the clock at Noon, so a due
 * time minus Noon is exactly the delay the game worked out. The tests then call the senders
 * directly, or pause, resume and close the game, and compare the lists.
 */
namespace Gumbrella.Tests.Profile;

/// <summary>A notification service that keeps what is scheduled and shown the way a device does, and every call made.</summary>
sealed class RecordingNotifications : ILocalNotifications
{
    /// <summary>
    /// Holds calls in the order made, so tests can check that cancelling comes before scheduling.
    /// Tests clear it after the start to leave out what starting the game logged.
    /// </summary>
    public readonly List<string> Calls = new();
    public readonly List<NotificationChannel> Channels = new();
    public readonly List<(LocalNotification Notification, string Channel)> Scheduled = new();
    public readonly List<(LocalNotification Notification, string Channel)> Shown = new();

    public void RegisterChannel(NotificationChannel channel)
    {
        Calls.Add("register " + channel.Id);
        Channels.Add(channel);
    }

    public void Schedule(LocalNotification notification, string channelId)
    {
        Calls.Add("schedule " + channelId);
        // An earlier entry for the same channel is not replaced, so scheduling twice without
        // cancelling shows up as two due times in DueIn.
        Scheduled.Add((notification, channelId));
    }

    public void CancelAllScheduled()
    {
        Calls.Add("cancel scheduled");
        Scheduled.Clear();
    }

    public void CancelAllShown()
    {
        Calls.Add("cancel shown");
        Shown.Clear();
    }

    /// <summary>The time of every scheduled notification has come.</summary>
    public void FireAll()
    {
        // Moves the whole list whatever the fire times are. Copying has to come before clearing,
        // or nothing would be left to show.
        Shown.AddRange(Scheduled);
        Scheduled.Clear();
    }
}

/// <summary>
/// xUnit creates a new instance for each test case, so recorder, clock and folder start fresh each
/// time.
/// </summary>
public sealed class NotificationTests : IDisposable
{
    static readonly DateTime Noon = new(2025, 6, 14, 12, 0, 0, DateTimeKind.Local);
    readonly RecordingNotifications service = new();
    readonly TestClock clock = new(Noon);
    readonly TempDataFolder folder = new();

    /// <summary>
    /// Must happen before GameRun.Start, because the channels are registered during the start.
    /// </summary>
    public NotificationTests() => InitScript.Notifications = service;

    public void Dispose()
    {
        // Runs after the test body, whose game is already closed by then; the notifications
        // scheduled on closing therefore still reach the recorder.
        InitScript.Notifications = new NoLocalNotifications();
        clock.Dispose();
        folder.Dispose();
    }

    /// <summary>Seconds from now to each scheduled notification of a channel.</summary>
    double[] DueIn(string channel) =>
        service.Scheduled.Where(s => s.Channel == channel).Select(s => (s.Notification.FireTime - Noon).TotalSeconds).ToArray();

    /// <summary>
    /// Full is 5 lives, so with 2 lives three are missing: the running timer brings one and the
    /// other two take 960 s each, giving 2420. The one-minute limit applies before truncation,
    /// which is why 60.7 is scheduled at 60 while 60 is not. An expected -1 means nothing is
    /// scheduled.
    /// </summary>
    [Theory]
    [InlineData(2, 500f, 2420)]   // 500 + 960 × 2
    [InlineData(4, 45.5f, -1)]    // not above a minute
    [InlineData(4, 60f, -1)]
    [InlineData(4, 60.7f, 60)]    // truncated
    [InlineData(5, 300f, -1)]     // full lives, whatever the timer shows
    public void The_lives_full_notification_is_due_when_the_running_refill_and_one_period_per_further_missing_life_have_passed(int lives, float timer, int seconds)
    {
        using var run = GameRun.Start(folder);
        InitScript.Lifes = lives;
        InitScript.RestLifeTimer = timer;
        service.Calls.Clear();

        FBHolder.Instance!.SendFillLifeNotification();

        Assert.Equal(seconds < 0 ? Array.Empty<double>() : new double[] { seconds }, DueIn("channel_fulllifes"));
        if (seconds < 0) return;
        var n = service.Scheduled[0].Notification;
        Assert.Equal(("Gumbrella", "Life is fill full. You can play Gumbrella now!!!"), (n.Title, n.Text));
        Assert.Equal(1, run.World.Settings.GetInt("Notification"));
    }

    [Theory]
    [InlineData(0f, -1)]       // the spin refill is not running
    [InlineData(-3f, -1)]
    [InlineData(37.9f, 37)]
    public void The_free_reward_notification_is_due_when_the_spin_refill_runs_out(float timer, int seconds)
    {
        using var run = GameRun.Start(folder);
        // Unlike the lives' notification, this one has no one-minute limit: 37.9 s is scheduled,
        // cut to 37, and just zero or less is left out.
        InitScript.RestRewardTimer = timer;

        FBHolder.Instance!.SendRewardNotification();

        Assert.Equal(seconds < 0 ? Array.Empty<double>() : new double[] { seconds }, DueIn("channel_freereward"));
        if (seconds >= 0) Assert.Equal("Free Reward is already. Get it now!!!", service.Scheduled[0].Notification.Text);
    }

    [Fact]
    public void The_three_channels_are_registered_in_order_as_the_game_starts()
    {
        using var run = GameRun.Start(folder);

        Assert.Equal(new[]
        {
            new NotificationChannel("channel_backgame", "Channel Comeback", "Channel come back to play game", 3),
            new NotificationChannel("channel_freereward", "Channel Get Reward", "Channel get reward", 3),
            new NotificationChannel("channel_fulllifes", "Channel Full Lifes", "Channel Full Lifes", 3),
        }, service.Channels);
    }

    [Fact]
    public void Leaving_twice_leaves_one_set_and_the_next_start_takes_back_the_scheduled_and_the_shown_ones()
    {
        using (var run = GameRun.Start(folder))
        {
            InitScript.Lifes = 2;
            InitScript.RestLifeTimer = 500;
            InitScript.RestRewardTimer = 30;
            service.Calls.Clear();

            run.World.NotifyPause(true);
            // No return to the game in between, so this second leaving meets the notifications of
            // the first still scheduled.
            run.World.NotifyPause(true);

            Assert.Equal(new[] { "cancel scheduled", "cancel shown", "schedule channel_freereward", "schedule channel_fulllifes" },
                service.Calls.Take(4));
            // The second leaving repeats the same four calls. Since it cancels before it
            // schedules, each channel keeps a single due time below instead of two.
            Assert.Equal(service.Calls.Take(4), service.Calls.Skip(4));
            Assert.Equal(new double[] { 30 }, DueIn("channel_freereward"));
            Assert.Equal(new double[] { 2420 }, DueIn("channel_fulllifes"));
            Assert.Equal(1, run.World.Settings.GetInt("Notification"));
            service.FireAll();
            // Emptied as the last step of the block, so what Calls holds afterwards comes from
            // closing the run.
            service.Calls.Clear();
        }
        // Closing the window leaves the game too.
        Assert.Equal(new[] { "cancel scheduled", "cancel shown", "schedule channel_freereward", "schedule channel_fulllifes" }, service.Calls);
        Assert.Equal(1, folder.ReadStore().GetInt("Notification"));
        // While the game is closed the free spin's notification comes up; the lives' one still waits.
        service.Shown.Add(service.Scheduled[0]);

        using var next = GameRun.Start(folder);

        Assert.Empty(service.Scheduled);
        Assert.Empty(service.Shown);
        // The flag was 1 on disk after closing; the new start resets it in the file along with
        // cancelling both lists.
        Assert.Equal(0, folder.ReadStore().GetInt("Notification"));
    }

    [Fact]
    public void Coming_back_to_the_window_takes_back_what_leaving_it_scheduled()
    {
        using var run = GameRun.Start(folder);
        // With one life left, three full periods of 960 s remain besides the running one, so a
        // notification is due whatever the timer shows.
        InitScript.Lifes = 1;
        run.World.NotifyPause(true);
        Assert.NotEmpty(service.Scheduled);

        run.World.NotifyPause(false);

        Assert.Empty(service.Scheduled);
        Assert.Equal(0, run.World.Settings.GetInt("Notification"));
    }
}

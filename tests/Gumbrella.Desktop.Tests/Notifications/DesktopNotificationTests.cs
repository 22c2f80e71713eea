/*
 * Runs DesktopNotifications against a private session bus and a temporary data folder. Start plays
 * one start of the game, and disposing the result plays its closing, after which a separate
 * process started through Game has to show what was scheduled. That process and the tests share
 * the state file in the folder, so tests poll it and the bus with WaitFor instead of waiting on
 * events. Dispose ends a waiter that is still recorded and removes the folder. The last two tests
 * need no bus and check the log and the systemd arguments.
 */
using System.Diagnostics;
using Gumbrella.Desktop.Notifications;

namespace Gumbrella.Desktop.Tests.Notifications;

/// <summary>
/// The desktop's notifications against a real session bus: the game leaves, its own waiting
/// process shows the notification at its time, and the next start takes back what was left.
/// </summary>
public sealed class DesktopNotificationTests : IDisposable
{
    /// <summary>
    /// The waiting process is started as dotnet with the path of the desktop assembly as its first
    /// argument, so a real second process runs the tested code.
    /// </summary>
    static readonly GameCommand Game = new("dotnet", new[] { typeof(DesktopNotifications).Assembly.Location });
    /// <summary>
    /// The test framework makes a new instance for each test, so no state file or waiter is shared
    /// between tests.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "gumbrella-notify-" + Guid.NewGuid().ToString("N"));
    readonly List<string> log = new();

    public void Dispose()
    {
        // A waiter left by a failed test ends here, by its recorded id.
        try
        {
            var state = new NotificationFolder(folder).Read();
            // Zero means that no waiter is recorded. Otherwise the id is checked together with the
            // folder before the kill, because a recorded process may have ended already.
            if (state.WaiterPid != 0 && NotificationRunner.WaiterAlive(state.WaiterPid, new NotificationFolder(folder)))
                Process.GetProcessById(state.WaiterPid).Kill();
        }
        catch (Exception ex) when (ex is IOException or ArgumentException or InvalidOperationException) { }
        // A missing folder also raises an IOException, so a test that wrote nothing still cleans
        // up quietly.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    static TestSessionBus? Bus()
    {
        var bus = TestSessionBus.TryStart(out var reason);
        // A machine without D-Bus cannot run these; CI installs it, so there it is a failure.
        if (bus is null && Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail(reason);
        return bus;
    }

    /// <summary>
    /// Successive starts in one test use the same folder and the same log list, so a later start
    /// finds the state of the earlier one and the log checks cover them all.
    /// </summary>
    DesktopNotifications Start(TestSessionBus bus, bool useSystemd = false)
    {
        var service = new DesktopNotifications(folder, bus.Address, Game, useSystemd, log.Add);
        foreach (var c in new[] { "channel_backgame", "channel_freereward", "channel_fulllifes" })
            service.RegisterChannel(new NotificationChannel(c, c, c));
        return service;
    }

    /// <summary>
    /// The condition depends on another process, so it is polled every 50 ms. It is tested before
    /// the time limit, so a condition that has come true passes even when the limit has just run
    /// out.
    /// </summary>
    static void WaitFor(Func<bool> condition, double seconds, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) Assert.Fail($"waited {seconds} s for {what}");
            Thread.Sleep(50);
        }
    }

    [Fact]
    public void a_notification_left_for_later_is_shown_after_the_game_closed_and_the_next_start_closes_it()
    {
        using var bus = Bus();
        if (bus is null) return;
        // The end of this using block is the game closing. The notification is due a second after
        // scheduling, and the test then waits for the other process to show it.
        using (var leaving = Start(bus))
        {
            leaving.CancelAllScheduled();
            leaving.Schedule(new LocalNotification("Gumbrella", "Life is fill full. You can play Gumbrella now!!!", DateTime.Now.AddSeconds(1)), "channel_fulllifes");
        }

        WaitFor(() => !bus.Service.Shown.IsEmpty, 30, "the waiting process to show the notification");
        var shown = Assert.Single(bus.Service.Shown);
        // The id is copied from the received record because the service hands it out; every other
        // field is compared with a fixed value, including urgency 1.
        Assert.Equal(new ShownOnBus(shown.Id, "Gumbrella", "Gumbrella", "Life is fill full. You can play Gumbrella now!!!", "channel_fulllifes", 1), shown);
        // The bus sees the notification before the state file has to show it. Starting the game
        // again before the waiter has noted it and cleared its id would race with that write.
        WaitFor(() => new NotificationFolder(folder).Read() is { WaiterPid: 0, Shown.Count: 1 }, 10, "the waiting process to note it and end");
        // The record keeps the unique bus name of the service that gave the id, next to the id
        // that the next start uses to close it.
        Assert.Equal(bus.ServerName, new NotificationFolder(folder).Read().Shown[0].Server);

        using (var next = Start(bus))
        {
            next.CancelAllScheduled();
            next.CancelAllShown();
        }

        Assert.Equal(new[] { shown.Id }, bus.Service.Closed);
        Assert.Empty(new NotificationFolder(folder).Read().Shown);
        Assert.Empty(log);
    }

    [Fact]
    public void a_cancel_takes_back_what_waits_and_ends_the_waiting_process_and_nothing_is_shown()
    {
        using var bus = Bus();
        if (bus is null) return;
        int waiter;
        using (var leaving = Start(bus))
        {
            // Due times of 3 and 4 seconds leave a moment to see the waiter running and to cancel
            // before either is shown.
            leaving.Schedule(new LocalNotification("Gumbrella", "Free Reward is already. Get it now!!!", DateTime.Now.AddSeconds(3)), "channel_freereward");
            leaving.Schedule(new LocalNotification("Gumbrella", "Life is fill full. You can play Gumbrella now!!!", DateTime.Now.AddSeconds(4)), "channel_fulllifes");
        }
        WaitFor(() => new NotificationFolder(folder).Read().WaiterPid != 0, 10, "the waiting process to start");
        var state = new NotificationFolder(folder).Read();
        // The id is taken before the cancel, because afterwards the state file can no longer be
        // relied on to name the process.
        waiter = state.WaiterPid;
        Assert.Equal(2, state.Scheduled.Count);

        using (var next = Start(bus)) next.CancelAllScheduled();

        Assert.True(Exited(waiter), "the waiting process still runs");
        // Five more seconds go past both due times, so an empty Shown means that the cancel held
        // and not that the test looked too early.
        Thread.Sleep(5000);
        Assert.Empty(bus.Service.Shown);
        Assert.Empty(new NotificationFolder(folder).Read().Scheduled);
    }

    /// <summary>
    /// GetProcessById throws ArgumentException when no process has the id, which counts as exited.
    /// A process that is still there gets up to 5 seconds to end.
    /// </summary>
    static bool Exited(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return p.WaitForExit(5000);
        }
        catch (ArgumentException) { return true; }
    }

    [Fact]
    public void without_a_systemd_user_session_the_game_says_so_once_and_its_own_process_shows_the_notifications()
    {
        using var bus = Bus();
        if (bus is null) return;
        using (var leaving = Start(bus, useSystemd: true))
        {
            // Two notifications are scheduled so that the single log line expected below proves
            // the message is not repeated for each one.
            leaving.Schedule(new LocalNotification("Gumbrella", "one", DateTime.Now.AddSeconds(1)), "channel_freereward");
            leaving.Schedule(new LocalNotification("Gumbrella", "two", DateTime.Now.AddSeconds(1)), "channel_fulllifes");
        }

        WaitFor(() => bus.Service.Shown.Count == 2, 30, "both notifications");
        // Where the user does have a systemd session its timers showed them.
        if (!SystemdTimers.SessionPresent())
            Assert.Single(log, l => l.StartsWith("systemd user timers cannot be used", StringComparison.Ordinal));
    }

    [Fact]
    public void without_a_session_bus_nothing_is_scheduled_and_the_log_says_why_once()
    {
        // Schedule and CancelAllShown both meet the missing bus, yet one log line is expected, and
        // no state file may be left behind.
        var service = new DesktopNotifications(folder, busAddress: null, Game, useSystemd: false, log.Add);
        service.Schedule(new LocalNotification("Gumbrella", "x", DateTime.Now.AddSeconds(100)), "channel_fulllifes");
        service.CancelAllShown();
        service.Dispose();

        Assert.Equal(new[] { "local notifications are off: there is no session bus to show them on" }, log);
        Assert.False(File.Exists(service.StatePath));
    }

    [Fact]
    public void a_systemd_timer_runs_the_game_s_fire_mode_for_its_notification_with_the_session_bus()
    {
        var timers = new SystemdTimers(Game, new NotificationFolder(folder), "unix:path=/run/user/1000/bus");
        var unit = timers.UnitName("abc123");

        // The delay is rounded up to whole seconds: 2419.2 becomes 2420, where plain rounding
        // would give 2419.
        var args = timers.RunArguments(unit, "abc123", TimeSpan.FromSeconds(2419.2));

        Assert.StartsWith("gumbrella-notification-", unit);
        Assert.EndsWith("-abc123", unit);
        Assert.Equal(new[] { "--user", "--quiet", "--collect", "--unit=" + unit, "--on-active=2420s", "--timer-property=AccuracySec=1s",
            "--setenv=DBUS_SESSION_BUS_ADDRESS=unix:path=/run/user/1000/bus" }, args.Take(7));
        // The first bare "--" ends the options, and everything after it is the command that the
        // timer runs. The comparison covers the whole rest, so an extra argument fails too.
        var command = args.SkipWhile(a => a != "--").Skip(1);
        Assert.Equal(new[] { "dotnet", Game.Prefix[0], "--notification-fire", "abc123", "--data-dir", Path.GetFullPath(folder) }, command);
    }
}

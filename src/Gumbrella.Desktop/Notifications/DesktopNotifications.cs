using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Gumbrella.Desktop.Notifications;

/// <summary>
/// Local notifications on a Linux desktop. They are shown by the desktop's notification service
/// over the session bus, and they wait for their time while the game is closed in a systemd user
/// timer where the user's session has one, else in a small process of the game's own. What is
/// scheduled and what is shown is kept in the data folder, so the next start takes back both.
/// Everything that starts a process or talks to the bus runs on a worker thread of its own, in
/// the order asked, so no frame waits for it; what goes wrong is logged once, on the game's thread.
/// </summary>
sealed class DesktopNotifications : ILocalNotifications, IDisposable
{
    static readonly TimeSpan FinishWait = TimeSpan.FromSeconds(10);

    readonly NotificationFolder folder;
    readonly GameCommand command;
    readonly string? busAddress;
    readonly SystemdTimers? timers;
    readonly Action<string> log;
    readonly Dictionary<string, NotificationChannel> channels = new(StringComparer.Ordinal);
    readonly BlockingCollection<Action> work = new();
    readonly ConcurrentQueue<string> lines = new();
    readonly HashSet<string> logged = new(StringComparer.Ordinal);
    readonly Thread worker;
    bool useTimers;

    /// <param name="busAddress">The session bus; null where there is none (then nothing is scheduled).</param>
    /// <param name="useSystemd">Whether to ask the user's systemd session for timers.</param>
    public DesktopNotifications(string dataDirectory, string? busAddress, GameCommand command, bool useSystemd, Action<string> log)
    {
        folder = new NotificationFolder(dataDirectory);
        this.command = command;
        this.busAddress = busAddress;
        this.log = log;
        if (useSystemd) timers = new SystemdTimers(command, folder, busAddress);
        useTimers = timers is not null;
        worker = new Thread(Work) { IsBackground = true, Name = "notifications" };
        worker.Start();
        if (busAddress is null) LogOnce("local notifications are off: there is no session bus to show them on");
        FlushLog();
    }

    /// <summary>The service for this desktop session, in the game's data folder.</summary>
    public static DesktopNotifications ForThisSession(string dataDirectory, GameLog log) =>
        new(dataDirectory, NotificationBus.SessionAddress(), GameCommand.Current(), SystemdTimers.SessionPresent(), log.Info);

    public string StatePath => folder.StatePath;

    public void RegisterChannel(NotificationChannel channel)
    {
        FlushLog();
        channels[channel.Id] = channel;
    }

    public void Schedule(LocalNotification notification, string channelId)
    {
        FlushLog();
        if (busAddress is null) return;
        channels.TryGetValue(channelId, out var channel);
        var entry = new ScheduledNotification
        {
            Token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6)),
            Channel = channelId,
            Title = notification.Title,
            Text = notification.Text,
            Urgency = channel is { Importance: < NotificationChannel.DefaultImportance } ? (byte)0 : (byte)1,
            FireAtUtc = notification.FireTime.ToUniversalTime(),
        };
        Post(() => ScheduleNow(entry));
    }

    public void CancelAllScheduled()
    {
        FlushLog();
        Post(CancelScheduledNow);
    }

    public void CancelAllShown()
    {
        FlushLog();
        if (busAddress is null) return;
        Post(CancelShownNow);
    }

    /// <summary>Waits until what was asked has been done (the game is about to exit), then stops the worker.</summary>
    public void Dispose()
    {
        work.CompleteAdding();
        worker.Join(FinishWait);
        FlushLog();
    }

    // ---- on the worker ----

    void Post(Action action)
    {
        if (!work.IsAddingCompleted) work.Add(action);
    }

    void Work()
    {
        foreach (var action in work.GetConsumingEnumerable())
        {
            try { action(); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Report("cannot keep the notifications' state in " + folder.StatePath + ": " + ex.Message);
            }
        }
    }

    void ScheduleNow(ScheduledNotification entry)
    {
        var delay = entry.FireAtUtc - DateTime.UtcNow;
        if (useTimers)
        {
            var unit = timers!.UnitName(entry.Token);
            entry.Timer = unit;
            // The entry is written first: a timer that fires at once must find it.
            folder.Update(s => { s.Scheduled.Add(entry); return 0; });
            if (timers.TrySchedule(unit, entry.Token, delay, out var error)) return;
            useTimers = false;
            Report("systemd user timers cannot be used (" + error + "); notifications wait in a process of the game's own");
            entry.Timer = null;
            folder.Update(s =>
            {
                var stored = s.Scheduled.Find(x => x.Token == entry.Token);
                if (stored is not null) stored.Timer = null;
                return 0;
            });
        }
        else folder.Update(s => { s.Scheduled.Add(entry); return 0; });
        EnsureWaiter();
    }

    void EnsureWaiter()
    {
        var state = folder.Read();
        if (state.WaiterPid != 0 && NotificationRunner.WaiterAlive(state.WaiterPid, folder)) return;
        try { NotificationRunner.StartWaiter(command, folder, busAddress!); }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Report("notifications cannot be scheduled: the waiting process does not start (" + ex.Message + ")");
        }
    }

    void CancelScheduledNow()
    {
        var (cancelled, waiter) = folder.Update(s =>
        {
            var all = s.Scheduled.ToList();
            int pid = s.WaiterPid;
            s.Scheduled.Clear();
            s.WaiterPid = 0;
            return (all, pid);
        });
        // With nothing left in the state the waiter and the timers show nothing; stopping them only frees them sooner.
        foreach (var entry in cancelled)
            if (entry.Timer is not null) timers?.Cancel(entry.Timer);
        if (waiter != 0 && NotificationRunner.WaiterAlive(waiter, folder))
        {
            try { System.Diagnostics.Process.GetProcessById(waiter).Kill(); }
            catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception) { }
        }
    }

    void CancelShownNow()
    {
        var shown = folder.Update(s =>
        {
            var all = s.Shown.ToList();
            s.Shown.Clear();
            return all;
        });
        if (shown.Count == 0) return;
        try
        {
            using var bus = NotificationBus.Connect(busAddress!);
            var owner = bus.Owner();
            // Ids are the service's own: after a restart of the service they may name someone else's notification.
            foreach (var n in shown)
                if (owner is not null && n.Server == owner) bus.Close(n.Id);
        }
        catch (Exception ex) when (NotificationRunner.IsBusFailure(ex))
        {
            Report("cannot close the game's notifications on the session bus: " + ex.Message);
        }
    }

    void Report(string line) => lines.Enqueue(line);

    // ---- on the game's thread ----

    void FlushLog()
    {
        while (lines.TryDequeue(out var line)) LogOnce(line);
    }

    void LogOnce(string line)
    {
        // One line per kind of failure: the text up to its reason.
        int cut = line.IndexOfAny(['(', ':']);
        var kind = cut > 0 ? line[..cut] : line;
        if (logged.Add(kind)) log(line);
    }
}

using System.Diagnostics;
using System.Reflection;

namespace Gumbrella.Desktop.Notifications;

/// <summary>How the game starts itself again: the program and the arguments that come before its own.</summary>
sealed record GameCommand(string Program, IReadOnlyList<string> Prefix)
{
    /// <summary>This process's own program; under the dotnet host, the host and the game's assembly.</summary>
    public static GameCommand Current()
    {
        var program = Environment.ProcessPath ?? "dotnet";
        var entry = Assembly.GetEntryAssembly()?.Location;
        bool host = Path.GetFileNameWithoutExtension(program) == "dotnet";
        return host && !string.IsNullOrEmpty(entry) ? new GameCommand(program, new[] { entry }) : new GameCommand(program, Array.Empty<string>());
    }

    public IEnumerable<string> Arguments(params string[] own) => Prefix.Concat(own);
}

/// <summary>
/// The game's two notification modes, run as processes of their own while the game is closed:
/// <c>--notification-fire TOKEN --data-dir DIR</c> shows one scheduled notification (a systemd
/// timer runs it), and <c>--notification-wait --data-dir DIR</c> waits for every notification the
/// game scheduled without a timer, shows each at its time and exits after the last. Either shows
/// nothing that the game has cancelled since.
/// </summary>
static class NotificationRunner
{
    public const string FireOption = "--notification-fire";
    public const string WaitOption = "--notification-wait";
    /// <summary>The longest a waiting process sleeps before it looks at the state again.</summary>
    static readonly TimeSpan LongestNap = TimeSpan.FromSeconds(5);

    public static bool IsCommand(IReadOnlyList<string> args) => args.Count > 0 && args[0] is FireOption or WaitOption;

    /// <summary>Runs a notification mode; the exit status is 0, or 64 for arguments it cannot use.</summary>
    public static int Run(IReadOnlyList<string> args)
    {
        string? token = null, folder = null;
        bool wait = args[0] == WaitOption;
        int i = 1;
        if (!wait)
        {
            if (args.Count < 2) return Usage();
            token = args[1];
            i = 2;
        }
        for (; i < args.Count; i++)
        {
            if (args[i] == "--data-dir" && i + 1 < args.Count) folder = args[++i];
            else return Usage();
        }
        if (string.IsNullOrEmpty(folder)) return Usage();
        var state = new NotificationFolder(folder);
        try
        {
            if (wait) Wait(state);
            else Fire(state, token!);
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Gumbrella notifications: {ex.Message}");
            return 1;
        }
    }

    static int Usage()
    {
        Console.Error.WriteLine($"Gumbrella: {FireOption} TOKEN --data-dir DIR, or {WaitOption} --data-dir DIR");
        return 64;
    }

    /// <summary>Shows the notification with this token if it is still scheduled, and notes it as shown.</summary>
    public static void Fire(NotificationFolder folder, string token)
    {
        var due = folder.Update(state =>
        {
            int at = state.Scheduled.FindIndex(s => s.Token == token);
            if (at < 0) return null;
            var entry = state.Scheduled[at];
            state.Scheduled.RemoveAt(at);
            return entry;
        });
        if (due is null) return;
        var address = NotificationBus.SessionAddress();
        if (address is null)
        {
            Console.Error.WriteLine("Gumbrella notifications: no session bus to show a notification on");
            return;
        }
        try
        {
            using var bus = NotificationBus.Connect(address);
            uint id = bus.Notify(due.Title, due.Text, due.Urgency, due.Channel);
            var server = bus.Owner() ?? "";
            folder.Update(state =>
            {
                state.Shown.Add(new ShownNotification { Id = id, Server = server, Channel = due.Channel });
                return 0;
            });
        }
        catch (Exception ex) when (IsBusFailure(ex))
        {
            Console.Error.WriteLine($"Gumbrella notifications: cannot show a notification: {ex.Message}");
        }
    }

    /// <summary>Waits for the notifications scheduled without a timer; ends when none is left or another waiter took over.</summary>
    static void Wait(NotificationFolder folder)
    {
        int me = Environment.ProcessId;
        bool mine = folder.Update(state =>
        {
            if (state.WaiterPid != 0 && state.WaiterPid != me && WaiterAlive(state.WaiterPid, folder)) return false;
            state.WaiterPid = me;
            return true;
        });
        if (!mine) return;
        while (true)
        {
            var state = folder.Read();
            if (state.WaiterPid != me) return;
            ScheduledNotification? next = null;
            foreach (var s in state.Scheduled)
                if (s.Timer is null && (next is null || s.FireAtUtc < next.FireAtUtc)) next = s;
            if (next is null)
            {
                folder.Update(s =>
                {
                    if (s.WaiterPid == me) s.WaiterPid = 0;
                    return 0;
                });
                return;
            }
            var left = next.FireAtUtc - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) Fire(folder, next.Token);
            else Thread.Sleep(left < LongestNap ? left : LongestNap);
        }
    }

    /// <summary>True when the process is a waiter of this data folder (a process id can be reused by anything).</summary>
    public static bool WaiterAlive(int pid, NotificationFolder folder)
    {
        try
        {
            var words = File.ReadAllText($"/proc/{pid}/cmdline").Split('\0');
            return words.Contains(WaitOption) && words.Contains(folder.Directory);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }

    public static bool IsBusFailure(Exception ex) =>
        ex is Tmds.DBus.Protocol.DBusExceptionBase or IOException or TimeoutException or System.Net.Sockets.SocketException
            or ArgumentException or InvalidOperationException or NotSupportedException or UnauthorizedAccessException;

    /// <summary>Starts the game's waiting process in a session of its own, so that closing the terminal or the game leaves it running.</summary>
    public static void StartWaiter(GameCommand command, NotificationFolder folder, string busAddress)
    {
        var start = new ProcessStartInfo { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["DBUS_SESSION_BUS_ADDRESS"] = busAddress;
        bool setsid = File.Exists("/usr/bin/setsid") || File.Exists("/bin/setsid");
        if (setsid)
        {
            start.FileName = "setsid";
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add(command.Program);
        }
        else start.FileName = command.Program;
        foreach (var a in command.Arguments(WaitOption, "--data-dir", folder.Directory)) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("the waiting process did not start");
        // Its own output goes nowhere: the pipes are closed at once, and it writes only on a failure.
        process.StandardInput.Close();
        if (setsid) process.WaitForExit(5000);
    }
}

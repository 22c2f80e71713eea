using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Gumbrella.Desktop.Notifications;

/// <summary>
/// Transient timers of the user's systemd session (<c>systemd-run --user --on-active=...</c>):
/// each runs the game's fire mode for one notification at its time, whether the game still runs or not.
/// </summary>
sealed class SystemdTimers
{
    static readonly TimeSpan CommandWait = TimeSpan.FromSeconds(10);
    readonly GameCommand command;
    readonly NotificationFolder folder;
    readonly string? busAddress;
    readonly string unitPrefix;

    public SystemdTimers(GameCommand command, NotificationFolder folder, string? busAddress)
    {
        this.command = command;
        this.folder = folder;
        this.busAddress = busAddress;
        // Two data folders are two players: each cancels only its own timers.
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(folder.Directory));
        unitPrefix = "gumbrella-notification-" + Convert.ToHexStringLower(hash, 0, 4) + "-";
    }

    /// <summary>True where the user has a systemd session to ask: its manager's socket and the command.</summary>
    public static bool SessionPresent()
    {
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (string.IsNullOrEmpty(runtime) || !File.Exists(Path.Combine(runtime, "systemd", "private"))) return false;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(Path.Combine(dir, "systemd-run"))) return true;
        return false;
    }

    public string UnitName(string token) => unitPrefix + token;

    /// <summary>The arguments of <c>systemd-run</c> for one notification (seen by tests).</summary>
    public List<string> RunArguments(string unit, string token, TimeSpan delay)
    {
        int seconds = Math.Max(1, (int)Math.Ceiling(delay.TotalSeconds));
        var args = new List<string>
        {
            "--user", "--quiet", "--collect",
            "--unit=" + unit,
            "--on-active=" + seconds.ToString(CultureInfo.InvariantCulture) + "s",
            "--timer-property=AccuracySec=1s",
        };
        // The service starts from the user's manager, whose environment may lack what this process has.
        if (busAddress is not null) args.Add("--setenv=DBUS_SESSION_BUS_ADDRESS=" + busAddress);
        var dotnetRoot = Environment.GetEnvironmentVariable("DOTNET_ROOT");
        if (!string.IsNullOrEmpty(dotnetRoot)) args.Add("--setenv=DOTNET_ROOT=" + dotnetRoot);
        args.Add("--");
        args.Add(command.Program);
        args.AddRange(command.Arguments(NotificationRunner.FireOption, token, "--data-dir", folder.Directory));
        return args;
    }

    /// <summary>Starts a timer; on failure answers false with the reason.</summary>
    public bool TrySchedule(string unit, string token, TimeSpan delay, out string error) =>
        Run("systemd-run", RunArguments(unit, token, delay), out error);

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "One of the scheduler's operations, beside those that read its state.")]
    public void Cancel(string unit) => Run("systemctl", new[] { "--user", "stop", unit + ".timer", unit + ".service" }, out _);

    static bool Run(string program, IEnumerable<string> args, out string error)
    {
        error = "";
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(start);
            if (process is null) { error = program + " did not start"; return false; }
            process.StandardInput.Close();
            var stderr = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(CommandWait))
            {
                try { process.Kill(); } catch (InvalidOperationException) { }
                error = program + " did not answer";
                return false;
            }
            if (process.ExitCode == 0) return true;
            error = $"{program} exited with {process.ExitCode}: {stderr.Result.Trim()}";
            return false;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            error = $"{program}: {ex.Message}";
            return false;
        }
    }
}

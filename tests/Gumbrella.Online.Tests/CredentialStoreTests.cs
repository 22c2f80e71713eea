/*
 * Checks where the password of the user-name sign-in is kept: in a file in the player's data
 * folder, or in a keyring behind the session bus. The first test covers the file store alone, the
 * second the vault when it has no bus and falls back to that file, and the third the keyring
 * store. For the third, SessionBus starts two private buses and puts a keyring daemon on one of
 * them, with all state in a temporary folder. Its processes inherit an environment that points
 * there, and disposing it stops them before the folder is deleted.
 */
using System.Diagnostics;

namespace Gumbrella.Online.Tests;

/// <summary>
/// The Unix file modes used here are not supported on Windows. The attribute tells the platform
/// analyzer so; it does not skip the tests.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class CredentialStoreTests
{
    [Fact]
    public async Task The_file_store_is_readable_only_by_the_player_survives_a_restart_and_sets_a_damaged_file_aside()
    {
        using var device = new Device();
        var store = new FileCredentialStore(device.Folder);
        // With no file yet, a read gives null instead of throwing.
        Assert.Null(await store.ReadAsync("GS_PA"));
        // The umlaut and the quotes make sure that encoding and escaping survive the trip through
        // the file.
        await store.WriteAsync("GS_PA", "pässword \"quoted\"");
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.FilePath));
        // A second store on the same folder stands for a restart: it has nothing in memory and
        // must read the file.
        Assert.Equal("pässword \"quoted\"", await new FileCredentialStore(device.Folder).ReadAsync("GS_PA"));

        // A file someone opened to others is closed again before it is read.
        File.SetUnixFileMode(store.FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
        Assert.Equal("pässword \"quoted\"", await store.ReadAsync("GS_PA"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.FilePath));

        await store.DeleteAsync("GS_PA");
        Assert.Null(await store.ReadAsync("GS_PA"));
        // Text that cannot be parsed reads as no password, and the file is moved to a .damaged-
        // name, so its content is kept and the next write starts afresh.
        await File.WriteAllTextAsync(store.FilePath, "{ not json");
        Assert.Null(await store.ReadAsync("GS_PA"));
        Assert.Single(Directory.GetFiles(device.Folder, FileCredentialStore.FileName + ".damaged-*"));
    }

    [Fact]
    public async Task Without_a_secret_service_the_vault_says_once_that_the_password_goes_to_the_file()
    {
        using var device = new Device();
        var lines = new List<string>();
        using var host = new Gumbrella.Engine.HeadlessHost();
        // Subscribed before the vault exists, so a line logged during its construction is caught
        // too.
        host.World.Log.LineWritten += l => lines.Add(l.Text);
        var vault = new CredentialVault(host.World, device.Folder, busAddress: null);
        bool stored = false;
        vault.Write("GS_PA", "abcdef", ok => stored = ok);
        // A start value that differs from null, because null is a valid answer for a missing
        // password and must not look like a callback still to come.
        string? read = "unset";
        vault.Read("GS_PA", r => read = r);
        var clock = Stopwatch.StartNew();
        // The results come back through the host, so frames have to run while waiting. The read
        // was issued without waiting for the write, so getting "abcdef" also shows that the vault
        // keeps their order.
        while ((read == "unset" || !stored) && clock.Elapsed < TimeSpan.FromSeconds(10)) { host.Frame(); Thread.Sleep(1); }
        Assert.True(stored);
        Assert.Equal("abcdef", read);
        Assert.Equal(Path.Combine(device.Folder, FileCredentialStore.FileName), vault.Where);
        // Exactly one such line, although the vault was used twice.
        Assert.Single(lines, l => l.StartsWith("no session bus: the password of the user-name sign-in is kept in ", StringComparison.Ordinal));
    }

    [SkippableFact]
    public async Task On_a_session_bus_with_a_secret_service_the_password_lives_in_the_keyring_one_item_per_data_folder()
    {
        Skip.If(!File.Exists("/usr/bin/dbus-daemon") || !File.Exists("/usr/bin/gnome-keyring-daemon"),
            "needs dbus-daemon and gnome-keyring-daemon (packages dbus-daemon and gnome-keyring; .ci/run installs them)");
        await using var bus = await SessionBus.StartAsync();

        var (store, why) = await SecretServiceStore.TryOpenAsync(bus.Address, "/home/a/.local/share/Gumbrella");
        // Errors stops the bus's processes, which is fine here as the test is over.
        if (store is null) Assert.Fail(why + "\n" + bus.Errors());
        using (store)
        {
            Assert.Null(await store!.ReadAsync("GS_PA"));
            await store.WriteAsync("GS_PA", "first-secret");
            await store.WriteAsync("GS_PA", "second-secret");
            // The second write replaces the first item instead of adding one beside it.
            Assert.Equal("second-secret", await store.ReadAsync("GS_PA"));
            // Asks a separate program for the item, which proves that it really is in the keyring
            // and under the expected attributes.
            Assert.Equal("second-secret", bus.Lookup("/home/a/.local/share/Gumbrella", "GS_PA"));

            // Same bus, same name, another folder: nothing is found, so two data folders do not
            // share a password.
            var (other, _) = await SecretServiceStore.TryOpenAsync(bus.Address, "/tmp/another-folder");
            using (other) Assert.Null(await other!.ReadAsync("GS_PA"));

            await store.DeleteAsync("GS_PA");
            Assert.Null(await store.ReadAsync("GS_PA"));
        }

        // A bus without a secret service gives no store and a reason in words, not an exception.
        var (none, reason) = await SecretServiceStore.TryOpenAsync(bus.AddressWithoutKeyring, "/tmp/x");
        Assert.Null(none);
        Assert.Equal("no secret service on the session bus", reason);
    }

    /// <summary>A session bus of the test's own with GNOME Keyring's secret service on it, its keyring in a folder of its own.</summary>
    sealed class SessionBus : IAsyncDisposable
    {
        readonly string folder = Directory.CreateTempSubdirectory("gumbrella-bus-").FullName;
        /// <summary>
        /// Long-running children in the order they started, kept so that Errors and DisposeAsync
        /// can reach them.
        /// </summary>
        readonly List<Process> processes = new();

        public string Address { get; private set; } = "";
        /// <summary>A second, empty bus: no secret service on it.</summary>
        public string AddressWithoutKeyring { get; private set; } = "";

        public static async Task<SessionBus> StartAsync()
        {
            var bus = new SessionBus();
            Directory.CreateDirectory(Path.Combine(bus.folder, "data"));
            var run = Directory.CreateDirectory(Path.Combine(bus.folder, "run")).FullName;
            // The runtime folder must be open to its owner alone, as the XDG rules ask.
            File.SetUnixFileMode(run, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            bus.Address = bus.StartBus();
            bus.AddressWithoutKeyring = bus.StartBus();
            // Started after Address is set, because Environment hands that address to the child.
            // This puts the keyring on the first bus and leaves the second one empty.
            var keyring = bus.Start("gnome-keyring-daemon", "--foreground --components=secrets --unlock", redirectInput: true);
            // --unlock reads the login keyring's password from its input, making the keyring on first use.
            await keyring.StandardInput.WriteAsync("test-keyring-password");
            // The end of the input marks the end of the password.
            keyring.StandardInput.Close();
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(15))
            {
                // Asked only once the keyring started here owns the name: a call before would start another one.
                if (bus.Run("dbus-send", $"--bus={bus.Address} --print-reply --dest=org.freedesktop.DBus /org/freedesktop/DBus org.freedesktop.DBus.NameHasOwner string:org.freedesktop.secrets")
                        .Contains("boolean true", StringComparison.Ordinal))
                    return bus;
                await Task.Delay(100);
            }
            throw new TimeoutException("the keyring's secret service did not come up on the test's session bus");
        }

        /// <summary>
        /// Stops the processes first, because ReadToEnd returns only when the error stream closes.
        /// The bus cannot be used afterwards.
        /// </summary>
        public string Errors()
        {
            foreach (var p in processes) if (!p.HasExited) p.Kill();
            return string.Join("\n", processes.Select(p => p.StartInfo.FileName + ": " + p.StandardError.ReadToEnd()));
        }

        /// <summary>
        /// Returns null when the tool prints nothing, which is its answer for an item that does not
        /// exist. The values go into the command line unquoted, so they must not contain spaces.
        /// </summary>
        public string? Lookup(string profile, string name)
        {
            var found = Run("secret-tool", $"lookup application Gumbrella profile {profile} name {name}");
            return found.Length == 0 ? null : found;
        }

        // A session bus that starts no services by itself: what runs on it is what the test started.
        const string BusConfig = """
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN"
             "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:tmpdir=/tmp</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """;

        /// <summary>
        /// --nofork keeps the daemon as a direct child that can be killed later. Reading the first
        /// output line waits until the daemon has printed its address. Both buses can share one
        /// config, as each makes its own socket under /tmp.
        /// </summary>
        string StartBus()
        {
            var config = Path.Combine(folder, "bus.conf");
            File.WriteAllText(config, BusConfig);
            var daemon = Start("dbus-daemon", $"--config-file={config} --nofork --print-address=1", redirectInput: false);
            var address = daemon.StandardOutput.ReadLine();
            return address ?? throw new InvalidOperationException("dbus-daemon printed no address");
        }

        /// <summary>
        /// For programs that keep running; Run below is for those that answer and exit.
        /// </summary>
        Process Start(string program, string arguments, bool redirectInput)
        {
            var info = new ProcessStartInfo(program, arguments)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = redirectInput,
                UseShellExecute = false,
            };
            Environment(info);
            var process = Process.Start(info)!;
            processes.Add(process);
            return process;
        }

        string Run(string program, string arguments)
        {
            var info = new ProcessStartInfo(program, arguments) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            Environment(info);
            using var p = Process.Start(info)!;
            // Read before waiting for the exit: a child stuck on a full output pipe would not end.
            // The exit code is not looked at, so a failed call shows up as missing text.
            string text = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return text.Trim();
        }

        /// <summary>
        /// Sends home, data and runtime folders to the test's own folder, so the daemons leave the
        /// keyring of whoever runs the tests alone.
        /// </summary>
        void Environment(ProcessStartInfo info)
        {
            info.Environment["DBUS_SESSION_BUS_ADDRESS"] = Address;
            info.Environment["XDG_DATA_HOME"] = Path.Combine(folder, "data");
            info.Environment["XDG_RUNTIME_DIR"] = Path.Combine(folder, "run");
            info.Environment["HOME"] = folder;
        }

        public async ValueTask DisposeAsync()
        {
            foreach (var p in processes)
            {
                // Waits for the exit after the kill, so no daemon is still writing when the folder
                // is deleted. A process that can no longer be queried does not stop the cleanup of
                // the others.
                try { if (!p.HasExited) p.Kill(); await p.WaitForExitAsync(); } catch (InvalidOperationException) { }
                p.Dispose();
            }
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}

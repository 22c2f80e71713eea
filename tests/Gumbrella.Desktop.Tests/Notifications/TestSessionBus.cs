using System.Collections.Concurrent;
using System.Diagnostics;
using Tmds.DBus.Protocol;

namespace Gumbrella.Desktop.Tests.Notifications;

/// <summary>
/// A session bus of the test's own (<c>dbus-daemon --session</c>) with a small notification
/// service on it that records what was shown and closed. Disposing ends both.
/// </summary>
sealed class TestSessionBus : IDisposable
{
    readonly Process daemon;
    readonly DBusConnection server;

    /// <summary>
    /// Takes over a running daemon and a connected server; from here on Dispose is what ends them.
    /// </summary>
    TestSessionBus(Process daemon, string address, DBusConnection server, RecordingNotificationService service)
    {
        this.daemon = daemon;
        Address = address;
        this.server = server;
        Service = service;
    }

    public string Address { get; }
    public RecordingNotificationService Service { get; }
    /// <summary>
    /// The bus assigns this name on connecting, and TryStart connects before it builds the object.
    /// </summary>
    public string ServerName => server.UniqueName!;

    /// <summary>Starts the bus and the service, or answers null with the reason where dbus-daemon cannot run.</summary>
    public static TestSessionBus? TryStart(out string reason)
    {
        reason = "";
        if (!File.Exists("/usr/bin/dbus-daemon"))
        {
            reason = "dbus-daemon is not installed (Debian's package dbus)";
            return null;
        }
        var start = new ProcessStartInfo("dbus-daemon") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // With --nofork the started process is the daemon itself, so killing it ends the bus. The
        // 1 in --print-address is the descriptor of standard output, which is read below.
        foreach (var a in new[] { "--session", "--nofork", "--nopidfile", "--print-address=1" }) start.ArgumentList.Add(a);
        var daemon = Process.Start(start)!;
        var read = daemon.StandardOutput.ReadLineAsync();
        // A daemon that exits without printing closes the stream and gives null, which is handled
        // like one that stays silent for ten seconds: the process is ended and the caller gets a
        // reason.
        if (!read.Wait(TimeSpan.FromSeconds(10)) || string.IsNullOrEmpty(read.Result))
        {
            daemon.Kill();
            daemon.Dispose();
            reason = "dbus-daemon printed no address";
            return null;
        }
        var address = read.Result.Trim();
        var server = new DBusConnection(address);
        server.ConnectAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
        var service = new RecordingNotificationService();
        // The handler goes on before the name is claimed, so a client that finds the name on the
        // bus also finds something that answers it.
        server.AddMethodHandler(service);
        server.RequestNameAsync("org.freedesktop.Notifications", RequestNameOptions.Default).Wait(TimeSpan.FromSeconds(10));
        return new TestSessionBus(daemon, address, server, service);
    }

    public void Dispose()
    {
        // The connection is closed while the daemon still runs, and only then is the daemon
        // killed.
        server.Dispose();
        try { daemon.Kill(); } catch (InvalidOperationException) { }
        daemon.WaitForExit(5000);
        daemon.Dispose();
    }
}

/// <summary>One notification as the service was asked to show it.</summary>
sealed record ShownOnBus(uint Id, string AppName, string Title, string Text, string Channel, byte Urgency);

/// <summary>The notification service's two calls the game makes, recorded; every other call is refused.</summary>
sealed class RecordingNotificationService : IPathMethodHandler
{
    /// <summary>
    /// Increment returns the value after adding, so the first notification gets id 41 and each
    /// later one the next number.
    /// </summary>
    uint lastId = 40;

    public ConcurrentQueue<ShownOnBus> Shown { get; } = new();
    public ConcurrentQueue<uint> Closed { get; } = new();

    public string Path => "/org/freedesktop/Notifications";
    public bool HandlesChildPaths => false;

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        if (request.InterfaceAsString != "org.freedesktop.Notifications") { context.ReplyUnknownMethodError(); return default; }
        var body = request.GetBodyReader();
        switch (request.MemberAsString)
        {
            // The signature is matched as well as the name, because the reads below depend on
            // exactly these types in this order.
            case "Notify" when request.SignatureAsString == "susssasa{sv}i":
            {
                var app = body.ReadString();
                // The reader only moves forward, so values that are not recorded must still be
                // read to reach the ones behind them.
                body.ReadUInt32();
                body.ReadString();
                var title = body.ReadString();
                var text = body.ReadString();
                body.ReadArrayOfString();
                var hints = body.ReadDictionaryOfStringToVariantValue();
                body.ReadInt32();
                uint id = Interlocked.Increment(ref lastId);
                // A missing hint is recorded as an empty channel or urgency 255, so it shows up as
                // a failed comparison in the test and not as an exception here.
                var channel = hints.TryGetValue("x-gumbrella-channel", out var c) ? c.GetString() : "";
                var urgency = hints.TryGetValue("urgency", out var u) ? u.GetByte() : (byte)255;
                // Recorded before the reply is sent, so a caller that has its id can count on the
                // notification being in Shown.
                Shown.Enqueue(new ShownOnBus(id, app, title, text, channel, urgency));
                using var writer = context.CreateReplyWriter("u");
                writer.WriteUInt32(id);
                context.Reply(writer.CreateMessage());
                break;
            }
            case "CloseNotification" when request.SignatureAsString == "u":
            {
                Closed.Enqueue(body.ReadUInt32());
                // The call returns no values, so the reply has no signature and an empty body.
                using var writer = context.CreateReplyWriter(null);
                context.Reply(writer.CreateMessage());
                break;
            }
            default:
                context.ReplyUnknownMethodError();
                break;
        }
        return default;
    }
}

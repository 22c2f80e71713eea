using Tmds.DBus.Protocol;

namespace Gumbrella.Desktop.Notifications;

/// <summary>
/// The desktop's notification service on the session bus (org.freedesktop.Notifications): show a
/// notification, close one, and ask which connection serves the name.
/// </summary>
sealed class NotificationBus : IDisposable
{
    public const string ServiceName = "org.freedesktop.Notifications";
    const string ServicePath = "/org/freedesktop/Notifications";
    public const string ChannelHint = "x-gumbrella-channel";
    public const string AppName = "Gumbrella";
    static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(10);

    readonly DBusConnection connection;

    NotificationBus(DBusConnection connection) => this.connection = connection;

    /// <summary>The session bus of this desktop session: the environment's address, else the usual socket; null when there is none.</summary>
    public static string? SessionAddress()
    {
        var address = Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        if (!string.IsNullOrWhiteSpace(address)) return address;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (string.IsNullOrEmpty(runtime)) return null;
        var socket = Path.Combine(runtime, "bus");
        return File.Exists(socket) ? "unix:path=" + socket : null;
    }

    public static NotificationBus Connect(string address)
    {
        var connection = new DBusConnection(address);
        try
        {
            connection.ConnectAsync().AsTask().WaitAsync(CallTimeout).GetAwaiter().GetResult();
            return new NotificationBus(connection);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Shows a notification and answers its id.</summary>
    public uint Notify(string title, string text, byte urgency, string channel)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(ServiceName, ServicePath, ServiceName, "Notify", "susssasa{sv}i");
        writer.WriteString(AppName);
        writer.WriteUInt32(0);
        writer.WriteString("");
        writer.WriteString(title);
        writer.WriteString(text);
        writer.WriteArray(Array.Empty<string>());
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("urgency");
        writer.WriteVariantByte(urgency);
        writer.WriteDictionaryEntryStart();
        writer.WriteString(ChannelHint);
        writer.WriteVariantString(channel);
        writer.WriteDictionaryEnd(hints);
        writer.WriteInt32(-1);
        return Call(writer.CreateMessage(), static (m, _) => m.GetBodyReader().ReadUInt32());
    }

    /// <summary>Closes a notification; one that is gone already is no error.</summary>
    public void Close(uint id)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(ServiceName, ServicePath, ServiceName, "CloseNotification", "u");
        writer.WriteUInt32(id);
        try { connection.CallMethodAsync(writer.CreateMessage()).WaitAsync(CallTimeout).GetAwaiter().GetResult(); }
        catch (DBusErrorReplyException) { }
    }

    /// <summary>The unique name of the connection that serves notifications now, or null when none does.</summary>
    public string? Owner()
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader("org.freedesktop.DBus", "/org/freedesktop/DBus", "org.freedesktop.DBus", "GetNameOwner", "s");
        writer.WriteString(ServiceName);
        try { return Call(writer.CreateMessage(), static (m, _) => m.GetBodyReader().ReadString()); }
        catch (DBusErrorReplyException) { return null; }
    }

    T Call<T>(MessageBuffer message, MessageValueReader<T> read) =>
        connection.CallMethodAsync(message, read).WaitAsync(CallTimeout).GetAwaiter().GetResult();

    public void Dispose() => connection.Dispose();
}

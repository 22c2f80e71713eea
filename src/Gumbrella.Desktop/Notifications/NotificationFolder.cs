using System.Text.Json;
using System.Text.Json.Serialization;

namespace Gumbrella.Desktop.Notifications;

/// <summary>A notification waiting for its time, as the game left it when the player went away.</summary>
sealed class ScheduledNotification
{
    public string Token { get; set; } = "";
    public string Channel { get; set; } = "";
    public string Title { get; set; } = "";
    public string Text { get; set; } = "";
    /// <summary>0 low, 1 normal, as the desktop's notification service takes it.</summary>
    public byte Urgency { get; set; } = 1;
    public DateTime FireAtUtc { get; set; }
    /// <summary>The systemd user timer that fires it; none while the game's own waiting process does.</summary>
    public string? Timer { get; set; }
}

/// <summary>A notification on screen: its id with the notification service that gave it.</summary>
sealed class ShownNotification
{
    public uint Id { get; set; }
    /// <summary>The service's unique name on the bus; an id means nothing to any other service.</summary>
    public string Server { get; set; } = "";
    public string Channel { get; set; } = "";
}

sealed class NotificationState
{
    public List<ScheduledNotification> Scheduled { get; set; } = new();
    public List<ShownNotification> Shown { get; set; } = new();
    /// <summary>The game's own waiting process, 0 for none.</summary>
    public int WaiterPid { get; set; }
}

[JsonSerializable(typeof(NotificationState))]
[JsonSourceGenerationOptions(WriteIndented = true)]
sealed partial class NotificationJson : JsonSerializerContext;

/// <summary>
/// The notifications' state in the data folder, "notifications.json": what is scheduled and what
/// is shown. The game and the processes that show its notifications change it one at a time
/// under a lock file, and every write replaces the file whole.
/// </summary>
sealed class NotificationFolder
{
    /// <summary>More shown notifications than this are not remembered (the oldest go first).</summary>
    const int MaxShown = 32;
    const int MaxScheduled = 16;
    static readonly TimeSpan LockWait = TimeSpan.FromSeconds(5);

    public NotificationFolder(string dataDirectory)
    {
        Directory = Path.GetFullPath(dataDirectory);
        StatePath = Path.Combine(Directory, "notifications.json");
        LockPath = Path.Combine(Directory, "notifications.lock");
    }

    public string Directory { get; }
    public string StatePath { get; }
    string LockPath { get; }

    public NotificationState Read()
    {
        using var held = Lock();
        return Load();
    }

    /// <summary>Reads the state, lets <paramref name="change"/> change it and writes it back, all under the lock.</summary>
    public T Update<T>(Func<NotificationState, T> change)
    {
        using var held = Lock();
        var state = Load();
        var result = change(state);
        if (state.Shown.Count > MaxShown) state.Shown.RemoveRange(0, state.Shown.Count - MaxShown);
        if (state.Scheduled.Count > MaxScheduled) state.Scheduled.RemoveRange(0, state.Scheduled.Count - MaxScheduled);
        Save(state);
        return result;
    }

    NotificationState Load()
    {
        try
        {
            var bytes = File.ReadAllBytes(StatePath);
            var state = JsonSerializer.Deserialize(bytes, NotificationJson.Default.NotificationState) ?? new NotificationState();
            // A hand-edited or damaged file leaves out what cannot be used rather than failing every later start.
            state.Scheduled ??= new();
            state.Shown ??= new();
            state.Scheduled.RemoveAll(static s => s is null || s.Token.Length == 0);
            state.Shown.RemoveAll(static s => s is null);
            return state;
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException or JsonException)
        {
            return new NotificationState();
        }
    }

    void Save(NotificationState state)
    {
        var temp = StatePath + ".tmp";
        using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            JsonSerializer.Serialize(file, state, NotificationJson.Default.NotificationState);
            file.Flush(flushToDisk: true);
        }
        File.Move(temp, StatePath, overwrite: true);
    }

    /// <summary>Holds the lock file open for writing alone; another process waits for it to close.</summary>
    FileStream Lock()
    {
        System.IO.Directory.CreateDirectory(Directory);
        var deadline = DateTime.UtcNow + LockWait;
        while (true)
        {
            try
            {
                return new FileStream(LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (DateTime.UtcNow < deadline)
            {
                Thread.Sleep(20);
            }
        }
    }
}

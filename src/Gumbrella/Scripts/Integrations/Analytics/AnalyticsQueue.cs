using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Gumbrella;

/// <summary>A batch of events on its way to the server; its id stays the same however often it is sent.</summary>
public sealed record AnalyticsBatch(string Id, int Dropped, IReadOnlyList<string> Events);

/// <summary>
/// The events waiting to be sent, kept in one file in the data folder ("analytics.json") so that
/// none is lost when the game is closed or killed. The queue is bounded: when it is full the
/// oldest event is dropped, and the number dropped goes with the next batch. A batch is cut from
/// the front of the queue and written down with its id before it is sent, and leaves the file
/// only once the server has answered for it, so a batch sent again after a kill carries the same
/// id and the server takes it once. Events hold the event's name, its values, the time and a
/// number; the only other thing sent is the install id, a random id made on first use.
/// Every method may be called from any thread.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1711", Justification = "It is the queue of events waiting to be sent.")]
public sealed class AnalyticsQueue
{
    public const int DefaultCapacity = 1000;
    public const int BatchSize = 100;
    const int MaxNameLength = 64;
    const int MaxTextLength = 256;
    const int MaxValues = 16;

    readonly object gate = new();
    readonly string? path;
    readonly Action<string>? problem;
    readonly int capacity;
    readonly List<string> events = new();
    string installId = "";
    long nextSeq = 1;
    int dropped;
    AnalyticsBatch? batch;

    /// <param name="path">The queue file; null keeps the queue in memory only.</param>
    /// <param name="problem">Hears that the file was damaged and set aside, or cannot be written.</param>
    public AnalyticsQueue(string? path, int capacity = DefaultCapacity, Action<string>? problem = null)
    {
        this.path = path;
        this.problem = problem;
        this.capacity = Math.Max(1, capacity);
        if (path is not null) Load(path);
    }

    /// <summary>The random id of this installation (of this data folder), made on first use.</summary>
    public string InstallId
    {
        get { lock (gate) return EnsureInstallId(); }
    }

    /// <summary>Events waiting, in the queue and in the batch on its way.</summary>
    public int Count
    {
        get { lock (gate) return events.Count + (batch?.Events.Count ?? 0); }
    }

    /// <summary>Events dropped since the last batch was cut because the queue was full.</summary>
    public int Dropped
    {
        get { lock (gate) return dropped; }
    }

    public void Add(string name, IDictionary<string, object> values, DateTime whenUtc)
    {
        lock (gate)
        {
            EnsureInstallId();
            events.Add(EventJson(nextSeq++, name, values, whenUtc));
            if (events.Count > capacity)
            {
                events.RemoveAt(0);
                dropped++;
            }
            Save();
        }
    }

    /// <summary>The batch to send: the one already on its way, else a new one cut from the front of the queue; null when nothing waits.</summary>
    public AnalyticsBatch? TakeBatch()
    {
        lock (gate)
        {
            if (batch is not null) return batch;
            if (events.Count == 0 && dropped == 0) return null;
            int n = Math.Min(BatchSize, events.Count);
            batch = new AnalyticsBatch(Guid.NewGuid().ToString("N"), dropped, events.GetRange(0, n));
            events.RemoveRange(0, n);
            dropped = 0;
            Save();
            return batch;
        }
    }

    /// <summary>The server has the batch: it leaves the queue for good.</summary>
    public void Acknowledge(string batchId)
    {
        lock (gate)
        {
            if (batch is null || batch.Id != batchId) return;
            batch = null;
            Save();
        }
    }

    /// <summary>Throws away every event and the batch on its way (analytics switched off); the install id stays.</summary>
    public void Clear()
    {
        lock (gate)
        {
            events.Clear();
            batch = null;
            dropped = 0;
            Save();
        }
    }

    /// <summary>The body of the upload of a batch.</summary>
    public string BatchJson(AnalyticsBatch b)
    {
        var sb = new StringBuilder(64 + b.Events.Sum(static e => e.Length + 1));
        sb.Append("{\"installId\":\"").Append(InstallId).Append("\",\"batchId\":\"").Append(b.Id)
          .Append("\",\"dropped\":").Append(b.Dropped.ToString(CultureInfo.InvariantCulture)).Append(",\"events\":[");
        for (int i = 0; i < b.Events.Count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(b.Events[i]);
        }
        return sb.Append("]}").ToString();
    }

    // ---- helpers ----

    string EnsureInstallId()
    {
        if (installId.Length == 0)
        {
            installId = Guid.NewGuid().ToString("N");
            Save();
        }
        return installId;
    }

    /// <summary>One event as JSON. Names and texts are cut to a sane length.</summary>
    static string EventJson(long seq, string name, IDictionary<string, object> values, DateTime whenUtc)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("seq", seq);
            w.WriteString("name", Cut(name, MaxNameLength));
            w.WriteString("at", whenUtc.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            w.WriteStartObject("values");
            int count = 0;
            foreach (var (key, value) in values)
            {
                if (++count > MaxValues) break;
                var k = Cut(key, MaxNameLength);
                switch (value)
                {
                    case int i: w.WriteNumber(k, i); break;
                    case long l: w.WriteNumber(k, l); break;
                    case float f when float.IsFinite(f): w.WriteNumber(k, f); break;
                    case double d when double.IsFinite(d): w.WriteNumber(k, d); break;
                    case bool b: w.WriteBoolean(k, b); break;
                    default: w.WriteString(k, Cut(Convert.ToString(value, CultureInfo.InvariantCulture) ?? "", MaxTextLength)); break;
                }
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    static string Cut(string text, int length) => text.Length <= length ? text : text[..length];

    void Save()
    {
        if (path is null) return;
        try { Write(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The events stay in memory and go with the next write that works.
            problem?.Invoke($"cannot write the analytics queue {path}: {ex.Message}");
        }
    }

    void Write(string path)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("installId", installId);
            w.WriteNumber("nextSeq", nextSeq);
            w.WriteNumber("dropped", dropped);
            w.WriteStartArray("events");
            foreach (var e in events) w.WriteRawValue(e, skipInputValidation: true);
            w.WriteEndArray();
            if (batch is not null)
            {
                w.WriteStartObject("batch");
                w.WriteString("id", batch.Id);
                w.WriteNumber("dropped", batch.Dropped);
                w.WriteStartArray("events");
                foreach (var e in batch.Events) w.WriteRawValue(e, skipInputValidation: true);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        // A crash mid-write leaves the old file whole: the new one replaces it only once it is on disk.
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = path + ".tmp";
        using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            buffer.Position = 0;
            buffer.CopyTo(file);
            file.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    void Load(string file)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException) { return; }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            var id = root.GetProperty("installId").GetString() ?? "";
            if (id.Length > 64) throw new FormatException("the install id is too long");
            var loaded = ReadEvents(root.GetProperty("events"));
            AnalyticsBatch? pending = null;
            if (root.TryGetProperty("batch", out var b) && b.ValueKind == JsonValueKind.Object)
            {
                var batchId = b.GetProperty("id").GetString() ?? "";
                if (batchId.Length is 0 or > 64) throw new FormatException("a batch without a usable id");
                pending = new AnalyticsBatch(batchId, Math.Max(0, b.GetProperty("dropped").GetInt32()), ReadEvents(b.GetProperty("events")));
            }
            installId = id;
            nextSeq = Math.Max(1, root.GetProperty("nextSeq").GetInt64());
            dropped = Math.Max(0, root.GetProperty("dropped").GetInt32());
            batch = pending;
            events.AddRange(loaded);
            if (events.Count > capacity)
            {
                dropped += events.Count - capacity;
                events.RemoveRange(0, events.Count - capacity);
            }
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            // A damaged queue is set aside, never silently wiped, and the game starts a new one.
            try { File.Move(file, file + ".damaged", overwrite: true); }
            catch (IOException) { }
            problem?.Invoke($"the analytics queue {file} was damaged ({ex.Message}); it was set aside and a new one begun");
        }
    }

    static List<string> ReadEvents(JsonElement list)
    {
        var read = new List<string>();
        foreach (var e in list.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String)
                throw new FormatException("an event without a name");
            read.Add(e.GetRawText());
        }
        return read;
    }
}

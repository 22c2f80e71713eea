using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Gumbrella.Engine;

/// <summary>
/// The persistent key-value store of the player's settings and progress: integer, float and
/// string values, where an absent key reads 0 or "". Writes go to memory at once; <see cref="Save"/>
/// flushes them to one file atomically (temporary file, flush to disk, rename), so a crash never
/// leaves a half-written store. A damaged file is set aside with a logged error, never wiped.
/// </summary>
public sealed class SettingsStore
{
    enum Kind { Int, Float, String }

    readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);

    readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    readonly GameLog? log;
    bool dirty;

    public SettingsStore(string? path, GameLog? log = null)
    {
        FilePath = path;
        this.log = log;
        if (path is not null) Load();
    }

    public string? FilePath { get; }

    /// <summary>Test hook: runs between writing the temporary file and renaming it over the store.</summary>
    internal Action? BeforeRename { get; set; }

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0) =>
        values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text ?? "" : defaultValue;

    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>Counts the changes of the values, so a reader may keep what it read until the next one.</summary>
    public int Version { get; private set; }

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));
    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0, value ?? ""));

    public void DeleteKey(string key) { if (values.Remove(key)) { dirty = true; Version++; } }

    public void DeleteAll()
    {
        values.Clear();
        dirty = true;
        Version++;
    }

    void Set(string key, Entry e)
    {
        if (values.TryGetValue(key, out var old) && old == e) return;
        values[key] = e;
        dirty = true;
        Version++;
    }

    /// <summary>
    /// Flushes the store to its file. Returns false when the disk refused; the first of a run of
    /// refused flushes is logged, the rest are not (a full disk refuses every one of them).
    /// </summary>
    public bool Save()
    {
        if (FilePath is null || !dirty) return true;
        var temp = FilePath + ".tmp";
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
            Directory.CreateDirectory(folder);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = Serialize();
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            BeforeRename?.Invoke();
            File.Move(temp, FilePath, overwrite: true);
            // The rename lives in the folder: until the folder is on disk too, a power cut can undo it.
            FolderSync.Sync(folder);
            dirty = false;
            if (refusing)
            {
                refusing = false;
                log?.Info("the settings are saved again");
            }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
            if (!refusing) log?.Error($"cannot save the settings: {ex.Message}; they are kept in memory and saved at the next flush that succeeds");
            refusing = true;
            return false;
        }
    }

    // True from a refused flush until one succeeds.
    bool refusing;

    /// <summary>Every value on one line of JSON, as the file holds them (a replay keeps the profile it began with).</summary>
    public string Snapshot() => Encoding.UTF8.GetString(Serialize(indented: false));

    /// <summary>Replaces every value with those of a <see cref="Snapshot"/>; throws <see cref="FormatException"/> on a bad one.</summary>
    public void Restore(string snapshot)
    {
        var read = new Dictionary<string, Entry>(StringComparer.Ordinal);
        try { Parse(Encoding.UTF8.GetBytes(snapshot ?? ""), read); }
        catch (Exception ex) when (ex is JsonException or FormatException)
        {
            throw new FormatException("the settings snapshot is not readable: " + ex.Message, ex);
        }
        values.Clear();
        foreach (var kv in read) values[kv.Key] = kv.Value;
        dirty = true;
        Version++;
    }

    byte[] Serialize(bool indented = true)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = indented }))
        {
            w.WriteStartObject();
            foreach (var key in values.Keys.Order(StringComparer.Ordinal))
            {
                var e = values[key];
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Int: w.WriteNumber("i", e.Int); break;
                    case Kind.Float: w.WriteString("f", e.Float.ToString("R", CultureInfo.InvariantCulture)); break;
                    default: w.WriteString("s", e.Text); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    // Any content either reads or fails here with a FormatException or JsonException naming what
    // is wrong: a value of the wrong JSON type is a damaged file like a cut one.
    static void Parse(byte[] bytes, Dictionary<string, Entry> into)
    {
        // Names and texts are decoded as they are read: bytes that are no UTF-8 fail there.
        try { ParseDocument(bytes, into); }
        catch (InvalidOperationException ex) { throw new FormatException(ex.Message, ex); }
    }

    static void ParseDocument(byte[] bytes, Dictionary<string, Entry> into)
    {
        using var doc = JsonDocument.Parse(bytes);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("not an object");
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            var v = p.Value;
            if (v.ValueKind != JsonValueKind.Object) throw new FormatException($"key '{p.Name}' is not an object");
            if (v.TryGetProperty("i", out var i))
            {
                if (i.ValueKind != JsonValueKind.Number || !i.TryGetInt32(out int n)) throw new FormatException($"key '{p.Name}' has no whole number");
                into[p.Name] = new Entry(Kind.Int, n, 0, null);
            }
            else if (v.TryGetProperty("f", out var f))
            {
                if (f.ValueKind != JsonValueKind.String || !float.TryParse(f.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float x))
                    throw new FormatException($"key '{p.Name}' has no number");
                into[p.Name] = new Entry(Kind.Float, 0, x, null);
            }
            else if (v.TryGetProperty("s", out var s))
            {
                if (s.ValueKind != JsonValueKind.String) throw new FormatException($"key '{p.Name}' has no text");
                into[p.Name] = new Entry(Kind.String, 0, 0, s.GetString() ?? "");
            }
            else throw new FormatException($"key '{p.Name}' has no value");
        }
    }

    /// <summary>A store larger than this is no store the game wrote: it is set aside like a damaged one.</summary>
    public const int MaxFileBytes = 16 << 20;

    static byte[] ReadLimited(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var buffer = new MemoryStream();
        var chunk = new byte[81920];
        for (int n; (n = fs.Read(chunk, 0, chunk.Length)) > 0;)
        {
            buffer.Write(chunk, 0, n);
            if (buffer.Length > MaxFileBytes) throw new FormatException($"it is larger than {MaxFileBytes >> 20} MB");
        }
        return buffer.ToArray();
    }

    void Load()
    {
        var path = FilePath!;
        // A temporary file left by a crash mid-flush is incomplete by definition: the store itself is intact.
        try { if (File.Exists(path + ".tmp")) File.Delete(path + ".tmp"); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        if (!File.Exists(path)) return;
        try
        {
            Parse(ReadLimited(path), values);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or IOException or UnauthorizedAccessException)
        {
            values.Clear();
            var aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            // A file the game may not read cannot be moved either; it stays, and the game starts fresh.
            try { File.Move(path, aside, overwrite: true); }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException) { }
            log?.Error($"the settings file was damaged ({ex.Message}); it was set aside as {Path.GetFileName(aside)} and the game starts with fresh settings");
        }
    }
}

/// <summary>Makes a rename durable: the folder that holds the renamed file is flushed to disk (Linux).</summary>
public static class FolderSync
{
    const int ReadOnly = 0;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "open", SetLastError = true)]
    static extern int Open([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int flags);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    static extern int Fsync(int fd);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "close", SetLastError = true)]
    static extern int Close(int fd);

    /// <summary>True when the folder was flushed; false where that cannot be done (another system, a folder that will not open).</summary>
    public static bool Sync(string folder)
    {
        if (!OperatingSystem.IsLinux()) return false;
        int fd = Open(folder, ReadOnly);
        if (fd < 0) return false;
        try { return Fsync(fd) == 0; }
        finally { _ = Close(fd); }
    }
}

/// <summary>Class-wide view of the running world's settings store.</summary>
public static class Prefs
{
    static SettingsStore S => World.Require().Settings;
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    public static void Save() => S.Save();
}

using System.Text.Json;

namespace Gumbrella;

/// <summary>
/// Secrets in one file of the data folder that only the player may read or write (mode 0600 on
/// Unix), for a desktop with no secret service. A write replaces the file whole (temporary file,
/// flushed, renamed), so a crash leaves the old secrets or the new ones; a file that does not
/// parse is set aside and reads as empty.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The gate is a SemaphoreSlim whose wait handle is never asked for: it holds nothing to let go of.")]
public sealed class FileCredentialStore : ICredentialStore
{
    public const string FileName = "credentials.json";
    const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    readonly SemaphoreSlim gate = new(1, 1);

    public FileCredentialStore(string directory) => FilePath = Path.Combine(directory, FileName);

    public string FilePath { get; }
    public string Where => FilePath;

    public async Task<string?> ReadAsync(string name)
    {
        await gate.WaitAsync().ConfigureAwait(false);
        try { return Load().TryGetValue(name, out var s) ? s : null; }
        finally { gate.Release(); }
    }

    public Task WriteAsync(string name, string secret) => Change(all => all[name] = secret);

    public Task DeleteAsync(string name) => Change(all => all.Remove(name));

    async Task Change(Action<Dictionary<string, string>> change)
    {
        await gate.WaitAsync().ConfigureAwait(false);
        try
        {
            var all = Load();
            change(all);
            Save(all);
        }
        finally { gate.Release(); }
    }

    Dictionary<string, string> Load()
    {
        if (!File.Exists(FilePath)) return new();
        // A file someone else could read is closed to them before anything is read from it.
        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(FilePath) & ~OwnerOnly) != 0)
            File.SetUnixFileMode(FilePath, OwnerOnly);
        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(FilePath)) ?? new();
        }
        catch (JsonException)
        {
            File.Move(FilePath, FilePath + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture), overwrite: true);
            return new();
        }
    }

    void Save(Dictionary<string, string> all)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        var temp = FilePath + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        using (var file = new FileStream(temp, options))
        {
            // A temporary file left by an earlier run keeps its mode on create: close it first.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, OwnerOnly);
            JsonSerializer.Serialize(file, all);
            file.Flush(flushToDisk: true);
        }
        File.Move(temp, FilePath, overwrite: true);
    }
}

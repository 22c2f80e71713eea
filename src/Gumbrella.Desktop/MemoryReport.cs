using System.Globalization;

namespace Gumbrella.Desktop;

/// <summary>
/// Where the window's memory goes, in one line for the frame profile: the process's peak and
/// current resident memory (Linux), the managed heap, and the pictures on the GPU and in memory.
/// </summary>
static class MemoryReport
{
    public static string Describe(TextureCache? textures, TextRenderer? texts)
    {
        var gc = GC.GetGCMemoryInfo();
        string text = string.Create(CultureInfo.InvariantCulture,
            $"memory: peak resident {Status("VmHWM")}, resident {Status("VmRSS")}, managed heap {Mb(gc.HeapSizeBytes)} ({Mb(gc.TotalCommittedBytes)} committed)");
        if (textures is not null)
            text += string.Create(CultureInfo.InvariantCulture,
                $", {textures.Count} textures on the GPU ({Mb(textures.GpuBytes)}), {Mb(textures.HeldPixelBytes)} of their pixels still in memory");
        if (texts is not null)
        {
            var (count, bytes) = texts.Atlases;
            text += string.Create(CultureInfo.InvariantCulture, $", {count} glyph atlases ({Mb(bytes)})");
        }
        return text;
    }

    static string Mb(long bytes) => string.Create(CultureInfo.InvariantCulture, $"{bytes / (1024.0 * 1024.0):F1} MB");

    /// <summary>A size line of /proc/self/status ("VmHWM:  351720 kB") in MB, or "?" where there is none.</summary>
    static string Status(string key)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (!line.StartsWith(key + ":", StringComparison.Ordinal)) continue;
                var parts = line[(key.Length + 1)..].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length > 0 && long.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out long kb)) return Mb(kb * 1024);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return "?";
    }
}

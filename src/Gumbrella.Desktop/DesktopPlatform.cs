using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Runtime;

namespace Gumbrella.Desktop;

/// <summary>What the desktop does for the game: the browser, quitting, the frame rate, machine facts.</summary>
sealed class DesktopPlatform : IPlatformServices
{
    readonly GameLog log;
    readonly Action quit;
    int targetFrameRate = 60;

    public DesktopPlatform(GameLog log, Action quit)
    {
        this.log = log;
        this.quit = quit;
        var info = GC.GetGCMemoryInfo();
        SystemMemoryMB = (int)Math.Min(int.MaxValue, info.TotalAvailableMemoryBytes / (1024 * 1024));
    }

    /// <summary>Raised when the game asks for another frame rate.</summary>
    public event Action<int>? FrameRateChanged;

    public int SystemMemoryMB { get; }
    public int ProcessorCount => Environment.ProcessorCount;
    public int TextureMipReduction { get; set; }
    public bool KeepScreenOn { get; set; }

    public int TargetFrameRate
    {
        get => targetFrameRate;
        set
        {
            // Zero or less means "the platform's default" in the game's own terms.
            int rate = value <= 0 ? 60 : Math.Clamp(value, 10, 240);
            if (rate == targetFrameRate) return;
            targetFrameRate = rate;
            FrameRateChanged?.Invoke(rate);
        }
    }

    public void Quit() => quit();

    /// <summary>What puts a texture on the GPU (the window's texture cache), once the window has one.</summary>
    public Action<Texture>? Upload { get; set; }

    public void PrepareTextures(IReadOnlyList<Texture> textures)
    {
        if (Upload is null) return;
        // The painting's buffers go back first: the driver's copies of the pictures would
        // otherwise come on top of them, and that sum was the start-up's peak of memory.
        ReleaseStartupMemory();
        long started = Stopwatch.GetTimestamp();
        foreach (var texture in textures) Upload(texture);
        log.Info(string.Create(CultureInfo.InvariantCulture, $"{textures.Count} pictures put on the GPU ahead in {Stopwatch.GetElapsedTime(started).TotalMilliseconds:F0} ms"));
    }

    /// <summary>
    /// One full collection that compacts the large objects too and gives the freed memory back:
    /// start-up leaves tens of megabytes of paint and sound buffers behind, and play allocates
    /// so little that the collector would otherwise not run for many minutes.
    /// </summary>
    public void ReleaseStartupMemory()
    {
        long started = Stopwatch.GetTimestamp();
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        // The native side's heap (the GL driver's upload buffers) keeps what was freed unless asked.
        NativeHeap.Trim();
        var info = GC.GetGCMemoryInfo();
        log.Info(string.Create(CultureInfo.InvariantCulture,
            $"start-up memory released in {Stopwatch.GetElapsedTime(started).TotalMilliseconds:F0} ms: managed heap {info.HeapSizeBytes / 1048576.0:F1} MB, {info.TotalCommittedBytes / 1048576.0:F1} MB committed"));
    }

    readonly List<Action<byte[]?>> captures = new();

    /// <summary>The window takes the picture as it draws the frame (see <see cref="TakeCaptures"/>).</summary>
    public void CaptureScreen(Action<byte[]?> done) => captures.Add(done);

    /// <summary>True when the game asked for the screen since the last frame was drawn.</summary>
    public bool CaptureWanted => captures.Count > 0;

    /// <summary>Hands the frame just drawn (premultiplied RGBA, row 0 at the top) to every capture asked for, as an opaque PNG.</summary>
    public void TakeCaptures(World world, int width, int height, byte[] rgba)
    {
        for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
        var png = PngWriter.Encode(width, height, rgba);
        foreach (var done in captures) world.Post(() => done(png));
        captures.Clear();
    }

    /// <summary>
    /// Opens a web address in the browser. Only absolute http and https addresses are passed on,
    /// as one argument with no shell in between, so no address can run a command or a local file.
    /// </summary>
    public void OpenUrl(string url)
    {
        if (!IsWebAddress(url))
        {
            log.Error($"not opening '{url}': only http and https addresses are opened");
            return;
        }
        try
        {
            var start = new ProcessStartInfo { UseShellExecute = false };
            if (OperatingSystem.IsWindows())
            {
                start.FileName = "rundll32";
                start.ArgumentList.Add("url.dll,FileProtocolHandler");
            }
            else start.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            start.ArgumentList.Add(url);
            using var process = Process.Start(start);
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.Error($"cannot open '{url}': {ex.Message}");
        }
    }

    public static bool IsWebAddress(string? url) =>
        url is not null
        && Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);
}

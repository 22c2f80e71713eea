namespace Gumbrella.Engine;

/// <summary>What the machine the game runs on can do for it.</summary>
public interface IPlatformServices
{
    void OpenUrl(string url);
    void Quit();
    /// <summary>Memory of the device in megabytes.</summary>
    int SystemMemoryMB { get; }
    int ProcessorCount { get; }
    /// <summary>Lowers texture quality by this many mip levels (0 = full quality).</summary>
    int TextureMipReduction { get; set; }
    int TargetFrameRate { get; set; }
    bool KeepScreenOn { get; set; }
    /// <summary>Puts pictures on the GPU now, ahead of their first use (while a loading screen shows); a host that draws nothing ignores it.</summary>
    void PrepareTextures(IReadOnlyList<Texture> textures) { }
    /// <summary>Hands back to the system the memory start-up used and no longer needs (a moment when a pause does not show).</summary>
    void ReleaseStartupMemory() { }
    /// <summary>
    /// Captures the screen as the current frame ends up drawn, as an opaque PNG, and hands it to
    /// <paramref name="done"/> on the main thread; null when there is no screen to capture.
    /// </summary>
    void CaptureScreen(Action<byte[]?> done) => done(null);
}

/// <summary>The platform of a headless run: it records what the game asked for and does nothing else.</summary>
public sealed class NullPlatformServices : IPlatformServices
{
    public List<string> OpenedUrls { get; } = new();
    public bool QuitRequested { get; private set; }
    public void OpenUrl(string url) => OpenedUrls.Add(url);
    public void Quit() => QuitRequested = true;
    public int SystemMemoryMB { get; set; } = 8192;
    public int ProcessorCount { get; set; } = Environment.ProcessorCount;
    public int TextureMipReduction { get; set; }
    public int TargetFrameRate { get; set; } = 60;
    public bool KeepScreenOn { get; set; }
    public int TexturesPrepared { get; private set; }
    public void PrepareTextures(IReadOnlyList<Texture> textures) => TexturesPrepared += textures.Count;
    public int Captures { get; private set; }

    /// <summary>A headless run draws nothing: its "screen" is a small plain picture.</summary>
    public void CaptureScreen(Action<byte[]?> done)
    {
        Captures++;
        var pixels = new byte[16 * 16 * 4];
        for (int i = 0; i < pixels.Length; i += 4) (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = ((byte)42, (byte)77, (byte)105, (byte)255);
        done(PngWriter.Encode(16, 16, pixels));
    }
}

/// <summary>Size of the game's screen in pixels.</summary>
public sealed class ScreenState
{
    public ScreenState(int width, int height) { Resize(width, height); }

    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>Counts resizes, so layouts know when to recompute.</summary>
    public int Version { get; private set; }

    public void Resize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Version++;
    }
}

/// <summary>Class-wide view of the screen.</summary>
public static class Screen
{
    public static int width => World.Require().Screen.Width;
    public static int height => World.Require().Screen.Height;
    public static bool keepScreenOn
    {
        get => World.Require().Platform.KeepScreenOn;
        set => World.Require().Platform.KeepScreenOn = value;
    }
}

/// <summary>Class-wide view of the application.</summary>
public static class Application
{
    public static int targetFrameRate
    {
        get => World.Require().Platform.TargetFrameRate;
        set => World.Require().Platform.TargetFrameRate = value;
    }

    public static void OpenURL(string url) => World.Require().Platform.OpenUrl(url);
    public static void Quit() => World.Require().Platform.Quit();
    public static int systemMemorySize => World.Require().Platform.SystemMemoryMB;
    public static int processorCount => World.Require().Platform.ProcessorCount;
}

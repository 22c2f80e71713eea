using System.Runtime.InteropServices;

namespace Gumbrella.Desktop;

/// <summary>
/// The C library's heap, where SDL and the GL driver keep their memory (Linux with glibc; elsewhere
/// these do nothing).
/// </summary>
static class NativeHeap
{
    const int TrimThreshold = -1;

    /// <summary>
    /// A fixed trim threshold instead of glibc's moving one. The GL driver takes and frees a few
    /// megabytes in small blocks for every frame it shows; depending on what came before, the
    /// threshold stayed at its first 128 KB and the heap shrank and grew again around those blocks
    /// each frame, faulting their pages in anew (half the game thread's time). The heap's top now
    /// goes back to the system past 16 MB free (and when <see cref="Trim"/> asks).
    /// </summary>
    public static void Configure()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = MallOpt(TrimThreshold, 16 << 20); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>Gives the heap's free pages, inside it and at its top, back to the system.</summary>
    public static void Trim()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = MallocTrim(0); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>Frames between two trims in play: a minute at 60 frames a second.</summary>
    const int TrimEveryFrames = 3600;

    static int framesSinceTrim;

    /// <summary>
    /// Called once a frame: now and then the heap's free pages go back (about 4 MB after a minute
    /// of play, freed in the middle of the heap where the threshold does not reach). Once a minute
    /// the driver's per-frame blocks fault in again once, not every frame.
    /// </summary>
    public static void EndFrame()
    {
        if (++framesSinceTrim < TrimEveryFrames) return;
        framesSinceTrim = 0;
        Trim();
    }

    [DllImport("libc", EntryPoint = "mallopt")]
    static extern int MallOpt(int option, int value);

    [DllImport("libc", EntryPoint = "malloc_trim")]
    static extern int MallocTrim(nuint pad);
}

using System.Runtime.InteropServices;

namespace Gumbrella.Desktop;

/// <summary>
/// The C library's heap, where SDL and the GL driver keep their memory (Linux with glibc; elsewhere
/// these do nothing).
/// </summary>
static class NativeHeap
{
    const int TrimThreshold = -1, MmapThreshold = -3;

    /// <summary>
    /// Fixed thresholds instead of glibc's moving ones. The GL driver takes and frees a few megabytes
    /// for every frame it shows; depending on what came before, the heap shrank and grew again
    /// around that buffer each frame, faulting its pages in anew (half the game thread's time).
    /// Buffers up to 32 MB come from the heap, whose top goes back to the system past 64 MB free.
    /// </summary>
    public static void Configure()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = MallOpt(MmapThreshold, 32 << 20);
            _ = MallOpt(TrimThreshold, 64 << 20);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>Gives the heap's free pages, inside it and at its top, back to the system.</summary>
    public static void Trim()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = MallocTrim(0); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libc", EntryPoint = "mallopt")]
    static extern int MallOpt(int option, int value);

    [DllImport("libc", EntryPoint = "malloc_trim")]
    static extern int MallocTrim(nuint pad);
}

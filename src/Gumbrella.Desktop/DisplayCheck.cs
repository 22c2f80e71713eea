using System.Runtime.InteropServices;

namespace Gumbrella.Desktop;

/// <summary>
/// Finds out before any window is made whether there is a display to show it on. Left to
/// itself SDL falls back to an off-screen driver when no X11 or Wayland server answers, and
/// the game would then run with no window at all; so the driver is pinned to the real ones.
/// </summary>
static class DisplayCheck
{
    /// <summary>False (with the reason) when this machine has no display to open a window on.</summary>
    public static bool TryPrepare(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        // A driver the player chose on purpose (even an off-screen one) is theirs to keep.
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER"))) return true;
        var x11 = Variable("DISPLAY");
        var wayland = Variable("WAYLAND_DISPLAY");
        if (x11 is null && wayland is null)
        {
            reason = "no display (neither DISPLAY nor WAYLAND_DISPLAY is set)";
            return false;
        }
        if (x11 is null && !WaylandSocketExists(wayland!, out reason)) return false;
        string drivers = x11 is not null && wayland is not null ? "x11,wayland" : x11 is not null ? "x11" : "wayland";
        try
        {
            // SDL reads the C environment, which Environment.SetEnvironmentVariable does not touch.
            // A failure to set it changes nothing that matters: see below.
            _ = SetEnv("SDL_VIDEODRIVER", drivers, 1);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the pin the game still runs; only the no-display case becomes less clear.
        }
        return true;
    }

    /// <summary>Names the display a failed window was meant for, for the one-line message.</summary>
    public static string Describe()
    {
        var x11 = Variable("DISPLAY");
        var wayland = Variable("WAYLAND_DISPLAY");
        if (x11 is not null && wayland is not null) return $"display {x11} / {wayland}";
        if (x11 is not null) return $"display {x11}";
        if (wayland is not null) return $"Wayland display {wayland}";
        return "this machine";
    }

    /// <summary>
    /// Looks for the Wayland server's socket first: the Wayland client library prints its own
    /// complaints when it is missing, which would bury the one clear line.
    /// </summary>
    static bool WaylandSocketExists(string display, out string reason)
    {
        reason = "";
        string path = display;
        if (!System.IO.Path.IsPathRooted(display))
        {
            var runtime = Variable("XDG_RUNTIME_DIR");
            if (runtime is null)
            {
                reason = $"WAYLAND_DISPLAY is {display} but XDG_RUNTIME_DIR is not set";
                return false;
            }
            path = System.IO.Path.Combine(runtime, display);
        }
        if (File.Exists(path)) return true;
        reason = $"no Wayland server at {path}";
        return false;
    }

    static string? Variable(string name)
    {
        var v = Environment.GetEnvironmentVariable(name);
        return string.IsNullOrWhiteSpace(v) ? null : v;
    }

    [DllImport("libc", EntryPoint = "setenv")]
    static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
}

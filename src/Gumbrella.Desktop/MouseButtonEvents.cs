using System.Runtime.InteropServices;

namespace Gumbrella.Desktop;

/// <summary>
/// The left mouse button's presses and releases in the order SDL reported them, and where the
/// pointer last moved. Polling the button once a frame misses a touchpad tap, whose press and
/// release often arrive within the same frame; an SDL event watch sees both. Polled positions can
/// also stand still while the button is held (a drag), which the watch's motion events do not.
/// Where SDL cannot be reached this way the caller falls back to polling.
/// </summary>
sealed class MouseButtonEvents : IDisposable
{
    const uint MouseMotion = 0x400;
    const uint MouseButtonDown = 0x401;
    const uint MouseButtonUp = 0x402;
    const byte LeftButton = 1;
    const int Capacity = 64;

    public readonly record struct Press(bool Down, int X, int Y);

    readonly Press[] queue = new Press[Capacity];
    readonly object gate = new();
    readonly EventFilter filter;
    int head, count;
    int motionX, motionY;
    bool moved;
    bool watching;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int EventFilter(IntPtr userData, IntPtr sdlEvent);

    MouseButtonEvents()
    {
        // The delegate lives as long as this object, so SDL never calls into a collected one.
        filter = OnEvent;
    }

    /// <summary>Starts watching, or returns null when SDL's event watch is not available here.</summary>
    public static MouseButtonEvents? TryStart()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var events = new MouseButtonEvents();
        try
        {
            Sdl.AddEventWatch(events.filter, IntPtr.Zero);
            events.watching = true;
            return events;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    public bool TryTake(out Press press)
    {
        lock (gate)
        {
            if (count == 0)
            {
                press = default;
                return false;
            }
            press = queue[head];
            head = (head + 1) % Capacity;
            count--;
            return true;
        }
    }

    /// <summary>The pointer's last position in window pixels, once it has moved at all.</summary>
    public bool TryPointer(out int x, out int y)
    {
        lock (gate)
        {
            x = motionX;
            y = motionY;
            return moved;
        }
    }

    int OnEvent(IntPtr userData, IntPtr e)
    {
        // SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), button, state, clicks, padding, x, y.
        // SDL_MouseMotionEvent: type, timestamp, windowID, which, state (4 bytes each), x, y.
        uint type = (uint)Marshal.ReadInt32(e, 0);
        if (type == MouseMotion)
        {
            lock (gate)
            {
                motionX = Marshal.ReadInt32(e, 20);
                motionY = Marshal.ReadInt32(e, 24);
                moved = true;
            }
            return 1;
        }
        if (type != MouseButtonDown && type != MouseButtonUp) return 1;
        if (Marshal.ReadByte(e, 16) != LeftButton) return 1;
        var press = new Press(type == MouseButtonDown, Marshal.ReadInt32(e, 20), Marshal.ReadInt32(e, 24));
        lock (gate)
        {
            motionX = press.X;
            motionY = press.Y;
            moved = true;
            // A frame that somehow gathers more than a queue's worth keeps the earliest ones.
            if (count < Capacity)
            {
                queue[(head + count) % Capacity] = press;
                count++;
            }
        }
        return 1;
    }

    public void Dispose()
    {
        if (!watching) return;
        watching = false;
        try { Sdl.DelEventWatch(filter, IntPtr.Zero); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    static class Sdl
    {
        // The same library MonoGame loaded from its package; the loader hands back the loaded copy.
        const string Library = "libSDL2-2.0.so.0";

        [DllImport(Library, EntryPoint = "SDL_AddEventWatch", CallingConvention = CallingConvention.Cdecl)]
        public static extern void AddEventWatch(EventFilter filter, IntPtr userData);

        [DllImport(Library, EntryPoint = "SDL_DelEventWatch", CallingConvention = CallingConvention.Cdecl)]
        public static extern void DelEventWatch(EventFilter filter, IntPtr userData);
    }
}

using System.Numerics;

namespace Gumbrella.Engine;

/// <summary>
/// Runs a world with no window: a virtual clock advanced a fixed frame at a time as fast as
/// the CPU allows, and scripted pointer input in world coordinates. Waits always end: a
/// condition that does not hold within its time-out throws, so a test fails instead of hanging.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(WorldOptions? options = null)
    {
        World = new World(options ?? new WorldOptions { StrictErrors = true, LogToConsole = false });
        World.MakeCurrent();
    }

    public HeadlessHost(World world)
    {
        World = world;
        World.MakeCurrent();
    }

    public World World { get; }
    /// <summary>Virtual duration of one frame.</summary>
    public float FrameTime { get; set; } = 1f / 60f;
    /// <summary>Frames run so far.</summary>
    public long Frames { get; private set; }
    /// <summary>Virtual seconds run so far (unscaled).</summary>
    public double Elapsed { get; private set; }

    /// <summary>Makes the world a new one with these options (<see cref="World.Reset"/>) and the host's count of frames and time start again.</summary>
    public void Reset(WorldOptions options)
    {
        World.Reset(options);
        Frames = 0;
        Elapsed = 0;
    }

    public void Frame()
    {
        World.MakeCurrent();
        World.Step(FrameTime);
        Frames++;
        Elapsed += FrameTime;
    }

    /// <summary>Runs frames for a number of virtual seconds.</summary>
    public void RunFor(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameTime - 1e-4f);
        for (int i = 0; i < frames; i++) Frame();
    }

    /// <summary>Runs frames until the condition holds; throws <see cref="TimeoutException"/> after the time-out (virtual seconds).</summary>
    public void RunUntil(Func<bool> condition, float timeoutSeconds = 30f, string? what = null)
    {
        if (!TryRunUntil(condition, timeoutSeconds))
            throw new TimeoutException($"{what ?? "condition"} did not hold within {timeoutSeconds} s of game time");
    }

    /// <summary>Runs frames until the condition holds or the time-out passes; says which.</summary>
    public bool TryRunUntil(Func<bool> condition, float timeoutSeconds)
    {
        double end = Elapsed + timeoutSeconds;
        while (!condition())
        {
            if (Elapsed >= end) return false;
            Frame();
        }
        return true;
    }

    // ---- scripted pointer ----

    static Vector2 ToScreen(Vector3 world)
    {
        var cam = Camera.main ?? throw new InvalidOperationException("no camera to aim the pointer with");
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    public void PressScreen(Vector2 screen) { World.Input.PressPointer(screen); Frame(); }
    public void MoveScreen(Vector2 screen) { World.Input.MovePointer(screen); Frame(); }
    public void ReleaseScreen(Vector2 screen) { World.Input.ReleasePointer(screen); Frame(); }

    public void Press(Vector3 world) => PressScreen(ToScreen(world));
    public void Move(Vector3 world) => MoveScreen(ToScreen(world));
    public void Release(Vector3 world) => ReleaseScreen(ToScreen(world));

    /// <summary>Presses and releases at a point, one frame apart.</summary>
    public void Tap(Vector3 world)
    {
        Press(world);
        Release(world);
    }

    /// <summary>Presses at one point, moves to another over a few frames, releases there.</summary>
    public void Drag(Vector3 from, Vector3 to, int steps = 4)
    {
        Press(from);
        for (int i = 1; i <= steps; i++) Move(Vector3.Lerp(from, to, (float)i / steps));
        Release(to);
    }

    /// <summary>Presses and releases the screen point of a UI object's pivot.</summary>
    public void Click(GameObject ui)
    {
        var p = UiLayout.ScreenPosition(ui.transform);
        PressScreen(p);
        ReleaseScreen(p);
    }

    public void PressKey(Key key) { World.Input.PressKey(key); Frame(); World.Input.ReleaseKey(key); Frame(); }

    /// <summary>Types text as the host's text events bring it ('\b' is a backspace), in one frame.</summary>
    public void Type(string text) { World.Input.TypeText(text); Frame(); }

    public void Dispose() => World.Dispose();
}

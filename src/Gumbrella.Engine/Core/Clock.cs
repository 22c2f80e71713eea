namespace Gumbrella.Engine;

/// <summary>Game time of one world: frames, fixed steps, the time scale and real time.</summary>
public sealed class Clock
{
    public const float FixedStep = 0.02f;
    /// <summary>A frame longer than this is treated as this long, so a stall never runs hundreds of steps.</summary>
    public const float MaxFrame = 1f / 3f;

    public double Time { get; internal set; }
    public double RealTime { get; internal set; }
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public float TimeScale { get; set; } = 1f;
    public long FrameCount { get; internal set; }
    public long FixedStepCount { get; internal set; }
    public double FixedTime { get; internal set; }
    internal bool InFixedStep;
}

/// <summary>Class-wide view of the running world's clock, in the style game code reads it.</summary>
public static class Time
{
    static Clock C => World.Require().Clock;
    /// <summary>Seconds of game time since the last frame (the fixed step inside a fixed-step update).</summary>
    public static float deltaTime => C.InFixedStep ? Clock.FixedStep * C.TimeScale : C.DeltaTime;
    public static float unscaledDeltaTime => C.UnscaledDeltaTime;
    public static float time => (float)C.Time;
    public static double timeAsDouble => C.Time;
    public static float realtimeSinceStartup => (float)C.RealTime;
    public static float fixedDeltaTime => Clock.FixedStep;
    public static long frameCount => C.FrameCount;
    public static float timeScale { get => C.TimeScale; set => C.TimeScale = Math.Max(0, value); }
}

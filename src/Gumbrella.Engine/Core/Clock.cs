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

    /// <summary>
    /// Seconds of game time since the last frame (the fixed step inside a fixed-step update). A
    /// fixed step is already 0.02 s of scaled game time: the time scale changes how often steps
    /// come, not how long each one is.
    /// </summary>
    public float StepDelta => InFixedStep ? FixedStep : DeltaTime;

    /// <summary>The clock's counters as they stand, to set another world's clock to.</summary>
    public ClockReading Read() => new(Time, FixedTime, RealTime, FrameCount, FixedStepCount);
}

/// <summary>The counters of a clock at one moment: what a replay sets its own clock to where the recording began.</summary>
public readonly record struct ClockReading(double Time, double FixedTime, double RealTime, long FrameCount, long FixedStepCount)
{
    public override string ToString() => string.Join(' ',
        Time.ToString("R", System.Globalization.CultureInfo.InvariantCulture), FixedTime.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        RealTime.ToString("R", System.Globalization.CultureInfo.InvariantCulture), FrameCount.ToString(System.Globalization.CultureInfo.InvariantCulture),
        FixedStepCount.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Game time a reading may show: over thirty years of play, where a fixed step still changes the time.</summary>
    public const double MaxSeconds = 1e9;

    /// <summary>Reads a reading written by <see cref="ToString"/>; throws <see cref="FormatException"/> on one that no clock could show.</summary>
    public static ClockReading Parse(string text)
    {
        var f = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (f.Length != 5) throw new FormatException($"a clock reading has five numbers, not '{Cut(text)}'");
        double time = Seconds(f[0]), fixedTime = Seconds(f[1]), real = Seconds(f[2]);
        // The fixed steps keep within one step of the game time (a frame runs the steps it is due).
        if (fixedTime > time + Clock.FixedStep || fixedTime < time - Clock.MaxFrame - Clock.FixedStep)
            throw new FormatException($"the clock's fixed time {f[1]} is not within a frame of its time {f[0]}");
        return new ClockReading(time, fixedTime, real, Count(f[3]), Count(f[4]));
    }

    static double Seconds(string s)
    {
        if (!double.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double v) || !(v >= 0 && v <= MaxSeconds))
            throw new FormatException($"a clock time is 0 to {MaxSeconds:0e0} s, not '{Cut(s)}'");
        return v;
    }

    static long Count(string s)
    {
        if (!long.TryParse(s, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long v) || v > (long)(MaxSeconds * 1000))
            throw new FormatException($"a clock count is a whole number from 0 up, not '{Cut(s)}'");
        return v;
    }

    static string Cut(string s) => s.Length <= 40 ? s : s[..40] + "…";
}

/// <summary>Class-wide view of the running world's clock, in the style game code reads it.</summary>
public static class Time
{
    static Clock C => World.Require().Clock;
    /// <summary>Seconds of game time since the last frame (the fixed step inside a fixed-step update).</summary>
    // One look-up of the thread's world: this is read by every fall, every frame.
    public static float deltaTime => C.StepDelta;
    public static float unscaledDeltaTime => C.UnscaledDeltaTime;
    public static float time => (float)C.Time;
    public static double timeAsDouble => C.Time;
    public static float realtimeSinceStartup => (float)C.RealTime;
    public static float fixedDeltaTime => Clock.FixedStep;
    public static long frameCount => C.FrameCount;
    public static float timeScale { get => C.TimeScale; set => C.TimeScale = Math.Max(0, value); }
}

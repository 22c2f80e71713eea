using System.Diagnostics;
using System.Globalization;

namespace Gumbrella.Desktop;

/// <summary>
/// A developer's view of the frame loop's cost, switched on with GUMBRELLA_FRAME_STATS=1: every
/// few seconds one log line with the time spent in the engine and in drawing, the process's CPU
/// time and the bytes allocated per frame on the game's thread.
/// </summary>
sealed class FrameStats
{
    const int FramesPerReport = 600;

    readonly GameLog log;
    long engineTicks, drawTicks, worstTicks, frameStart;
    long allocatedAtStart;
    TimeSpan cpuAtStart;
    int gen0AtStart;
    int frames;

    FrameStats(GameLog log)
    {
        this.log = log;
        Restart();
    }

    public static FrameStats? FromEnvironment(GameLog log) =>
        Environment.GetEnvironmentVariable("GUMBRELLA_FRAME_STATS") is "1" or "true" ? new FrameStats(log) : null;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "The frame's clock is read through the stats that are on, and not at all when they are off.")]
    public long Start() => Stopwatch.GetTimestamp();

    public void EngineDone(long started)
    {
        long t = Stopwatch.GetTimestamp() - started;
        engineTicks += t;
        frameStart = t;
    }

    public void DrawDone(long started)
    {
        long t = Stopwatch.GetTimestamp() - started;
        drawTicks += t;
        worstTicks = Math.Max(worstTicks, frameStart + t);
        if (++frames < FramesPerReport) return;
        double ms = 1000.0 / Stopwatch.Frequency / frames;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart;
        var cpu = Environment.CpuUsage.TotalTime - cpuAtStart;
        log.Info(string.Create(CultureInfo.InvariantCulture,
            $"frame stats over {frames} frames: engine {engineTicks * ms:F3} ms, drawing {drawTicks * ms:F3} ms, worst frame {worstTicks * 1000.0 / Stopwatch.Frequency:F2} ms, process CPU {cpu.TotalMilliseconds / frames:F3} ms, allocated {(double)allocated / frames:F1} bytes per frame, gen0 collections {GC.CollectionCount(0) - gen0AtStart}"));
        Restart();
    }

    void Restart()
    {
        engineTicks = drawTicks = worstTicks = 0;
        frames = 0;
        cpuAtStart = Environment.CpuUsage.TotalTime;
        gen0AtStart = GC.CollectionCount(0);
        allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
    }
}

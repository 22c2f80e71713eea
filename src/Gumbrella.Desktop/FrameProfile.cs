using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Gumbrella.Desktop;

/// <summary>
/// The <c>--profile FILE</c> record: for every frame the update and draw time on the game's
/// thread, the bytes that thread allocated and the collections run; written as CSV with a summary
/// at exit. Samples go to a preallocated table, so profiling adds no garbage of its own.
/// </summary>
sealed class FrameProfile
{
    struct Sample
    {
        public float UpdateMs, DrawMs;
        /// <summary>The game thread's processor time in the update (what a busy machine's other work does not inflate).</summary>
        public float UpdateCpuMs;
        /// <summary>Seconds from the first frame's end to this one's.</summary>
        public double At;
        public long Bytes;
        public int Gen0, Gen1, Gen2;
    }

    readonly string path;
    Sample[] samples = new Sample[60 * 60 * 5];
    int count;
    long updateStart, drawStart, allocStart, firstEnd = -1;
    int gen0, gen1, gen2;
    float updateMs, updateCpuMs;
    double updateCpuStart;

    public FrameProfile(string path)
    {
        this.path = path;
        gen0 = GC.CollectionCount(0);
        gen1 = GC.CollectionCount(1);
        gen2 = GC.CollectionCount(2);
    }

    public void UpdateStarting()
    {
        updateCpuStart = ThreadCpu.Now();
        allocStart = GC.GetAllocatedBytesForCurrentThread();
        updateStart = Stopwatch.GetTimestamp();
    }

    public void UpdateDone()
    {
        updateMs = Ms(Stopwatch.GetTimestamp() - updateStart);
        updateCpuMs = (float)((ThreadCpu.Now() - updateCpuStart) * 1000);
    }

    public void DrawStarting() => drawStart = Stopwatch.GetTimestamp();

    /// <summary>What the window holds in memory at the end, for the summary (see <see cref="MemoryReport"/>).</summary>
    public Func<string>? Memory { get; set; }

    /// <summary>Seconds from the process's start to the first frame on screen, once it was shown.</summary>
    public double? FirstFrameSeconds { get; set; }

    public void DrawDone()
    {
        long now = Stopwatch.GetTimestamp();
        float drawMs = Ms(now - drawStart);
        if (firstEnd < 0) firstEnd = now;
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        if (count == samples.Length) Array.Resize(ref samples, samples.Length * 2);
        samples[count++] = new Sample
        {
            UpdateMs = updateMs,
            UpdateCpuMs = updateCpuMs,
            DrawMs = drawMs,
            At = (now - firstEnd) / (double)Stopwatch.Frequency,
            Bytes = GC.GetAllocatedBytesForCurrentThread() - allocStart,
            Gen0 = g0 - gen0,
            Gen1 = g1 - gen1,
            Gen2 = g2 - gen2,
        };
        gen0 = g0; gen1 = g1; gen2 = g2;
    }

    static float Ms(long ticks) => (float)(ticks * 1000.0 / Stopwatch.Frequency);

    /// <summary>Writes the table and returns the one-line summary (also the file's last line).</summary>
    public string Write()
    {
        var text = new StringBuilder("frame,update_ms,draw_ms,bytes,gen0,gen1,gen2,t_s,update_cpu_ms\n");
        long bytes = 0;
        int g0 = 0, g1 = 0, g2 = 0, allocating = 0;
        var updates = new float[count];
        var updateCpu = new float[count];
        var draws = new float[count];
        for (int i = 0; i < count; i++)
        {
            var s = samples[i];
            text.Append(CultureInfo.InvariantCulture, $"{i + 1},{s.UpdateMs:F4},{s.DrawMs:F4},{s.Bytes},{s.Gen0},{s.Gen1},{s.Gen2},{s.At:F4},{s.UpdateCpuMs:F4}\n");
            bytes += s.Bytes;
            g0 += s.Gen0; g1 += s.Gen1; g2 += s.Gen2;
            if (s.Bytes > 0) allocating++;
            updates[i] = s.UpdateMs;
            updateCpu[i] = s.UpdateCpuMs;
            draws[i] = s.DrawMs;
        }
        double seconds = count > 1 ? samples[count - 1].At : 0;
        double fps = seconds > 0 ? (count - 1) / seconds : 0;
        Array.Sort(updates);
        Array.Sort(updateCpu);
        int cpuOver1 = 0;
        foreach (var u in updateCpu) if (u > 1f) cpuOver1++;
        Array.Sort(draws);
        int over1 = 0;
        foreach (var u in updates) if (u > 1f) over1++;
        var cpu = Environment.CpuUsage;
        string summary = string.Create(CultureInfo.InvariantCulture,
            $"# {count} frames in {seconds:F1} s ({fps:F1} fps): update median {Pick(updates, 0.5):F3} ms p99 {Pick(updates, 0.99):F3} ms ({over1} frames over 1 ms; in processor time median {Pick(updateCpu, 0.5):F3} ms p99 {Pick(updateCpu, 0.99):F3} ms, {cpuOver1} over 1 ms), draw median {Pick(draws, 0.5):F3} ms p99 {Pick(draws, 0.99):F3} ms, {bytes} bytes allocated in {allocating} frames, collections gen0 {g0} gen1 {g1} gen2 {g2}; processor {cpu.UserTime.TotalSeconds:F1} s user + {cpu.PrivilegedTime.TotalSeconds:F1} s system");
        if (FirstFrameSeconds is double first) summary += string.Create(CultureInfo.InvariantCulture, $"; first frame on screen {first:F2} s after start");
        if (Memory is not null) summary += "; " + Memory();
        text.Append(summary).Append('\n');
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text.ToString());
        return summary;
    }

    static float Pick(float[] sorted, double p) => sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)(p * (sorted.Length - 1)), 0, sorted.Length - 1)];
}

/// <summary>The calling thread's processor time (Linux: its CPU clock; elsewhere 0).</summary>
static class ThreadCpu
{
    const int ThreadCpuClock = 3;

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec
    {
        public long Seconds, Nanoseconds;
    }

    static bool unavailable = !OperatingSystem.IsLinux();

    /// <summary>Seconds of processor time this thread has used.</summary>
    public static double Now()
    {
        if (unavailable) return 0;
        try
        {
            if (ClockGetTime(ThreadCpuClock, out var t) == 0) return t.Seconds + t.Nanoseconds * 1e-9;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
        unavailable = true;
        return 0;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec time);
}

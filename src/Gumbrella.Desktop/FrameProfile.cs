using System.Diagnostics;
using System.Globalization;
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
    float updateMs;

    public FrameProfile(string path)
    {
        this.path = path;
        gen0 = GC.CollectionCount(0);
        gen1 = GC.CollectionCount(1);
        gen2 = GC.CollectionCount(2);
    }

    public void UpdateStarting()
    {
        allocStart = GC.GetAllocatedBytesForCurrentThread();
        updateStart = Stopwatch.GetTimestamp();
    }

    public void UpdateDone() => updateMs = Ms(Stopwatch.GetTimestamp() - updateStart);

    public void DrawStarting() => drawStart = Stopwatch.GetTimestamp();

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
        var text = new StringBuilder("frame,update_ms,draw_ms,bytes,gen0,gen1,gen2,t_s\n");
        long bytes = 0;
        int g0 = 0, g1 = 0, g2 = 0, allocating = 0;
        var updates = new float[count];
        var draws = new float[count];
        for (int i = 0; i < count; i++)
        {
            var s = samples[i];
            text.Append(CultureInfo.InvariantCulture, $"{i + 1},{s.UpdateMs:F4},{s.DrawMs:F4},{s.Bytes},{s.Gen0},{s.Gen1},{s.Gen2},{s.At:F4}\n");
            bytes += s.Bytes;
            g0 += s.Gen0; g1 += s.Gen1; g2 += s.Gen2;
            if (s.Bytes > 0) allocating++;
            updates[i] = s.UpdateMs;
            draws[i] = s.DrawMs;
        }
        double seconds = count > 1 ? samples[count - 1].At : 0;
        double fps = seconds > 0 ? (count - 1) / seconds : 0;
        Array.Sort(updates);
        Array.Sort(draws);
        string summary = string.Create(CultureInfo.InvariantCulture,
            $"# {count} frames in {seconds:F1} s ({fps:F1} fps): update median {Pick(updates, 0.5):F3} ms p99 {Pick(updates, 0.99):F3} ms, draw median {Pick(draws, 0.5):F3} ms p99 {Pick(draws, 0.99):F3} ms, {bytes} bytes allocated in {allocating} frames, collections gen0 {g0} gen1 {g1} gen2 {g2}");
        text.Append(summary).Append('\n');
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text.ToString());
        return summary;
    }

    static float Pick(float[] sorted, double p) => sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)(p * (sorted.Length - 1)), 0, sorted.Length - 1)];
}

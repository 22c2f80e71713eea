using System.CommandLine;
using System.Diagnostics;
using System.Diagnostics.Tracing;
using Gumbrella.Engine;

namespace Gumbrella.Lab;

/// <summary>
/// <c>lab movecost LEVEL --moves N --seed S</c>: plays random moves that make lines, headless and
/// fast-forwarded, and reports the real time and the bytes allocated per move (swap to still board).
/// </summary>
static class MoveCostCommand
{
    public static Command Create()
    {
        var level = new Argument<string>("LEVEL") { Description = "a shipped level number, or the path of a level file" };
        var moves = new Option<int>("--moves") { Description = "moves to measure", DefaultValueFactory = _ => 300 };
        var seed = new Option<int>("--seed") { Description = "seed of the first game", DefaultValueFactory = _ => 1 };
        var types = new Option<bool>("--alloc-types") { Description = "also list the types allocated most (sampled by the runtime every ~100 KB)" };
        var frames = new Option<bool>("--frames") { Description = "time every frame of the moves and show how the time spreads over short and long frames" };
        var command = new Command("movecost", "Measure real time and bytes allocated per move, headless, from the swap to a still board.")
        {
            level, moves, seed, types, frames,
        };
        command.SetAction(r =>
        {
            if (!TryLevel(r.GetValue(level) ?? "", out int number, out var file)) return 64;
            if (!r.GetValue(types)) return Run(number, file, r.GetValue(moves), r.GetValue(seed), r.GetValue(frames), null);
            using var sampler = new AllocationSampler();
            int code = Run(number, file, r.GetValue(moves), r.GetValue(seed), r.GetValue(frames), sampler);
            sampler.Print(25);
            return code;
        });
        return command;
    }

    // A shipped level's number, or a level file's path.
    static bool TryLevel(string arg, out int number, out Gumbrella.Simulation.LevelFile? file)
    {
        file = null;
        if (int.TryParse(arg, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out number) && ShippedLevels.Text(number) is not null) return true;
        if (File.Exists(arg) || arg.Contains('/') || arg.Contains('.'))
        {
            if (LevelFiles.TryRead(arg, out var read, out var problem)) { file = read; return true; }
            Console.Error.WriteLine("movecost: " + problem);
            return false;
        }
        Console.Error.WriteLine($"movecost: '{arg}' is not a shipped level or a level file");
        return false;
    }

    static int Run(int levelNumber, Gumbrella.Simulation.LevelFile? file, int count, int seed, bool frameTimes, AllocationSampler? sampler)
    {
        var times = new List<double>();
        var cpuTimes = new List<double>();
        var bytes = new List<long>();
        var frames = new List<long>();
        var frameTicks = new List<long>();
        var pick = new Random(seed);
        int game = 0;
        long idleBytes = 0, idleFrames = 0;
        double idleMs = 0;
        int movesGc = 0;
        // A warm-up game first, so the numbers are of the game and not of the JIT.
        bool warm = false;
        while (times.Count < count)
        {
            using var host = new HeadlessHost(new WorldOptions { Seed = seed + game++, LogToConsole = false });
            var level = LevelSession.BuildScene(host.World);
            host.Frame();
            bool read = file is null ? LevelSession.Begin(level, levelNumber) : LevelSession.Begin(level, file.Text, file.Name);
            if (!read) { Console.Error.WriteLine($"movecost: level {file?.Name ?? levelNumber.ToString(System.Globalization.CultureInfo.InvariantCulture)} did not read: {level.LastLoadError}"); return 1; }
            host.RunUntil(() => LevelSession.IsReady(level), 30);
            // A measuring game never ends: its limit and its first star stay out of reach.
            level.Limit = int.MaxValue / 2;
            level.star1 = level.star2 = level.star3 = int.MaxValue / 2;
            // Made once a game: a delegate or a stopwatch made per move would count in its bytes.
            Func<bool> settled = () => LevelSession.IsSettled(level);
            for (int i = 0; i < 40 && times.Count < count; i++)
            {
                var swaps = LineSwaps(level);
                if (swaps.Count == 0) break;
                var (col, row, dir) = swaps[pick.Next(swaps.Count)];
                long frame0 = host.Frames;
                int gc0 = GC.CollectionCount(0);
                long alloc0 = GC.GetAllocatedBytesForCurrentThread();
                var startedAt = DateTime.UtcNow;
                double cpu0 = ThreadCpu.Now();
                long started = Stopwatch.GetTimestamp();
                LevelSession.Drag(host, level, col, row, dir);
                if (frameTimes && warm)
                {
                    // Each frame timed on its own: the clock read costs a little, so these runs
                    // give the spread of frames, not the time per move.
                    while (!LevelSession.IsSettled(level)) { long t0 = Stopwatch.GetTimestamp(); host.Frame(); frameTicks.Add(Stopwatch.GetTimestamp() - t0); }
                }
                else host.RunUntil(settled, 120);
                var elapsed = Stopwatch.GetElapsedTime(started);
                double cpu = ThreadCpu.Now() - cpu0;
                long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
                if (!warm) continue;
                sampler?.Window(startedAt, DateTime.UtcNow);
                times.Add(elapsed.TotalMilliseconds);
                cpuTimes.Add(cpu * 1000);
                movesGc += GC.CollectionCount(0) - gc0;
                bytes.Add(alloc);
                frames.Add(host.Frames - frame0);
            }
            if (warm)
            {
                // The board at rest, the player thinking: the frame loop should allocate nothing.
                host.RunFor(0.5f);
                long before = GC.GetAllocatedBytesForCurrentThread();
                var idleWatch = Stopwatch.StartNew();
                host.RunFor(10f);
                idleMs += idleWatch.Elapsed.TotalMilliseconds;
                idleBytes += GC.GetAllocatedBytesForCurrentThread() - before;
                idleFrames += 600;
            }
            warm = true;
        }
        if (frameTicks.Count > 0) PrintFrames(frameTicks);
        Console.WriteLine($"level {file?.Name ?? levelNumber.ToString(System.Globalization.CultureInfo.InvariantCulture)}: {times.Count} moves over {game - 1} games (after one warm-up game)");
        Console.WriteLine($"time per move   median {Median(times):F3} ms  p90 {Percentile(times, 0.9):F3} ms  mean {times.Average():F3} ms");
        if (ThreadCpu.Available) Console.WriteLine($"processor time  median {Median(cpuTimes):F3} ms  p90 {Percentile(cpuTimes, 0.9):F3} ms  mean {cpuTimes.Average():F3} ms (the game thread's own: less swayed than wall time by other work on the machine)");
        double medianBytes = Median(bytes.ConvertAll(b => (double)b)), p90Bytes = Percentile(bytes.ConvertAll(b => (double)b), 0.9), meanBytes = bytes.Average();
        Console.WriteLine(FormattableString.Invariant($"bytes per move  median {medianBytes / 1024:F1} KiB  p90 {p90Bytes / 1024:F1} KiB  mean {meanBytes / 1024:F1} KiB ({medianBytes:F0} / {p90Bytes:F0} / {meanBytes:F0} bytes)"));
        Console.WriteLine($"at rest         {(double)idleBytes / Math.Max(1, idleFrames):F1} bytes and {1000 * idleMs / Math.Max(1, idleFrames):F2} µs per frame");
        Console.WriteLine($"collections     {movesGc} during the measured moves (gen0 and up)");
        Console.WriteLine($"frames per move median {Median(frames.ConvertAll(f => (double)f)):F0} (virtual {Median(frames.ConvertAll(f => (double)f)) / 60:F2} s)");
        return 0;
    }

    // The frames of the moves by length: how many took under 1, 2, 5 … µs and their share of the time.
    static void PrintFrames(List<long> ticks)
    {
        var us = ticks.ConvertAll(t => t * 1e6 / Stopwatch.Frequency);
        us.Sort();
        double total = us.Sum();
        Console.WriteLine($"frames of the moves: {us.Count}, median {Median(us):F2} µs, p90 {Percentile(us, 0.9):F2} µs, p99 {Percentile(us, 0.99):F2} µs");
        int k = 0;
        foreach (var cut in new[] { 1.0, 2, 5, 10, 20, 50, 100, double.MaxValue })
        {
            double part = 0;
            int n = 0;
            for (; k < us.Count && us[k] < cut; k++, n++) part += us[k];
            string label = cut == double.MaxValue ? "longer" : $"< {cut:0} µs";
            Console.WriteLine($"  {label,-9} {n,8} frames  {100 * part / total,5:F1}% of the time");
        }
    }

    // Swaps that make a line, found by trying each exchange in the cells.
    static List<(int, int, char)> LineSwaps(LevelManager level)
    {
        var list = new List<(int, int, char)>();
        for (int row = 0; row < level.maxRows; row++)
        {
            for (int col = 0; col < level.maxCols; col++)
            {
                foreach (var (dc, dr, dir) in new[] { (1, 0, 'R'), (0, 1, 'D') })
                {
                    if (LevelSession.SwapMakesLine(level, col, row, col + dc, row + dr)) list.Add((col, row, dir));
                }
            }
        }
        return list;
    }

    static double Median(List<double> values) => Percentile(values, 0.5);

    static double Percentile(List<double> values, double p)
    {
        var sorted = new List<double>(values);
        sorted.Sort();
        return sorted[Math.Clamp((int)Math.Round(p * (sorted.Count - 1)), 0, sorted.Count - 1)];
    }
}

/// <summary>
/// Counts the runtime's allocation samples by type, to show what a move allocates: only samples
/// taken inside a measured move count (the events arrive later, on another thread, so each is
/// placed by its time stamp), not those of building the scene between games.
/// </summary>
sealed class AllocationSampler : EventListener
{
    readonly List<(string type, long bytes, DateTime at)> samples = new();
    readonly List<(DateTime from, DateTime to)> windows = new();

    /// <summary>A measured move ran from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public void Window(DateTime from, DateTime to)
    {
        lock (samples) windows.Add((from, to));
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
        int typeAt = e.PayloadNames!.IndexOf("TypeName");
        int sizeAt = e.PayloadNames.IndexOf("AllocationAmount64");
        if (typeAt < 0) return;
        var type = e.Payload[typeAt] as string ?? "?";
        long size = sizeAt >= 0 ? Convert.ToInt64(e.Payload[sizeAt]) : 100_000;
        lock (samples) samples.Add((type, size, e.TimeStamp.ToUniversalTime()));
    }

    public void Print(int top)
    {
        // The last events may still be on their way.
        Thread.Sleep(500);
        lock (samples)
        {
            var bytes = new Dictionary<string, long>();
            int inMoves = 0;
            foreach (var (type, size, at) in samples)
            {
                if (!InWindow(at)) continue;
                inMoves++;
                bytes[type] = bytes.GetValueOrDefault(type) + size;
            }
            long total = bytes.Values.Sum();
            Console.WriteLine($"allocated by type during the measured moves ({inMoves} of {samples.Count} samples of the run):");
            foreach (var (type, b) in bytes.OrderByDescending(p => p.Value).Take(top))
                Console.WriteLine($"  {100.0 * b / Math.Max(1, total),5:F1}%  {type}");
        }
    }

    bool InWindow(DateTime at)
    {
        int lo = 0, hi = windows.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            if (windows[mid].to < at) lo = mid + 1;
            else if (windows[mid].from > at) hi = mid - 1;
            else return true;
        }
        return false;
    }
}

/// <summary>The calling thread's processor time (Linux: its CPU clock).</summary>
static class ThreadCpu
{
    const int ThreadCpuClock = 3;

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    struct TimeSpec
    {
        public long Seconds, Nanoseconds;
    }

    public static bool Available { get; private set; } = OperatingSystem.IsLinux();

    /// <summary>Seconds of processor time this thread has used (0 where the clock is not available).</summary>
    public static double Now()
    {
        if (!Available) return 0;
        try
        {
            if (ClockGetTime(ThreadCpuClock, out var t) == 0) return t.Seconds + t.Nanoseconds * 1e-9;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
        Available = false;
        return 0;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec time);
}

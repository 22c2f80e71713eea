using System.Diagnostics;

namespace Gumbrella.Simulation;

/// <summary>
/// One game to play: a level, its seed and the bot; with <see cref="ToGoal"/> it ends as won when
/// the goal is met, before the bonus. A job with a <see cref="File"/> plays that level file in the
/// place of level <see cref="Level"/>.
/// </summary>
public readonly record struct GameJob(int Level, int Run, int Seed, string Bot, bool ToGoal = false, LevelFile? File = null);

/// <summary>A level file given by its path: its name in reports and its text.</summary>
public sealed record LevelFile(string Name, string Text)
{
    /// <summary>A file plays in the place of the first level.</summary>
    public const int Slot = 1;
}

/// <summary>A played game and the real time it took.</summary>
public readonly record struct PlayedGame(GameJob Job, GameResult Result, double RealMilliseconds);

/// <summary>
/// Plays many games headless, several at once: each game is a world of its own on a worker
/// thread, and the game's class-wide values (<c>LevelManager.THIS</c>, <c>InitScript.Instance</c>,
/// the score, the level events) belong to the world running on the thread, so games side by
/// side never share them. The pictures and sounds are the process's, made once and only read.
/// </summary>
public static class Simulator
{
    /// <summary>The seed of run <paramref name="run"/> of a level, derived from the simulation's seed.</summary>
    public static int GameSeed(int seed, int level, int run)
    {
        uint x = (uint)seed * 0x9E3779B1u ^ (uint)level * 0x85EBCA77u ^ (uint)run * 0xC2B2AE3Du;
        x ^= x >> 16; x *= 0x7FEB352Du; x ^= x >> 15; x *= 0x846CA68Bu; x ^= x >> 16;
        return (int)(x & 0x7FFFFFFF);
    }

    /// <summary>The jobs of <paramref name="runs"/> games of each level, in report order.</summary>
    public static List<GameJob> Jobs(IEnumerable<int> levels, int runs, int seed, string bot, bool toGoal = false)
    {
        var jobs = new List<GameJob>();
        foreach (int level in levels)
            for (int run = 0; run < runs; run++) jobs.Add(new GameJob(level, run, GameSeed(seed, level, run), bot, toGoal));
        return jobs;
    }

    /// <summary>The jobs of <paramref name="runs"/> games of each level file; file k's seeds are those of a level numbered 1000 + k.</summary>
    public static List<GameJob> Jobs(IReadOnlyList<LevelFile> files, int runs, int seed, string bot, bool toGoal = false)
    {
        var jobs = new List<GameJob>();
        for (int k = 0; k < files.Count; k++)
            for (int run = 0; run < runs; run++) jobs.Add(new GameJob(LevelFile.Slot, run, GameSeed(seed, 1000 + k, run), bot, toGoal, files[k]));
        return jobs;
    }

    /// <summary>
    /// The process-wide setting (an app-context key, seen by every copy of the game) that sends
    /// each game's analytics events to this server, every game as a player of its own.
    /// </summary>
    public const string AnalyticsServerKey = "Gumbrella.Simulation.AnalyticsServer";

    /// <summary>How long a game's events may take to reach the analytics server.</summary>
    static readonly TimeSpan AnalyticsFlush = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Plays one game in a world of its own on this thread: a new one, or the kept host's world reset
    /// for it. No one sees the game and it only plays its level, so it leaves out what only changes
    /// the picture and the menus it never opens.
    /// </summary>
    public static GameResult PlayHere(GameJob job, HeadlessHost? kept = null)
    {
        var bot = Bots.Create(job.Bot, job.Seed ^ 0x5EED) ?? throw new ArgumentException($"no bot named '{job.Bot}'");
        using var analytics = AppContext.GetData(AnalyticsServerKey) is string server ? new AnalyticsService(null, static _ => { }) { Server = new Uri(server) } : null;
        GameResult result;
        using (var session = GameSession.StartIn(kept, job.Level, job.Seed, levelText: job.File?.Text, levelSource: job.File?.Name, analytics: analytics, labGame: true))
            result = session.PlayOut(bot, stopAtGoal: job.ToGoal);
        if (analytics is not null && !analytics.Flush(AnalyticsFlush))
            throw new InvalidOperationException($"the analytics server {analytics.Server} did not take the events of level {job.Level}, run {job.Run}");
        return result;
    }

    /// <summary>
    /// Plays every job on <paramref name="threads"/> workers; results come back in job order,
    /// the same whatever the number of threads. <paramref name="progress"/> hears each finished game.
    /// </summary>
    public static List<PlayedGame> Run(IReadOnlyList<GameJob> jobs, int threads, Action<PlayedGame>? progress = null, CancellationToken cancel = default)
    {
        threads = Math.Clamp(threads, 1, Math.Max(1, jobs.Count));
        var results = new PlayedGame[jobs.Count];
        int next = -1;
        Exception? failure = null;
        var lockObject = new object();
        var workers = new Thread[threads];
        for (int w = 0; w < threads; w++)
        {
            workers[w] = new Thread(() =>
            {
                // One world per worker, reset for every game instead of built and torn down again.
                HeadlessHost? host = null;
                try
                {
                    host = new HeadlessHost(new WorldOptions { LogToConsole = false });
                    while (!cancel.IsCancellationRequested && Volatile.Read(ref failure) is null)
                    {
                        int i = Interlocked.Increment(ref next);
                        if (i >= jobs.Count) break;
                        var job = jobs[i];
                        var watch = Stopwatch.StartNew();
                        var result = PlayHere(job, host);
                        var played = new PlayedGame(job, result, watch.Elapsed.TotalMilliseconds);
                        results[i] = played;
                        if (progress != null) lock (lockObject) progress(played);
                    }
                }
                catch (Exception ex)
                {
                    Interlocked.CompareExchange(ref failure, ex, null);
                }
                finally
                {
                    host?.Dispose();
                }
            }, 64 * 1024 * 1024)
            { IsBackground = true, Name = "simulation " + w };
            workers[w].Start();
        }
        foreach (var t in workers) t.Join();
        if (failure != null) throw new InvalidOperationException("a simulated game failed: " + failure.Message, failure);
        cancel.ThrowIfCancellationRequested();
        return results.ToList();
    }
}

using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Runtime.Loader;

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
/// Plays many games headless. Each game is a world of its own, but the game's controllers keep
/// class-wide references (<c>LevelManager.THIS</c>, <c>InitScript.Instance</c>, the score, the
/// level events), so two games must never share those in one process at the same time. Each
/// worker thread therefore loads its own copy of the game into a load context of its own:
/// every class-wide field exists once per worker, and the game's code needs no change.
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

    /// <summary>Plays one game in this thread's copy of the game (the caller's own statics).</summary>
    public static GameResult PlayHere(GameJob job)
    {
        var bot = Bots.Create(job.Bot, job.Seed ^ 0x5EED) ?? throw new ArgumentException($"no bot named '{job.Bot}'");
        using var analytics = AppContext.GetData(AnalyticsServerKey) is string server ? new AnalyticsService(null, static _ => { }) { Server = new Uri(server) } : null;
        if (analytics is not null) Analytics.Service = analytics;
        try
        {
            GameResult result;
            using (var session = GameSession.Start(job.Level, job.Seed, levelText: job.File?.Text, levelSource: job.File?.Name)) result = session.PlayOut(bot, stopAtGoal: job.ToGoal);
            if (analytics is not null && !analytics.Flush(AnalyticsFlush))
                throw new InvalidOperationException($"the analytics server {analytics.Server} did not take the events of level {job.Level}, run {job.Run}");
            return result;
        }
        finally
        {
            if (analytics is not null) Analytics.Service = new NoAnalytics();
        }
    }

    /// <summary>The entry point a worker's copy of the game is called through: a job in, a result line out.</summary>
    public static string PlayEncoded(int level, int run, int seed, string bot, bool toGoal, string? fileName, string? fileText) =>
        Encode(PlayHere(new GameJob(level, run, seed, bot, toGoal, fileName is null ? null : new LevelFile(fileName, fileText ?? ""))));

    /// <summary>
    /// Plays every job on <paramref name="threads"/> workers; results come back in job order,
    /// the same whatever the number of threads. <paramref name="progress"/> hears each finished game.
    /// </summary>
    public static List<PlayedGame> Run(IReadOnlyList<GameJob> jobs, int threads, Action<PlayedGame>? progress = null, CancellationToken cancel = default)
    {
        threads = Math.Clamp(threads, 1, Math.Max(1, jobs.Count));
        // Every copy would synthesize the same sounds again; they take this copy's samples instead.
        if (AppContext.GetData(Audio.SoundLibrary.SharedSamplesKey) is null)
            AppContext.SetData(Audio.SoundLibrary.SharedSamplesKey, Audio.SoundLibrary.SampleStore());
        // And every copy would draw the same pictures again; they take this copy's pixels.
        if (AppContext.GetData(Art.GameArt.SharedPixelsKey) is null)
            AppContext.SetData(Art.GameArt.SharedPixelsKey, Art.GameArt.PixelStore());
        var results = new PlayedGame[jobs.Count];
        int next = -1;
        Exception? failure = null;
        var lockObject = new object();
        var workers = new Thread[threads];
        for (int w = 0; w < threads; w++)
        {
            workers[w] = new Thread(() =>
            {
                try
                {
                    var copy = new IsolatedGame();
                    while (!cancel.IsCancellationRequested && Volatile.Read(ref failure) is null)
                    {
                        int i = Interlocked.Increment(ref next);
                        if (i >= jobs.Count) break;
                        var job = jobs[i];
                        var watch = Stopwatch.StartNew();
                        var result = Decode(copy.Play(job));
                        var played = new PlayedGame(job, result, watch.Elapsed.TotalMilliseconds);
                        results[i] = played;
                        if (progress != null) lock (lockObject) progress(played);
                    }
                }
                catch (Exception ex)
                {
                    Interlocked.CompareExchange(ref failure, ex, null);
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

    // ---- the result line that crosses between copies of the game ----

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static string Encode(GameResult r) => string.Join('\t',
        r.Level.ToString(Inv), r.Seed.ToString(Inv), r.End.ToString(), r.Stars.ToString(Inv), r.Score.ToString(Inv),
        r.MovesMade.ToString(Inv), r.LimitType.ToString(), r.LimitLeft.ToString(Inv), r.GameSeconds.ToString("R", Inv),
        r.FirstBoardHadMove ? "1" : "0", r.Errors.ToString(Inv), (r.Note ?? "").Replace('\t', ' ').Replace('\n', ' '), r.ScoreAtGoal.ToString(Inv));

    public static GameResult Decode(string line)
    {
        var f = line.Split('\t');
        return new GameResult(
            int.Parse(f[0], Inv), int.Parse(f[1], Inv), Enum.Parse<GameEnd>(f[2]), int.Parse(f[3], Inv), int.Parse(f[4], Inv),
            int.Parse(f[5], Inv), Enum.Parse<LIMIT>(f[6]), int.Parse(f[7], Inv), double.Parse(f[8], Inv),
            f[9] == "1", int.Parse(f[10], Inv), f[11].Length == 0 ? null : f[11], int.Parse(f[12], Inv));
    }

    /// <summary>
    /// A copy of the game and its engine loaded apart from every other, with its own class-wide
    /// state. Copies stay loaded until the process ends; a worker makes one and plays all its games in it.
    /// </summary>
    sealed class IsolatedGame
    {
        readonly GameContext context;
        readonly Func<int, int, int, string, bool, string?, string?, string> play;

        public IsolatedGame()
        {
            var home = typeof(Simulator).Assembly.Location;
            context = new GameContext(Path.GetDirectoryName(home)!);
            var assembly = context.LoadFromAssemblyPath(home);
            var type = assembly.GetType(typeof(Simulator).FullName!, throwOnError: true)!;
            var method = type.GetMethod(nameof(PlayEncoded), BindingFlags.Public | BindingFlags.Static)!;
            play = method.CreateDelegate<Func<int, int, int, string, bool, string?, string?, string>>();
        }

        public string Play(GameJob job) => play(job.Level, job.Run, job.Seed, job.Bot, job.ToGoal, job.File?.Name, job.File?.Text);
    }

    /// <summary>Loads the game and its engine from their folder; everything else is shared with the host.</summary>
    sealed class GameContext(string folder) : AssemblyLoadContext("game copy", isCollectible: false)
    {
        static readonly HashSet<string> Own = new(StringComparer.Ordinal)
        {
            typeof(Simulator).Assembly.GetName().Name!,
            typeof(Gumbrella.Engine.World).Assembly.GetName().Name!,
        };

        protected override Assembly? Load(AssemblyName name)
        {
            if (name.Name is null || !Own.Contains(name.Name)) return null;
            var path = Path.Combine(folder, name.Name + ".dll");
            return File.Exists(path) ? LoadFromAssemblyPath(path) : null;
        }
    }
}

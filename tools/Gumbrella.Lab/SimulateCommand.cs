/*
 * Plays many games of the chosen levels with one or more bots and turns the outcomes into tables
 * or JSON, with star suggestions and a chart on request. Create hands the options to Run through
 * WithAnalytics, which sets a process-wide address for the length of the run. Run checks its
 * arguments, sets process-wide switches before the first game, plays one job list for all bots,
 * and groups the games into a BotReport per bot. Verdicts must be filled in before the writers
 * start, since these only look them up. Reports go to the output writer; progress, timing and
 * problems go to the error writer.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Gumbrella.Simulation;

namespace Gumbrella.Lab;

/// <summary>
/// <c>lab simulate LEVEL... [--runs N] [--seed S] [--bot NAME[,NAME]] [--json] [--chart FILE]</c>: plays each
/// level many times headless through the real game with one bot or several, and reports per level how it went.
/// </summary>
static class SimulateCommand
{
    /// <summary>
    /// Used for reading level numbers and formatting figures, so a report has the same decimal
    /// point on machines with other regional settings.
    /// </summary>
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static Command Create()
    {
        var levels = new Argument<string[]>("LEVEL") { Description = "level numbers, ranges like 1-20, 'all' for every shipped level, or paths of level files", Arity = ArgumentArity.OneOrMore };
        var runs = new Option<int>("--runs") { Description = "games per level", DefaultValueFactory = _ => 20 };
        var seed = new Option<int>("--seed") { Description = "seed the games' seeds are derived from; the same seed gives the same report", DefaultValueFactory = _ => 1 };
        var bot = new Option<string>("--bot") { Description = "who plays: " + string.Join(", ", Bots.Names) + ", or several of them split by commas (default greedy; greedy,casual with --chart)" };
        var json = new Option<bool>("--json") { Description = "write the report as JSON instead of a table" };
        var threads = new Option<int>("--threads") { Description = "games played at once (default: one per processor)", DefaultValueFactory = _ => Environment.ProcessorCount };
        var toGoal = new Option<bool>("--to-goal") { Description = "end each game when its goal is met: quicker win rates, but scores and stars then leave out the bonus of the moves left" };
        var stars = new Option<bool>("--stars") { Description = "also print the star thresholds the games suggest for each level (STARS lines for the level files)" };
        var bands = new Option<bool>("--bands") { Description = "judge each level against the bot's win-rate band in Levels/bands.txt (greedy and casual have one); exit 1 when one is clearly outside" };
        var analytics = new Option<string?>("--analytics") { Description = "send each game's level events (entered, won, lost) to the analytics of the Gumbrella server at this address, every game as a player of its own" };
        var chart = new Option<string?>("--chart") { Description = "also draw the win rate of each bot over the levels, with their bands, as a PNG to FILE" };
        var command = new Command("simulate", "Play levels headless with a bot and report win rate, stars, limit left, score, moves and time per game.")
        {
            levels, runs, seed, bot, json, threads, bands, stars, toGoal, chart, analytics,
        };
        command.SetAction(parse =>
        {
            var chartFile = parse.GetValue(chart);
            // --bot has no default factory, so null means it was not given. A chart then gets the
            // bots that have bands, other runs greedy alone.
            var botText = parse.GetValue(bot) ?? (chartFile != null ? string.Join(',', LevelBands.Bots) : "greedy");
            // Empty names are dropped by the split: "greedy,,casual" gives two bots, and "," gives
            // none, which Run refuses.
            return WithAnalytics(parse.GetValue(analytics), Console.Error, () => Run(
                parse.GetValue(levels) ?? Array.Empty<string>(), parse.GetValue(runs), parse.GetValue(seed), botText.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries),
                parse.GetValue(json), parse.GetValue(threads), parse.GetValue(bands), parse.GetValue(stars), parse.GetValue(toGoal), chartFile, Console.Out, Console.Error));
        });
        return command;
    }

    /// <summary>Runs the simulation with its games' analytics going to a server (see <see cref="Simulator.AnalyticsServerKey"/>).</summary>
    static int WithAnalytics(string? server, TextWriter errors, Func<int> run)
    {
        if (server is null) return run();
        // Checked before run is called, so a bad address costs no games.
        if (!Uri.TryCreate(server, UriKind.Absolute, out var address) || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
        {
            errors.WriteLine($"simulate: --analytics needs an http:// or https:// address, not '{server}'");
            return 64;
        }
        // The address is visible to the whole process, not just to this call. The finally takes it
        // away even when the run throws, so that a later run in the same process does not send by
        // accident.
        AppContext.SetData(Simulator.AnalyticsServerKey, address.AbsoluteUri);
        try { return run(); }
        finally { AppContext.SetData(Simulator.AnalyticsServerKey, null); }
    }

    /// <summary>
    /// Returns 64 for bad arguments; 1 when the bands cannot be read, the chart cannot be written,
    /// a judged level is outside its band or a level was not played; otherwise 0.
    /// </summary>
    public static int Run(string[] levelArgs, int runs, int seed, string[] bots, bool json, int threads, bool judge, bool suggestStars, bool toGoal, string? chartFile,
        TextWriter output, TextWriter errors)
    {
        if (!TryLevels(levelArgs, out var levels, out var files, out var bad))
        {
            errors.WriteLine($"simulate: {bad}");
            return 64;
        }
        if (runs < 1) { errors.WriteLine("simulate: --runs must be at least 1"); return 64; }
        // Games are matched to their report by bot name. With "greedy,greedy" and 20 runs, each of
        // two reports would otherwise collect all 40 games of a level.
        bots = bots.Distinct().ToArray();
        if (bots.Length == 0) { errors.WriteLine("simulate: --bot names no bot"); return 64; }
        foreach (var bot in bots)
        {
            // The bot created here is thrown away; the call only tells whether the name is known,
            // before any game is played.
            if (Bots.Create(bot, 0) is null) { errors.WriteLine($"simulate: no bot named '{bot}' (there are {string.Join(", ", Bots.Names)})"); return 64; }
            if (judge && !LevelBands.Bots.Contains(bot)) { errors.WriteLine($"simulate: --bands judges {string.Join(" and ", LevelBands.Bots)}; {bot} has no band"); return 64; }
        }
        // Zero or a negative count is raised to one thread, not refused as --runs is.
        threads = Math.Max(1, threads);
        Dictionary<int, LevelBand>? bandTable = null;
        // A chart draws the bands too, so it needs the table even when nothing is judged.
        if (judge || chartFile != null)
        {
            try { bandTable = LevelBands.Shipped(); }
            catch (FormatException ex) { errors.WriteLine("simulate: " + ex.Message); return 1; }
        }

        // The games are headless: their sounds are never heard and their pictures never seen, so
        // no sound is synthesized and a picture is drawn only if the game reads its pixels (each
        // game's world also knows it is unseen and only plays its level: Simulator.PlayHere).
        AppContext.SetSwitch(Audio.SoundLibrary.SilentSwitch, true);
        AppContext.SetSwitch(Art.GameArt.DrawOnDemandSwitch, true);
        // The jobs of all bots form one list, so a single Simulator.Run plays them and the timing
        // figures below cover the whole run, not one bot.
        var jobs = bots.SelectMany(bot => Simulator.Jobs(levels, runs, seed, bot, toGoal).Concat(Simulator.Jobs(files, runs, seed, bot, toGoal))).ToList();
        var progress = new ProgressBar(errors, jobs.Count);
        // These counters run from the start of the process; keeping their values from before the
        // games lets the line after the run report just the difference.
        var gcBefore = (G0: GC.CollectionCount(0), G1: GC.CollectionCount(1), G2: GC.CollectionCount(2), Pause: GC.GetTotalPauseDuration(), Bytes: GC.GetTotalAllocatedBytes());
        var cpuBefore = Environment.CpuUsage.TotalTime;
        var watch = Stopwatch.StartNew();
        List<PlayedGame> games;
        // The finally ends the bar even when a game throws, so the error text does not land on a
        // half-drawn line.
        try { games = Simulator.Run(jobs, threads, _ => progress.Step()); }
        finally { progress.Done(); }
        double seconds = watch.Elapsed.TotalSeconds;
        // Where the time went, on standard error so the report itself stays the same.
        errors.WriteLine(string.Create(Inv,
            $"collections {GC.CollectionCount(0) - gcBefore.G0}/{GC.CollectionCount(1) - gcBefore.G1}/{GC.CollectionCount(2) - gcBefore.G2} (gen0/1/2), paused {(GC.GetTotalPauseDuration() - gcBefore.Pause).TotalSeconds:0.00} s, allocated {(GC.GetTotalAllocatedBytes() - gcBefore.Bytes) / 1048576.0:0} MiB, processor {(Environment.CpuUsage.TotalTime - cpuBefore).TotalSeconds:0.0} s"));
        // Threads beyond the number of jobs have nothing to do: 3 jobs on 8 threads count as 3, or
        // the rate per core would come out too low.
        int used = Math.Min(threads, jobs.Count);
        // The processor time passed here is that of the whole process since its start; cpuBefore
        // is deliberately not subtracted, as Rate describes.
        var rate = new Rate(games.Count, seconds, used, Environment.CpuUsage.TotalTime.TotalSeconds);

        // The reports keep the order in which the bots were named, so reports[0] is the first one;
        // the side-by-side table and the star suggestions rely on that.
        var reports = bots.Select(bot => new BotReport(bot, LevelReport.From(games.Where(g => g.Job.Bot == bot)))).ToList();
        int outside = 0;
        if (judge && bandTable != null)
        {
            foreach (var report in reports)
            {
                foreach (var r in report.Levels)
                {
                    // Level files, and levels or bots without a band, get no verdict and so cannot
                    // affect the exit code.
                    if (r.File is not null || !bandTable.TryGetValue(r.Level, out var row) || row.For(report.Bot) is not { } band) continue;
                    var v = LevelBands.Judge(r, band);
                    report.Verdicts[r.Level] = v;
                    // A Near verdict is shown but does not fail the run. The count is of level and
                    // bot pairs, so a level outside for two bots adds 2.
                    if (v == BandVerdict.Outside) outside++;
                }
            }
        }
        // The table may have been loaded for the chart alone; null here keeps the band columns out
        // of the report unless --bands was asked for.
        var judged = judge ? bandTable : null;
        if (json)
        {
            var docs = reports.Select(b => JsonDocument(b, judged, seed, runs, rate)).ToList();
            var options = new JsonSerializerOptions { WriteIndented = true };
            // One bot gives a bare object and several give an array of them, so a reader of the
            // JSON has to expect both shapes.
            output.WriteLine(docs.Count == 1 ? docs[0].ToJsonString(options) : new JsonArray([.. docs]).ToJsonString(options));
        }
        else
        {
            for (int i = 0; i < reports.Count; i++)
            {
                if (i > 0) output.WriteLine();
                WriteTable(output, reports[i], judged, seed, runs);
            }
            if (reports.Count > 1)
            {
                output.WriteLine();
                WriteSideBySide(output, reports, judged);
            }
            output.WriteLine();
            output.WriteLine(string.Create(Inv,
                $"{games.Count} games in {seconds:0.0} s on {used} threads: {rate.PerMinutePerCore:0} games per minute per core; {rate.PerProcessorMinute:0} per minute of processor time ({rate.ProcessorSeconds:0.0} s, user + system)"));
        }
        // A level on which no game made a single move was not played at all (a board that never
        // came into play, or a build that lost the game's code): the report's figures mean nothing.
        var unplayed = reports.SelectMany(b => b.Levels).Where(r => r.Games > 0 && r.GamesWithoutMove == r.Games)
            .Select(r => r.Name).Distinct().ToList();
        // One bot without a move in all its games is enough to name a level here, and that fails
        // the run even without --bands.
        if (unplayed.Count > 0)
            errors.WriteLine("simulate: no game made a move on " + string.Join(", ", unplayed) + "; these levels were not played");
        // Each JSON document already carries suggestedStars, and extra lines of text would make
        // the output invalid JSON. Only the games of the first bot are used.
        if (suggestStars && !json)
        {
            output.WriteLine();
            output.WriteLine($"star thresholds the {reports[0].Bot} games suggest:");
            foreach (var r in reports[0].Levels)
            {
                var (goal, star1) = GoalAndFirstStar(r);
                var (a, b, c) = StarSuggestion.For(r, goal, star1);
                output.WriteLine(string.Create(Inv, $"{r.Name,5}  STARS {a}/{b}/{c}"));
            }
        }
        if (chartFile != null)
        {
            // The chart is of the shipped levels; level files have no place on its axis.
            var lines = reports.Select(b =>
            {
                var shippedLevels = b.Levels.Where(r => r.File is null).ToList();
                var bandsOf = new List<(int, WinBand)>();
                // A level without a band adds nothing here, so this list can be shorter than the
                // list of win rates; entries carry their level number and are not matched by
                // position.
                foreach (var r in shippedLevels)
                    if (bandTable != null && bandTable.TryGetValue(r.Level, out var row) && row.For(b.Bot) is { } band) bandsOf.Add((r.Level, band));
                return new WinRateChart.Line(b.Bot, shippedLevels.Select(r => (r.Level, r.WinRate)).ToList(), bandsOf);
            }).ToList();
            string title = string.Create(Inv, $"win rate per level, {runs} games each, seed {seed}{(toGoal ? ", to the goal" : "")}");
            // The report is already written at this point, so a chart that cannot be saved loses
            // only the picture, though the exit code becomes 1.
            try { File.WriteAllBytes(chartFile, WinRateChart.Draw(title, lines)); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                errors.WriteLine($"simulate: cannot write the chart to {chartFile}: {ex.Message}");
                return 1;
            }
            // Goes to the error writer so that JSON on standard output stays a single document.
            errors.WriteLine($"chart written to {chartFile}");
        }
        return outside > 0 || unplayed.Count > 0 ? 1 : 0;
    }

    /// <summary>One bot's reports of every level, with their verdicts when judged.</summary>
    sealed record BotReport(string Bot, List<LevelReport> Levels)
    {
        /// <summary>
        /// Keyed by shipped level number and filled by Run only under --bands. A missing key means
        /// the level was not judged, which Mark shows as "?".
        /// </summary>
        public Dictionary<int, BandVerdict> Verdicts { get; } = new();
    }

    /// <summary>
    /// Takes the same steps as the STARS lines in Run, so the JSON and the printed thresholds
    /// agree.
    /// </summary>
    static int[] Suggested(LevelReport r)
    {
        var (goal, star1) = GoalAndFirstStar(r);
        var (a, b, c) = StarSuggestion.For(r, goal, star1);
        return new[] { a, b, c };
    }

    static (Target goal, int star1) GoalAndFirstStar(LevelReport r)
    {
        // A throwaway manager reads the level text again just for its goal and first star. Text
        // that does not load falls back to a score goal and 0, so one bad level does not stop the
        // report.
        var lm = new LevelManager();
        return lm.TryLoadLevelText(r.Text, r.Name, out _) ? (lm.target, lm.star1) : (Target.SCORE, 0);
    }

    /// <summary>Shipped levels by number, range or 'all', and level files by path; false with a one-line reason on a bad one.</summary>
    static bool TryLevels(string[] args, out List<int> levels, out List<LevelFile> files, out string bad)
    {
        levels = new List<int>();
        files = new List<LevelFile>();
        bad = "";
        // Counts upwards from 1 until a text is missing: with levels 1, 2 and 3 present, Text(4)
        // is null and the count is 3. Shipped levels must therefore be numbered without a gap.
        int shipped = 0;
        while (ShippedLevels.Text(shipped + 1) is not null) shipped++;
        foreach (var arg in args)
        {
            bad = arg;
            if (arg == "all")
            {
                for (int n = 1; n <= shipped; n++) levels.Add(n);
                continue;
            }
            // Numbers and ranges are tried before files. "my-level.txt" also splits in two, but
            // its parts are not numbers, so it goes on to the file test. "0" and "5-3" match
            // neither form and end as errors unless such a file exists.
            var parts = arg.Split('-');
            if (parts.Length == 1 && int.TryParse(parts[0], NumberStyles.None, Inv, out int one) && one >= 1 && one <= shipped)
            {
                levels.Add(one);
                continue;
            }
            if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, Inv, out int from) && int.TryParse(parts[1], NumberStyles.None, Inv, out int to)
                && from >= 1 && to <= shipped && from <= to)
            {
                for (int n = from; n <= to; n++) levels.Add(n);
                continue;
            }
            if (LooksLikeFile(arg))
            {
                // On failure TryRead puts its own reason into bad, replacing the argument stored
                // there above.
                if (!LevelFiles.TryRead(arg, out var file, out bad)) return false;
                files.Add(file);
                continue;
            }
            bad = $"'{arg}' is not a shipped level, a range of them, 'all' or a level file";
            return false;
        }
        // Overlapping arguments play a level once: "3 1-4" gives 1, 2, 3, 4. Files are kept apart
        // and stay in the order given.
        levels = levels.Distinct().Order().ToList();
        // Valid arguments can still choose nothing, as 'all' does when no level ships, and that
        // counts as a failure too.
        return levels.Count + files.Count > 0;
    }

    // What is not a shipped level, a range or 'all' is a file when it exists or has a path's look.
    static bool LooksLikeFile(string arg) => File.Exists(arg) || arg.Contains('/') || arg.Contains('.');

    /// <summary>
    /// A space means inside the band, "~" near it, "!" outside and "?" not judged. Each is one
    /// character wide so that the table columns hold.
    /// </summary>
    static string Mark(BotReport report, LevelReport r) =>
        r.File is null && report.Verdicts.TryGetValue(r.Level, out var v) ? v switch { BandVerdict.Inside => " ", BandVerdict.Near => "~", _ => "!" } : "?";

    /// <summary>
    /// A level file is not looked up, whatever number its report holds, so it cannot be given the
    /// band of a shipped level.
    /// </summary>
    static LevelBand? BandOf(Dictionary<int, LevelBand>? bands, LevelReport r) => r.File is null && bands != null && bands.TryGetValue(r.Level, out var b) ? b : null;

    /// <summary>
    /// The "m" stands for moves, not minutes: 7.5 moves left print as "7.5m". Without a win there
    /// is a dash, as 0 would read like wins with nothing left.
    /// </summary>
    static string Left(LevelReport r) => r.Wins > 0 ? r.LimitLeftOnWins.ToString("0.#", Inv) + (r.LimitType == LIMIT.TIME ? "s" : "m") : "-";

    static void WriteTable(TextWriter o, BotReport report, Dictionary<int, LevelBand>? bands, int seed, int runs)
    {
        o.WriteLine($"bot {report.Bot}, {runs} games per level, seed {seed}");
        o.WriteLine();
        // The header is spaced by hand to match the widths in the row format below, so a column
        // changed in one must be changed in the other.
        string bandHead = bands != null ? "  band       " : "";
        o.WriteLine($"level  goal                  limit  win%  {bandHead}  0*  1*  2*  3*   left   score(med)  moves  stuck  no-move  ms/game");
        foreach (var r in report.Levels)
        {
            var (goal, limit) = LevelSummary.Describe(r.Text);
            string band = "";
            if (bands != null)
                band = BandOf(bands, r)?.For(report.Bot) is { } wb ? $"  {wb,-9}{Mark(report, r)} " : "  (none)    ";
            // WinRate is a fraction, so 0.35 prints as 35. The goal is both cut and padded to 20
            // characters to keep the later columns in line.
            o.WriteLine(string.Create(Inv,
                $"{r.Name,5}  {Trim(goal, 20),-20}  {limit,5}  {100 * r.WinRate,4:0}{band}  {r.Stars[0],3} {r.Stars[1],3} {r.Stars[2],3} {r.Stars[3],3}  {Left(r),6}  {r.MedianScore,10:0}  {r.MedianMoves,5:0.#}  {r.Stuck,5}  {r.FirstBoardWithoutMove,7}  {r.MillisecondsPerGame,7:0}"));
        }
        o.WriteLine();
        var reports = report.Levels;
        int errors = reports.Sum(r => r.Errors);
        if (errors > 0) o.WriteLine($"the game logged {errors} error lines; first: {reports.Select(r => r.FirstNote).FirstOrDefault(n => n != null)}");
        var never = reports.Where(r => r.Wins == 0).Select(r => r.Name).ToList();
        if (never.Count > 0) o.WriteLine("never won: " + string.Join(", ", never));
        if (bands != null)
        {
            // Only judged levels are in Verdicts, so a level without a band appears in neither
            // list. The sort is needed because a dictionary promises no order.
            var outside = report.Verdicts.Where(kv => kv.Value == BandVerdict.Outside).Select(kv => kv.Key).Order().ToList();
            var near = report.Verdicts.Where(kv => kv.Value == BandVerdict.Near).Select(kv => kv.Key).Order().ToList();
            o.WriteLine(outside.Count == 0 ? "every level is inside its band or within chance of it" : "outside their band: " + string.Join(", ", outside));
            if (near.Count > 0) o.WriteLine("outside by chance only (within the 95% interval): " + string.Join(", ", near));
        }
    }

    /// <summary>The bots' win rates and limits left side by side, one row per level, as a Markdown table.</summary>
    static void WriteSideBySide(TextWriter o, List<BotReport> reports, Dictionary<int, LevelBand>? bands)
    {
        // The cells of each row below are added in this same order; a column added to or dropped
        // from one side must be changed on the other.
        var head = new List<string> { "level", "goal", "limit" };
        foreach (var b in reports)
        {
            head.Add(b.Bot + " win %");
            if (bands != null) head.Add(b.Bot + " band");
            head.Add(b.Bot + " left");
        }
        if (bands != null) head.Add("what the level is about");
        o.WriteLine("| " + string.Join(" | ", head) + " |");
        // The three leading columns and the closing note are left-aligned, the figures
        // right-aligned. Two bots with bands make 3 + 2 * 3 + 1 = 10 columns, so indexes 0 to 2
        // and 9 are left-aligned.
        o.WriteLine("|" + string.Concat(head.Select((_, i) => i < 3 || i == head.Count - 1 && bands != null ? " --- |" : " ---: |")));
        foreach (var first in reports[0].Levels)
        {
            var (goal, limit) = LevelSummary.Describe(first.Text);
            var cells = new List<string> { first.Name, goal, limit };
            var row = BandOf(bands, first);
            foreach (var b in reports)
            {
                // Relies on each bot having played the same levels, which holds because Run builds
                // every bot's jobs from the same lists; First would throw on a missing name.
                var r = b.Levels.First(x => x.Name == first.Name);
                string mark = Mark(b, r).Trim();
                // Only "!" and "~" are carried over; inside and not judged both leave the figure
                // bare.
                cells.Add(string.Create(Inv, $"{100 * r.WinRate:0}{(mark == "!" ? " !" : mark == "~" ? " ~" : "")}"));
                if (bands != null) cells.Add(row?.For(b.Bot) is { } wb ? string.Create(Inv, $"{100 * wb.Low:0}–{100 * wb.High:0}") : "");
                cells.Add(Left(r));
            }
            if (bands != null) cells.Add(row?.Note ?? "");
            o.WriteLine("| " + string.Join(" | ", cells) + " |");
        }
    }

    /// <summary>
    /// The ellipsis takes one of the n places: a text of 25 with n = 20 keeps 19 characters and
    /// ends up 20 long.
    /// </summary>
    static string Trim(string s, int n) => s.Length <= n ? s : s[..(n - 1)] + "…";

    /// <summary>
    /// How fast the games went: per minute of wall time and thread (what a core gave while the run
    /// lasted, load of other programs on the machine included), and per minute of the whole
    /// process's processor time, user and system, since it started (what a game costs, start-up,
    /// compiling and collecting included, whatever else the machine runs).
    /// </summary>
    readonly record struct Rate(int Games, double Seconds, int Threads, double ProcessorSeconds)
    {
        /// <summary>
        /// 600 games in 120 s on 4 threads give 600 / 2 / 4 = 75. The tiny floor avoids a division
        /// by zero when no time was measured.
        /// </summary>
        public double PerMinutePerCore => Games / Math.Max(1e-9, Seconds / 60) / Threads;
        public double PerProcessorMinute => Games / Math.Max(1e-9, ProcessorSeconds / 60);
    }

    // Built as a tree of nodes, not serialized from objects by reflection, so that the natively
    // compiled lab writes the same report; the fields keep this order.
    static JsonObject JsonDocument(BotReport report, Dictionary<int, LevelBand>? bands, int seed, int runs, Rate rate)
    {
        var levels = new JsonArray();
        foreach (var r in report.Levels)
        {
            var (goal, limit) = LevelSummary.Describe(r.Text);
            WinBand? band = BandOf(bands, r)?.For(report.Bot);
            // The cast selects the Add overload that takes a node; without it the generic Add
            // would be chosen, which can fall back on reflection.
            levels.Add((JsonNode)new JsonObject
            {
                // Just one of level and file is set, which tells a reader the kind of level. The
                // rates below are fractions, not the percentages of the table.
                ["level"] = r.File is null ? r.Level : (int?)null,
                ["file"] = r.File?.Name,
                ["goal"] = goal,
                ["limit"] = limit,
                ["games"] = r.Games,
                ["wins"] = r.Wins,
                ["winRate"] = Math.Round(r.WinRate, 4),
                ["winRate95"] = Numbers([Math.Round(r.WinRateInterval.low, 4), Math.Round(r.WinRateInterval.high, 4)]),
                ["band"] = band is { } bb ? Numbers([bb.Low, bb.High]) : null,
                ["verdict"] = r.File is null && report.Verdicts.TryGetValue(r.Level, out var v) ? v.ToString().ToLowerInvariant() : null,
                ["stars"] = Numbers(r.Stars),
                ["limitLeftOnWins"] = r.LimitLeftOnWins,
                ["limitType"] = r.LimitType == LIMIT.TIME ? "seconds" : "moves",
                ["medianScore"] = r.MedianScore,
                ["medianWinScore"] = r.MedianWinScore,
                ["scoreP25"] = r.ScoreP25,
                ["scoreP75"] = r.ScoreP75,
                ["medianMoves"] = r.MedianMoves,
                ["winScoreP40"] = r.WinScoreP40,
                ["winScoreP80"] = r.WinScoreP80,
                ["goalScoreP10"] = r.GoalScoreP10,
                ["suggestedStars"] = Numbers(Suggested(r)),
                ["stuck"] = r.Stuck,
                ["timedOut"] = r.TimedOut,
                ["firstBoardWithoutMove"] = r.FirstBoardWithoutMove,
                ["errors"] = r.Errors,
                ["note"] = r.FirstNote,
                ["medianGameSeconds"] = Math.Round(r.MedianGameSeconds, 2),
                ["millisecondsPerGame"] = Math.Round(r.MillisecondsPerGame, 1),
            });
        }
        // Seconds, threads and the rates describe the whole run, so with several bots each
        // document repeats the same values. Threads is the number counted as used, not the number
        // asked for.
        return new JsonObject
        {
            ["bot"] = report.Bot,
            ["seed"] = seed,
            ["runs"] = runs,
            ["seconds"] = Math.Round(rate.Seconds, 2),
            ["threads"] = rate.Threads,
            ["gamesPerMinutePerCore"] = Math.Round(rate.PerMinutePerCore, 1),
            ["processorSeconds"] = Math.Round(rate.ProcessorSeconds, 2),
            ["gamesPerMinuteOfProcessor"] = Math.Round(rate.PerProcessorMinute, 1),
            ["levels"] = levels,
        };
    }

    static JsonArray Numbers(int[] values)
    {
        var array = new JsonArray();
        // The cast turns the number into a node first, for the same reason as in JsonDocument.
        foreach (int v in values) array.Add((JsonNode)v);
        return array;
    }

    static JsonArray Numbers(double[] values)
    {
        var array = new JsonArray();
        foreach (double v in values) array.Add((JsonNode)v);
        return array;
    }

    /// <summary>A bar on standard error that appears once a run has taken a second, and is wiped at the end.</summary>
    sealed class ProgressBar(TextWriter errors, int total)
    {
        readonly Stopwatch watch = Stopwatch.StartNew();
        /// <summary>
        /// A redirected stream cannot redraw a line in place, so Step writes whole lines there, and
        /// less often.
        /// </summary>
        readonly bool live = !Console.IsErrorRedirected;
        int done;
        /// <summary>
        /// Starting below zero lets a console draw at the first step after 1 s. Redirected output
        /// has a gap of 5000 ms, so its first line comes at 4 s at the earliest: 4000 + 1000 =
        /// 5000.
        /// </summary>
        long lastDrawn = -1000;
        /// <summary>
        /// Stays false when nothing was drawn, so that Done does not wipe a line the bar never
        /// used.
        /// </summary>
        bool shown;

        public void Step()
        {
            done++;
            long now = watch.ElapsedMilliseconds;
            if (now < 1000 || now - lastDrawn < (live ? 100 : 5000)) return;
            lastDrawn = now;
            shown = true;
            const int width = 30;
            // Widened to long because done * 30 would overflow an int beyond some 71 million
            // games. The division rounds down: 7 of 20 games fill 210 / 20 = 10 places.
            int filled = (int)((long)done * width / Math.Max(1, total));
            // Assumes the remaining games take as long as those done: 50 of 200 games in 10 s
            // leave 10 * 150 / 50 = 30 s.
            double eta = done == 0 ? 0 : now / 1000.0 * (total - done) / done;
            string line = string.Create(Inv, $"[{new string('#', filled)}{new string('.', width - filled)}] {done}/{total} games  {now / 1000.0:0}s  ~{eta:0}s left");
            if (live) errors.Write("\r" + line);
            else errors.WriteLine(line);
        }

        public void Done()
        {
            // Blanks out the bar and puts the cursor back at the start of the line for whatever is
            // written next. Lines already sent to a redirected stream stay.
            if (shown && live) errors.Write("\r" + new string(' ', 80) + "\r");
        }
    }
}

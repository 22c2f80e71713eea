/*
 * Drives a whole load test and reports throughput, latency, errors and processor time. A run
 * either seeds a database and starts server processes on it, or registers new players on servers
 * that already run. All players then sign in, a few at a time, and play concurrently against one
 * shared clock and one shared request budget. Each player keeps its own latencies and error
 * counts, which the run merges only after the players have finished. Processor time comes from two
 * samples, taken after the warm-up and after play, and only their difference is reported.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json;
using Dapper;
using Gumbrella.Server.Contracts;
using Gumbrella.Server.Security;
using Gumbrella.Server.Storage;

namespace Gumbrella.Server.Load;

/// <summary>
/// One load run: start the servers (or use the given ones), make the players, sign them in,
/// let them play for the warm-up and the measured time, and print what was measured. Every
/// loop is bounded by the clock and by the request budget, and the servers it started are
/// stopped at the end.
/// </summary>
sealed class LoadRun(LoadOptions options, TextWriter output)
{
    /// <summary>
    /// SeedAsync stores the hash of this text and the sign-in sends the text itself, so both must
    /// use the same constant.
    /// </summary>
    const string Password = "load-player-1";
    /// <summary>
    /// StopServers locks this list, because the finally block and the process exit handler can both
    /// call it.
    /// </summary>
    readonly List<Process> servers = [];
    /// <summary>
    /// Stays null when --target is given, so the cleanup deletes only a directory this run created.
    /// </summary>
    string? dataDir;

    public async Task<int> RunAsync(CancellationToken cancel)
    {
        // Stopped from outside, the tool still takes its servers with it.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => StopServers();
        try
        {
            // Six hex digits from the clock and process id go into every login, so that accounts
            // of an earlier run in the same database are unlikely to collide.
            var run = Convert.ToHexStringLower(BitConverter.GetBytes(Environment.TickCount64 ^ Environment.ProcessId))[..6];
            List<Uri> targets;
            bool social;
            if (options.Targets.Length > 0)
            {
                // The trailing slash matters: when a relative path is resolved against a base
                // without one, the last segment of the base is dropped.
                targets = options.Targets.Select(t => new Uri(t.TrimEnd('/') + "/")).ToList();
                social = false;
            }
            else
            {
                dataDir = Directory.CreateTempSubdirectory("gumbrella-load-").FullName;
                output.WriteLine($"seeding {options.Players} social accounts with friends ...");
                // Seeding also migrates the schema, so it must finish before the servers start:
                // several instances then find the tables ready.
                await SeedAsync(run, cancel);
                targets = await StartServersAsync(cancel);
                social = true;
            }
            var where = options.Targets.Length > 0 ? string.Join(", ", targets)
                : $"{options.Instances} instance{(options.Instances > 1 ? "s" : "")} on {(string.IsNullOrEmpty(options.Database) ? "SQLite" : "PostgreSQL")}"
                  + (options.CoresPerInstance > 0 ? $", {options.CoresPerInstance} processors each" : "");
            output.WriteLine($"load: {options.Players} players, {options.Seconds} s measured after {options.Warmup} s of warm-up, "
                + (options.Rate > 0 ? $"at most {options.Rate} requests/s each, " : "each as fast as answered, ") + where);

            // All players share this handler, so cookies are off: a cookie set for one player
            // would otherwise be sent with the requests of the others.
            using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = 100_000, PooledConnectionLifetime = TimeSpan.FromMinutes(10), UseCookies = false };
            using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
            var players = Enumerable.Range(0, options.Players).Select(i => new Player(i, targets, http)).ToArray();

            var signIn = Stopwatch.StartNew();
            var signInLatency = new List<double>();
            // At most 32 sign-ins run at once, because each costs the server a slow password hash;
            // thousands together would mostly wait and run into the 30-second timeout.
            using (var gate = new SemaphoreSlim(32))
            {
                await Task.WhenAll(players.Select(async p =>
                {
                    await gate.WaitAsync(cancel);
                    try
                    {
                        // The watch starts after the gate is passed, so waiting for a turn is not
                        // part of the sign-in latency.
                        var t = Stopwatch.StartNew();
                        await (social ? p.SignInSocialAsync($"ld{run}_{p.Index}", Password, cancel) : p.RegisterAsync($"ld{run}_{p.Index}", Password, cancel));
                        // The continuations run on several threads and List is not thread-safe.
                        // Failed sign-ins are timed too, since the sign-in methods catch transport
                        // errors and return.
                        lock (signInLatency) signInLatency.Add(t.Elapsed.TotalMilliseconds);
                    }
                    finally { gate.Release(); }
                }));
            }
            signIn.Stop();
            // A ticket is the only sign of success; players without one are left out of the play
            // below.
            int signedIn = players.Count(p => p.Ticket != null);
            signInLatency.Sort();
            output.WriteLine($"sign-in: {signedIn} of {players.Length} players in {signIn.Elapsed.TotalSeconds:0.0} s"
                + (signInLatency.Count > 0 ? $", p50 {Percentile(signInLatency, 50):0} ms, p99 {Percentile(signInLatency, 99):0} ms" : "")
                + (social ? " (social sign-in with its slow password check, then the backend sign-in with the token)" : " (registration with its slow password hash)"));
            if (signedIn == 0)
            {
                output.WriteLine("errors: " + string.Join(", ", players.SelectMany(p => p.Errors).GroupBy(e => e.Key).Select(g => $"{g.Key} {g.Sum(e => e.Value)}")));
                return 1;
            }

            // Warm-up requests draw on the budget as well; sign-in requests do not.
            var budget = new RequestBudget(options.MaxRequests);
            // One clock for all players and the processor sampling, so that they share the same
            // measured window.
            var clock = Stopwatch.StartNew();
            var measureFrom = TimeSpan.FromSeconds(options.Warmup);
            var measureTo = measureFrom + TimeSpan.FromSeconds(options.Seconds);
            var cpuBefore = default(Cpu);
            var measuring = Task.Run(async () =>
            {
                await Task.Delay(measureFrom, cancel);
                cpuBefore = SampleCpu();
            }, cancel);
            await Task.WhenAll(players.Where(p => p.Ticket != null).Select(p => p.PlayAsync(clock, measureFrom, measureTo, options.Rate, budget, cancel)));
            // If the budget runs out during the warm-up, the players finish before the first
            // sample is taken; waiting here makes sure cpuBefore is set.
            await measuring;
            var cpuAfter = SampleCpu();
            // The time really measured: with 3 s of warm-up and 20 s of play, ending at 13 s gives
            // 10 s, and ending at 23.4 s is capped at 20 s. The floor of 0.001 keeps the divisions
            // below away from zero.
            var measured = TimeSpan.FromSeconds(Math.Min(options.Seconds, Math.Max(0.001, (clock.Elapsed - measureFrom).TotalSeconds)));

            var latencies = players.SelectMany(p => p.Latencies).ToList();
            latencies.Sort();
            double perSecond = latencies.Count / measured.TotalSeconds;
            output.WriteLine($"requests: {latencies.Count:N0} answered in {measured.TotalSeconds:0.0} s = {perSecond:N0} requests/s");
            if (latencies.Count > 0)
                output.WriteLine($"latency: p50 {Percentile(latencies, 50):0.0} ms, p90 {Percentile(latencies, 90):0.0} ms, p99 {Percentile(latencies, 99):0.0} ms, max {latencies[^1]:0.0} ms");
            // The players' counts cover sign-in, warm-up and measured play together, unlike the
            // latencies, which cover only the measured window.
            var errors = players.SelectMany(p => p.Errors).GroupBy(e => e.Key).ToDictionary(g => g.Key, g => g.Sum(e => e.Value));
            output.WriteLine("errors: " + (errors.Count == 0 ? "none" : string.Join(", ", errors.OrderBy(e => e.Key).Select(e => $"{e.Key} x{e.Value}"))));
            var serverCpu = cpuAfter.Servers - cpuBefore.Servers;
            var toolCpu = cpuAfter.Tool - cpuBefore.Tool;
            var watched = cpuAfter.Watched - cpuBefore.Watched;
            output.WriteLine($"processor time while measured: servers {serverCpu:0.0} s ({serverCpu / measured.TotalSeconds:0.0} cores)"
                + (options.WatchPids.Length > 0 ? $", watched processes {watched:0.0} s ({watched / measured.TotalSeconds:0.0} cores)" : "")
                + $", load tool {toolCpu:0.0} s ({toolCpu / measured.TotalSeconds:0.0} cores)");
            // With --target and no --watch-pid both values are zero, and the ratio would divide by
            // zero.
            if (serverCpu + watched > 0)
                output.WriteLine($"requests per server processor second: {latencies.Count / (serverCpu + watched):N0}");
            // Error keys begin with the HTTP status, so refusals by the rate limiter alone still
            // give exit code 0, as does a run without errors.
            bool onlyRateLimited = errors.Keys.All(k => k.StartsWith("429", StringComparison.Ordinal));
            return onlyRateLimited ? 0 : 1;
        }
        finally
        {
            // The servers go first, since they keep their database files in the directory deleted
            // next.
            StopServers();
            if (dataDir != null)
                try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Kills the started servers and may be called more than once: the list is emptied under the
    /// lock, so a later call finds nothing to do.
    /// </summary>
    void StopServers()
    {
        lock (servers)
        {
            foreach (var server in servers)
            {
                try
                {
                    if (!server.HasExited)
                        server.Kill(entireProcessTree: true);
                    // Waits up to ten seconds for the process to end, so that its files are
                    // released before the caller deletes the directory.
                    server.WaitForExit(10_000);
                }
                catch (InvalidOperationException) { }
                server.Dispose();
            }
            servers.Clear();
        }
    }

    /// <summary>
    /// Nearest-rank percentile of a list that must be sorted and not empty; callers check the count
    /// first. For five values, p50 gives ceil(2.5) - 1 = 2, the middle one, and p99 gives
    /// ceil(4.95) - 1 = 4, the largest.
    /// </summary>
    static double Percentile(List<double> sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p / 100 * sorted.Count) - 1, 0, sorted.Count - 1)];

    // ---- the world the players live in ----

    /// <summary>The players' social accounts, written straight into the database: each has friends among the next five players and the five before.</summary>
    async Task SeedAsync(string run, CancellationToken cancel)
    {
        await using var database = Database.Open(options.Database, dataDir!);
        await Migrator.MigrateAsync(database, GumbrellaServer.Schema(), cancel);
        var hash = new Passwords().Hash(Password); // one hash for all: made-up players, one password
        int n = options.Players;
        // Always 15 digits: six hex digits are at most 16,777,215 and fit in eight places, and the
        // player number fits in six. Run "0000ff" and player 7 give 900000255000007.
        string Id(int i) => "9" + Convert.ToInt64(run, 16).ToString("D8") + i.ToString("D6");
        await database.WriteAsync(async (c, t) =>
        {
            // The login must match the one RunAsync signs in with, "ld", the run id, an underscore
            // and the player's index.
            await c.ExecuteAsync("""
                INSERT INTO social_accounts (id, login, login_key, password_hash, first_name, last_name, plays_game, granted, created_at)
                VALUES (@id, @login, @login, @hash, @first, 'Load', 1, 'public_profile user_friends', 0)
                """, Enumerable.Range(0, n).Select(i => new { id = Id(i), login = $"ld{run}_{i}", hash, first = "Player" + i }), t);
            // Places the players in a ring and stores each friendship in both directions. With 200
            // players each reaches 5 ahead and is reached by 5 behind, so has 10 friends. Halving
            // n - 1 keeps the two sides from overlapping in small runs: 4 players reach 1 ahead
            // and have 2 friends each, and 2 players have none.
            var pairs = Enumerable.Range(0, n).SelectMany(i => Enumerable.Range(1, Math.Min(5, (n - 1) / 2)).Select(k => (i, j: (i + k) % n)))
                .Where(p => p.i != p.j).SelectMany(p => new[] { (a: p.i, b: p.j), (a: p.j, b: p.i) }).Distinct();
            await c.ExecuteAsync("INSERT INTO social_friendships (account_id, friend_id, created_at) VALUES (@a, @b, 0)",
                pairs.Select(p => new { a = Id(p.a), b = Id(p.b) }), t);
        }, cancel);
        // A database that has been running has its statistics from autovacuum; tables filled a
        // moment ago have none yet, and the planner would scan them whole instead of using
        // their keys until autovacuum comes round.
        if (database.Dialect == SqlDialect.PostgreSQL)
            await database.ReadAsync(c => c.ExecuteAsync("ANALYZE", commandType: System.Data.CommandType.Text), cancel);
    }

    /// <summary>
    /// Starts all instances first, then polls each one's health endpoint, and returns their
    /// addresses only when all have answered.
    /// </summary>
    async Task<List<Uri>> StartServersAsync(CancellationToken cancel)
    {
        var entry = Environment.ProcessPath!;
        var dll = typeof(LoadRun).Assembly.Location;
        var targets = new List<Uri>();
        for (int i = 0; i < options.Instances; i++)
        {
            int port = FreePort();
            var info = new ProcessStartInfo(entry) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            if (options.CoresPerInstance > 0)
            {
                // Each instance stands for a machine of its own size: its processors and no others.
                int last = LoadOptions.MachineProcessors - 1 - i * options.CoresPerInstance;
                info.FileName = "taskset";
                info.ArgumentList.Add("-c");
                // Ranges are handed out from the top: with 16 processors and 3 per instance, the
                // first gets 13-15 and the second 10-12. Check has made sure that they do not run
                // below processor 1.
                info.ArgumentList.Add($"{last - options.CoresPerInstance + 1}-{last}");
                info.ArgumentList.Add(entry);
            }
            // When the tool itself runs through the dotnet host, the assembly must be the first
            // argument after it; otherwise the executable is already the server.
            if (Path.GetFileNameWithoutExtension(entry) == "dotnet")
                info.ArgumentList.Add(dll);
            foreach (var arg in new[]
            {
                "--urls", $"http://127.0.0.1:{port}", "--data-dir", dataDir!,
                // The limiter runs (its cost is measured), its thresholds far above what the load sends.
                "--RateLimits:PerAddress=1000000000", "--RateLimits:PerPlayer=1000000000", "--RateLimits:SignInsPerAddressPerMinute=1000000000",
            })
                info.ArgumentList.Add(arg);
            if (!string.IsNullOrEmpty(options.Database))
            {
                info.ArgumentList.Add("--database");
                info.ArgumentList.Add(options.Database);
            }
            var process = Process.Start(info)!;
            // The output is thrown away but must still be read: a server would block on writing
            // once a redirected pipe is full.
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            // Recorded before the health check, so that a failed start still gets its processes
            // stopped in RunAsync's finally block.
            servers.Add(process);
            targets.Add(new Uri($"http://127.0.0.1:{port}/"));
        }
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        foreach (var target in targets)
        {
            var deadline = Stopwatch.StartNew();
            while (true)
            {
                try
                {
                    // Refused connections and the client's own two-second timeout only mean that
                    // the server is not ready yet; the filter on the second catch lets a real
                    // cancellation through.
                    if ((await http.GetAsync(new Uri(target, "health"), cancel)).IsSuccessStatusCode)
                        break;
                }
                catch (HttpRequestException) { }
                catch (TaskCanceledException) when (!cancel.IsCancellationRequested) { }
                // Gives up after 60 s for this target, or at once when any started server has
                // exited, since waiting longer could not help.
                if (deadline.Elapsed > TimeSpan.FromSeconds(60) || servers.Any(s => s.HasExited))
                    throw new InvalidOperationException($"the server at {target} did not start");
                await Task.Delay(100, cancel);
            }
        }
        return targets;
    }

    /// <summary>
    /// Binding to port 0 makes the system choose an unused port; the listener is disposed on return
    /// so that the server can bind it.
    /// </summary>
    static int FreePort()
    {
        using var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    // ---- processor time ----

    readonly record struct Cpu(double Servers, double Tool, double Watched);

    /// <summary>
    /// The sums run from each process's start, so only the difference of two samples means
    /// anything. The process tree is read once and shared by all sums of a sample. Servers given by
    /// --target count only if --watch-pid names them.
    /// </summary>
    Cpu SampleCpu()
    {
        var children = ProcessTree.Children();
        double servers = this.servers.Sum(s => ProcessTree.Seconds(s.Id, children));
        double watched = options.WatchPids.Sum(pid => ProcessTree.Seconds(pid, children));
        return new Cpu(servers, Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds, watched);
    }
}

/// <summary>Processor time (user + system) of a process and its live descendants, from /proc.</summary>
static class ProcessTree
{
    /// <summary>
    /// Converts the clock ticks read from /proc into seconds: 250 ticks become 2.5.
    /// </summary>
    const double TicksPerSecond = 100;

    /// <summary>
    /// Maps each parent's id to its direct children. Without /proc the map is empty, and Seconds
    /// then finds nothing to add.
    /// </summary>
    public static Dictionary<int, List<int>> Children()
    {
        var children = new Dictionary<int, List<int>>();
        if (!Directory.Exists("/proc"))
            return children;
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            // Skips the entries of /proc that are not processes, and processes that ended between
            // the listing and the read.
            if (!int.TryParse(Path.GetFileName(dir), out var pid) || Stat(pid) is not { } stat)
                continue;
            if (!children.TryGetValue(stat.ppid, out var list))
                children[stat.ppid] = list = [];
            list.Add(pid);
        }
        return children;
    }

    /// <summary>
    /// Adds up the process and, recursively, its descendants in the given snapshot; one that has
    /// ended since counts as zero.
    /// </summary>
    public static double Seconds(int pid, Dictionary<int, List<int>> children)
    {
        double total = Stat(pid)?.seconds ?? 0;
        foreach (var child in children.GetValueOrDefault(pid) ?? [])
            total += Seconds(child, children);
        return total;
    }

    static (int ppid, double seconds)? Stat(int pid)
    {
        try
        {
            var text = File.ReadAllText($"/proc/{pid}/stat");
            // The process name stands in parentheses and may itself hold spaces or parentheses, so
            // the fields are split only after the last one. "42 (a (b) c) S 1" gives "S" as field
            // 0 and the parent id 1 as field 1.
            var fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');
            // After the name: state, ppid, ... utime is the 12th field from here, stime the 13th.
            return (int.Parse(fields[1]), (long.Parse(fields[11]) + long.Parse(fields[12])) / TicksPerSecond);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return null;
        }
    }
}

/// <summary>The requests all players may still send.</summary>
sealed class RequestBudget(long total)
{
    long left = total;
    /// <summary>
    /// Atomic because all players draw from it at once. With a total of 2 the counter goes to 1, 0,
    /// -1, so two calls succeed and all later ones fail.
    /// </summary>
    public bool Take() => Interlocked.Decrement(ref left) >= 0;
}

/// <summary>One simulated player: signs in, then plays level after level as the game's online side does.</summary>
sealed class Player(int index, IReadOnlyList<Uri> targets, HttpClient http)
{
    public int Index => index;
    /// <summary>
    /// Null until a sign-in succeeds; Call sends it with every request that is not a sign-in.
    /// </summary>
    public string? Ticket { get; private set; }
    /// <summary>
    /// Needs no lock: a player sends one request at a time, and the run reads the list after play
    /// has ended.
    /// </summary>
    public List<double> Latencies { get; } = [];
    public Dictionary<string, int> Errors { get; } = [];
    string playFabId = "";
    int turn;

    /// <summary>
    /// Rotates through the targets, so with two servers a player's requests alternate between them
    /// and its ticket has to be valid on both.
    /// </summary>
    Uri Next(string path) => new(targets[turn++ % targets.Count], path);

    /// <summary>
    /// Signs in in two steps: the password buys an access token, and the token buys the session
    /// ticket. Failures are counted instead of thrown, and leave Ticket null if they happen before
    /// it is set.
    /// </summary>
    public async Task SignInSocialAsync(string login, string password, CancellationToken cancel)
    {
        try
        {
            var tokenAnswer = await http.PostAsync(Next("oauth/access_token"), new FormUrlEncodedContent(
                [new("username", login), new("password", password), new("scope", "public_profile,user_friends")]), cancel);
            if (!tokenAnswer.IsSuccessStatusCode)
            {
                Count($"{(int)tokenAnswer.StatusCode} social sign-in");
                return;
            }
            using var token = JsonDocument.Parse(await tokenAnswer.Content.ReadAsStringAsync(cancel));
            var accessToken = token.RootElement.GetProperty("access_token").GetString();
            var login2 = await Call("LoginWithFacebook", $$"""{"TitleId":"{{Wire.DefaultTitleId}}","AccessToken":"{{accessToken}}","CreateAccount":true}""", cancel, signIn: true);
            if (login2 is { } data)
            {
                Ticket = data.GetProperty("SessionTicket").GetString();
                playFabId = data.GetProperty("PlayFabId").GetString()!;
                // Must follow the assignment of Ticket, which this call sends. If it fails, the
                // player still counts as signed in.
                await Call("UpdateUserTitleDisplayName", $$"""{"DisplayName":"Player{{index}}"}""", cancel);
            }
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
        {
            Count("sign-in failed: " + ex.GetType().Name);
        }
    }

    /// <summary>
    /// Creates the account and signs in with one call. It serves the --target runs, where no social
    /// accounts have been seeded.
    /// </summary>
    public async Task RegisterAsync(string username, string password, CancellationToken cancel)
    {
        try
        {
            if (await Call("RegisterPlayFabUser", $$"""{"TitleId":"{{Wire.DefaultTitleId}}","Username":"{{username}}","Password":"{{password}}"}""", cancel, signIn: true) is { } data)
            {
                Ticket = data.GetProperty("SessionTicket").GetString();
                playFabId = data.GetProperty("PlayFabId").GetString()!;
            }
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
        {
            Count("sign-in failed: " + ex.GetType().Name);
        }
    }

    /// <summary>Plays until the measured time is over: per level, the reads and writes the game makes around it.</summary>
    public async Task PlayAsync(Stopwatch clock, TimeSpan from, TimeSpan to, double rate, RequestBudget budget, CancellationToken cancel)
    {
        // Seeded with the index, so the same player makes the same choices in every run and runs
        // can be compared.
        var random = new Random(index);
        int level = random.Next(1, 40);
        long sent = 0;
        var start = clock.Elapsed;
        // The sync after sign-in: everything the player has.
        var steps = new List<(string name, string body)> { ("GetUserData", "{}"), ("GetPlayerStatistics", """{"StatisticNames":["Level"]}"""), ("GetFriendsList", """{"IncludeFacebookFriends":true}""") };
        while (clock.Elapsed < to && !cancel.IsCancellationRequested)
        {
            if (steps.Count == 0)
                steps = Level(level++, random);
            var (name, body) = steps[0];
            // Taken off the list before it is sent, so a failed step is not repeated and the
            // player moves on.
            steps.RemoveAt(0);
            if (rate > 0)
            {
                // Due times count from the start, not from the last request: at rate 2 the third
                // request (sent is 2) is due after 1 s. After a slow answer the player sends
                // without waiting until it has caught up.
                var due = start + TimeSpan.FromSeconds(sent / rate);
                if (due > clock.Elapsed)
                    await Task.Delay(due - clock.Elapsed, cancel);
                // The measured time may have ended during the delay; leaving here spends nothing
                // from the budget.
                if (clock.Elapsed >= to)
                    break;
            }
            if (!budget.Take())
                break;
            sent++;
            var began = clock.Elapsed;
            try
            {
                await Call(name, body, cancel);
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException && !cancel.IsCancellationRequested)
            {
                // A timeout or broken connection is counted but gives no latency. When the run is
                // cancelled, the filter lets the cancellation leave the method instead.
                Count("transport " + ex.GetType().Name);
                continue;
            }
            // The start decides: a request begun in the window counts even if it is answered after
            // the end, and one begun in the warm-up never does. Answers with an error status are
            // included.
            if (began >= from && began < to)
                Latencies.Add((clock.Elapsed - began).TotalMilliseconds);
        }
    }

    /// <summary>
    /// One level's requests in the order they are sent: reads before the level, then the score and
    /// the rewards. Finishing level 7 writes the score to Level_7 and 8 to Level.
    /// </summary>
    List<(string, string)> Level(int level, Random random)
    {
        int score = 1000 + random.Next(0, 5000);
        var steps = new List<(string, string)>
        {
            ("GetFriendLeaderboardAroundPlayer", $$"""{"StatisticName":"Level_{{level}}","MaxResultsCount":5,"PlayFabId":"{{playFabId}}","IncludeFacebookFriends":true}"""),
            ("GetPlayerStatistics", $$"""{"StatisticNames":["Level_{{level}}"]}"""),
            ("UpdatePlayerStatistics", "{\"Statistics\":[{\"StatisticName\":\"Level_" + level + "\",\"Value\":" + score + "},{\"StatisticName\":\"Level\",\"Value\":" + (level + 1) + "}]}"),
            ("GetFriendLeaderboardAroundPlayer", $$"""{"StatisticName":"Level_{{level}}","MaxResultsCount":5,"PlayFabId":"{{playFabId}}","IncludeFacebookFriends":true}"""),
            ("UpdateUserData", "{\"Data\":{\"StarsLevel_" + level + "\":\"" + random.Next(1, 4) + "\"}}"),
            ("AddUserVirtualCurrency", """{"VirtualCurrency":"VC","Amount":3}"""),
            ("SubtractUserVirtualCurrency", """{"VirtualCurrency":"VC","Amount":1}"""),
            ("UpdateUserData", "{\"Data\":{" + string.Join(',', Enumerable.Range(0, 8).Select(b => $"\"Boost_{b}\":\"{random.Next(0, 5)}\"")) + "}}"),
        };
        // Every tenth level reads all user data again, which makes nine steps instead of eight.
        if (level % 10 == 0)
            steps.Add(("GetUserData", "{}"));
        return steps;
    }

    /// <summary>The answer's data on success; an error is counted by its status and name.</summary>
    async Task<JsonElement?> Call(string name, string body, CancellationToken cancel, bool signIn = false)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, Next("Client/" + name)) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (!signIn)
            request.Headers.TryAddWithoutValidation(Wire.AuthorizationHeader, Ticket);
        using var response = await http.SendAsync(request, cancel);
        var bytes = await response.Content.ReadAsByteArrayAsync(cancel);
        if (response.IsSuccessStatusCode)
        {
            // Play calls return null on success too, so only a sign-in's caller may take null as
            // failure.
            if (!signIn)
                return null;
            using var document = JsonDocument.Parse(bytes);
            // The clone outlives the document, which is disposed on return and would make its
            // elements unusable.
            return document.RootElement.GetProperty("data").Clone();
        }
        string error = "?";
        // A body that is not JSON keeps the "?", so the failure is still counted under its status.
        try { error = JsonDocument.Parse(bytes).RootElement.GetProperty("error").GetString() ?? "?"; } catch (JsonException) { }
        // The status must come first in the key, because RunAsync's exit code looks for the prefix
        // 429.
        Count($"{(int)response.StatusCode} {error} ({name})");
        return null;
    }

    void Count(string key) => Errors[key] = Errors.GetValueOrDefault(key) + 1;
}

/*
 * Defines the load subcommand and the options it hands to a run. The command's action copies the
 * parsed values into a LoadOptions object and lets its Check method judge them together. Only when
 * Check finds no problem does a LoadRun start, and its result becomes the exit code. LoadOptions
 * also works out how many processors the machine has, which both Check and the pinning of started
 * servers rely on.
 */
using System.CommandLine;

namespace Gumbrella.Server.Load;

/// <summary>`gumbrella-server load`: simulated players against servers on the loopback, bounded in count and time.</summary>
static class LoadCommand
{
    public static Command Create()
    {
        var players = new Option<int>("--players") { Description = "simulated players (1-5000, default 200)", DefaultValueFactory = _ => 200 };
        var seconds = new Option<int>("--seconds") { Description = "how long they play after the warm-up (1-600, default 20)", DefaultValueFactory = _ => 20 };
        var warmup = new Option<int>("--warmup") { Description = "seconds of play before the measuring starts (default 3)", DefaultValueFactory = _ => 3 };
        var rate = new Option<double>("--rate") { Description = "requests a second each player sends at most (default 0: as fast as the server answers)" };
        var targets = new Option<string[]>("--target") { Description = "a running server's address on this machine (repeat for several); without it the tool starts its own", AllowMultipleArgumentsPerToken = false };
        var instances = new Option<int>("--instances") { Description = "servers to start when no --target is given (1-8, default 1; more than one needs --database)", DefaultValueFactory = _ => 1 };
        var database = new Option<string?>("--database") { Description = "a PostgreSQL connection string for the servers it starts (default: a fresh SQLite file)" };
        var maxRequests = new Option<long>("--max-requests") { Description = "stop after this many requests in all (default 20,000,000)", DefaultValueFactory = _ => 20_000_000 };
        var cores = new Option<int>("--cores-per-instance") { Description = "pin each server it starts to this many processors of its own (taskset), the machine's last ones first; 0 (default) pins nothing" };
        var watch = new Option<int[]>("--watch-pid") { Description = "also count the processor time of this process and its children (the database server, say)" };
        var command = new Command("load", """
            Simulated players sign in (social network, then backend) and play: level statistics, stars and
            boosters as user data, gems, friends and friends' leaderboards, as the game sends them. Prints
            requests a second, latency percentiles, errors and the processor time of each side.
            """) { players, seconds, warmup, rate, targets, instances, database, maxRequests, cores, watch };
        // The delegate runs only when this subcommand is invoked; its cancel token reaches every
        // wait of the run.
        command.SetAction(async (parse, cancel) =>
        {
            var options = new LoadOptions
            {
                Players = parse.GetValue(players),
                Seconds = parse.GetValue(seconds),
                Warmup = parse.GetValue(warmup),
                Rate = parse.GetValue(rate),
                Targets = parse.GetValue(targets) ?? [],
                Instances = parse.GetValue(instances),
                Database = parse.GetValue(database),
                MaxRequests = parse.GetValue(maxRequests),
                WatchPids = parse.GetValue(watch) ?? [],
                CoresPerInstance = parse.GetValue(cores),
            };
            // Check runs before anything is started or written, so a rejected option leaves no
            // server or temporary directory behind.
            if (options.Check() is { } problem)
            {
                Console.Error.WriteLine(problem);
                return 64;
            }
            return await new LoadRun(options, Console.Out).RunAsync(cancel);
        });
        return command;
    }
}

/// <summary>
/// The settings of one run, fixed once built. The defaults shown to the user live in the command's
/// options, not here, so an object built elsewhere has zeros until it is filled in, and Check would
/// refuse it.
/// </summary>
sealed class LoadOptions
{
    public int Players { get; init; }
    public int Seconds { get; init; }
    public int Warmup { get; init; }
    public double Rate { get; init; }
    public string[] Targets { get; init; } = [];
    public int Instances { get; init; }
    public string? Database { get; init; }
    public long MaxRequests { get; init; }
    public int[] WatchPids { get; init; } = [];
    public int CoresPerInstance { get; init; }

    /// <summary>
    /// The machine's processors, not only the ones this process may run on: the tool itself may be
    /// pinned apart (taskset), and the servers it pins must still land on processors of their own.
    /// </summary>
    public static int MachineProcessors { get; } = ReadMachineProcessors();

    /// <summary>
    /// Runs once, from the static property's initializer, so Check and the pinning code work with
    /// the same number.
    /// </summary>
    static int ReadMachineProcessors()
    {
        try
        {
            // "0-14" or "0,2-7": the highest number plus one.
            var online = File.ReadAllText("/sys/devices/system/cpu/online").Trim();
            // Takes the end of each range and keeps the highest: "0,2-7" gives 0 and 7, so the
            // result is 8. It is the highest number plus one rather than a count, because the
            // pinning code needs processor numbers.
            return online.Split(',').Max(range => int.Parse(range.Split('-')[^1])) + 1;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or InvalidOperationException)
        {
            // Where that file is absent or unreadable, as on systems other than Linux, the count
            // the runtime reports for this process is used.
            return Environment.ProcessorCount;
        }
    }

    /// <summary>
    /// Returns the first problem as a message for the user, or null when the options can be used
    /// together. The range checks come first, so the later combinations work with bounded numbers.
    /// </summary>
    public string? Check()
    {
        if (Players is < 1 or > 5000) return "--players is 1 to 5000";
        if (Seconds is < 1 or > 600) return "--seconds is 1 to 600";
        if (Warmup is < 0 or > 60) return "--warmup is 0 to 60";
        if (Rate is < 0 or > 1000) return "--rate is 0 to 1000";
        if (Instances is < 1 or > 8) return "--instances is 1 to 8";
        // A started server without a connection string uses SQLite, which is refused for more than
        // one instance; with --target nothing is started, so the rule does not apply.
        if (Targets.Length == 0 && Instances > 1 && string.IsNullOrEmpty(Database))
            return "several instances share one PostgreSQL database: give --database";
        // One unacceptable address rejects the whole list, before any request is sent.
        foreach (var target in Targets)
        {
            // Load goes only to this machine.
            if (!Uri.TryCreate(target, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")
                || !(uri.IsLoopback || uri.Host == "localhost"))
                return $"--target {target}: an http address on the loopback (127.0.0.1, localhost or [::1])";
        }
        // One processor always stays free for the load tool and the rest. With 16 processors, 3
        // each for 5 instances is 15 and passes, while 4 each for 4 instances is 16 and is
        // refused.
        if (CoresPerInstance < 0 || CoresPerInstance * Instances > MachineProcessors - 1)
            return $"--cores-per-instance times --instances must leave a processor of the {MachineProcessors} for the rest";
        // Pinning happens through the command that starts a server, so it cannot reach one that is
        // already running.
        if (CoresPerInstance > 0 && Targets.Length > 0)
            return "--cores-per-instance is for the servers the tool starts";
        if (Targets.Length > 0 && !string.IsNullOrEmpty(Database))
            return "--database is for the servers the tool starts; a --target server has its own";
        return null;
    }
}

/*
 * Picks one of two roles by the first argument: a known command or a help word goes to the
 * command-line parser, and anything else, including no argument, starts the web server. Either way
 * Main's result is the process exit code.
 */
using System.CommandLine;
using Gumbrella.Server.Modules;

namespace Gumbrella.Server;

/// <summary>
/// `gumbrella-server`: with no command it serves; a command (players, befriend, level-stats,
/// reset-password, load ...) does one operator's job and exits.
/// </summary>
public sealed class Program
{
    public static async Task<int> Main(string[] args)
    {
        var commands = ServerModules.All.SelectMany(m => m.AdminCommands()).Append(Load.LoadCommand.Create()).ToList();
        // Only the first argument is compared, so `--urls ...` is no command and reaches
        // GumbrellaServer.Build with the other arguments untouched.
        bool isCommand = args.Length > 0 && (commands.Any(c => c.Name == args[0]) || args[0] is "--help" or "-h" or "-?" or "help");
        if (!isCommand)
        {
            try
            {
                var app = GumbrellaServer.Build(args);
                await app.RunAsync();
                return 0;
            }
            catch (ArgumentException ex)
            {
                // An ArgumentException is reported as a usage mistake: the message without a stack
                // trace, and 64, the conventional exit code for wrong usage.
                Console.Error.WriteLine(ex.Message);
                return 64;
            }
        }
        var root = new RootCommand("""
            Gumbrella server: the game backend and the social network, over HTTP.
            With no command it serves: --urls URL (default http://127.0.0.1:7480), --data-dir DIR,
            --database "Host=...;Database=..." (PostgreSQL; default the SQLite file in the data folder),
            --demo (seed the demo world once and print its accounts), --title-id ID, --settings FILE.
            """);
        foreach (var command in commands)
            root.Subcommands.Add(command);
        // The bare word is turned into the option the parser answers; isCommand has already
        // ensured that args[0] exists.
        if (args[0] == "help")
            args = ["--help"];
        return await root.Parse(args).InvokeAsync();
    }
}

using System.CommandLine;

namespace Gumbrella.Lab;

/// <summary>The level lab: checks, replays and simulates levels headless, through the real game.</summary>
static class Program
{
    static int Main(string[] args)
    {
        var root = new RootCommand("Gumbrella level lab: check, replay and simulate levels headless.");
        // Each command lives in its own file and is listed here.
        root.Subcommands.Add(CheckCommand.Create());
        root.Subcommands.Add(ReplayCommand.Create());
        root.Subcommands.Add(MoveCostCommand.Create());
        root.Subcommands.Add(PlayoutCommand.Create());
        root.Subcommands.Add(StoreKillCommand.Create());
        root.Subcommands.Add(SimulateCommand.Create());
        return root.Parse(args).Invoke();
    }
}

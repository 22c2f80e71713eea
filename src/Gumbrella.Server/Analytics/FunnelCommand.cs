/*
 * Builds the command that prints the level funnel in a terminal. Its action picks the database,
 * brings the schema up to date, reads the rows for the asked levels and the overall totals, and
 * lets FunnelTable lay them out beside the bands built into the server.
 */
using System.CommandLine;
using Gumbrella.Server.Storage;

namespace Gumbrella.Server.Analytics;

/// <summary>`gumbrella-server funnel`: the level funnel of the server's database as a table.</summary>
static class FunnelCommand
{
    public static Command Create()
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "the server's data folder (default: $XDG_DATA_HOME/gumbrella-server)" };
        var database = new Option<string?>("--database") { Description = "a PostgreSQL connection string (default: the SQLite file in the data folder; or GUMBRELLA_DATABASE)" };
        var from = new Option<int>("--from") { Description = "the first level shown", DefaultValueFactory = _ => 1 };
        var to = new Option<int>("--to") { Description = "the last level shown", DefaultValueFactory = _ => int.MaxValue };
        var command = new Command("funnel", "Print per level the players who entered, won and lost it, the win rate and the greedy bot's band.")
        {
            dataDir, database, from, to,
        };
        command.SetAction(async (parse, cancel) =>
        {
            // The option wins over the environment variable. If both are absent, connection is
            // null and the data folder, chosen in the same way with a default at the end, is what
            // Open has to go on.
            var connection = parse.GetValue(database) ?? Environment.GetEnvironmentVariable("GUMBRELLA_DATABASE");
            var folder = parse.GetValue(dataDir) ?? Environment.GetEnvironmentVariable("GUMBRELLA_DATA_DIR") ?? ServerSettings.DefaultDataDir();
            await using var db = Database.Open(connection, folder);
            // Migration runs before the first query, so running this report can change the
            // database's schema.
            await Migrator.MigrateAsync(db, GumbrellaServer.Schema(), cancel);
            var store = new AnalyticsStore(db, TimeProvider.System);
            var rows = await store.FunnelAsync(parse.GetValue(from), parse.GetValue(to), cancel);
            Console.Out.Write(FunnelTable.Write(rows, BotBands.Shipped, await store.TotalsAsync(cancel)));
            return 0;
        });
        return command;
    }
}

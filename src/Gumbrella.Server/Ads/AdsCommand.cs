/*
 * Builds the `ads` admin command, which AdsModule hands out through AdminCommands. Running it
 * opens the database the options name, asks AdStore for counts per ad unit and prints them as a
 * fixed-width table, one row per unit. The install and player filters go to the store as given,
 * and are null when left out.
 */
using System.CommandLine;
using System.Globalization;
using Gumbrella.Server.Storage;

namespace Gumbrella.Server.Ads;

/// <summary>`gumbrella-server ads`: what the ad units served and what became of their ads.</summary>
static class AdsCommand
{
    public static Command Create()
    {
        var dataDir = new Option<string>("--data-dir") { Description = "the server's data folder", DefaultValueFactory = _ => ServerSettings.DefaultDataDir() };
        var database = new Option<string?>("--database") { Description = "a PostgreSQL connection string instead of the SQLite file" };
        var install = new Option<string?>("--install") { Description = "only the ads of this install" };
        var player = new Option<string?>("--player") { Description = "only the ads of this player (their id)" };
        var command = new Command("ads", "per ad unit: requests, ads served, shown, clicked, watched to the end, skipped and refused")
        {
            dataDir, database, install, player,
        };
        command.SetAction(async result =>
        {
            // The default factory fills in --data-dir when it is left out, so of the two values
            // only --database can be absent here.
            await using var db = Database.Open(result.GetValue(database), result.GetValue(dataDir)!);
            var store = new AdStore(db, TimeProvider.System);
            var rows = await store.CountsAsync(result.GetValue(install), result.GetValue(player));
            // These column widths repeat those of the row format below (26, 9, then 8 each), so
            // change both together.
            Console.WriteLine("unit                        requests   filled    shown  clicked  watched  skipped  refused");
            foreach (var r in rows)
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-26} {1,9} {2,8} {3,8} {4,8} {5,8} {6,8} {7,8}",
                    r.Unit, r.Requests, r.Filled, r.Impressions, r.Clicks, r.Completions, r.Skips, r.ShowErrors));
            return 0;
        });
        return command;
    }
}

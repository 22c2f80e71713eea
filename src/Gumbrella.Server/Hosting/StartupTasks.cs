/*
 * Prepares the database while the host starts: it applies the module migrations in the order of
 * GumbrellaServer.Schema, logs each applied step, and then seeds the demo world if the settings
 * ask for it.
 */
using Gumbrella.Server.Storage;
using Microsoft.Extensions.Options;

namespace Gumbrella.Server.Hosting;

/// <summary>Brings the schema up to date before the first request, then seeds the demo world when asked.</summary>
sealed class StartupTasks(IServiceProvider services, Database database, IOptions<ServerSettings> server,
    IOptions<TitleSettings> title, ILogger<StartupTasks> log) : IHostedService
{
    public async Task StartAsync(CancellationToken cancel)
    {
        var applied = await Migrator.MigrateAsync(database, GumbrellaServer.Schema(), cancel);
        foreach (var step in applied)
            log.LogInformation("schema: {Step}", step);
        log.LogInformation("title {TitleId}, data in {Database}", title.Value.TitleId, database.Description);
        // Seeding comes after the migration because it needs the finished schema.
        if (server.Value.Demo)
            await Demo.DemoWorld.SeedAndPrintAsync(services, Console.Out, cancel);
    }

    public Task StopAsync(CancellationToken cancel) => Task.CompletedTask;
}

using System.Threading.RateLimiting;
using Gumbrella.Server.Contracts;
using Gumbrella.Server.Hosting;
using Gumbrella.Server.Modules;
using Gumbrella.Server.Security;
using Gumbrella.Server.Storage;
using Microsoft.Extensions.Options;

namespace Gumbrella.Server;

/// <summary>
/// Builds the server: the entry point of `gumbrella-server` and of anything that runs the server
/// in its own process (the game's tests, the load tool). Every setting can be given as an
/// argument (`--Title:TitleId=X`), an environment variable (`GUMBRELLA_Title__TitleId=X`) or a
/// JSON file (`--settings FILE`).
/// </summary>
public static class GumbrellaServer
{
    /// <summary>A builder with the server's settings, services and modules; <paramref name="configure"/> may change it before it is built.</summary>
    public static WebApplicationBuilder CreateBuilder(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        args = ServerArguments.Normalize(args);
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        var sources = builder.Configuration.Sources;
        sources.Insert(0, new Microsoft.Extensions.Configuration.Memory.MemoryConfigurationSource { InitialData = DefaultSettings.Values });
        if (ServerArguments.SettingsFile(args) is { } file)
            builder.Configuration.AddJsonFile(Path.GetFullPath(file), optional: false);
        builder.Configuration.AddEnvironmentVariables("GUMBRELLA_");
        ServerArguments.AddShortEnvironmentNames(builder.Configuration);
        builder.Configuration.AddCommandLine(args);
        if (string.IsNullOrEmpty(builder.Configuration["urls"]) && string.IsNullOrEmpty(builder.Configuration["ASPNETCORE_URLS"]))
            builder.WebHost.UseUrls(Wire.DefaultServerUrl);

        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; });
        // The request lines of the hosting layer carry query strings, and a graph request may carry
        // its access token there: they are never written, whatever level the settings ask for.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore.HttpLogging", LogLevel.None);

        var services = builder.Services;
        services.Configure<ServerSettings>(builder.Configuration.GetSection("Server"));
        services.Configure<TitleSettings>(builder.Configuration.GetSection("Title"));
        services.Configure<LimitSettings>(builder.Configuration.GetSection("Limits"));
        services.Configure<RateLimitSettings>(builder.Configuration.GetSection("RateLimits"));
        services.AddSingleton(TimeProvider.System);
        services.AddSingleton(_ => new Passwords());
        services.AddSingleton(sp =>
        {
            var settings = sp.GetRequiredService<IOptions<ServerSettings>>().Value;
            return Database.Open(settings.Database, settings.DataDir);
        });
        services.ConfigureHttpJsonOptions(o => o.SerializerOptions.AllowDuplicateProperties = false);
        builder.WebHost.ConfigureKestrel((context, kestrel) =>
        {
            var limits = context.Configuration.GetSection("Limits").Get<LimitSettings>() ?? new LimitSettings();
            // A photo upload is the largest body there is; every other endpoint holds its own, smaller limit.
            kestrel.Limits.MaxRequestBodySize = limits.MaxPhotoBytes + 64 * 1024;
            kestrel.AddServerHeader = false;
        });
        RequestRateLimits.Add(services);
        foreach (var module in ServerModules.All)
            module.AddServices(services, builder.Configuration);
        services.AddHostedService<StartupTasks>();
        configure?.Invoke(builder);
        return builder;
    }

    /// <summary>The server's middleware and endpoints on a built application.</summary>
    public static WebApplication Configure(WebApplication app)
    {
        app.UseRateLimiter();
        app.MapGet("/", () => Results.Text("Gumbrella server\n"));
        app.MapGet("/health", async (Database database) =>
        {
            await database.ReadAsync(async c => { await using var cmd = c.CreateCommand(); cmd.CommandText = "SELECT 1"; return await cmd.ExecuteScalarAsync(); });
            return Results.Json(new { status = "ok" });
        }).DisableRateLimiting();
        foreach (var module in ServerModules.All)
            module.MapEndpoints(app);
        return app;
    }

    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null) =>
        Configure(CreateBuilder(args, configure).Build());

    /// <summary>
    /// Starts a server on the loopback and returns once it answers: the way tests of the game
    /// (or any other program) run the real server in-process. Port 0 takes any free port.
    /// </summary>
    public static Task<RunningServer> StartAsync(string dataDir, int port = 0, string? database = null,
        IReadOnlyDictionary<string, string?>? settings = null) => RunningServer.StartAsync(dataDir, port, database, settings);

    /// <summary>The module migrations in the order the server applies them.</summary>
    public static IEnumerable<(string module, IReadOnlyList<Migration> steps)> Schema() =>
        ServerModules.All.Select(m => (m.Name, m.Migrations));
}

using System.CommandLine;
using Gumbrella.Server.Contracts;
using Gumbrella.Server.Modules;
using Gumbrella.Server.Storage;

namespace Gumbrella.Server.Ads;

/// <summary>
/// Ads for the game's two ad networks: units as settings, Gumbrella's own offers as house ads
/// drawn by code, per unit a fill rate and a fault for testing, records of every request and of
/// what became of each ad per install and player, a cap on interstitials, and the privacy page.
/// </summary>
public sealed class AdsModule : IServerModule
{
    public string Name => "ads";

    public IReadOnlyList<Migration> Migrations { get; } =
    [
        new(1, "ad requests and the events of served ads", """
            CREATE TABLE ads_requests (
                id TEXT PRIMARY KEY,
                unit TEXT NOT NULL,
                format TEXT NOT NULL,
                install TEXT NOT NULL,
                player_id TEXT NULL,
                creative TEXT NULL,
                outcome TEXT NOT NULL,
                requested_at BIGINT NOT NULL);
            CREATE INDEX ads_requests_install ON ads_requests (install, requested_at);
            CREATE INDEX ads_requests_player ON ads_requests (player_id, requested_at);
            CREATE TABLE ads_events (
                request_id TEXT NOT NULL REFERENCES ads_requests (id) ON DELETE CASCADE,
                kind TEXT NOT NULL,
                at BIGINT NOT NULL,
                PRIMARY KEY (request_id, kind));
            CREATE INDEX ads_events_kind ON ads_events (kind, at);
            """),
    ];

    public void AddServices(IServiceCollection services, IConfiguration configuration)
    {
        services.Configure<AdSettings>(configuration.GetSection("Ads"));
        services.PostConfigure<AdSettings>(s => s.Complete());
        services.AddSingleton<AdStore>();
        services.AddSingleton<AdsApi>();
    }

    public void MapEndpoints(IEndpointRouteBuilder endpoints)
    {
        var api = endpoints.ServiceProvider.GetRequiredService<AdsApi>();
        endpoints.MapPost(AdsWire.RequestPath, (Func<HttpContext, Task<IResult>>)api.RequestAsync);
        endpoints.MapPost(AdsWire.EventsPath, (Func<HttpContext, Task<IResult>>)api.EventAsync);
        endpoints.MapGet(AdsWire.CreativesPath + "{id}/{frame}", (string id, string frame) => api.Creative(id, frame));
        endpoints.MapGet(AdsWire.PrivacyPath, api.Privacy);
    }

    public IEnumerable<Command> AdminCommands() => [AdsCommand.Create()];
}

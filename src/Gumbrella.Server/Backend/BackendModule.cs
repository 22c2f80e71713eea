/*
 * Plugs the game backend into the server: its tables, its services and its HTTP routes. Requests
 * arrive as POSTs under one path and go to BackendApi.HandleAsync with the request's name as the
 * last part of the route. BackendStore writes the players' rows and calls on Sessions for tickets.
 * The services must be registered before the routes are mapped, because mapping takes BackendApi
 * from the container.
 */
using Gumbrella.Server.Modules;
using Gumbrella.Server.Security;
using Gumbrella.Server.Storage;

namespace Gumbrella.Server.Backend;

/// <summary>The game backend: accounts, sign-in, user data, statistics, the wallet and friends' leaderboards.</summary>
public sealed class BackendModule : IServerModule
{
    public string Name => "backend";

    /// <summary>
    /// The keys here carry rules that BackendStore relies on. username_key holds the lower-cased
    /// name, so its UNIQUE makes names differ by more than case, while the NULLs of social-only
    /// players do not clash. The two-column primary keys are the ON CONFLICT targets of its
    /// upserts.
    /// </summary>
    public IReadOnlyList<Migration> Migrations { get; } =
    [
        new(1, "players, sessions, user data, statistics and wallets", """
            CREATE TABLE backend_players (
                id TEXT PRIMARY KEY,
                username TEXT NULL,
                username_key TEXT NULL UNIQUE,
                password_hash TEXT NULL,
                social_id TEXT NULL UNIQUE,
                display_name TEXT NULL,
                data_version BIGINT NOT NULL DEFAULT 0,
                created_at BIGINT NOT NULL,
                last_login_at BIGINT NULL);
            CREATE TABLE backend_sessions (
                token_hash TEXT PRIMARY KEY,
                player_id TEXT NOT NULL REFERENCES backend_players (id) ON DELETE CASCADE,
                expires_at BIGINT NOT NULL,
                renewed_at BIGINT NOT NULL);
            CREATE INDEX backend_sessions_player ON backend_sessions (player_id);
            CREATE TABLE backend_user_data (
                player_id TEXT NOT NULL REFERENCES backend_players (id) ON DELETE CASCADE,
                data_key TEXT NOT NULL,
                data_value TEXT NOT NULL,
                permission TEXT NOT NULL,
                updated_at BIGINT NOT NULL,
                PRIMARY KEY (player_id, data_key));
            CREATE TABLE backend_statistics (
                player_id TEXT NOT NULL REFERENCES backend_players (id) ON DELETE CASCADE,
                name TEXT NOT NULL,
                value INTEGER NOT NULL,
                updated_at BIGINT NOT NULL,
                PRIMARY KEY (player_id, name));
            CREATE INDEX backend_statistics_name ON backend_statistics (name, value);
            CREATE TABLE backend_wallets (
                player_id TEXT NOT NULL REFERENCES backend_players (id) ON DELETE CASCADE,
                currency TEXT NOT NULL,
                balance BIGINT NOT NULL CHECK (balance >= 0),
                PRIMARY KEY (player_id, currency));
            """),
    ];

    public void AddServices(IServiceCollection services, IConfiguration configuration)
    {
        services.AddSingleton<Sessions>();
        services.AddSingleton<BackendStore>();
        services.AddSingleton<BackendApi>();
    }

    /// <summary>
    /// The cast in the loop matters: a bare lambda taking only HttpContext could bind as a
    /// RequestDelegate, and its IResult would then never be written to the response.
    /// </summary>
    public void MapEndpoints(IEndpointRouteBuilder endpoints)
    {
        var api = endpoints.ServiceProvider.GetRequiredService<BackendApi>();
        // Takes any request name. Routing prefers a literal path to a parameter, so the names
        // mapped in the loop below still reach their rate-limited routes.
        endpoints.MapPost(Contracts.Wire.BackendPath + "{name}", (HttpContext context, string name) => api.HandleAsync(context, name));
        // Sign-ins check a password or a token: their own, smaller budget per address.
        foreach (var name in BackendApi.SignInRequests)
            endpoints.MapPost(Contracts.Wire.BackendPath + name, (Func<HttpContext, Task<IResult>>)(context => api.HandleAsync(context, name)))
                .RequireRateLimiting(RequestRateLimits.SignIn);
    }

    public IEnumerable<System.CommandLine.Command> AdminCommands() => Admin.BackendCommands.Create();
}

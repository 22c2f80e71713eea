/*
 * Plugs the social network into the server: it supplies the table definitions, registers the
 * services and maps the HTTP routes and admin commands. Requests reach a single GraphApi instance,
 * which serves sign-in, the graph paths and the images, while SocialStore reads and writes the
 * tables defined here. AddServices has to run before the service provider is built, because
 * MapEndpoints resolves GraphApi from it straight away.
 */
using Gumbrella.Server.Modules;
using Gumbrella.Server.Security;
using Gumbrella.Server.Storage;

namespace Gumbrella.Server.Social;

/// <summary>
/// A small social network: accounts, friendships, which of them play the game, a sign-in that
/// issues tokens, and the graph paths the game reads and posts to. It keeps its own tables and
/// tokens, so it could run apart from the backend.
/// </summary>
public sealed class SocialModule : IServerModule
{
    public string Name => "social";

    /// <summary>
    /// SocialStore relies on this schema. Times are Unix milliseconds, hence BIGINT. The UNIQUE
    /// login_key, not the login as typed, is what refuses a second account with the same name. A
    /// friendship takes two rows, one per direction. Deleting an account cascades to its
    /// friendships, tokens, requests, score, posts and photos. The SQL is built from d because the
    /// type of the image column depends on it.
    /// </summary>
    public IReadOnlyList<Migration> Migrations { get; } =
    [
        new(1, "accounts, friendships, tokens, requests, scores, posts and photos", d => $"""
            CREATE TABLE social_accounts (
                id TEXT PRIMARY KEY,
                login TEXT NOT NULL,
                login_key TEXT NOT NULL UNIQUE,
                password_hash TEXT NOT NULL,
                first_name TEXT NOT NULL,
                last_name TEXT NOT NULL,
                plays_game INTEGER NOT NULL DEFAULT 0,
                granted TEXT NOT NULL DEFAULT '',
                created_at BIGINT NOT NULL);
            CREATE TABLE social_friendships (
                account_id TEXT NOT NULL REFERENCES social_accounts (id) ON DELETE CASCADE,
                friend_id TEXT NOT NULL REFERENCES social_accounts (id) ON DELETE CASCADE,
                created_at BIGINT NOT NULL,
                PRIMARY KEY (account_id, friend_id));
            CREATE TABLE social_tokens (
                token_hash TEXT PRIMARY KEY,
                account_id TEXT NOT NULL REFERENCES social_accounts (id) ON DELETE CASCADE,
                permissions TEXT NOT NULL,
                expires_at BIGINT NOT NULL,
                renewed_at BIGINT NOT NULL);
            CREATE INDEX social_tokens_account ON social_tokens (account_id);
            CREATE TABLE social_requests (
                id TEXT PRIMARY KEY,
                request_group TEXT NOT NULL,
                from_id TEXT NOT NULL REFERENCES social_accounts (id) ON DELETE CASCADE,
                to_id TEXT NOT NULL REFERENCES social_accounts (id) ON DELETE CASCADE,
                action_type TEXT NULL,
                object_id TEXT NULL,
                message TEXT NOT NULL,
                data TEXT NOT NULL,
                title TEXT NOT NULL,
                created_at BIGINT NOT NULL);
            CREATE INDEX social_requests_to ON social_requests (to_id, created_at);
            CREATE TABLE social_scores (
                account_id TEXT PRIMARY KEY REFERENCES social_accounts (id) ON DELETE CASCADE,
                score INTEGER NOT NULL,
                updated_at BIGINT NOT NULL);
            CREATE TABLE social_posts (
                id TEXT PRIMARY KEY,
                account_id TEXT NOT NULL REFERENCES social_accounts (id) ON DELETE CASCADE,
                message TEXT NOT NULL,
                link TEXT NOT NULL,
                picture TEXT NOT NULL,
                name TEXT NOT NULL,
                caption TEXT NOT NULL,
                created_at BIGINT NOT NULL);
            CREATE INDEX social_posts_account ON social_posts (account_id);
            CREATE TABLE social_photos (
                id TEXT PRIMARY KEY,
                account_id TEXT NOT NULL REFERENCES social_accounts (id) ON DELETE CASCADE,
                image {SqlTypes.Bytes(d)} NOT NULL,
                byte_count INTEGER NOT NULL,
                created_at BIGINT NOT NULL);
            CREATE INDEX social_photos_account ON social_photos (account_id);
            """),
    ];

    /// <summary>
    /// These are singletons, so a field added to one of them is shared by concurrent requests and
    /// must not hold the state of one request.
    /// </summary>
    public void AddServices(IServiceCollection services, IConfiguration configuration)
    {
        services.AddSingleton<SocialStore>();
        services.AddSingleton<ISocialDirectory, SocialTokens>();
        services.AddSingleton<GraphApi>();
    }

    public void MapEndpoints(IEndpointRouteBuilder endpoints)
    {
        // Resolved once while mapping; the routes below all capture this one instance.
        var graph = endpoints.ServiceProvider.GetRequiredService<GraphApi>();
        // The cast selects the overload that takes a general delegate. Without it the method could
        // bind as a RequestDelegate, which only awaits the task and drops the IResult, leaving the
        // client an empty answer.
        endpoints.MapPost(Contracts.Wire.SocialSignInPath, (Func<HttpContext, Task<IResult>>)graph.SignInAsync).RequireRateLimiting(RequestRateLimits.SignIn);
        // The catch-all takes in slashes too, so one handler sees the whole remaining path for all
        // three verbs. With nothing after the prefix the path is null and is passed on as an empty
        // string.
        endpoints.MapMethods(Contracts.Wire.GraphPath + "{**path}", ["GET", "POST", "DELETE"], (HttpContext context, string? path) => graph.HandleAsync(context, path ?? ""));
        // The suffix is literal text outside the parameter: /social/avatars/42.png gives the id
        // 42.
        endpoints.MapGet("/social/avatars/{id}.png", graph.AvatarAsync);
        endpoints.MapGet("/social/photos/{id}.png", graph.PhotoAsync);
    }

    public IEnumerable<System.CommandLine.Command> AdminCommands() => Admin.SocialCommands.Create();
}

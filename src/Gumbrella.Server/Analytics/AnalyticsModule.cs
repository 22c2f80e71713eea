/*
 * Connects the analytics store to the server: its tables, an endpoint that takes event batches,
 * the dashboard page and the funnel command. A posted batch is read under a size limit, parsed,
 * then handed to AnalyticsStore, which reports whether it was new. The dashboard goes the other
 * way, reading the funnel and the totals and letting Dashboard turn them into HTML.
 */
using System.CommandLine;
using Gumbrella.Server.Modules;
using Gumbrella.Server.Storage;

namespace Gumbrella.Server.Analytics;

/// <summary>
/// Analytics: the game's batches of events (each taken once by its id), and the level funnel
/// read from them, as the page /dashboard and as the command `funnel`.
/// </summary>
public sealed class AnalyticsModule : IServerModule
{
    public const string EventsPath = "/analytics/events";
    public const string DashboardPath = "/dashboard";

    public string Name => "analytics";

    /// <summary>
    /// The store's inserts rely on both primary keys: (install_id, batch_id) makes a repeated batch
    /// a no-op, and (install_id, seq) keeps an event once even when it arrives in two different
    /// batches.
    /// </summary>
    public IReadOnlyList<Migration> Migrations { get; } =
    [
        new(1, "event batches and their events", """
            CREATE TABLE analytics_batches (
                install_id TEXT NOT NULL,
                batch_id TEXT NOT NULL,
                received_at BIGINT NOT NULL,
                event_count INTEGER NOT NULL,
                dropped INTEGER NOT NULL,
                PRIMARY KEY (install_id, batch_id));
            CREATE TABLE analytics_events (
                install_id TEXT NOT NULL,
                seq BIGINT NOT NULL,
                name TEXT NOT NULL,
                level INTEGER NULL,
                happened_at BIGINT NOT NULL,
                received_at BIGINT NOT NULL,
                batch_id TEXT NOT NULL,
                event_values TEXT NOT NULL,
                PRIMARY KEY (install_id, seq));
            CREATE INDEX analytics_events_level ON analytics_events (level, name);
            """),
    ];

    public void AddServices(IServiceCollection services, IConfiguration configuration) =>
        services.AddSingleton<AnalyticsStore>();

    public void MapEndpoints(IEndpointRouteBuilder endpoints)
    {
        endpoints.MapPost(EventsPath, ReceiveAsync);
        endpoints.MapGet(DashboardPath, DashboardAsync);
    }

    public IEnumerable<Command> AdminCommands() => [FunnelCommand.Create()];

    /// <summary>A batch of events: stored once; the same batch again answers that it was a duplicate and changes nothing.</summary>
    static async Task<IResult> ReceiveAsync(HttpContext context, AnalyticsStore store, TimeProvider clock, ILogger<AnalyticsModule> log)
    {
        var body = await ReadBodyAsync(context.Request, EventBatch.MaxBodyBytes, context.RequestAborted);
        if (body is null)
            return Results.Json(new { error = $"a batch takes at most {EventBatch.MaxBodyBytes} bytes" }, statusCode: StatusCodes.Status413PayloadTooLarge);
        // The server's clock is passed in as milliseconds since the Unix epoch. A null batch means
        // the body was refused, and `error` goes back with status 400.
        var batch = EventBatch.Parse(body, clock.GetUtcNow().ToUnixTimeMilliseconds(), out var error);
        if (batch is null)
            return Results.Json(new { error }, statusCode: StatusCodes.Status400BadRequest);
        bool added = await store.AddAsync(batch, context.RequestAborted);
        if (!added)
            log.LogInformation("analytics batch {Batch} came again; kept once", batch.BatchId);
        // A duplicate also answers with status 200, so a client that lost the first answer can
        // tell the batch has arrived. `accepted` counts the events in the batch, not the rows
        // written, since the store skips events it already has.
        return Results.Json(new { accepted = added ? batch.Events.Count : 0, duplicate = !added });
    }

    static async Task<IResult> DashboardAsync(HttpContext context, AnalyticsStore store)
    {
        var rows = await store.FunnelAsync(cancel: context.RequestAborted);
        var totals = await store.TotalsAsync(context.RequestAborted);
        var headers = context.Response.Headers;
        // The headers are set before the result is returned, because they can no longer change
        // once the body starts. `no-store` makes a reload read the numbers afresh.
        headers.ContentSecurityPolicy = Dashboard.ContentSecurityPolicy;
        headers.XContentTypeOptions = "nosniff";
        headers.CacheControl = "no-store";
        return Results.Content(Dashboard.Page(rows, BotBands.Shipped, totals), "text/html; charset=utf-8");
    }

    /// <summary>The body, or null when it is longer than the limit (it is not read further).</summary>
    static async Task<byte[]?> ReadBodyAsync(HttpRequest request, int limit, CancellationToken cancel)
    {
        // ContentLength is null when the client declares no length; the comparison is then false
        // and the loop below does the counting.
        if (request.ContentLength > limit) return null;
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, cancel)) > 0)
        {
            // Checked before writing, so the buffer does not grow past the limit. A body of
            // exactly `limit` bytes still passes.
            if (buffer.Length + read > limit) return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }
}

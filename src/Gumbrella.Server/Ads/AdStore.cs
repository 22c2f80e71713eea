using Dapper;
using Gumbrella.Server.Storage;

namespace Gumbrella.Server.Ads;

/// <summary>One served ad as the store keeps it.</summary>
public sealed record AdRecord(string Id, string Unit, string Format, string Install, string? PlayerId, string? Creative);

/// <summary>Counts of one unit, for the operator.</summary>
public sealed class AdUnitCounts
{
    public string Unit { get; set; } = "";
    public long Requests { get; set; }
    public long Filled { get; set; }
    public long Impressions { get; set; }
    public long Clicks { get; set; }
    public long Completions { get; set; }
    public long Skips { get; set; }
    public long ShowErrors { get; set; }
}

/// <summary>
/// The ad module's records: every request with its outcome, and what became of each served ad
/// (shown, clicked, watched to its end, skipped, refused), per install and, when signed in, per player.
/// </summary>
public sealed class AdStore(Database database, TimeProvider time)
{
    public const string Fill = "fill", NoFill = "nofill", Capped = "capped", Error = "error";
    public const string ShowError = "show_error";

    long Now => time.GetUtcNow().ToUnixTimeMilliseconds();

    public Task RecordRequestAsync(string id, string unit, string format, string install, string? playerId, string? creative, string outcome, CancellationToken cancel) =>
        database.WriteAsync((c, t) => c.ExecuteAsync("""
            INSERT INTO ads_requests (id, unit, format, install, player_id, creative, outcome, requested_at)
            VALUES (@id, @unit, @format, @install, @playerId, @creative, @outcome, @now)
            """, new { id, unit, format, install, playerId, creative, outcome, now = Now }, t), cancel);

    /// <summary>A served ad, when it was served to this install.</summary>
    public Task<AdRecord?> FindServedAsync(string id, string install, CancellationToken cancel) =>
        database.ReadAsync(c => c.QuerySingleOrDefaultAsync<AdRecord?>("""
            SELECT id AS Id, unit AS Unit, format AS Format, install AS Install, player_id AS PlayerId, creative AS Creative
            FROM ads_requests WHERE id = @id AND install = @install AND outcome = 'fill'
            """, new { id, install }), cancel);

    /// <summary>Writes one event of a served ad; the same event twice is kept once.</summary>
    public Task RecordEventAsync(string requestId, string kind, CancellationToken cancel) =>
        database.WriteAsync((c, t) => c.ExecuteAsync(
            "INSERT INTO ads_events (request_id, kind, at) VALUES (@requestId, @kind, @now) ON CONFLICT DO NOTHING",
            new { requestId, kind, now = Now }, t), cancel);

    /// <summary>Interstitials shown to the player (when signed in) or the install since a moment.</summary>
    public Task<long> InterstitialsShownSinceAsync(string install, string? playerId, long since, CancellationToken cancel) =>
        database.ReadAsync(c => c.ExecuteScalarAsync<long>("""
            SELECT COUNT(*) FROM ads_events e JOIN ads_requests r ON r.id = e.request_id
            WHERE e.kind = 'impression' AND r.format = 'Interstitial' AND e.at > @since
              AND (r.install = @install OR r.player_id = @playerId)
            """, new { install, playerId, since }), cancel);

    /// <summary>Counts per unit, of everyone or of one install or player.</summary>
    public Task<IReadOnlyList<AdUnitCounts>> CountsAsync(string? install, string? playerId, CancellationToken cancel = default) =>
        database.ReadAsync<IReadOnlyList<AdUnitCounts>>(async c => (await c.QueryAsync<AdUnitCounts>("""
            SELECT r.unit AS Unit, COUNT(*) AS Requests,
                CAST(SUM(CASE WHEN r.outcome = 'fill' THEN 1 ELSE 0 END) AS BIGINT) AS Filled,
                CAST(SUM(CASE WHEN EXISTS (SELECT 1 FROM ads_events e WHERE e.request_id = r.id AND e.kind = 'impression') THEN 1 ELSE 0 END) AS BIGINT) AS Impressions,
                CAST(SUM(CASE WHEN EXISTS (SELECT 1 FROM ads_events e WHERE e.request_id = r.id AND e.kind = 'click') THEN 1 ELSE 0 END) AS BIGINT) AS Clicks,
                CAST(SUM(CASE WHEN EXISTS (SELECT 1 FROM ads_events e WHERE e.request_id = r.id AND e.kind = 'complete') THEN 1 ELSE 0 END) AS BIGINT) AS Completions,
                CAST(SUM(CASE WHEN EXISTS (SELECT 1 FROM ads_events e WHERE e.request_id = r.id AND e.kind = 'skip') THEN 1 ELSE 0 END) AS BIGINT) AS Skips,
                CAST(SUM(CASE WHEN EXISTS (SELECT 1 FROM ads_events e WHERE e.request_id = r.id AND e.kind = 'show_error') THEN 1 ELSE 0 END) AS BIGINT) AS ShowErrors
            FROM ads_requests r
            WHERE (@install IS NULL OR r.install = @install) AND (@playerId IS NULL OR r.player_id = @playerId)
            GROUP BY r.unit ORDER BY r.unit
            """, new { install, playerId })).ToList(), cancel);
}

using Dapper;
using Gumbrella.Server.Storage;

namespace Gumbrella.Server.Analytics;

/// <summary>Per level: players who entered, won and lost it, and the plays behind them.</summary>
public sealed record FunnelRow(int Level, int PlayersEntered, int PlayersWon, int PlayersLost, int Entries, int Wins, int Losses)
{
    /// <summary>Wins among the plays that ended, or null when none ended.</summary>
    public double? WinRate => Wins + Losses == 0 ? null : (double)Wins / (Wins + Losses);
}

/// <summary>What the analytics tables hold in all.</summary>
public sealed record AnalyticsTotals(int Installs, long Events, long Dropped);

/// <summary>The analytics tables: batches taken once by their id, their events, and the funnel read from them.</summary>
public sealed class AnalyticsStore(Database database, TimeProvider clock)
{
    public const string EnterEvent = "OnEnterGame";
    public const string WinEvent = "OnWin";
    public const string LoseEvent = "OnLose";

    /// <summary>Stores a batch; false when that batch was stored before (it is sent again after a lost answer) and nothing changed.</summary>
    public Task<bool> AddAsync(EventBatch batch, CancellationToken cancel = default) =>
        database.WriteAsync<bool>(async (connection, transaction) =>
        {
            long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
            int added = await connection.ExecuteAsync("""
                INSERT INTO analytics_batches (install_id, batch_id, received_at, event_count, dropped)
                VALUES (@InstallId, @BatchId, @now, @count, @Dropped)
                ON CONFLICT (install_id, batch_id) DO NOTHING
                """, new { batch.InstallId, batch.BatchId, now, count = batch.Events.Count, batch.Dropped }, transaction);
            if (added == 0) return (false, false);
            // An event that came in another batch already (same install, same number) is kept once.
            await connection.ExecuteAsync("""
                INSERT INTO analytics_events (install_id, seq, name, level, happened_at, received_at, batch_id, event_values)
                VALUES (@install, @Seq, @Name, @Level, @HappenedAt, @now, @batch, @Values)
                ON CONFLICT (install_id, seq) DO NOTHING
                """, batch.Events.Select(e => new { install = batch.InstallId, e.Seq, e.Name, e.Level, e.HappenedAt, now, batch = batch.BatchId, e.Values }), transaction);
            return (true, true);
        }, cancel);

    /// <summary>The funnel of every level that has an event, in level order, optionally within a range of levels.</summary>
    public Task<IReadOnlyList<FunnelRow>> FunnelAsync(int fromLevel = 1, int toLevel = int.MaxValue, CancellationToken cancel = default) =>
        database.ReadAsync<IReadOnlyList<FunnelRow>>(async connection =>
        {
            var rows = await connection.QueryAsync<(long level, long entered, long won, long lost, long entries, long wins, long losses)>("""
                SELECT CAST(level AS BIGINT),
                       COUNT(DISTINCT CASE WHEN name = @enter THEN install_id END),
                       COUNT(DISTINCT CASE WHEN name = @win THEN install_id END),
                       COUNT(DISTINCT CASE WHEN name = @lose THEN install_id END),
                       SUM(CASE WHEN name = @enter THEN 1 ELSE 0 END),
                       SUM(CASE WHEN name = @win THEN 1 ELSE 0 END),
                       SUM(CASE WHEN name = @lose THEN 1 ELSE 0 END)
                FROM analytics_events
                WHERE level IS NOT NULL AND level >= @fromLevel AND level <= @toLevel AND name IN (@enter, @win, @lose)
                GROUP BY level
                ORDER BY level
                """, new { enter = EnterEvent, win = WinEvent, lose = LoseEvent, fromLevel, toLevel });
            return rows.Select(r => new FunnelRow((int)r.level, (int)r.entered, (int)r.won, (int)r.lost, (int)r.entries, (int)r.wins, (int)r.losses)).ToList();
        }, cancel);

    public Task<AnalyticsTotals> TotalsAsync(CancellationToken cancel = default) =>
        database.ReadAsync(async connection =>
        {
            var (installs, dropped) = await connection.QuerySingleAsync<(long, long)>(
                "SELECT COUNT(DISTINCT install_id), COALESCE(SUM(dropped), 0) FROM analytics_batches");
            long events = await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM analytics_events");
            return new AnalyticsTotals((int)installs, events, dropped);
        }, cancel);
}

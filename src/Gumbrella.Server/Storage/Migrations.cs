using Dapper;

namespace Gumbrella.Server.Storage;

/// <summary>
/// One step of a module's schema. Versions count up from 1 within a module; a step, once
/// shipped, is never edited: a change to the schema is a new step.
/// </summary>
public sealed record Migration(int Version, string Name, Func<SqlDialect, string> Sql)
{
    public Migration(int version, string name, string sql) : this(version, name, _ => sql) { }
}

/// <summary>The column types that the two databases spell apart.</summary>
public static class SqlTypes
{
    public static string Bytes(SqlDialect dialect) => dialect == SqlDialect.PostgreSQL ? "BYTEA" : "BLOB";
}

/// <summary>Brings the schema of every module up to date, once, even when several instances start together.</summary>
public static class Migrator
{
    const long AdvisoryLock = 0x6755_6D62_7265_6C6C; // "gUmbrell"

    public static async Task<IReadOnlyList<string>> MigrateAsync(Database database, IEnumerable<(string module, IReadOnlyList<Migration> steps)> modules, CancellationToken cancel = default)
    {
        var applied = new List<string>();
        await database.WriteAsync(async (connection, transaction) =>
        {
            if (database.Dialect == SqlDialect.PostgreSQL)
                await connection.ExecuteAsync("SELECT pg_advisory_xact_lock(@key)", new { key = AdvisoryLock }, transaction);
            await connection.ExecuteAsync("""
                CREATE TABLE IF NOT EXISTS schema_migrations (
                    module TEXT NOT NULL,
                    version INTEGER NOT NULL,
                    name TEXT NOT NULL,
                    applied_at BIGINT NOT NULL,
                    PRIMARY KEY (module, version))
                """, transaction: transaction);
            foreach (var (module, steps) in modules)
            {
                var done = (await connection.QueryAsync<int>(
                    "SELECT version FROM schema_migrations WHERE module = @module", new { module }, transaction)).ToHashSet();
                int highest = done.Count == 0 ? 0 : done.Max();
                if (highest > steps.Count)
                    throw new InvalidOperationException($"the database's {module} schema is at version {highest}, newer than this server knows ({steps.Count}); run a newer server");
                foreach (var step in steps.OrderBy(s => s.Version))
                {
                    if (done.Contains(step.Version))
                        continue;
                    await connection.ExecuteAsync(step.Sql(database.Dialect), transaction: transaction);
                    await connection.ExecuteAsync(
                        "INSERT INTO schema_migrations (module, version, name, applied_at) VALUES (@module, @version, @name, @now)",
                        new { module, version = step.Version, name = step.Name, now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() }, transaction);
                    applied.Add($"{module} {step.Version}: {step.Name}");
                }
            }
        }, cancel);
        return applied;
    }
}

using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Gumbrella.Server.Storage;

public enum SqlDialect { Sqlite, PostgreSQL }

/// <summary>
/// The one database of the server: an SQLite file in the data folder, or a PostgreSQL database
/// that several instances share. Every module reads and writes through here, so a request never
/// sees which of the two is behind it.
/// </summary>
public sealed class Database : IAsyncDisposable
{
    readonly string sqliteConnectionString = "";
    readonly NpgsqlDataSource? postgres;
    readonly SqliteWriter? sqliteWriter;

    readonly System.Runtime.CompilerServices.ConditionalWeakTable<SQLitePCL.sqlite3, object> preparedSqlite = new();
    static readonly object Prepared = new();

    public SqlDialect Dialect { get; }

    /// <summary>Where the data is, fit for a log line: the file, or the host and database without the password.</summary>
    public string Description { get; }

    Database(SqlDialect dialect, string description, string sqlite, NpgsqlDataSource? postgres)
    {
        Dialect = dialect;
        Description = description;
        sqliteConnectionString = sqlite;
        this.postgres = postgres;
        if (dialect == SqlDialect.Sqlite)
            sqliteWriter = new SqliteWriter(() => (SqliteConnection)OpenConnectionAsync().GetAwaiter().GetResult());
    }

    /// <summary>An SQLite file, created with its folder when missing.</summary>
    public static Database OpenSqlite(string file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        };
        return new Database(SqlDialect.Sqlite, "SQLite " + Path.GetFullPath(file), builder.ToString(), null);
    }

    /// <summary>A PostgreSQL database given by an Npgsql connection string.</summary>
    public static Database OpenPostgreSQL(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // The same few statements run all day: let Npgsql prepare them once per connection, and
        // keep them across the pool's reuse (the server keeps no session state on a connection).
        // (The builder knows every keyword, set or not: look at what the operator wrote.)
        if (!connectionString.Contains("Auto Prepare", StringComparison.OrdinalIgnoreCase))
            builder.MaxAutoPrepare = 64;
        if (!connectionString.Contains("Reset On Close", StringComparison.OrdinalIgnoreCase))
            builder.NoResetOnClose = true;
        // Requests outside a transaction (every read, every change of one statement) share the
        // pool's connections: the commands of many requests go out together and their answers
        // come back together, so the database reads and writes far fewer network messages (and
        // wakes far fewer times) per request. A transaction keeps a connection to itself as before.
        if (!connectionString.Contains("Multiplexing", StringComparison.OrdinalIgnoreCase))
            builder.Multiplexing = true;
        var description = $"PostgreSQL database {builder.Database} on {builder.Host}:{builder.Port}";
        return new Database(SqlDialect.PostgreSQL, description, "", NpgsqlDataSource.Create(builder));
    }

    /// <summary>PostgreSQL when the text looks like a connection string, else an SQLite file in the data folder.</summary>
    public static Database Open(string? connectionString, string dataDir) =>
        string.IsNullOrWhiteSpace(connectionString)
            ? OpenSqlite(Path.Combine(dataDir, "gumbrella.db"))
            : OpenPostgreSQL(connectionString);

    public async Task<DbConnection> OpenConnectionAsync(CancellationToken cancel = default)
    {
        if (postgres != null)
            return await postgres.OpenConnectionAsync(cancel);
        var connection = new SqliteConnection(sqliteConnectionString);
        await connection.OpenAsync(cancel);
        // The pool hands the same native connection out again and again: set it up once.
        if (!preparedSqlite.TryGetValue(connection.Handle!, out _))
        {
            using var pragma = connection.CreateCommand();
            // WAL lets readers go on while one writes; NORMAL syncs at checkpoints, which keeps every
            // committed change across a killed process (only a power cut can lose the last few).
            pragma.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=10000;";
            await pragma.ExecuteNonQueryAsync(cancel);
            preparedSqlite.AddOrUpdate(connection.Handle!, Prepared);
        }
        return connection;
    }

    /// <summary>Runs a read on a connection of its own.</summary>
    public async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> read, CancellationToken cancel = default)
    {
        await using var connection = await OpenConnectionAsync(cancel);
        return await read(connection);
    }

    /// <summary>
    /// Runs a change in one transaction: all of it is stored, or none of it. The change returns
    /// false to roll back (a refused request writes nothing).
    /// </summary>
    public async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<(bool commit, T result)>> change, CancellationToken cancel = default)
    {
        if (sqliteWriter != null)
            return await sqliteWriter.WriteAsync(change, cancel);
        for (int attempt = 1; ; attempt++)
        {
            await using var connection = await OpenConnectionAsync(cancel);
            await using var transaction = await connection.BeginTransactionAsync(cancel);
            try
            {
                var (commit, result) = await change(connection, transaction);
                if (commit)
                    await transaction.CommitAsync(cancel);
                else
                    await transaction.RollbackAsync(cancel);
                return result;
            }
            catch (PostgresException ex) when (attempt < 5 && ex.SqlState is PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected)
            {
                // Two instances changed the same rows at once; the loser tries again from the start.
                await Task.Delay(Random.Shared.Next(1, 5 * attempt), cancel);
            }
        }
    }

    /// <summary>
    /// A change of one statement, which is atomic by itself: on PostgreSQL it runs on its own,
    /// without a transaction around it (one round trip, no BEGIN and COMMIT); on SQLite it joins
    /// the writer's next commit like any change. The statement gets no transaction on PostgreSQL.
    /// </summary>
    public async Task<T> WriteStatementAsync<T>(Func<DbConnection, DbTransaction?, Task<T>> statement, CancellationToken cancel = default)
    {
        if (sqliteWriter != null)
            return await sqliteWriter.WriteAsync<T>(async (c, t) => (true, await statement(c, t)), cancel);
        for (int attempt = 1; ; attempt++)
        {
            await using var connection = await OpenConnectionAsync(cancel);
            try
            {
                return await statement(connection, null);
            }
            catch (PostgresException ex) when (attempt < 5 && ex.SqlState is PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected)
            {
                await Task.Delay(Random.Shared.Next(1, 5 * attempt), cancel);
            }
        }
    }

    /// <summary>A change that always commits.</summary>
    public Task WriteAsync(Func<DbConnection, DbTransaction, Task> change, CancellationToken cancel = default) =>
        WriteAsync<bool>(async (c, t) => { await change(c, t); return (true, true); }, cancel);

    /// <summary>"column IN list" for a list parameter: SQLite spells it out, PostgreSQL takes the list as one array.</summary>
    public string In(string column, string parameter) =>
        Dialect == SqlDialect.PostgreSQL ? $"{column} = ANY({parameter})" : $"{column} IN {parameter}";

    /// <summary>True when the error is a unique key that was already taken.</summary>
    public static bool IsUniqueViolation(Exception ex) => ex switch
    {
        SqliteException s => s.SqliteErrorCode == 19 && s.SqliteExtendedErrorCode is 2067 or 1555,
        PostgresException p => p.SqlState == PostgresErrorCodes.UniqueViolation,
        _ => false,
    };

    public async ValueTask DisposeAsync()
    {
        if (postgres != null)
            await postgres.DisposeAsync();
        sqliteWriter?.Dispose();
        // Close the pooled connections too: the last one to close checkpoints the journal into the file.
        if (Dialect == SqlDialect.Sqlite)
        {
            using var any = new SqliteConnection(sqliteConnectionString);
            SqliteConnection.ClearPool(any);
        }
    }
}

using System.Collections.Concurrent;
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Gumbrella.Server.Storage;

/// <summary>
/// SQLite takes one writer at a time, so one thread does all the writing, on one connection of
/// its own: it takes every change that is waiting, runs each inside a savepoint of one
/// transaction (a change that refuses, or fails, is rolled back alone) and commits them
/// together. A change is answered only once its commit is on disk, so nothing answered is
/// lost when the process dies; many changes share one commit, so many players' writes cost
/// little more than one.
/// </summary>
sealed class SqliteWriter : IDisposable
{
    const int MostPerCommit = 256;
    readonly BlockingCollection<Job> queue = new();
    readonly Func<SqliteConnection> open;
    readonly Thread thread;

    public SqliteWriter(Func<SqliteConnection> open)
    {
        this.open = open;
        thread = new Thread(Run) { IsBackground = true, Name = "sqlite writer" };
        thread.Start();
    }

    public Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<(bool commit, T result)>> change, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        var job = new Job<T>(change);
        queue.Add(job, cancel);
        return job.Task;
    }

    void Run()
    {
        SqliteConnection? connection = null;
        var batch = new List<Job>();
        foreach (var first in queue.GetConsumingEnumerable())
        {
            batch.Clear();
            batch.Add(first);
            while (batch.Count < MostPerCommit && queue.TryTake(out var more))
                batch.Add(more);
            try
            {
                connection ??= open();
                using var transaction = connection.BeginTransaction(deferred: false);
                foreach (var job in batch)
                {
                    Execute(connection, transaction, "SAVEPOINT change");
                    bool keep = job.Run(connection, transaction);
                    if (!keep)
                        Execute(connection, transaction, "ROLLBACK TO change");
                    Execute(connection, transaction, "RELEASE change");
                }
                transaction.Commit();
                foreach (var job in batch)
                    job.Complete();
            }
            catch (Exception ex)
            {
                // The commit itself failed: none of the batch is stored, and each change says so.
                foreach (var job in batch)
                    job.Fail(ex);
                connection?.Dispose();
                connection = null;
            }
        }
        connection?.Dispose();
    }

    static void Execute(SqliteConnection connection, SqliteTransaction transaction, string sql)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    abstract class Job
    {
        /// <summary>Runs the change; false when its savepoint is to be rolled back.</summary>
        public abstract bool Run(SqliteConnection connection, SqliteTransaction transaction);
        public abstract void Complete();
        public abstract void Fail(Exception ex);
    }

    sealed class Job<T>(Func<DbConnection, DbTransaction, Task<(bool commit, T result)>> change) : Job
    {
        readonly TaskCompletionSource<T> done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        T result = default!;
        Exception? error;

        public Task<T> Task => done.Task;

        public override bool Run(SqliteConnection connection, SqliteTransaction transaction)
        {
            try
            {
                // SQLite's driver does its work before it returns, so this waits for nothing.
                var (commit, value) = change(connection, transaction).GetAwaiter().GetResult();
                result = value;
                return commit;
            }
            catch (Exception ex) when (ex is not SqliteException { SqliteErrorCode: 10 or 13 }) // disk I/O or full: the batch fails
            {
                error = ex;
                return false;
            }
        }

        public override void Complete()
        {
            if (error != null)
                done.TrySetException(error);
            else
                done.TrySetResult(result);
        }

        public override void Fail(Exception ex) => done.TrySetException(ex);
    }

    public void Dispose()
    {
        queue.CompleteAdding();
        thread.Join(TimeSpan.FromSeconds(10));
        queue.Dispose();
    }
}

using System.Collections.Concurrent;
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Zenta.Server.Storage;

/// <summary>
/// SQLite takes one writer at a time, and each commit waits for the disk. Under a class's load the
/// writes of many requests queue here and one thread runs them together: as many as are waiting go in one
/// transaction, each in a savepoint of its own (one that fails is undone alone and its caller gets the
/// error), and one commit makes them all durable. Every caller waits until that commit is on disk, so an
/// answer is acknowledged only once it would survive the process being killed or the power going.
/// Other writers (another process, the rarer writes of this one) take turns through SQLite's busy timeout.
/// </summary>
sealed class SqliteWriteQueue : IDisposable
{
    /// <summary>Writes a transaction holds at most, so that one commit never waits behind a very long queue.</summary>
    const int MaxBatch = 256;

    readonly SqliteConnectionPool pool;
    readonly BlockingCollection<Job> jobs = new();
    readonly Thread writer;
    volatile PooledSqliteConnection? connection;

    public SqliteWriteQueue(SqliteConnectionPool pool)
    {
        this.pool = pool;
        writer = new Thread(Loop) { IsBackground = true, Name = "SQLite writer" };
        writer.Start();
    }

    /// <summary>How many transactions the writer committed, and how many writes they held (for the tests and the benchmark).</summary>
    public long Commits => Interlocked.Read(ref commits);
    public long Writes => Interlocked.Read(ref writes);
    long commits, writes;

    /// <summary>The statements prepared on the writer's connection (for the tests; SQLite serialises the calls on a connection).</summary>
    public StatementCounts Counts(string containing) => connection?.Counts(containing) ?? new StatementCounts();

    /// <summary>Writes queued and not yet begun (for the tests).</summary>
    public int Waiting => jobs.Count;

    /// <summary>Runs the work in the writer's transaction; answers once it is committed.</summary>
    public T Run<T>(Func<DbConnection, DbTransaction, T> work)
    {
        var job = new Job<T>(work);
        try
        {
            jobs.Add(job);
        }
        catch (InvalidOperationException)
        {
            throw new ObjectDisposedException(nameof(SqliteWriteQueue), "The database is closed.");
        }
        return job.Result();
    }

    void Loop()
    {
        var batch = new List<Job>();
        foreach (var first in jobs.GetConsumingEnumerable())
        {
            batch.Add(first);
            while (batch.Count < MaxBatch && jobs.TryTake(out var more))
                batch.Add(more);
            RunBatch(batch);
            batch.Clear();
        }
        connection?.Retire();
    }

    void RunBatch(List<Job> batch)
    {
        try
        {
            connection ??= OpenWriter();
            using var transaction = connection.BeginTransaction(deferred: false); // BEGIN IMMEDIATE: the write lock at once
            foreach (var job in batch)
            {
                transaction.Save("job");
                try
                {
                    job.Run(connection, transaction);
                    transaction.Release("job");
                }
                catch (Exception e) when (e is not SqliteException { SqliteErrorCode: 10 or 13 }) // I/O error, disk full: the whole batch fails
                {
                    transaction.Rollback("job");
                    transaction.Release("job");
                    job.Failed(e);
                }
            }
            transaction.Commit();
            Interlocked.Increment(ref commits);
            Interlocked.Add(ref writes, batch.Count);
            foreach (var job in batch)
                job.Done();
        }
        catch (Exception e)
        {
            // Nothing of this batch is committed: every caller hears it, and the next batch starts on a fresh connection.
            foreach (var job in batch)
                job.Failed(e, overriding: false);
            foreach (var job in batch)
                job.Done();
            connection?.Retire();
            connection = null;
        }
    }

    /// <summary>
    /// The writer leaves copying the log back into the database file (and that copy's waits for the disk)
    /// to a checkpoint of its own beside it, so that no commit waits behind one; the log is still copied
    /// back as it fills, and what is in it is as durable as the database file.
    /// </summary>
    PooledSqliteConnection OpenWriter()
    {
        var opened = pool.OpenKept();
        using (var pragma = opened.CreateCommand())
        {
            pragma.CommandText = "PRAGMA wal_autocheckpoint = 0";
            pragma.ExecuteNonQuery();
        }
        checkpoints ??= new Timer(_ => Checkpoint(), null, CheckpointEvery, CheckpointEvery);
        return opened;
    }

    static readonly TimeSpan CheckpointEvery = TimeSpan.FromMilliseconds(250);
    Timer? checkpoints;
    long checkpointedAt;
    int checkpointing;

    /// <summary>A passive checkpoint when the writer committed since the last: it waits for no one and no one waits for it.</summary>
    void Checkpoint()
    {
        long committed = Commits;
        if (committed == Interlocked.Read(ref checkpointedAt) || Interlocked.Exchange(ref checkpointing, 1) == 1)
            return;
        try
        {
            using var connection = pool.Lend();
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
            command.ExecuteNonQuery();
            Interlocked.Exchange(ref checkpointedAt, committed);
        }
        catch (Exception e) when (e is SqliteException or ObjectDisposedException)
        {
            // The next tick tries again; until then the log only grows.
        }
        finally
        {
            Interlocked.Exchange(ref checkpointing, 0);
        }
    }

    public void Dispose()
    {
        jobs.CompleteAdding();
        writer.Join(TimeSpan.FromSeconds(30));
        checkpoints?.Dispose();
    }

    abstract class Job
    {
        public abstract void Run(DbConnection connection, DbTransaction transaction);
        public abstract void Failed(Exception error, bool overriding = true);
        public abstract void Done();
    }

    sealed class Job<T>(Func<DbConnection, DbTransaction, T> work) : Job
    {
        readonly TaskCompletionSource<T> completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
        T? value;
        Exception? error;

        public override void Run(DbConnection connection, DbTransaction transaction) => value = work(connection, transaction);

        public override void Failed(Exception e, bool overriding = true)
        {
            if (overriding || error is null)
                error = e;
        }

        public override void Done()
        {
            if (error is null)
                completion.TrySetResult(value!);
            else
                completion.TrySetException(error);
        }

        public T Result() => completion.Task.GetAwaiter().GetResult();
    }
}

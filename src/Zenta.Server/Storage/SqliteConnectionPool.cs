using System.Collections.Concurrent;

namespace Zenta.Server.Storage;

/// <summary>
/// The server's own SQLite connections, each opened once and lent to one caller at a time, so that each
/// keeps its prepared statements and its registered function (the library's own pool would drop the
/// function, and with it the statements, every time a connection went back). The most recently returned
/// connection is lent first, so a few warm connections do most of the work.
/// </summary>
sealed class SqliteConnectionPool(string connectionString) : IDisposable
{
    /// <summary>Idle connections kept beyond this are closed: a burst of callers leaves no crowd of open files.</summary>
    const int MaxIdle = 64;

    readonly ConcurrentStack<PooledSqliteConnection> idle = new();
    volatile bool disposed;

    public PooledSqliteConnection Lend()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (idle.TryPop(out var connection))
            return connection;
        return new PooledSqliteConnection(connectionString, this);
    }

    /// <summary>A connection of its own for a caller that keeps it (the writer); it is not lent out, and closes when disposed.</summary>
    public PooledSqliteConnection OpenKept() => new(connectionString, null);

    internal void Return(PooledSqliteConnection connection)
    {
        if (!disposed && idle.Count < MaxIdle)
        {
            idle.Push(connection);
            if (disposed)
                Dispose(); // the pool closed while this one was out: it is not left open behind it
            return;
        }
        connection.Retire();
    }

    /// <summary>The statement counts of the idle connections (the ones in use are busy with their callers).</summary>
    public StatementCounts IdleCounts(string containing)
    {
        var total = new StatementCounts();
        var lent = new List<PooledSqliteConnection>();
        while (idle.TryPop(out var connection))
        {
            lent.Add(connection);
            total.Add(connection.Counts(containing));
        }
        for (int i = lent.Count - 1; i >= 0; i--)
            idle.Push(lent[i]);
        return total;
    }

    public void Dispose()
    {
        disposed = true;
        while (idle.TryPop(out var connection))
            connection.Retire();
    }
}

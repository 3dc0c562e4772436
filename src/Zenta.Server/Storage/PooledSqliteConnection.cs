using System.Data.Common;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Zenta.Server.Storage;

/// <summary>
/// One physical SQLite connection that stays open for the life of its pool and keeps its statements
/// prepared: the same SQL text run again on it finds its compiled statement instead of preparing it anew.
/// Disposing it (as every caller's using does) lends it back to its pool; only the pool closes it.
/// </summary>
sealed class PooledSqliteConnection : SqliteConnection
{
    /// <summary>More distinct texts than this (lists of ids, searches of many words) run unprepared-and-dropped as before.</summary>
    const int MaxStatements = 96;
    const int StatusReprepare = 5; // SQLITE_STMTSTATUS_REPREPARE
    const int StatusRun = 6; // SQLITE_STMTSTATUS_RUN

    readonly SqliteConnectionPool? pool;
    readonly Dictionary<string, CachedSqliteCommand> statements = new(StringComparer.Ordinal);
    bool retired;

    public PooledSqliteConnection(string connectionString, SqliteConnectionPool? pool) : base(connectionString)
    {
        this.pool = pool;
        Open();
        Handle!.enable_sqlite3_next_stmt(true); // lets Counts walk the statements; tracking costs only at prepare, which is now rare
        // Case-insensitive containment that also holds for non-ASCII text (SQLite's LIKE folds ASCII only).
        // Registered once for the connection's whole life: registering a function expires every statement
        // prepared on the connection, which would undo the cache below.
        CreateFunction<string?, string?, bool>("zenta_has",
            (text, word) => text is not null && word is not null && text.Contains(word, StringComparison.OrdinalIgnoreCase),
            isDeterministic: true);
        using var pragma = base.CreateCommand();
        pragma.CommandText = "PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 30000;";
        pragma.ExecuteNonQuery();
    }

    /// <summary>
    /// The command for this text, its statement kept prepared from the last use when the text has run here
    /// before; parameters and transaction are set anew. A text already in use on this connection (a reader
    /// still open) gets a command of its own, used once.
    /// </summary>
    public DbCommand Command(string sql, DbTransaction? transaction)
    {
        if (!statements.TryGetValue(sql, out var command))
        {
            if (statements.Count >= MaxStatements)
                return Plain(sql, transaction);
            command = new CachedSqliteCommand(sql, this);
            statements.Add(sql, command);
        }
        else if (command.InUse)
            return Plain(sql, transaction);
        command.InUse = true;
        command.Transaction = (SqliteTransaction?)transaction;
        command.CommandTimeout = DefaultTimeout;
        return command;
    }

    DbCommand Plain(string sql, DbTransaction? transaction)
    {
        var command = CreateCommand();
        command.CommandText = sql;
        command.Transaction = (SqliteTransaction?)transaction;
        return command;
    }

    /// <summary>
    /// How many statements whose text holds <paramref name="containing"/> SQLite keeps prepared on this
    /// connection, how often they ran, and how often SQLite had to prepare one again.
    /// </summary>
    public StatementCounts Counts(string containing)
    {
        var counts = new StatementCounts();
        for (var statement = raw.sqlite3_next_stmt(Handle, null); statement is not null && !statement.IsInvalid; statement = raw.sqlite3_next_stmt(Handle, statement))
        {
            if (!(raw.sqlite3_sql(statement).utf8_to_string() ?? "").Contains(containing, StringComparison.Ordinal))
                continue;
            counts.Prepared++;
            counts.Runs += raw.sqlite3_stmt_status(statement, StatusRun, 0);
            counts.Reprepared += raw.sqlite3_stmt_status(statement, StatusReprepare, 0);
        }
        return counts;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing && !retired && pool is not null)
        {
            // A transaction left open by a failure is rolled back here, as closing would have done.
            if (Transaction is { } open)
            {
                try { open.Dispose(); }
                catch (SqliteException) { Retire(); return; }
            }
            pool.Return(this);
            return;
        }
        if (disposing)
            DisposeStatements();
        base.Dispose(disposing);
    }

    /// <summary>Closes the physical connection for good.</summary>
    public void Retire()
    {
        retired = true;
        Dispose();
    }

    void DisposeStatements()
    {
        foreach (var command in statements.Values)
            command.Release();
        statements.Clear();
    }

    /// <summary>A command whose using-disposal only hands it back to its connection's cache.</summary>
    sealed class CachedSqliteCommand(string sql, SqliteConnection connection) : SqliteCommand(sql, connection)
    {
        public bool InUse;
        bool released;

        public void Release()
        {
            released = true;
            Dispose();
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing && !released)
            {
                Parameters.Clear();
                Transaction = null;
                InUse = false;
                return;
            }
            base.Dispose(disposing);
        }
    }
}

/// <summary>What <see cref="PooledSqliteConnection.Counts"/> found, summed over connections.</summary>
public sealed class StatementCounts
{
    public int Prepared;
    public long Runs;
    public long Reprepared;

    public void Add(StatementCounts other)
    {
        Prepared += other.Prepared;
        Runs += other.Runs;
        Reprepared += other.Reprepared;
    }
}

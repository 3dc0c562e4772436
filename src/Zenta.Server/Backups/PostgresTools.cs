/*
 * Runs PostgreSQL's command-line tools for a backup or restore and asks the database two small
 * questions directly through Npgsql. The dump and the restore both go through one runner, which
 * finds the program, hands it the connection in environment variables, waits for it and turns a
 * non-zero exit code into an exception. The emptiness check belongs before a restore. Nothing is
 * kept between calls: each takes the connection string and opens what it needs.
 */
using System.Diagnostics;
using Npgsql;

namespace Zenta.Server.Backups;

/// <summary>
/// pg_dump and psql for the backup and restore of a PostgreSQL store. The connection comes from the
/// server's connection string through libpq's environment (the password never on a command line).
/// </summary>
static class PostgresTools
{
    /// <summary>
    /// Leaving out owners and privileges keeps role names out of the SQL, so it can be loaded by a
    /// differently named user.
    /// </summary>
    public static Task DumpAsync(string connectionString, string file, CancellationToken cancel) =>
        RunAsync("pg_dump", ["--format=plain", "--no-owner", "--no-privileges", "--file", file], connectionString, cancel);

    /// <summary>
    /// ON_ERROR_STOP makes psql fail at the first bad statement instead of carrying on, and the
    /// single transaction then rolls back what ran before it. -X skips the user's psqlrc, which
    /// could change how the script runs.
    /// </summary>
    public static Task RestoreAsync(string connectionString, string file, CancellationToken cancel) =>
        RunAsync("psql", ["-X", "-q", "-v", "ON_ERROR_STOP=1", "--single-transaction", "-f", file], connectionString, cancel);

    /// <summary>
    /// Both counts come from one statement, so they describe the same snapshot.
    /// </summary>
    public static async Task<(long submissions, long answers)> CountAsync(string connectionString, CancellationToken cancel)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync(cancel);
        await using var command = new NpgsqlCommand("SELECT (SELECT COUNT(*) FROM submissions), (SELECT COUNT(*) FROM answers)", connection);
        await using var reader = await command.ExecuteReaderAsync(cancel);
        await reader.ReadAsync(cancel);
        return (reader.GetInt64(0), reader.GetInt64(1));
    }

    /// <summary>Whether the database holds no table of ours yet (a restore goes only into an empty one).</summary>
    public static async Task<bool> IsEmptyAsync(string connectionString, CancellationToken cancel)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync(cancel);
        await using var command = new NpgsqlCommand(
            "SELECT COUNT(*) FROM information_schema.tables WHERE table_schema = current_schema() AND table_type = 'BASE TABLE'", connection);
        // COUNT(*) is a bigint, hence the cast to long. A table of another program in the current
        // schema counts too.
        return (long)(await command.ExecuteScalarAsync(cancel))! == 0;
    }

    static async Task RunAsync(string tool, string[] args, string connectionString, CancellationToken cancel)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        var start = new ProcessStartInfo(FindTool(tool)) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        start.Environment["PGHOST"] = builder.Host ?? "127.0.0.1";
        start.Environment["PGPORT"] = builder.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Parts missing from the connection string are left unset, so libpq falls back to its own
        // defaults.
        if (builder.Username is { Length: > 0 } user) start.Environment["PGUSER"] = user;
        if (builder.Database is { Length: > 0 } database) start.Environment["PGDATABASE"] = database;
        if (builder.Password is { Length: > 0 } password) start.Environment["PGPASSWORD"] = password;
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{tool} could not start.");
        // Both pipes are drained from before the wait: a tool that filled an unread pipe would
        // block and never exit.
        var errors = process.StandardError.ReadToEndAsync(cancel);
        var output = process.StandardOutput.ReadToEndAsync(cancel);
        await process.WaitForExitAsync(cancel);
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{tool} failed (exit code {process.ExitCode}): {(await errors).Trim()} {(await output).Trim()}".Trim());
    }

    /// <summary>The newest installed PostgreSQL's own tool, else the one on the PATH (Debian's wrapper picks a version by cluster).</summary>
    static string FindTool(string tool)
    {
        // Folder names are compared as numbers: of 9 and 16, 16 is tried first, where text order
        // would prefer 9. A name that is no number counts as 0.
        const string installed = "/usr/lib/postgresql";
        if (Directory.Exists(installed))
            foreach (var dir in Directory.GetDirectories(installed).OrderByDescending(d => int.TryParse(Path.GetFileName(d), out int v) ? v : 0))
                if (File.Exists(Path.Combine(dir, "bin", tool)))
                    return Path.Combine(dir, "bin", tool);
        return tool;
    }
}

using System.Diagnostics;
using Npgsql;

namespace Zenta.Server.Tests;

/// <summary>
/// A PostgreSQL of the tests' own: a cluster made with initdb in a temporary folder, on a free loopback
/// port, stopped when the test run ends. Each test server gets a database of its own. PostgreSQL will
/// not run as root, so under root (CI) the cluster belongs to the "postgres" user of Debian's package.
/// </summary>
public sealed class TestPostgres
{
    const string Superuser = "zenta";
    static readonly Lazy<TestPostgres> Started = new(Start, LazyThreadSafetyMode.ExecutionAndPublication);

    readonly string folder;
    readonly string binaries;
    public int Port { get; }

    /// <summary>ZENTA_TEST_DATABASE=postgres runs the server's tests on PostgreSQL instead of SQLite.</summary>
    public static bool Chosen => string.Equals(Environment.GetEnvironmentVariable("ZENTA_TEST_DATABASE"), "postgres", StringComparison.OrdinalIgnoreCase);

    public static TestPostgres Shared => Started.Value;

    TestPostgres(string folder, string binaries, int port)
    {
        this.folder = folder;
        this.binaries = binaries;
        Port = port;
    }

    string AdminConnection => $"Host=127.0.0.1;Port={Port};Username={Superuser};Database=postgres;Pooling=false";

    /// <summary>A new empty database; answers its connection string.</summary>
    public string NewDatabase()
    {
        string name = "zenta_" + Guid.NewGuid().ToString("N")[..12];
        using (var connection = new NpgsqlConnection(AdminConnection))
        {
            connection.Open();
            using var create = new NpgsqlCommand($"CREATE DATABASE {name}", connection); // the name is ours, never outside text
            create.ExecuteNonQuery();
        }
        return $"Host=127.0.0.1;Port={Port};Username={Superuser};Database={name}";
    }

    public void DropDatabase(string connectionString)
    {
        string name = new NpgsqlConnectionStringBuilder(connectionString).Database!;
        using var connection = new NpgsqlConnection(AdminConnection);
        connection.Open();
        using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", connection);
        drop.ExecuteNonQuery();
    }

    static TestPostgres Start()
    {
        string binaries = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").OrderByDescending(d => int.TryParse(Path.GetFileName(d), out int v) ? v : 0)
                .Select(d => Path.Combine(d, "bin")).FirstOrDefault(d => File.Exists(Path.Combine(d, "initdb"))) ?? ""
            : "";
        if (binaries.Length == 0)
            throw new InvalidOperationException("PostgreSQL is missing: scripts/setup.sh installs Debian's postgresql package.");

        RemoveStoppedClusters();
        string folder = Directory.CreateTempSubdirectory("zenta-postgres-").FullName;
        bool root = Environment.UserName == "root";
        if (root)
            Run("chown", ["postgres:postgres", folder]);
        string data = Path.Combine(folder, "data");
        int port = ServerProcess.FreePort();
        var postgres = new TestPostgres(folder, binaries, port);
        postgres.Tool("initdb", ["-D", data, "-U", Superuser, "--auth=trust", "-E", "UTF8", "--locale=C.UTF-8", "--no-sync"]);
        // Durability is not what the tests are about: no fsync keeps a cluster's start and every commit quick.
        string options = $"-p {port} -k {folder} -c listen_addresses=127.0.0.1 -c fsync=off -c synchronous_commit=off " +
                         "-c full_page_writes=off -c max_connections=300";
        postgres.Tool("pg_ctl", ["-D", data, "-o", options, "-l", Path.Combine(folder, "postgres.log"), "-w", "-t", "60", "start"]);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => postgres.Stop();
        return postgres;
    }

    void Stop()
    {
        try
        {
            Tool("pg_ctl", ["-D", Path.Combine(folder, "data"), "-m", "immediate", "-w", "stop"]);
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException) { }
    }

    /// <summary>The test host may end before its exit handler has deleted a stopped cluster: the next run does.</summary>
    static void RemoveStoppedClusters()
    {
        foreach (string stale in Directory.GetDirectories(Path.GetTempPath(), "zenta-postgres-*"))
            if (!File.Exists(Path.Combine(stale, "data", "postmaster.pid")))
                try { Directory.Delete(stale, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Runs a PostgreSQL program, as the postgres user when the tests run as root.</summary>
    void Tool(string name, string[] arguments)
    {
        string program = Path.Combine(binaries, name);
        if (Environment.UserName == "root")
            Run("runuser", ["-u", "postgres", "--", program, .. arguments]);
        else
            Run(program, arguments);
    }

    static void Run(string program, IEnumerable<string> arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string argument in arguments)
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start.");
        var output = process.StandardOutput.ReadToEndAsync();
        string errors = process.StandardError.ReadToEnd();
        if (!process.WaitForExit(120_000))
            throw new InvalidOperationException($"{program} did not finish in 2 minutes.");
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{program} {string.Join(' ', arguments)} failed ({process.ExitCode}): {errors}{output.Result}");
    }
}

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
    public int Port { get; private set; }

    /// <summary>ZENTA_TEST_DATABASE=postgres runs the server's tests on PostgreSQL instead of SQLite.</summary>
    public static bool Chosen => string.Equals(Environment.GetEnvironmentVariable("ZENTA_TEST_DATABASE"), "postgres", StringComparison.OrdinalIgnoreCase);

    public static TestPostgres Shared => Started.Value;

    TestPostgres(string folder, string binaries)
    {
        this.folder = folder;
        this.binaries = binaries;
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

    /// <summary>Runs a plain SQL file (a pg_dump, say) with psql against a database of this cluster.</summary>
    public void RunSqlFile(string connectionString, string file)
    {
        string database = new NpgsqlConnectionStringBuilder(connectionString).Database!;
        Run(Path.Combine(binaries, "psql"), ["-X", "-q", "-v", "ON_ERROR_STOP=1", "-h", "127.0.0.1", "-p", Port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "-U", Superuser, "-d", database, "-f", file]);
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
        var postgres = new TestPostgres(folder, binaries);
        postgres.Tool("initdb", ["-D", data, "-U", Superuser, "--auth=trust", "-E", "UTF8", "--locale=C.UTF-8", "--no-sync"]);
        postgres.StartOnFreePort(data);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => postgres.Stop();
        return postgres;
    }

    /// <summary>
    /// Starts the cluster on a free loopback port. A port taken between choosing and binding it (another
    /// process's connection can take it on a busy machine) is chosen again.
    /// </summary>
    void StartOnFreePort(string data)
    {
        string log = Path.Combine(folder, "postgres.log");
        for (var attempt = 1; ; attempt++)
        {
            Port = FreePort();
            // Durability is not what the tests are about: no fsync keeps a cluster's start and every commit quick.
            string options = $"-p {Port} -k {folder} -c listen_addresses=127.0.0.1 -c fsync=off -c synchronous_commit=off " +
                             "-c full_page_writes=off -c max_connections=300";
            try
            {
                Tool("pg_ctl", ["-D", data, "-o", options, "-l", log, "-w", "-t", "60", "start"]);
                return;
            }
            catch (InvalidOperationException) when (attempt < 3 && File.Exists(log) &&
                                                    File.ReadAllText(log).Contains("Address already in use", StringComparison.OrdinalIgnoreCase))
            {
                File.Delete(log); // the next attempt's log tells its own story
            }
        }
    }

    static int FreePort()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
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

using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Zenta.Tests.Shared;

/// <summary>
/// The reference server as a child process on a free loopback port, with the quick
/// ("small") demo content in a folder of its own, ready once it answers with its catalogue.
/// Shared by the app's and the window's tests (linked into both projects).
/// </summary>
public sealed class ReferenceServer : IDisposable
{
    public readonly string url;
    public readonly string dataDir = Directory.CreateTempSubdirectory("zenta-server-").FullName;
    private readonly Process process;
    private readonly List<string> output = new();
    private readonly IReadOnlyList<string> extraSettings = [];

    /// <summary>What the web host prints once it has bound its address.</summary>
    private const string ListeningLine = "Now listening on: ";

    /// <summary>The PostgreSQL connection string the server keeps its records in; empty for its own SQLite file.</summary>
    public readonly string database;

    public ReferenceServer() : this("") { }

    /// <summary>As the other, with further settings on its command line (a Redis it shares with another instance, say); internal, as a fixture has one public constructor.</summary>
    internal ReferenceServer(IReadOnlyList<string> settings) : this("", settings) { }

    /// <summary>
    /// Starts the server on a free port. A port taken between choosing and binding it (another process's
    /// connection can take it on a busy machine) is chosen again; the demo content seeded by then stays.
    /// </summary>
    internal ReferenceServer(string database, IReadOnlyList<string>? settings = null)
    {
        this.database = database;
        extraSettings = settings ?? [];
        for (var attempt = 1; ; attempt++)
        {
            url = $"http://127.0.0.1:{FreePort()}";
            process = Start(url);
            try
            {
                WaitUntilAnswering(TimeSpan.FromSeconds(120));
                return;
            }
            catch (InvalidOperationException) when (attempt < 3 && PortWasTaken())
            {
                process.Dispose();
            }
        }
    }

    private Process Start(string address)
    {
        lock (output) output.Clear();
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { ServerDll(), "--Address", address, "--DataDir", dataDir, "--SeedProfile", "small" }.Concat(StoreArguments()).Concat(extraSettings))
            start.ArgumentList.Add(arg);
        var started = Process.Start(start)!;
        started.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.Add(e.Data); };
        started.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.Add(e.Data); };
        started.BeginOutputReadLine();
        started.BeginErrorReadLine();
        return started;
    }

    /// <summary>Whether the server ended because its address was taken (read once everything it printed is in).</summary>
    private bool PortWasTaken()
    {
        process.WaitForExit();
        return Log().Contains("address already in use", StringComparison.Ordinal);
    }

    private string[] StoreArguments() => database.Length > 0 ? ["--Database", database] : [];

    public string Log()
    {
        lock (output) return string.Join("\n", output);
    }

    private void WaitUntilAnswering(TimeSpan timeout)
    {
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < timeout)
        {
            if (process.HasExited) throw new InvalidOperationException("The reference server exited:\n" + Log());
            // Asked only once the process says it listens: another process that took the port meanwhile
            // would answer in its place.
            if (Log().Contains(ListeningLine, StringComparison.Ordinal))
                try
                {
                    var reply = client.PostAsync(url + "/api_v2/", new FormUrlEncodedContent(new Dictionary<string, string>
                    {
                        ["cmd"] = "get_locale_list",
                        ["json"] = "{\"filter\":{\"keyword\":\"\",\"kla\":\"\",\"school_id\":\"\",\"is_ready\":\"1\"},\"order_by\":null,\"offset\":0,\"count\":1,\"app_identifier\":\"\"}",
                    })).Result;
                    if (reply.IsSuccessStatusCode && reply.Content.ReadAsStringAsync().Result.Contains("\"id\"")) return;
                }
                catch (AggregateException)
                {
                }
            Thread.Sleep(250);
        }
        throw new TimeoutException("The reference server did not answer with its catalogue in time:\n" + Log());
    }

    /// <summary>The server built in the same configuration as this test assembly (its project builds it first).</summary>
    public static string ServerDll()
    {
        // tests/<project>/bin/<config>/<framework>/ → src/Zenta.Server/bin/<config>/<framework>/Zenta.Server.dll
        var framework = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var configuration = framework.Parent!;
        var repo = configuration.Parent!.Parent!.Parent!.Parent!;
        var dll = Path.Combine(repo.FullName, "src", "Zenta.Server", "bin", configuration.Name, framework.Name, "Zenta.Server.dll");
        return File.Exists(dll) ? dll : throw new FileNotFoundException("Build src/Zenta.Server first.", dll);
    }

    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private TeacherBrowser? teacher;
    /// <summary>The administrator <see cref="TeacherAsync"/> makes, and the password it has after that first sign-in.</summary>
    public const string TeacherName = "test-admin", TeacherPassword = "the test teacher's own password";
    private readonly SemaphoreSlim teacherLock = new(1, 1);

    /// <summary>
    /// An administrator's browser, signed in: the account is made once with the server's own command line
    /// (its one-time password read from standard input), and the password replaced at the first sign-in.
    /// </summary>
    public async Task<TeacherBrowser> TeacherAsync()
    {
        await teacherLock.WaitAsync();
        try
        {
            if (teacher is not null) return teacher;
            const string oneTime = "a one-time password", chosen = TeacherPassword;
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var arg in new[] { ServerDll(), "teacher", "add", TeacherName, "--admin", "--DataDir", dataDir }.Concat(StoreArguments()))
                start.ArgumentList.Add(arg);
            using var cli = Process.Start(start)!;
            await cli.StandardInput.WriteLineAsync(oneTime);
            cli.StandardInput.Close();
            var printed = cli.StandardOutput.ReadToEndAsync();
            var errors = cli.StandardError.ReadToEndAsync();
            await cli.WaitForExitAsync();
            if (cli.ExitCode != 0)
                throw new InvalidOperationException($"teacher add exited with {cli.ExitCode}: {await errors}{await printed}");
            return teacher = await TeacherBrowser.SignInAsync(new Uri(url + "/"), TeacherName, oneTime, chosen);
        }
        finally
        {
            teacherLock.Release();
        }
    }

    public void Dispose()
    {
        teacher?.Dispose();
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

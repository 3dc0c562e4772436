/*
 * Runs the server assembly as a child process for tests that need a live HTTP endpoint, exposing
 * its base address in url. The constructor picks a port, starts the process, begins collecting its
 * output and blocks until a page is served, so a constructed instance can be used at once. Output
 * lines from both streams gather in one locked list, which the startup exceptions quote through
 * Log. Dispose stops the process before deleting its data folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Zenta.Desktop.Tests.Support;

/// <summary>
/// The reference server as a child process on a free loopback port, with the quick ("small")
/// demo content in a folder of its own; ready once its agreement page answers.
/// </summary>
public sealed class ReferenceServer : IDisposable
{
    public readonly string url;
    private readonly string dataDir = Directory.CreateTempSubdirectory("zenta-server-").FullName;
    private readonly Process process;
    private readonly List<string> output = new();

    public ReferenceServer()
    {
        url = $"http://127.0.0.1:{FreePort()}";
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { ServerDll(), "--Address", url, "--DataDir", dataDir, "--SeedProfile", "small" })
            start.ArgumentList.Add(arg);
        process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.Add(e.Data); };
        // Reading both streams continuously also keeps the child from blocking on a full pipe.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        WaitUntilAnswering(TimeSpan.FromSeconds(120));
    }

    public string Log()
    {
        // The output handlers run on other threads, so joining the lines takes the same lock as
        // adding them.
        lock (output) return string.Join("\n", output);
    }

    private void WaitUntilAnswering(TimeSpan timeout)
    {
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < timeout)
        {
            // Checked on each round so that a server that dies at startup fails at once with its
            // log, not after the whole timeout.
            if (process.HasExited) throw new InvalidOperationException("The reference server exited:\n" + Log());
            try
            {
                // Result wraps a refused connection or the client's 5-second timeout in an
                // AggregateException, which counts as not ready yet, as does a non-success status.
                if (client.GetAsync(url + "/agreement/lmvr_current_version.html").Result.IsSuccessStatusCode) return;
            }
            catch (AggregateException)
            {
            }
            Thread.Sleep(250);
        }
        throw new TimeoutException("The reference server did not answer in time:\n" + Log());
    }

    /// <summary>The server built beside the app, in the same configuration (the test project builds it first).</summary>
    private static string ServerDll()
    {
        var app = new FileInfo(ChildProcess.DesktopAssembly());
        // src/Zenta.Desktop/bin/<config>/net10.0/Zenta.Desktop.dll → src/Zenta.Server/bin/<config>/net10.0/Zenta.Server.dll
        var framework = app.Directory!;
        var configuration = framework.Parent!;
        // From the configuration folder the three parents are bin, Zenta.Desktop and src.
        var src = configuration.Parent!.Parent!.Parent!;
        var dll = Path.Combine(src.FullName, "Zenta.Server", "bin", configuration.Name, framework.Name, "Zenta.Server.dll");
        return File.Exists(dll) ? dll : throw new FileNotFoundException("Build src/Zenta.Server first.", dll);
    }

    private static int FreePort()
    {
        // Binding to port 0 makes the system assign an unused port, which is read back from
        // LocalEndpoint.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            // Kill returns before the process is gone, so wait up to 5 seconds for it to let go of
            // its files.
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

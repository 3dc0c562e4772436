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

    public ReferenceServer()
    {
        var port = FreePort();
        url = $"http://127.0.0.1:{port}";
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { ServerDll(), "--Address", url, "--DataDir", dataDir, "--SeedProfile", "small" })
            start.ArgumentList.Add(arg);
        process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.Add(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        WaitUntilAnswering(TimeSpan.FromSeconds(120));
    }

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

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public void Dispose()
    {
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

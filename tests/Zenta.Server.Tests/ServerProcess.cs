using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Zenta.Server.Tests;

/// <summary>The built server as a process of its own, as an operator runs it; killed when disposed.</summary>
public sealed class ServerProcess : IAsyncDisposable
{
    readonly Process process;
    readonly List<string> output = [];
    string printedBefore = "";
    public Uri BaseAddress { get; }
    public HttpClient Http { get; }

    ServerProcess(Process process, Uri baseAddress)
    {
        this.process = process;
        BaseAddress = baseAddress;
        Http = new HttpClient { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(60) };
    }

    /// <summary>What the web host prints once it has bound its address.</summary>
    const string ListeningLine = "Now listening on: ";

    /// <summary>What the process printed so far (after what earlier starts on a taken port printed).</summary>
    public string Output { get { lock (output) return printedBefore + string.Join('\n', output); } }

    /// <summary>Starts "Zenta.Server ARGS" and waits until the address answers.</summary>
    public static async Task<ServerProcess> StartAsync(Uri expected, IEnumerable<string> arguments,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = StartInfo(arguments);
        start.Environment.Remove("ASPNETCORE_URLS");
        start.Environment.Remove("ZENTA_Address");
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            start.Environment[name] = value;
        var process = Process.Start(start)!;
        var server = new ServerProcess(process, expected);
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (server.output) server.output.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (server.output) server.output.Add(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        var until = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < until && !process.HasExited)
        {
            // Asked only once the process says it listens: another process that took the port meanwhile
            // would answer in its place.
            if (server.Output.Contains(ListeningLine, StringComparison.Ordinal))
                try
                {
                    using var reply = await server.Http.GetAsync("agreement/lmvr_current_version.html");
                    if (reply.StatusCode == HttpStatusCode.OK)
                        return server;
                }
                catch (HttpRequestException) { }
            await Task.Delay(100); // polls a process that is starting; there is no event to wait on
        }
        if (process.HasExited)
            await process.WaitForExitAsync(); // its last lines (why it ended) are read to the end
        string printed = server.Output;
        await server.DisposeAsync();
        throw new InvalidOperationException($"The server did not answer at {expected}: {printed}");
    }

    /// <summary>Runs a one-shot command ("import …", "link …") to its end, with this on its standard input if given; answers its exit code and what it printed.</summary>
    public static async Task<(int ExitCode, string Output)> RunAsync(IEnumerable<string> arguments, string? input = null)
    {
        var start = StartInfo(arguments);
        start.RedirectStandardInput = input is not null;
        using var process = Process.Start(start)!;
        if (input is not null)
        {
            await process.StandardInput.WriteAsync(input);
            process.StandardInput.Close();
        }
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        await process.WaitForExitAsync(timeout.Token);
        return (process.ExitCode, await output + await errors);
    }

    /// <summary>"dotnet Zenta.Server.dll ARGS", the server built beside the tests.</summary>
    internal static ProcessStartInfo StartInfo(IEnumerable<string> arguments)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Zenta.Server.dll"));
        foreach (string argument in arguments)
            start.ArgumentList.Add(argument);
        return start;
    }

    /// <summary>
    /// Starts a server at a free port's address (given to <paramref name="arguments"/> and
    /// <paramref name="environment"/>). A port taken between choosing and binding it (another process's
    /// connection can take it on a busy machine) is chosen again; what the earlier starts printed stays in
    /// <see cref="Output"/>.
    /// </summary>
    public static async Task<ServerProcess> StartOnFreePortAsync(Func<string, IEnumerable<string>> arguments,
        Func<string, IReadOnlyDictionary<string, string>?>? environment = null)
    {
        string printedBefore = "";
        for (var attempt = 1; ; attempt++)
        {
            string url = $"http://127.0.0.1:{FreePort()}";
            try
            {
                var server = await StartAsync(new Uri(url + "/"), arguments(url), environment?.Invoke(url));
                server.printedBefore = printedBefore;
                return server;
            }
            catch (InvalidOperationException e) when (attempt < 3 && e.Message.Contains("address already in use", StringComparison.Ordinal))
            {
                printedBefore += e.Message + "\n";
            }
        }
    }

    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    bool disposed;

    /// <summary>Kills the process; again is nothing (a test that kills an instance midway still disposes it at the end).</summary>
    public async ValueTask DisposeAsync()
    {
        if (disposed)
            return;
        disposed = true;
        Http.Dispose();
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
        process.Dispose();
    }
}

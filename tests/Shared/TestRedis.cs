/*
 * Starts redis-server on a port picked by LoopbackPort and hands back the owner of that process,
 * whose Dispose ends it.
 */
using System.Diagnostics;

namespace Zenta.Tests.Shared;

/// <summary>
/// A Redis of the test's own (Debian's redis-server) on a free loopback port, keeping nothing on disk,
/// stopped when disposed.
/// </summary>
public sealed class TestRedis : IDisposable
{
    readonly Process process;
    public int Port { get; }
    public string Setting => $"127.0.0.1:{Port}";

    TestRedis(Process process, int port)
    {
        this.process = process;
        Port = port;
    }

    public static async Task<TestRedis> StartAsync()
    {
        int port = LoopbackPort.Free();
        var start = new ProcessStartInfo("redis-server") { WorkingDirectory = Path.GetTempPath() };
        foreach (string a in (string[])["--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1",
                     "--save", "", "--appendonly", "no", "--protected-mode", "yes"])
            start.ArgumentList.Add(a);
        // Completes only once the port accepts connections, so a caller can use Setting at once;
        // the empty text leaves a failure message without further detail.
        var process = await LoopbackPort.StartListening(start, [port], "redis-server", () => "");
        return new TestRedis(process, port);
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            // Kill returns before the process has necessarily ended, so the wait follows it.
            process.Kill();
            process.WaitForExit();
        }
        process.Dispose();
    }
}

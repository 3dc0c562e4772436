using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Zenta.Tests.Shared;

/// <summary>A free TCP port on loopback, for a service a test starts (Redis, nginx).</summary>
public static class LoopbackPort
{
    public static int Free()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// Starts a service (its output drained, so a full pipe never blocks it) and waits up to 10 s until it accepts
    /// connections on every one of <paramref name="ports"/>; otherwise it fails saying <paramref name="whyNot"/>.
    /// </summary>
    public static async Task<Process> StartListening(ProcessStartInfo start, IReadOnlyList<int> ports, string what, Func<string> whyNot)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        var process = Process.Start(start) ?? throw new InvalidOperationException($"{what} did not start (scripts/setup.sh installs it).");
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (true)
        {
            try
            {
                foreach (int port in ports)
                {
                    using var client = new TcpClient();
                    await client.ConnectAsync("127.0.0.1", port);
                }
                return process;
            }
            catch (SocketException) when (DateTime.UtcNow < deadline && !process.HasExited)
            {
                await Task.Delay(50);
            }
            catch (SocketException)
            {
                throw new InvalidOperationException($"{what} did not listen: " + whyNot());
            }
        }
    }
}

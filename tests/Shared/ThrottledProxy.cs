using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;

namespace Zenta.Tests.Shared;

/// <summary>
/// A TCP relay on loopback in front of a test's server: what the server sends goes on at most
/// <see cref="bytesPerSecond"/> (0: at once), and the relay counts it and notes the byte ranges asked for.
/// A download can then be caught half-way, and what the server had to send again after a restart counted.
/// </summary>
public sealed partial class ThrottledProxy : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly int serverPort;
    private readonly CancellationTokenSource stop = new();
    private readonly List<long> rangeStarts = new();
    private long served;

    public ThrottledProxy(string serverUrl)
    {
        serverPort = new Uri(serverUrl).Port;
        listener.Start();
        url = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";
        _ = Accept();
    }

    public readonly string url;

    /// <summary>The most the server may send a second on each connection through the relay; 0: no limit.</summary>
    public volatile int bytesPerSecond;

    /// <summary>Bytes the server sent through the relay (headers included).</summary>
    public long bytesServed => Interlocked.Read(ref served);

    /// <summary>The first byte of every "Range: bytes=N-" request seen, in order.</summary>
    public IReadOnlyList<long> ranges
    {
        get { lock (rangeStarts) return rangeStarts.ToList(); }
    }

    private async Task Accept()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            _ = Relay(client);
        }
    }

    private async Task Relay(TcpClient client)
    {
        using var _ = client;
        using var server = new TcpClient();
        try
        {
            await server.ConnectAsync(IPAddress.Loopback, serverPort, stop.Token);
            var up = Pump(client.GetStream(), server.GetStream(), toClient: false);
            var down = Pump(server.GetStream(), client.GetStream(), toClient: true);
            await Task.WhenAny(up, down);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
        {
            // A side hung up (a killed app): the relay of this connection ends.
        }
    }

    private async Task Pump(NetworkStream from, NetworkStream to, bool toClient)
    {
        var buffer = new byte[toClient ? 8192 : 16384];
        var requestText = new StringBuilder();
        try
        {
            while (true)
            {
                var n = await from.ReadAsync(buffer, stop.Token);
                if (n == 0) break;
                if (toClient)
                {
                    var rate = bytesPerSecond;
                    if (rate > 0) await Task.Delay(TimeSpan.FromSeconds((double)n / rate), stop.Token);
                    Interlocked.Add(ref served, n);
                }
                else
                {
                    requestText.Append(Encoding.Latin1.GetString(buffer, 0, n));
                    var text = requestText.ToString();
                    var end = text.LastIndexOf("\r\n\r\n", StringComparison.Ordinal);
                    if (end >= 0)
                    {
                        foreach (Match m in RangeHeader().Matches(text[..end]))
                            lock (rangeStarts) rangeStarts.Add(long.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
                        requestText.Clear().Append(text[(end + 4)..]);
                    }
                }
                await to.WriteAsync(buffer.AsMemory(0, n), stop.Token);
            }
        }
        finally
        {
            from.Socket.Shutdown(SocketShutdown.Receive);
            try { to.Socket.Shutdown(SocketShutdown.Send); } catch (SocketException) { }
        }
    }

    [GeneratedRegex(@"\r\nRange: *bytes=(\d+)-", RegexOptions.IgnoreCase)]
    private static partial Regex RangeHeader();

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}

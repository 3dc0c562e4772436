using System.Net;
using System.Net.NetworkInformation;
using Zenta.Engine.Devices;

namespace Zenta.Engine.Net;

/// <summary>
/// Whether the server can be reached in principle: the server runs on this
/// machine, or an operational network interface other than loopback exists.
/// <see cref="forcedOffline"/> (the --offline flag, or a test) makes it false.
/// The interface list is looked at most once a second, as the app asks every frame.
/// </summary>
public sealed class NetworkReachability(string serverUrl) : IReachability
{
    private readonly bool serverIsLocal = IsLoopbackHost(serverUrl);
    private bool lastAnswer;
    private long lastCheckTicks = long.MinValue;

    public bool forcedOffline { get; set; }

    public bool isReachable
    {
        get
        {
            if (forcedOffline) return false;
            if (serverIsLocal) return true;
            var now = Environment.TickCount64;
            if (now - lastCheckTicks >= 1000)
            {
                lastCheckTicks = now;
                lastAnswer = HasOperationalNetwork();
            }
            return lastAnswer;
        }
    }

    public static bool IsLoopbackHost(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (uri.IsLoopback) return true;
        return IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip);
    }

    private static bool HasOperationalNetwork()
    {
        try
        {
            return NetworkInterface.GetAllNetworkInterfaces().Any(n =>
                n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback);
        }
        catch (NetworkInformationException)
        {
            return false;
        }
    }
}

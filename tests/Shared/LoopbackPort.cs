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
}

using System.Net;
using Microsoft.AspNetCore.HttpOverrides;

namespace Zenta.Server;

/// <summary>
/// The reverse proxies whose X-Forwarded-For and X-Forwarded-Proto are believed: only those the operator
/// names in <see cref="ServerSettings.KnownProxies"/> (addresses, or networks such as 10.0.0.0/8). A
/// request from anywhere else keeps its own address and scheme whatever headers it carries, loopback included.
/// </summary>
public static class ProxyTrust
{
    /// <summary>The named proxies; throws <see cref="InvalidOperationException"/> on an entry that is neither address nor network.</summary>
    public static (List<IPAddress> Proxies, List<System.Net.IPNetwork> Networks) Parse(string setting)
    {
        var proxies = new List<IPAddress>();
        var networks = new List<System.Net.IPNetwork>();
        foreach (string entry in setting.Split([';', ',', ' '], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (entry.Contains('/') && System.Net.IPNetwork.TryParse(entry, out var network))
                networks.Add(network);
            else if (!entry.Contains('/') && IPAddress.TryParse(entry, out var address))
                proxies.Add(address);
            else
                throw new InvalidOperationException($"KnownProxies: \"{entry}\" is neither an address (10.0.0.5) nor a network (10.0.0.0/24).");
        }
        return (proxies, networks);
    }

    /// <summary>
    /// The forwarded-headers middleware's options for the named proxies; null when none is named, since the
    /// middleware with empty lists would believe every sender.
    /// </summary>
    public static ForwardedHeadersOptions? Options(string setting)
    {
        var (proxies, networks) = Parse(setting);
        if (proxies.Count == 0 && networks.Count == 0)
            return null;
        var options = new ForwardedHeadersOptions
        {
            ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto,
            // Each named proxy in a chain hands on the address it got; the first hop not named ends the walk.
            ForwardLimit = null,
        };
        // The defaults trust loopback: a proxy on this machine is trusted only when named too.
        options.KnownProxies.Clear();
        options.KnownIPNetworks.Clear();
        foreach (var proxy in proxies)
            options.KnownProxies.Add(proxy);
        foreach (var network in networks)
            options.KnownIPNetworks.Add(network);
        return options;
    }
}

namespace Zenta.Engine.Devices;

/// <summary>Whether the server can be reached in principle (a usable network, or a server on this machine).</summary>
public interface IReachability
{
    bool isReachable { get; }
}

/// <summary>Reachability that a test or the --offline flag switches by hand.</summary>
public sealed class SwitchableReachability(bool reachable = true) : IReachability
{
    public bool isReachable { get; set; } = reachable;
}

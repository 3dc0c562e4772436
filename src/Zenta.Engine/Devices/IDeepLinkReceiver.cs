namespace Zenta.Engine.Devices;

/// <summary>The platform's receiver of activated links (a URL handler, a second launch): one event per link, on the main thread.</summary>
public interface IDeepLinkReceiver
{
    event Action<string>? linkActivated;
}

/// <summary>
/// A receiver the host feeds by hand (<see cref="Activate"/> on the main thread). Links that arrive
/// before anybody listens — the link the app was started with — are kept and handed to the first listener.
/// </summary>
public sealed class DeepLinkReceiver : IDeepLinkReceiver
{
    private readonly List<string> waiting = new();
    private Action<string>? listeners;

    public event Action<string>? linkActivated
    {
        add
        {
            listeners += value;
            if (value is null) return;
            var early = waiting.ToArray();
            waiting.Clear();
            foreach (var link in early) value(link);
        }
        remove => listeners -= value;
    }

    public void Activate(string link)
    {
        ArgumentNullException.ThrowIfNull(link);
        if (listeners is { } l) l(link);
        else waiting.Add(link);
    }
}

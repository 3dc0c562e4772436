using Zenta.Engine.Logging;

namespace Zenta.Engine;

/// <summary>
/// Hands work from any thread to the main thread. The world drains it at the start of every frame.
/// </summary>
public sealed class MainThreadQueue
{
    readonly object _gate = new();
    List<Action> _posted = new();
    readonly World? _world;

    public MainThreadQueue() { }

    internal MainThreadQueue(World world) => _world = world;

    /// <summary>Actions posted and not yet run.</summary>
    public int pending
    {
        get { lock (_gate) return _posted.Count; }
    }

    /// <summary>Queues <paramref name="action"/> to run on the main thread; safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_gate) _posted.Add(action);
    }

    /// <summary>
    /// Runs, in posting order, what was posted before this call; returns how many ran.
    /// Actions posted while draining wait for the next drain, so an action that re-posts itself
    /// cannot hold the frame forever. A failing action is logged and does not stop the others.
    /// </summary>
    public int Drain()
    {
        List<Action> batch;
        lock (_gate)
        {
            if (_posted.Count == 0) return 0;
            batch = _posted;
            _posted = new List<Action>();
        }
        // Whoever drains, the actions belong to the queue's world.
        using var scope = _world?.Enter();
        foreach (var action in batch)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                if (_world != null) _world.ReportError("main-thread action", e);
                else Log.Line($"Error in main-thread action: {e}");
            }
        }
        return batch.Count;
    }
}

using System.Collections.Immutable;
using Zenta.Engine.Logging;

namespace Zenta.Engine;

/// <summary>
/// The scene and its frame loop. One frame (<see cref="RunFrame"/>):
/// clock → main-thread queue → pending screen load → frame steps → Start of new components
/// → Update → routines (next frame, seconds, conditions) → LateUpdate → end-of-frame routines.
/// Components are called in the order they were created.
///
/// A world is also the scope of everything that belongs to one running app: its services, its
/// single instances (<see cref="SingleInstance{T}.instance"/>) and its failure report. Which world is
/// meant by "the current one" is <see cref="current"/>: the world whose callbacks run on this thread,
/// else the one its host made current for this flow of work. Two worlds may live side by side (tests
/// run in parallel); none of them reaches into the other.
/// </summary>
public sealed class World
{
    [ThreadStatic] static World? t_running;
    static readonly AsyncLocal<World?> s_ambient = new();

    ImmutableDictionary<Type, Component> _instances = ImmutableDictionary<Type, Component>.Empty;
    ImmutableList<Node> _roots = ImmutableList<Node>.Empty;
    readonly List<Component> _components = new();
    readonly List<Component> _pendingStart = new();
    readonly List<Routine> _routines = new();
    readonly List<Component> _componentBuffer = new();
    readonly List<Routine> _routineBuffer = new();
    ImmutableArray<(int order, IFrameStep step)> _steps = ImmutableArray<(int, IFrameStep)>.Empty;
    bool _componentsDirty;
    bool _inFrame;

    /// <summary>A new world, made the current one of the creating flow of work (see <see cref="MakeCurrent"/>).</summary>
    public World()
    {
        mainThread = new MainThreadQueue(this);
        screens = new ScreenManager(this);
        MakeCurrent();
    }

    /// <summary>
    /// The world whose frame, callback or message runs on this thread; outside of those, the world
    /// last made current in this flow of work (it flows into tasks started from it); null when none.
    /// </summary>
    public static World? current => t_running ?? s_ambient.Value;

    /// <summary>
    /// Makes this the current world of the calling flow of work and of the tasks it starts from now
    /// on (hosts call it once; a new world does it itself).
    /// </summary>
    public void MakeCurrent() => s_ambient.Value = this;

    /// <summary>Reports a failure to the current world, or only logs it when there is none.</summary>
    public static void ReportToCurrent(string where, Exception e)
    {
        if (current is { } world) world.ReportFailure(where, e);
        else Log.Line($"Error in {where}: {e}");
    }

    public Clock clock { get; } = new();
    public MainThreadQueue mainThread { get; }
    public ScreenManager screens { get; }
    public IReadOnlyList<Node> roots => _roots;

    /// <summary>True between <see cref="SendApplicationQuit"/> and the end of the world.</summary>
    public bool hasQuit { get; private set; }

    /// <summary>
    /// The world's failure report: a callback (lifecycle, routine, main-thread action, frame step,
    /// screen build, message handler, UI listener or background work) threw. The failure is also
    /// logged (stderr and the log file); the frame goes on.
    /// </summary>
    public event Action<string, Exception>? callbackFailed;

    /// <summary>Counts phases of the frame, so a wait knows whether a phase began after it yielded.</summary>
    internal long phase { get; private set; }

    /// <summary>Adds work that runs every frame before Update; lower <paramref name="order"/> first, ties in the order added.</summary>
    public void AddFrameStep(IFrameStep step, int order = 0)
    {
        ArgumentNullException.ThrowIfNull(step);
        foreach (var s in _steps)
            if (ReferenceEquals(s.step, step)) throw new InvalidOperationException("This frame step is already added");
        var at = 0;
        while (at < _steps.Length && _steps[at].order <= order) at++;
        _steps = _steps.Insert(at, (order, step));
    }

    public bool RemoveFrameStep(IFrameStep step)
    {
        for (var i = 0; i < _steps.Length; i++)
        {
            if (!ReferenceEquals(_steps[i].step, step)) continue;
            _steps = _steps.RemoveAt(i);
            return true;
        }
        return false;
    }

    public Node CreateNode(string name, Node? parent = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (parent != null)
        {
            if (parent.world != this) throw new ArgumentException("The parent belongs to another world", nameof(parent));
            if (parent.isDestroyed) throw new InvalidOperationException($"Cannot create \"{name}\" under destroyed node \"{parent.name}\"");
        }
        var node = new Node(this, name);
        node.AttachTo(parent);
        return node;
    }

    public void RunFrame(float unscaledDt)
    {
        if (_inFrame) throw new InvalidOperationException("RunFrame was called from inside a frame");
        _inFrame = true;
        var previous = t_running;
        t_running = this;
        try
        {
            clock.Advance(unscaledDt);
            phase++;
            mainThread.Drain();
            phase++;
            screens.ApplyPendingLoad();
            phase++;
            foreach (var (_, step) in _steps)
            {
                try
                {
                    step.Step();
                }
                catch (Exception e)
                {
                    ReportError($"frame step {step.GetType().Name}", e);
                }
            }
            phase++;
            RunStarts();
            phase++;
            ForEachLiveComponent(Component.Callback.Update);
            phase++;
            ForEachRoutine(r => r.PollAfterUpdate());
            phase++;
            ForEachLiveComponent(Component.Callback.LateUpdate);
            phase++;
            var endOfFrame = phase;
            ForEachRoutine(r => r.PollEndOfFrame(endOfFrame));
        }
        finally
        {
            _inFrame = false;
            t_running = previous;
        }
    }

    /// <summary>Tells every live component that is enabled and active that the application pauses or resumes.</summary>
    public void SendApplicationPause(bool paused)
    {
        using var _ = Enter();
        Compact();
        foreach (var c in _components.ToArray())
            if (c.isOn && !c.isDestroyed) c.InvokePause(paused);
    }

    /// <summary>
    /// Calls OnApplicationQuit on every live component that has woken (enabled or not), then destroys all nodes.
    /// </summary>
    public void SendApplicationQuit()
    {
        using var _ = Enter();
        Compact();
        foreach (var c in _components.ToArray())
            if (c.awoken && !c.isDestroyed) c.Invoke(Component.Callback.OnApplicationQuit);
        hasQuit = true;
        // Destroying can create nothing new under destroyed nodes, but a callback may add roots: repeat until empty.
        for (var guard = 0; _roots.Count > 0 && guard < 100; guard++)
            foreach (var root in _roots) root.Destroy();
        screens.Reset();
    }

    void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        // Components added while Starts run wait for the next frame.
        var batch = _pendingStart.ToArray();
        foreach (var c in batch)
        {
            if (c.isDestroyed || c.started || !c.isOn) continue;
            c.started = true;
            c.Invoke(Component.Callback.Start);
        }
        _pendingStart.RemoveAll(c => c.isDestroyed || c.started);
    }

    void ForEachLiveComponent(Component.Callback which)
    {
        Compact();
        _componentBuffer.Clear();
        _componentBuffer.AddRange(_components);
        foreach (var c in _componentBuffer)
            if (c.started && c.isOn && !c.isDestroyed) c.Invoke(which);
        _componentBuffer.Clear();
    }

    void ForEachRoutine(Action<Routine> poll)
    {
        _routines.RemoveAll(r => !r.isRunning);
        if (_routines.Count == 0) return;
        _routineBuffer.Clear();
        _routineBuffer.AddRange(_routines);
        foreach (var r in _routineBuffer) poll(r);
        _routineBuffer.Clear();
    }

    void Compact()
    {
        if (!_componentsDirty) return;
        _components.RemoveAll(c => c.isDestroyed);
        _componentsDirty = false;
    }

    int _lastInstanceId;
    internal int NextInstanceId() => ++_lastInstanceId;

    /// <summary>
    /// Changes whenever a component is added or destroyed or a node is added, moved or destroyed, so that
    /// what is looked up in the tree every frame can be listed once and kept until it changes.
    /// </summary>
    public int structureVersion { get; private set; }

    internal void StructureChanged() => structureVersion++;

    internal void AddRoot(Node node) => _roots = _roots.Add(node);
    internal void RemoveRoot(Node node) => _roots = _roots.Remove(node);

    internal void Register(Component component)
    {
        StructureChanged();
        _components.Add(component);
        _pendingStart.Add(component);
    }

    internal void RegisterRoutine(Routine routine) => _routines.Add(routine);

    internal void ComponentRemoved()
    {
        _componentsDirty = true;
        StructureChanged();
    }

    /// <summary>Every OnDisable first, then every OnDestroy, so during OnDestroy its neighbours are already disabled.</summary>
    internal void DestroyComponents(IReadOnlyList<Component> doomed)
    {
        var marked = new List<Component>(doomed.Count);
        foreach (var c in doomed)
        {
            if (c.isDestroyed) continue;
            marked.Add(c);
            c.isDestroyed = true;
        }
        if (marked.Count == 0) return;
        _componentsDirty = true;
        StructureChanged();
        foreach (var c in marked) c.BeginDestroy();
        foreach (var c in marked) c.EndDestroy(silent: false);
    }

    /// <summary>
    /// Runs the world's code on this thread until disposed: <see cref="current"/> is this world, whoever
    /// called (a test's body holding two worlds, a message sent from outside a frame).
    /// </summary>
    internal RunScope Enter()
    {
        var previous = t_running;
        t_running = this;
        return new RunScope(previous);
    }

    internal readonly struct RunScope(World? previous) : IDisposable
    {
        public void Dispose() => t_running = previous;
    }

    internal bool isRunningHere => ReferenceEquals(t_running, this);

    /// <summary>The single instance of <paramref name="type"/> in this world, or null. Safe from any thread.</summary>
    internal Component? FindInstance(Type type) =>
        _instances.TryGetValue(type, out var c) && !c.isDestroyed ? c : null;

    /// <summary>Registers the instance; true when it took the place of a registered one (destroyed, not yet forgotten).</summary>
    internal bool SetInstance(Type type, Component component)
    {
        var replaced = false;
        ImmutableInterlocked.Update(ref _instances, d =>
        {
            replaced = d.ContainsKey(type);
            return d.SetItem(type, component);
        });
        return replaced;
    }

    /// <summary>Forgets the instance if it is still the registered one; true when it was.</summary>
    internal bool RemoveInstance(Type type, Component component)
    {
        var removed = false;
        ImmutableInterlocked.Update(ref _instances, d =>
        {
            removed = d.TryGetValue(type, out var c) && ReferenceEquals(c, component);
            return removed ? d.Remove(type) : d;
        });
        return removed;
    }

    /// <summary>Adds a failure to the world's report (see <see cref="callbackFailed"/>); logs it as well.</summary>
    public void ReportFailure(string where, Exception e) => ReportError(where, e);

    internal void ReportError(string where, Exception e)
    {
        Log.Line($"Error in {where}: {e}");
        var handlers = callbackFailed;
        if (handlers == null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try
            {
                ((Action<string, Exception>)h)(where, e);
            }
            catch (Exception inner)
            {
                // A failing error listener must not recurse into itself.
                Log.Line($"Error in callbackFailed listener: {inner}");
            }
        }
    }
}

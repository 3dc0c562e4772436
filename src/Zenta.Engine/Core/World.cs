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
    [ThreadStatic] static World? runningWorld;
    static readonly AsyncLocal<World?> Ambient = new();

    ImmutableDictionary<Type, Component> singleInstances = ImmutableDictionary<Type, Component>.Empty;
    ImmutableList<Node> rootNodes = ImmutableList<Node>.Empty;
    readonly List<Component> allComponents = new();
    readonly List<Component> pendingStart = new();
    readonly List<Routine> allRoutines = new();
    readonly List<Component> componentBuffer = new();
    readonly List<Component> startBuffer = new();
    readonly List<Routine> routineBuffer = new();
    ImmutableArray<(int order, IFrameStep step)> frameSteps = ImmutableArray<(int, IFrameStep)>.Empty;
    bool componentsDirty;
    bool inFrame;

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
    public static World? current => runningWorld ?? Ambient.Value;

    /// <summary>
    /// Makes this the current world of the calling flow of work and of the tasks it starts from now
    /// on (hosts call it once; a new world does it itself).
    /// </summary>
    public void MakeCurrent() => Ambient.Value = this;

    /// <summary>Reports a failure to the current world, or only logs it when there is none.</summary>
    public static void ReportToCurrent(string where, Exception e)
    {
        if (current is { } world) world.ReportFailure(where, e);
        else Log.Line($"Error in {where}: {e}");
    }

    public Clock clock { get; } = new();
    public MainThreadQueue mainThread { get; }
    /// <summary>Asks the window for a frame where nothing it draws from shows the change (see <see cref="RedrawRequests"/>).</summary>
    public RedrawRequests redraw { get; } = new();
    public ScreenManager screens { get; }
    public IReadOnlyList<Node> roots => rootNodes;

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
        foreach (var s in frameSteps)
            if (ReferenceEquals(s.step, step)) throw new InvalidOperationException("This frame step is already added");
        var at = 0;
        while (at < frameSteps.Length && frameSteps[at].order <= order) at++;
        frameSteps = frameSteps.Insert(at, (order, step));
    }

    public bool RemoveFrameStep(IFrameStep step)
    {
        for (var i = 0; i < frameSteps.Length; i++)
        {
            if (!ReferenceEquals(frameSteps[i].step, step)) continue;
            frameSteps = frameSteps.RemoveAt(i);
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
        if (inFrame) throw new InvalidOperationException("RunFrame was called from inside a frame");
        inFrame = true;
        var previous = runningWorld;
        runningWorld = this;
        try
        {
            clock.Advance(unscaledDt);
            phase++;
            mainThread.Drain();
            phase++;
            screens.ApplyPendingLoad();
            phase++;
            foreach (var (_, step) in frameSteps)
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
            inFrame = false;
            runningWorld = previous;
        }
    }

    /// <summary>Raised by the window once the frame just run is on screen; a host without a screen never raises it.</summary>
    public event Action? framePresented;

    /// <summary>The window's word that the frame it just drew has been presented.</summary>
    public void SendFramePresented()
    {
        try
        {
            framePresented?.Invoke();
        }
        catch (Exception e)
        {
            ReportError("a frame-presented listener", e);
        }
    }

    /// <summary>Tells every live component that is enabled and active that the application pauses or resumes.</summary>
    public void SendApplicationPause(bool paused)
    {
        using var _ = Enter();
        Compact();
        foreach (var c in allComponents.ToArray())
            if (c.isOn && !c.isDestroyed) c.InvokePause(paused);
    }

    /// <summary>
    /// Calls OnApplicationQuit on every live component that has woken (enabled or not), then destroys all nodes.
    /// </summary>
    public void SendApplicationQuit()
    {
        using var _ = Enter();
        Compact();
        foreach (var c in allComponents.ToArray())
            if (c.awoken && !c.isDestroyed) c.Invoke(Component.Callback.OnApplicationQuit);
        hasQuit = true;
        // Destroying can create nothing new under destroyed nodes, but a callback may add roots: repeat until empty.
        for (var guard = 0; rootNodes.Count > 0 && guard < 100; guard++)
            foreach (var root in rootNodes) root.Destroy();
        screens.Reset();
    }

    void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        // Components added while Starts run wait for the next frame. Disabled ones stay pending (a pool's
        // cards for a whole screen), so the copy goes into a kept buffer rather than a new array a frame.
        startBuffer.Clear();
        startBuffer.AddRange(pendingStart);
        foreach (var c in startBuffer)
        {
            if (c.isDestroyed || c.started || !c.isOn) continue;
            c.started = true;
            c.Invoke(Component.Callback.Start);
        }
        startBuffer.Clear();
        pendingStart.RemoveAll(c => c.isDestroyed || c.started);
    }

    void ForEachLiveComponent(Component.Callback which)
    {
        Compact();
        componentBuffer.Clear();
        componentBuffer.AddRange(allComponents);
        foreach (var c in componentBuffer)
            if (c.started && c.isOn && !c.isDestroyed) c.Invoke(which);
        componentBuffer.Clear();
    }

    void ForEachRoutine(Action<Routine> poll)
    {
        allRoutines.RemoveAll(r => !r.isRunning);
        if (allRoutines.Count == 0) return;
        routineBuffer.Clear();
        routineBuffer.AddRange(allRoutines);
        foreach (var r in routineBuffer) poll(r);
        routineBuffer.Clear();
    }

    void Compact()
    {
        if (!componentsDirty) return;
        allComponents.RemoveAll(c => c.isDestroyed);
        componentsDirty = false;
    }

    int lastInstanceId;
    internal int NextInstanceId() => ++lastInstanceId;

    /// <summary>
    /// Changes whenever a component is added or destroyed or a node is added, moved or destroyed, so that
    /// what is looked up in the tree every frame can be listed once and kept until it changes.
    /// </summary>
    public int structureVersion { get; private set; }

    internal void StructureChanged() => structureVersion++;

    internal void AddRoot(Node node) => rootNodes = rootNodes.Add(node);
    internal void RemoveRoot(Node node) => rootNodes = rootNodes.Remove(node);

    internal void Register(Component component)
    {
        StructureChanged();
        allComponents.Add(component);
        pendingStart.Add(component);
    }

    internal void RegisterRoutine(Routine routine) => allRoutines.Add(routine);

    internal void ComponentRemoved()
    {
        componentsDirty = true;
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
        componentsDirty = true;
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
        var previous = runningWorld;
        runningWorld = this;
        return new RunScope(previous);
    }

    internal readonly struct RunScope(World? previous) : IDisposable
    {
        public void Dispose() => runningWorld = previous;
    }

    internal bool isRunningHere => ReferenceEquals(runningWorld, this);

    /// <summary>The single instance of <paramref name="type"/> in this world, or null. Safe from any thread.</summary>
    internal Component? FindInstance(Type type) =>
        singleInstances.TryGetValue(type, out var c) && !c.isDestroyed ? c : null;

    /// <summary>Registers the instance; true when it took the place of a registered one (destroyed, not yet forgotten).</summary>
    internal bool SetInstance(Type type, Component component)
    {
        var replaced = false;
        ImmutableInterlocked.Update(ref singleInstances, d =>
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
        ImmutableInterlocked.Update(ref singleInstances, d =>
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

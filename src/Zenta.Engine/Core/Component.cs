using System.Collections;
using Zenta.Engine.Logging;

namespace Zenta.Engine;

/// <summary>
/// Behaviour attached to a <see cref="Node"/>. Lifecycle:
/// Awake (once, when first active in hierarchy) → OnEnable (each time it becomes enabled and active)
/// → Start (once, at the start of the first frame it is enabled; a component added during a frame's
/// Update starts in the next frame) → Update / LateUpdate (each frame while enabled and active)
/// → OnDisable (each time it stops being enabled and active, also before destroy) → OnDestroy
/// (only if it had woken). Nothing of a destroyed component is called again.
/// An exception thrown by a callback is logged and raised as <see cref="World.callbackFailed"/> and
/// does not stop the frame.
/// </summary>
public abstract class Component
{
    Node? attachedNode;
    bool enabledFlag = true;
    readonly List<Routine> runningRoutines = new();

    internal bool awoken;
    internal bool started;
    /// <summary>OnEnable has been called and OnDisable not yet.</summary>
    internal bool isOn;

    public Node node => attachedNode ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a node yet (use Node.AddComponent)");
    public World world => node.world;

    /// <summary>The world of the node, or null while not attached.</summary>
    internal World? worldIfAttached => attachedNode?.world;
    public Transform transform => node.transform;
    public Clock clock => node.world.clock;

    public bool isDestroyed { get; internal set; }

    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value || isDestroyed) return;
            enabledFlag = value;
            Refresh();
        }
    }

    public bool isActiveAndEnabled => !isDestroyed && enabledFlag && attachedNode is { activeInHierarchy: true };

    public override string ToString() => attachedNode == null ? GetType().Name : $"{attachedNode.name}.{GetType().Name}";

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationQuit() { }

    /// <summary>
    /// Starts a routine owned by this component and runs it at once up to its first yield.
    /// A routine lives while its owner is enabled and active: disabling or destroying the owner stops
    /// all its routines (enabling again does not resume them). On a component that is not active and
    /// enabled, nothing runs and the returned routine is already ended.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var r = new Routine(this, routine);
        if (!isActiveAndEnabled)
        {
            Log.Line($"Routine not started: {this} is {(isDestroyed ? "destroyed" : "inactive or disabled")}");
            r.Stop();
            return r;
        }
        runningRoutines.Add(r);
        world.RegisterRoutine(r);
        r.Begin();
        return r;
    }

    /// <summary>Stops a routine of this component; null or an ended routine is ignored.</summary>
    public void StopRoutine(Routine? r)
    {
        if (r == null || !r.isRunning) return;
        if (r.owner != this) throw new ArgumentException($"The routine belongs to {r.owner}, not to {this}", nameof(r));
        r.Stop();
    }

    public void StopAllRoutines()
    {
        if (runningRoutines.Count == 0) return;
        foreach (var r in runningRoutines.ToArray()) r.Stop();
        runningRoutines.Clear();
    }

    internal void ForgetRoutine(Routine r) => runningRoutines.Remove(r);

    /// <summary>Destroys this component only, at once (OnDisable if it was enabled, then OnDestroy).</summary>
    public void Destroy()
    {
        if (isDestroyed || attachedNode == null) return;
        world.DestroyComponents([this]);
    }

    internal void Attach(Node node) => attachedNode = node;

    /// <summary>
    /// Brings the lifecycle in line with the current state: wakes a component that is now active,
    /// enables or disables it. Safe to re-enter from inside its own callbacks.
    /// </summary>
    internal void Refresh()
    {
        if (isDestroyed || attachedNode == null) return;
        if (!attachedNode.activeInHierarchy)
        {
            if (isOn) TurnOff();
            return;
        }
        if (!awoken)
        {
            awoken = true;
            Invoke(Callback.Awake);
            if (isDestroyed) return;
        }
        var shouldBeOn = enabledFlag && attachedNode.activeInHierarchy;
        if (shouldBeOn && !isOn)
        {
            isOn = true;
            Invoke(Callback.OnEnable);
        }
        else if (!shouldBeOn && isOn)
        {
            TurnOff();
        }
    }

    void TurnOff()
    {
        isOn = false;
        StopAllRoutines();
        Invoke(Callback.OnDisable);
    }

    /// <summary>First half of destruction: mark, stop routines, OnDisable.</summary>
    internal void BeginDestroy()
    {
        isDestroyed = true;
        attachedNode?.ComponentsChanged();
        StopAllRoutines();
        if (isOn)
        {
            isOn = false;
            Invoke(Callback.OnDisable);
        }
    }

    /// <summary>Second half of destruction: OnDestroy (if it had woken), detach.</summary>
    internal void EndDestroy(bool silent)
    {
        if (awoken && !silent) Invoke(Callback.OnDestroy);
        // Routines started from OnDisable / OnDestroy are refused, but stop any stragglers anyway.
        StopAllRoutines();
        attachedNode?.RemoveComponent(this);
        OnDestroyed();
    }

    /// <summary>Destroys this component without calling any of its callbacks.</summary>
    internal void DestroySilently()
    {
        if (isDestroyed) return;
        isDestroyed = true;
        isOn = false;
        StopAllRoutines();
        EndDestroy(silent: true);
        world.ComponentRemoved();
    }

    /// <summary>Engine-side hook after destruction (no user code).</summary>
    internal virtual void OnDestroyed() { }

    internal enum Callback { Awake, OnEnable, Start, Update, LateUpdate, OnDisable, OnDestroy, OnApplicationQuit }

    internal void Invoke(Callback which)
    {
        // A callback runs in its own world, whoever caused it (a test's body, another world's host).
        using var scope = world.Enter();
        try
        {
            switch (which)
            {
                case Callback.Awake: Awake(); break;
                case Callback.OnEnable: OnEnable(); break;
                case Callback.Start: Start(); break;
                case Callback.Update: Update(); break;
                case Callback.LateUpdate: LateUpdate(); break;
                case Callback.OnDisable: OnDisable(); break;
                case Callback.OnDestroy: OnDestroy(); break;
                case Callback.OnApplicationQuit: OnApplicationQuit(); break;
            }
        }
        catch (Exception e)
        {
            world.ReportError($"{this}.{which}", e);
        }
    }

    internal void InvokePause(bool paused)
    {
        using var scope = world.Enter();
        try
        {
            OnApplicationPause(paused);
        }
        catch (Exception e)
        {
            world.ReportError($"{this}.OnApplicationPause", e);
        }
    }
}

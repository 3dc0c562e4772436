namespace Zenta.Engine;

/// <summary>
/// A component of which only one lives at a time in a world, reachable through <see cref="instance"/>
/// (loud when missing), <see cref="instanceOrNull"/> (where missing is a real case) or the world's
/// <c>Require&lt;T&gt;()</c> / <c>Get&lt;T&gt;()</c>.
/// The first one to wake becomes its world's instance; a later one in the same world destroys itself
/// at once when it wakes, and none of its callbacks (OnAwake, OnEnable, Start, Update, OnDestroy, …)
/// ever run. The instance belongs to its world (see <see cref="World.current"/>) and returns to null
/// when it is destroyed; another world's instance is never seen.
/// </summary>
public abstract class SingleInstance<T> : Component where T : SingleInstance<T>
{
    /// <summary>How many worlds hold a live instance of T: a lookup where no world is current then is a fault.</summary>
    static int liveInWorlds;

    World? registeredWorld;

    /// <summary>
    /// The live instance of the current world. A missing one is a fault and throws, naming
    /// <typeparamref name="T"/>: whoever asks needs it, and doing nothing in silence would hide the fault.
    /// Where its absence is a real case (a screen that may not be loaded), ask <see cref="instanceOrNull"/>.
    /// </summary>
    public static T instance =>
        instanceOrNull ?? throw new InvalidOperationException(
            $"No {typeof(T).Name} is running in the current world: the screen or host that makes it was not set up.");

    /// <summary>
    /// The live instance of the current world, or null where there is none. Only for callers for which
    /// its absence is a real case; say why where it is used. Asked for where no world is current while
    /// some world holds one, it throws: the caller is outside every world (a stray thread, a test
    /// without a host) and would otherwise get null or, worse, another app's instance.
    /// </summary>
    public static T? instanceOrNull
    {
        get
        {
            if (World.current is { } world) return (T?)world.FindInstance(typeof(T));
            if (Volatile.Read(ref liveInWorlds) > 0)
                throw new InvalidOperationException(
                    $"{typeof(T).Name}.instance was asked for where no world is current, while a world holds one: " +
                    "ask inside that world's frame, or make its world current (World.MakeCurrent).");
            return null;
        }
    }

    /// <summary>
    /// The live instance of <paramref name="world"/>, whichever world is current (hosts holding their own
    /// world); throws naming <typeparamref name="T"/> when it has none. The quiet form is <c>world.Get&lt;T&gt;()</c>.
    /// </summary>
    public static T InstanceOf(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Require<T>();
    }

    /// <summary>Called once on the component that became the instance, in place of Awake.</summary>
    protected virtual void OnAwake() { }

    protected sealed override void Awake()
    {
        if (world.FindInstance(typeof(T)) is { } other && other != this)
        {
            DestroySilently();
            return;
        }
        registeredWorld = world;
        // Taking the place of a dying one (destroyed, its OnDestroy still running) keeps the count.
        if (!world.SetInstance(typeof(T), this)) Interlocked.Increment(ref liveInWorlds);
        OnAwake();
    }

    internal override void OnDestroyed()
    {
        if (registeredWorld is { } registeredIn && registeredIn.RemoveInstance(typeof(T), this))
            Interlocked.Decrement(ref liveInWorlds);
        registeredWorld = null;
    }
}

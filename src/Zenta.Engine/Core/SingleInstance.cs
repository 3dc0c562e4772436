namespace Zenta.Engine;

/// <summary>
/// A component of which only one lives at a time in a world, reachable through <see cref="instance"/>.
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
    /// The live instance of the current world, or null. Asked for where no world is current while
    /// some world holds one, it throws: the caller is outside every world (a stray thread, a test
    /// without a host) and would otherwise get null or, worse, another app's instance.
    /// </summary>
    public static T? instance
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

    /// <summary>The live instance of <paramref name="world"/>, whichever world is current (hosts holding their own world).</summary>
    public static T? InstanceOf(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return (T?)world.FindInstance(typeof(T));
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

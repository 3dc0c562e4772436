namespace Zenta.Engine;

/// <summary>
/// A component of which only one lives at a time, reachable through <see cref="instance"/>.
/// The first one to wake becomes the instance; a later one destroys itself at once when it wakes,
/// and none of its callbacks (OnAwake, OnEnable, Start, Update, OnDestroy, …) ever run.
/// The instance is process-wide and returns to null when it is destroyed.
/// </summary>
public abstract class SingleInstance<T> : Component where T : SingleInstance<T>
{
    static T? s_instance;

    /// <summary>The live instance, or null.</summary>
    public static T? instance => s_instance is { isDestroyed: false } live ? live : null;

    /// <summary>Called once on the component that became the instance, in place of Awake.</summary>
    protected virtual void OnAwake() { }

    protected sealed override void Awake()
    {
        if (instance is { } other && other != this)
        {
            DestroySilently();
            return;
        }
        s_instance = (T)this;
        OnAwake();
    }

    internal override void OnDestroyed()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }
}

namespace Zenta.Engine;

/// <summary>
/// Loads one named screen at a time. A screen is a builder that fills a fresh root node named after it.
/// Loading a screen destroys every root node that was not kept with <see cref="KeepAcrossScreens"/>
/// (the old screen's root included), then builds the new one.
/// </summary>
public sealed class ScreenManager
{
    readonly World ownerWorld;
    readonly Dictionary<string, Action<World, Node>> builders = new();
    readonly HashSet<Node> keptNodes = new();
    string? pending;

    internal ScreenManager(World world) => ownerWorld = world;

    public string? activeScreen { get; private set; }
    public Node? activeScreenRoot { get; private set; }

    /// <summary>The screen that will be loaded at the start of the next frame, if any.</summary>
    public string? pendingScreen => pending;

    public event Action<string>? screenLoaded;
    public event Action<string>? screenUnloaded;

    public void Register(string name, Action<World, Node> build)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(build);
        if (!builders.TryAdd(name, build)) throw new ArgumentException($"Screen \"{name}\" is already registered", nameof(name));
    }

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>
    /// Asks for <paramref name="name"/>; it is loaded at the start of the next frame, after the
    /// main-thread queue. The last request before that frame wins; the active screen may be reloaded.
    /// </summary>
    public void LoadScreen(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!builders.ContainsKey(name)) throw new ArgumentException($"Unknown screen \"{name}\"", nameof(name));
        pending = name;
    }

    /// <summary>
    /// Makes <paramref name="node"/> app-wide: it survives screen loads. A node inside the tree
    /// is moved to the root first, keeping its place in the world.
    /// </summary>
    public void KeepAcrossScreens(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node.world != ownerWorld) throw new ArgumentException("The node belongs to another world", nameof(node));
        if (node.isDestroyed) return;
        if (node.parent != null) node.SetParent(null, keepWorldPose: true);
        keptNodes.Add(node);
    }

    public bool IsKeptAcrossScreens(Node node) => keptNodes.Contains(node) && !node.isDestroyed;

    internal void ApplyPendingLoad()
    {
        if (pending is not { } name) return;
        pending = null;

        keptNodes.RemoveWhere(n => n.isDestroyed);
        var old = activeScreen;
        foreach (var root in ownerWorld.roots)
            if (!keptNodes.Contains(root)) root.Destroy();
        activeScreen = null;
        activeScreenRoot = null;
        if (old != null) Raise(screenUnloaded, old, nameof(screenUnloaded));

        var screenRoot = ownerWorld.CreateNode(name);
        activeScreen = name;
        activeScreenRoot = screenRoot;
        try
        {
            builders[name](ownerWorld, screenRoot);
        }
        catch (Exception e)
        {
            // A half-built screen would leave the user with a broken page: take it away and say so.
            ownerWorld.ReportError($"building screen \"{name}\"", e);
            screenRoot.Destroy();
            activeScreen = null;
            activeScreenRoot = null;
            return;
        }
        Raise(screenLoaded, name, nameof(screenLoaded));
    }

    /// <summary>Forgets the screen state after the world has quit (no events: their listeners are gone).</summary>
    internal void Reset()
    {
        pending = null;
        keptNodes.Clear();
        activeScreen = null;
        activeScreenRoot = null;
    }

    void Raise(Action<string>? handlers, string screen, string eventName)
    {
        if (handlers == null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try
            {
                ((Action<string>)h)(screen);
            }
            catch (Exception e)
            {
                ownerWorld.ReportError($"{eventName}(\"{screen}\") listener", e);
            }
        }
    }
}

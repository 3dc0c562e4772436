using System.Collections.Immutable;

namespace Zenta.Engine;

/// <summary>
/// An object in the scene: a name, an active flag, a place in the tree, a <see cref="Transform"/>
/// and components. Nodes are made by <see cref="World.CreateNode"/>.
/// </summary>
public sealed class Node
{
    public string name;

    // Copy-on-write, so code that loops over children may destroy or add nodes while it loops.
    ImmutableList<Node> childNodes = ImmutableList<Node>.Empty;
    readonly List<Component> attachedComponents = new();
    bool isActiveInHierarchy;

    internal Node(World world, string name)
    {
        this.world = world;
        this.name = name;
        transform = new Transform(this);
        instanceId = world.NextInstanceId();
    }

    /// <summary>This node's identity within its world: a positive number no other node of the world has had.</summary>
    public int instanceId { get; }

    public World world { get; }
    public Transform transform { get; }
    public Node? parent { get; private set; }
    public IReadOnlyList<Node> children => childNodes;

    /// <summary>The children as their own list type, whose enumerator is a struct: for loops that run every frame.</summary>
    internal ImmutableList<Node> childList => childNodes;

    public bool activeSelf { get; private set; } = true;

    /// <summary>True when this node and all its ancestors are active (and it is not destroyed).</summary>
    public bool activeInHierarchy => isActiveInHierarchy;

    public bool isDestroyed { get; private set; }

    /// <summary>Components on this node that are not destroyed, in the order they were added.</summary>
    public IReadOnlyList<Component> components => liveComponents ??= attachedComponents.Where(c => !c.isDestroyed).ToArray();

    /// <summary>The live components as last listed; dropped whenever one is added, begins its destruction or is removed.</summary>
    IReadOnlyList<Component>? liveComponents;

    internal void ComponentsChanged() => liveComponents = null;

    public override string ToString() => name;

    /// <summary>
    /// Moves this node under <paramref name="newParent"/> (null: a root), keeping its local transform.
    /// </summary>
    public void SetParent(Node? newParent) => SetParent(newParent, keepWorldPose: false);

    /// <summary>
    /// Moves this node under <paramref name="newParent"/> (null: a root). With
    /// <paramref name="keepWorldPose"/> the node keeps its world position and rotation instead of its local ones.
    /// </summary>
    public void SetParent(Node? newParent, bool keepWorldPose)
    {
        ThrowIfDestroyed();
        if (newParent == parent) return;
        if (newParent != null)
        {
            if (newParent.world != world) throw new InvalidOperationException($"Node \"{name}\" cannot move to a parent in another world");
            if (newParent.isDestroyed) throw new InvalidOperationException($"Node \"{name}\" cannot move under destroyed node \"{newParent.name}\"");
            for (var a = newParent; a != null; a = a.parent)
                if (a == this) throw new InvalidOperationException($"Node \"{name}\" cannot move under itself or its own descendant \"{newParent.name}\"");
        }

        var worldPosition = transform.position;
        var worldRotation = transform.rotation;

        if (parent != null) parent.childNodes = parent.childNodes.Remove(this);
        else world.RemoveRoot(this);
        parent = newParent;
        if (newParent != null) newParent.childNodes = newParent.childNodes.Add(this);
        else world.AddRoot(this);
        world.StructureChanged();

        if (keepWorldPose)
        {
            transform.position = worldPosition;
            transform.rotation = worldRotation;
        }
        UpdateActivation();
    }

    /// <summary>Moves this node to the end of its parent's children, so it draws (and is hit) over its siblings.</summary>
    public void SetAsLastSibling()
    {
        if (isDestroyed || parent is not { } p || p.childNodes[^1] == this) return;
        p.childNodes = p.childNodes.Remove(this).Add(this);
        world.StructureChanged();
    }

    /// <summary>Activates or deactivates this node; children follow unless they are inactive themselves.</summary>
    public void SetActive(bool active)
    {
        if (isDestroyed || activeSelf == active) return;
        activeSelf = active;
        UpdateActivation();
    }

    /// <summary>Adds a component; it wakes at once when this node is active in hierarchy, else at its first activation.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        ThrowIfDestroyed();
        var component = new T();
        component.Attach(this);
        attachedComponents.Add(component);
        ComponentsChanged();
        world.Register(component);
        component.Refresh();
        return component;
    }

    /// <summary>The first live component of type <typeparamref name="T"/> (a class or an interface), enabled or not.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in attachedComponents)
            if (!c.isDestroyed && c is T t) return t;
        return null;
    }

    /// <summary>
    /// The live components of type <typeparamref name="T"/> without a new list: for the walks of the
    /// tree that run every frame (drawing, layout, hit tests). One added meanwhile is seen too.
    /// </summary>
    internal LiveComponents<T> Each<T>() where T : class => new(attachedComponents);

    /// <summary>Every live component of type <typeparamref name="T"/> on this node.</summary>
    public List<T> GetComponents<T>() where T : class
    {
        var found = new List<T>();
        foreach (var c in attachedComponents)
            if (!c.isDestroyed && c is T t) found.Add(t);
        return found;
    }

    /// <summary>Depth first, this node included; inactive nodes are skipped unless <paramref name="includeInactive"/>.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        if (GetComponent<T>() is { } own) return own;
        foreach (var child in childNodes)
            if (child.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    /// <summary>Depth first, this node included; inactive nodes are skipped unless <paramref name="includeInactive"/>.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        CollectComponents(found, includeInactive);
        return found;
    }

    internal void CollectComponents<T>(List<T> found, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in attachedComponents)
            if (!c.isDestroyed && c is T t) found.Add(t);
        foreach (var child in childNodes) child.CollectComponents(found, includeInactive);
    }

    /// <summary>
    /// The descendant at a slash-separated path of names relative to this node ("Panel/Title"),
    /// inactive ones included; the first child with a matching name is taken at each step. Null when absent.
    /// </summary>
    public Node? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Node? next = null;
            foreach (var child in current.childNodes)
                if (child.name == part) { next = child; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>
    /// Destroys this node, its descendants and all their components, at once: first every component
    /// gets OnDisable (those that were enabled), then OnDestroy (those that had woken).
    /// </summary>
    public void Destroy()
    {
        if (isDestroyed) return;
        var nodes = new List<Node>();
        CollectSubtree(nodes);
        foreach (var n in nodes)
        {
            n.isDestroyed = true;
            n.isActiveInHierarchy = false;
        }
        if (parent != null) parent.childNodes = parent.childNodes.Remove(this);
        else world.RemoveRoot(this);
        world.StructureChanged();

        var doomed = new List<Component>();
        foreach (var n in nodes) doomed.AddRange(n.attachedComponents);
        world.DestroyComponents(doomed);
    }

    void CollectSubtree(List<Node> into)
    {
        into.Add(this);
        foreach (var child in childNodes) child.CollectSubtree(into);
    }

    internal void RemoveComponent(Component component)
    {
        attachedComponents.Remove(component);
        ComponentsChanged();
    }

    /// <summary>
    /// Recomputes the active-in-hierarchy flag of this subtree, then brings each affected component
    /// in line (Awake / OnEnable / OnDisable). Callbacks may change the tree again; each component
    /// re-checks its own state, so the last change wins.
    /// </summary>
    internal void UpdateActivation()
    {
        var changed = new List<Node>();
        RecomputeActive(parent?.activeInHierarchy ?? true, changed);
        if (changed.Count == 0) return;
        var affected = new List<Component>();
        foreach (var n in changed) affected.AddRange(n.attachedComponents);
        foreach (var c in affected) c.Refresh();
    }

    void RecomputeActive(bool parentActive, List<Node> changed)
    {
        var now = !isDestroyed && activeSelf && parentActive;
        // A node whose state holds keeps its whole subtree as it was.
        if (now == isActiveInHierarchy) return;
        isActiveInHierarchy = now;
        changed.Add(this);
        foreach (var child in childNodes) child.RecomputeActive(now, changed);
    }

    internal void InitialiseActivation() => isActiveInHierarchy = activeSelf && (parent?.activeInHierarchy ?? true);

    internal void AttachTo(Node? parentNode)
    {
        parent = parentNode;
        if (parentNode != null) parentNode.childNodes = parentNode.childNodes.Add(this);
        else world.AddRoot(this);
        world.StructureChanged();
        InitialiseActivation();
    }

    void ThrowIfDestroyed()
    {
        if (isDestroyed) throw new InvalidOperationException($"Node \"{name}\" is destroyed");
    }
}

/// <summary>The live components of one type on a node, walked by index (see <see cref="Node.Each{T}"/>).</summary>
internal readonly struct LiveComponents<T>(List<Component> components) where T : class
{
    public Enumerator GetEnumerator() => new(components);

    public struct Enumerator(List<Component> components)
    {
        private int index = -1;

        public T Current { get; private set; } = null!;

        public bool MoveNext()
        {
            while (++index < components.Count)
                if (components[index] is { isDestroyed: false } c && c is T t)
                {
                    Current = t;
                    return true;
                }
            return false;
        }
    }
}

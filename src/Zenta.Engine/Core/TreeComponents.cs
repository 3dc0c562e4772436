namespace Zenta.Engine;

/// <summary>
/// Every component of one type in a world, in tree order (roots in order, each depth first), inactive
/// ones included. The list is made again only after the tree changed, so a lookup that runs every
/// frame does not walk the tree or allocate.
/// </summary>
public sealed class TreeComponents<T> where T : Component
{
    private readonly World world;
    private readonly List<T> found = new();
    private int listedAt = -1;

    public TreeComponents(World world) => this.world = world;

    /// <summary>The world's own list of this type, made on first use and kept as a service of the world.</summary>
    public static TreeComponents<T> Of(World world)
    {
        if (world.Get<TreeComponents<T>>() is { } kept) return kept;
        var made = new TreeComponents<T>(world);
        world.SetService(made);
        return made;
    }

    public IReadOnlyList<T> all
    {
        get
        {
            if (listedAt != world.structureVersion)
            {
                found.Clear();
                foreach (var root in world.roots) root.CollectComponents(found, includeInactive: true);
                listedAt = world.structureVersion;
            }
            return found;
        }
    }

    /// <summary>The first that is enabled on an active node, or null.</summary>
    public T? firstActive
    {
        get
        {
            var list = all;
            for (var i = 0; i < list.Count; i++)
                if (list[i].isActiveAndEnabled) return list[i];
            return null;
        }
    }
}

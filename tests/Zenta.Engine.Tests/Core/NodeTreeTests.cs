/*
 * Checks how nodes of a World are found, searched for components and moved. Each test builds a
 * small tree and asserts on it directly without running a frame, so the effects of SetActive,
 * Destroy and SetParent have to be visible at once. xUnit makes a new instance per test, which
 * gives each one an empty world.
 */
namespace Zenta.Engine.Tests.Core;

public class NodeTreeTests
{
    readonly World world = new();

    interface IMarker { }
    sealed class Marked : Component, IMarker { }

    [Fact]
    public void Find_walks_names_and_reports_missing_paths_as_null()
    {
        var screen = world.CreateNode("Screen");
        var panel = world.CreateNode("Panel", screen);
        var title = world.CreateNode("Title", panel);
        panel.SetActive(false); // Find sees inactive nodes too

        Assert.Same(title, screen.Find("Panel/Title"));
        Assert.Same(panel, screen.Find("Panel"));
        // A path starts at the children of the node asked and needs each step in turn: "Title"
        // alone fails because it is a grandchild, and an empty path does not mean the node itself.
        Assert.Null(screen.Find("Panel/Nope"));
        Assert.Null(screen.Find("Title"));
        Assert.Null(screen.Find(""));
    }

    [Fact]
    public void Component_lookups_search_depth_first_and_skip_inactive_nodes_unless_asked()
    {
        var root = world.CreateNode("root");
        var hidden = world.CreateNode("hidden", root);
        var deep = world.CreateNode("deep", hidden);
        var shown = world.CreateNode("shown", root);
        var inHidden = deep.AddComponent<Marked>();
        var inShown = shown.AddComponent<Marked>();
        hidden.SetActive(false);

        // GetComponent looks at the node alone, so the markers further down do not count.
        Assert.Null(root.GetComponent<IMarker>());
        Assert.Same(inShown, root.GetComponentInChildren<IMarker>());
        // Depth first goes down through hidden to deep before it reaches its sibling shown, hence
        // inHidden comes first once inactive nodes are included.
        Assert.Same(inHidden, root.GetComponentInChildren<Marked>(includeInactive: true));
        Assert.Equal([inShown], root.GetComponentsInChildren<Marked>());
        Assert.Equal([inHidden, inShown], root.GetComponentsInChildren<Marked>(includeInactive: true));

        inShown.Destroy();
        Assert.Null(root.GetComponentInChildren<Marked>());
    }

    [Fact]
    public void SetParent_moves_between_roots_and_children_and_refuses_cycles()
    {
        var a = world.CreateNode("a");
        var b = world.CreateNode("b");
        var c = world.CreateNode("c", b);

        b.SetParent(a);
        Assert.Same(a, b.parent);
        Assert.Equal([a], world.roots);
        Assert.Equal([b], a.children);

        // The chain is now a, b, c, so putting a under c would close a loop.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(c));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(new World().CreateNode("elsewhere")));

        c.SetParent(null);
        Assert.Equal([a, c], world.roots);
        Assert.Empty(b.children);
    }
}

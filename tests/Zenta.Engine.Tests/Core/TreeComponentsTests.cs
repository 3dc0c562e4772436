namespace Zenta.Engine.Tests.Core;

/// <summary>The kept list of a component type follows every change of the tree it was made from.</summary>
public class TreeComponentsTests
{
    readonly World world = new();

    sealed class Marked : Component { }

    [Fact]
    public void The_first_active_one_follows_activation_additions_destruction_and_moves()
    {
        var cache = TreeComponents<Marked>.Of(world);
        var a = world.CreateNode("a");
        var b = world.CreateNode("b");
        Assert.Null(cache.firstActive);

        var inB = b.AddComponent<Marked>();
        Assert.Same(inB, cache.firstActive); // added after the list was made
        var inA = world.CreateNode("child", a).AddComponent<Marked>();
        Assert.Same(inA, cache.firstActive); // tree order: a's subtree comes first

        a.SetActive(false);
        Assert.Same(inB, cache.firstActive);
        a.SetActive(true);
        inA.enabled = false;
        Assert.Same(inB, cache.firstActive);
        inA.enabled = true;

        inA.node.SetParent(b); // now after b's own component
        Assert.Equal([inB, inA], cache.all);
        inB.Destroy();
        Assert.Equal([inA], cache.all);
        b.Destroy();
        Assert.Empty(cache.all);
        Assert.Same(cache, TreeComponents<Marked>.Of(world));
    }

    [Fact]
    public void A_nodes_component_list_is_kept_until_a_component_comes_or_goes()
    {
        var node = world.CreateNode("n");
        var first = node.AddComponent<Marked>();
        var listed = node.components;
        Assert.Same(listed, node.components); // no new list for each read
        var second = node.AddComponent<Marked>();
        Assert.Equal([first, second], node.components);
        first.Destroy();
        Assert.Equal([second], node.components);
    }
}

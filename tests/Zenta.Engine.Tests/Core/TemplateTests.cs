/*
 * Checks Template, a delegate that builds a node tree and returns its top node, through
 * Instantiate. Every call runs the delegate again, so instances share no nodes or components.
 */
namespace Zenta.Engine.Tests.Core;

public class TemplateTests
{
    static readonly Template ListItem = (world, parent) =>
    {
        var item = world.CreateNode("Item", parent);
        var title = world.CreateNode("Title", item);
        title.AddComponent<Probe>();
        return item;
    };

    [Fact]
    public void Each_instance_is_a_fresh_tree_under_the_given_parent()
    {
        var world = new World();
        var list = world.CreateNode("List");

        var first = ListItem.Instantiate(world, list);
        var second = ListItem.Instantiate(world, list);
        var loose = ListItem.Instantiate(world);

        Assert.Equal([first, second], list.children);
        Assert.Null(loose.parent);
        Assert.NotSame(first.Find("Title"), second.Find("Title"));
        // Three instances each wake their own probe during Instantiate, without a frame.
        Assert.Equal(["Title.Awake", "Title.OnEnable", "Title.Awake", "Title.OnEnable", "Title.Awake", "Title.OnEnable"], Probe.LogOf(world));

        // Destroying one instance must leave its sibling's component alive.
        first.Destroy();
        Assert.False(second.Find("Title")!.GetComponent<Probe>()!.isDestroyed);
    }
}

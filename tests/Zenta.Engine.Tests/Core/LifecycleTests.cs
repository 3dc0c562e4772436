/*
 * Checks when World calls a component's lifecycle methods, from Awake to OnDestroy, as components
 * are enabled, moved, destroyed or fail. Each test puts Probe components on nodes, changes
 * something, runs frames and compares the log the probes write to. Awake, OnEnable, OnDisable and
 * OnDestroy follow at once from the change that causes them, while Start, Update and LateUpdate
 * wait for RunFrame. Take hands over the entries and empties the log, so each comparison covers
 * just the calls since the last Take or Clear.
 */
namespace Zenta.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no nodes or log entries carry over
    /// from one to the next.
    /// </summary>
    readonly World testWorld = new();
    List<string> Log => Probe.LogOf(testWorld);

    [Fact]
    public void Full_life_runs_in_order_and_nothing_runs_after_destroy()
    {
        var a = testWorld.CreateNode("a").AddComponent<Probe>();
        Assert.Equal(["a.Awake", "a.OnEnable"], Log.Take());

        testWorld.RunFrame(0.1f);
        Assert.Equal(["a.Start", "a.Update", "a.LateUpdate"], Log.Take());
        testWorld.RunFrame(0.1f);
        Assert.Equal(["a.Update", "a.LateUpdate"], Log.Take());

        a.Destroy();
        Assert.Equal(["a.OnDisable", "a.OnDestroy"], Log.Take());
        Assert.True(a.isDestroyed);
        Assert.Null(a.node.GetComponent<Probe>());

        // The component is gone but its node lives on, so the node can still be switched off and
        // on. None of these calls, a second Destroy among them, may reach the dead component.
        a.enabled = false;
        a.enabled = true;
        a.node.SetActive(false);
        a.node.SetActive(true);
        testWorld.SendApplicationPause(true);
        testWorld.RunFrame(0.1f);
        a.Destroy();
        Assert.Empty(Log);
    }

    [Fact]
    public void Disable_and_enable_pause_updates_and_Start_runs_once()
    {
        var a = testWorld.CreateNode("a").AddComponent<Probe>();
        testWorld.RunFrame(0.1f);
        Log.Clear();

        a.enabled = false;
        Assert.Equal(["a.OnDisable"], Log.Take());
        Assert.False(a.isActiveAndEnabled);
        testWorld.RunFrame(0.1f);
        Assert.Empty(Log);

        a.enabled = true;
        testWorld.RunFrame(0.1f);
        // No second Start: it belongs to the component's first frame, not to each time it is
        // enabled.
        Assert.Equal(["a.OnEnable", "a.Update", "a.LateUpdate"], Log.Take());
    }

    [Fact]
    public void Component_disabled_before_its_first_frame_starts_in_the_first_frame_it_is_enabled()
    {
        var a = testWorld.CreateNode("a").AddComponent<Probe>();
        // Awake and OnEnable have already run inside AddComponent, so disabling here holds back
        // just Start and the updates.
        a.enabled = false;
        testWorld.RunFrame(0.1f);
        Assert.Equal(["a.Awake", "a.OnEnable", "a.OnDisable"], Log.Take());

        a.enabled = true;
        testWorld.RunFrame(0.1f);
        Assert.Equal(["a.OnEnable", "a.Start", "a.Update", "a.LateUpdate"], Log.Take());
    }

    [Fact]
    public void Under_an_inactive_parent_a_component_wakes_at_the_first_activation()
    {
        var parent = testWorld.CreateNode("p");
        parent.SetActive(false);
        var child = testWorld.CreateNode("c", parent);
        child.AddComponent<Probe>();
        testWorld.RunFrame(0.1f);
        Assert.Empty(Log);
        // activeSelf is the node's own switch; activeInHierarchy also needs the parents to be
        // active.
        Assert.True(child.activeSelf);
        Assert.False(child.activeInHierarchy);

        parent.SetActive(true);
        Assert.Equal(["c.Awake", "c.OnEnable"], Log.Take());
        testWorld.RunFrame(0.1f);
        Assert.Equal(["c.Start", "c.Update", "c.LateUpdate"], Log.Take());

        parent.SetActive(false);
        Assert.Equal(["c.OnDisable"], Log.Take());
        // The component is already disabled through its parent, so switching off the child itself
        // logs no second OnDisable.
        child.SetActive(false);
        parent.SetActive(true);          // the child is still inactive itself
        Assert.Empty(Log);
        child.SetActive(true);
        // Awake isn't repeated: the component woke at the first activation, and later ones bring
        // OnEnable alone.
        Assert.Equal(["c.OnEnable"], Log.Take());
    }

    [Fact]
    public void Moving_under_an_inactive_parent_disables_and_moving_back_enables()
    {
        var hidden = testWorld.CreateNode("hidden");
        hidden.SetActive(false);
        var node = testWorld.CreateNode("n");
        node.AddComponent<Probe>();
        Log.Clear();

        node.SetParent(hidden);
        Assert.Equal(["n.OnDisable"], Log.Take());
        // A null parent makes the node a root again, out from under the inactive one.
        node.SetParent(null);
        Assert.Equal(["n.OnEnable"], Log.Take());
    }

    [Fact]
    public void Component_added_during_Update_starts_and_updates_from_the_next_frame()
    {
        var a = testWorld.CreateNode("a").AddComponent<Probe>();
        a.onUpdate = self =>
        {
            // Clears the hook first, so that one b is made and not another in each later frame.
            self.onUpdate = null;
            self.world.CreateNode("b").AddComponent<Probe>();
        };
        Log.Clear();

        testWorld.RunFrame(0.1f);
        // b wakes at once, in the middle of a's Update, but gets no Start, Update or LateUpdate in
        // this frame.
        Assert.Equal(["a.Start", "a.Update", "b.Awake", "b.OnEnable", "a.LateUpdate"], Log.Take());
        testWorld.RunFrame(0.1f);
        // The phases run across all components in turn, so b's Start comes before a's Update
        // although a is older.
        Assert.Equal(["b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"], Log.Take());
    }

    [Fact]
    public void Component_destroyed_earlier_in_the_frame_is_not_called_later_in_it()
    {
        var a = testWorld.CreateNode("a").AddComponent<Probe>();
        var b = testWorld.CreateNode("b").AddComponent<Probe>();
        testWorld.RunFrame(0.1f);
        // a was added first and so is updated first, which means b is destroyed before its own
        // turn comes. The hooks are set after a first frame to keep the Start calls out of the
        // log.
        a.onUpdate = _ => b.node.Destroy();
        b.onUpdate = self => self.node.Destroy(); // would run if b were still called
        Log.Clear();

        testWorld.RunFrame(0.1f);
        Assert.Equal(["a.Update", "b.OnDisable", "b.OnDestroy", "a.LateUpdate"], Log.Take());
    }

    [Fact]
    public void Destroying_own_node_in_Update_skips_its_LateUpdate()
    {
        var a = testWorld.CreateNode("a").AddComponent<Probe>();
        a.onUpdate = self => self.node.Destroy();
        Log.Clear();

        testWorld.RunFrame(0.1f);
        // The second frame shows that nothing of the destroyed node is called later either.
        testWorld.RunFrame(0.1f);
        Assert.Equal(["a.Start", "a.Update", "a.OnDisable", "a.OnDestroy"], Log.Take());
    }

    [Fact]
    public void Destroying_a_node_disables_its_whole_tree_before_any_OnDestroy()
    {
        var root = testWorld.CreateNode("root");
        root.AddComponent<Probe>();
        var child = testWorld.CreateNode("child", root);
        child.AddComponent<Probe>();
        var sleeping = testWorld.CreateNode("sleeping", root);
        sleeping.SetActive(false);
        sleeping.AddComponent<Probe>(); // never woke: gets no OnDestroy
        Log.Clear();

        root.Destroy();
        // Two passes over the tree, each with the parent first: all are disabled, then all are
        // destroyed. An OnDestroy can therefore count on the whole tree being disabled already.
        Assert.Equal(["root.OnDisable", "child.OnDisable", "root.OnDestroy", "child.OnDestroy"], Log.Take());
        Assert.True(child.isDestroyed);
        Assert.False(child.activeInHierarchy);
        Assert.Empty(testWorld.roots);
        // A destroyed node refuses new components and new children.
        Assert.Throws<InvalidOperationException>(() => child.AddComponent<Probe>());
        Assert.Throws<InvalidOperationException>(() => testWorld.CreateNode("late", child));
    }

    [Fact]
    public void Destroying_children_while_looping_over_them_is_safe()
    {
        var parent = testWorld.CreateNode("p");
        for (var i = 0; i < 5; i++) testWorld.CreateNode($"c{i}", parent).AddComponent<Probe>();

        // Each Destroy takes the child out of parent.children during the loop, so the enumeration
        // has to stand removals without failing or skipping a child.
        foreach (var child in parent.children) child.Destroy();

        Assert.Empty(parent.children);
        Assert.Equal(5, Log.Count(l => l.EndsWith(".OnDestroy")));
    }

    [Fact]
    public void A_failing_callback_is_reported_and_the_frame_goes_on()
    {
        var failures = new List<string>();
        testWorld.callbackFailed += (where, _) => failures.Add(where);
        var a = testWorld.CreateNode("a").AddComponent<Probe>();
        testWorld.CreateNode("b").AddComponent<Probe>();
        a.onUpdate = _ => throw new InvalidOperationException("boom");
        Log.Clear();

        testWorld.RunFrame(0.1f);
        // The probe logs its Update before the hook throws, so the entry is there. The exception
        // costs a neither its LateUpdate nor b its turn.
        Assert.Equal(["a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"], Log.Take());
        // The reported place is made of node name, component type and callback.
        Assert.Equal(["a.Probe.Update"], failures);
    }

    [Fact]
    public void Pause_reaches_enabled_components_and_quit_reaches_all_woken_ones_then_destroys()
    {
        testWorld.CreateNode("on").AddComponent<Probe>();
        // Disabled after it was added, so it has woken: that is why it misses the pause below but
        // still gets the quit.
        testWorld.CreateNode("off").AddComponent<Probe>().enabled = false;
        Log.Clear();

        testWorld.SendApplicationPause(true);
        Assert.Equal(["on.Pause(True)"], Log.Take());

        testWorld.SendApplicationQuit();
        // Quit goes to all components before anything is destroyed. The nodes then go one after
        // the other, and off gets no OnDisable because it was disabled already.
        Assert.Equal(["on.Quit", "off.Quit", "on.OnDisable", "on.OnDestroy", "off.OnDestroy"], Log.Take());
        Assert.Empty(testWorld.roots);
    }
}

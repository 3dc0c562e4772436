namespace Zenta.Engine.Tests.Core;

// Each test uses its own type: the instance is process-wide and test classes run in parallel.
public class SingleInstanceTests
{
    public abstract class Counting<T> : SingleInstance<T> where T : Counting<T>
    {
        public int awakes, enables, starts, updates, destroys;
        protected override void OnAwake() => awakes++;
        protected override void OnEnable() => enables++;
        protected override void Start() => starts++;
        protected override void Update() => updates++;
        protected override void OnDestroy() => destroys++;
    }

    public sealed class FirstWins : Counting<FirstWins> { }
    public sealed class Reborn : Counting<Reborn> { }
    public sealed class Sleeper : Counting<Sleeper> { }

    [Fact]
    public void A_second_instance_destroys_itself_and_is_never_called()
    {
        var world = new World();
        try
        {
            var first = world.CreateNode("first").AddComponent<FirstWins>();
            var second = world.CreateNode("second").AddComponent<FirstWins>();
            world.RunFrame(0.1f);
            world.RunFrame(0.1f);

            Assert.Same(first, FirstWins.instance);
            Assert.True(second.isDestroyed);
            Assert.Null(second.node.GetComponent<FirstWins>());
            Assert.Equal((0, 0, 0, 0, 0), (second.awakes, second.enables, second.starts, second.updates, second.destroys));
            Assert.Equal((1, 1, 1, 2), (first.awakes, first.enables, first.starts, first.updates));
        }
        finally
        {
            world.SendApplicationQuit();
        }
        Assert.Null(FirstWins.instance);
    }

    [Fact]
    public void Destroying_the_instance_frees_the_place_for_the_next_one()
    {
        var world = new World();
        try
        {
            var first = world.CreateNode("first").AddComponent<Reborn>();
            first.Destroy();
            Assert.Null(Reborn.instance);
            Assert.Equal(1, first.destroys);

            var next = world.CreateNode("next").AddComponent<Reborn>();
            Assert.Same(next, Reborn.instance);
            Assert.Equal(1, next.awakes);
        }
        finally
        {
            world.SendApplicationQuit();
        }
    }

    [Fact]
    public void On_an_inactive_node_it_becomes_the_instance_only_when_it_wakes()
    {
        var world = new World();
        try
        {
            var node = world.CreateNode("n");
            node.SetActive(false);
            var sleeper = node.AddComponent<Sleeper>();
            Assert.Null(Sleeper.instance);

            node.SetActive(true);
            Assert.Same(sleeper, Sleeper.instance);
        }
        finally
        {
            world.SendApplicationQuit();
        }
        Assert.Null(Sleeper.instance);
    }
}

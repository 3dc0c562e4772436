/*
 * Checks SingleInstance, a component base that lets one component of each concrete type hold the
 * place in a world: who gets it, when it is freed, and what is found from a thread without a
 * current world. Counting records the callbacks, which shows whether a component was ever brought
 * to life. The tests read the static instance properties, whose answer depends on the current
 * world, and quit their worlds in a finally block, since a holder left behind could change what a
 * later lookup finds.
 */
namespace Zenta.Engine.Tests.Core;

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

    /// <summary>
    /// The tests use separate types, so a holder of one cannot disturb the checks on another.
    /// Shared serves two tests, which xUnit runs one after the other because they are in one class.
    /// </summary>
    public sealed class FirstWins : Counting<FirstWins> { }
    public sealed class Reborn : Counting<Reborn> { }
    public sealed class Sleeper : Counting<Sleeper> { }
    public sealed class Shared : Counting<Shared> { }

    /// <summary>Runs <paramref name="read"/> on a thread of its own where no world is current (nothing flows into it).</summary>
    private static T OutsideEveryWorld<T>(Func<T> read)
    {
        T result = default!;
        var thread = new Thread(() => result = read());
        // UnsafeStart does not pass the caller's execution context to the new thread, whereas
        // Start would let context-bound values flow in. Join then makes sure the result is written
        // before it is returned. An exception from read would go unhandled on this thread, so a
        // caller expecting one has to record it inside the delegate.
        thread.UnsafeStart();
        thread.Join();
        return result;
    }

    [Fact]
    public void Each_world_has_its_own_instance_and_a_leaked_world_does_not_silence_the_next()
    {
        var leaked = new World();
        var old = leaked.CreateNode("old").AddComponent<Shared>(); // never quit, as a host a test forgot to dispose
        var world = new World();
        try
        {
            var mine = world.CreateNode("mine").AddComponent<Shared>();
            world.RunFrame(0.1f);

            Assert.False(mine.isDestroyed);
            Assert.Same(mine, Shared.instance); // the current world is the one made last
            Assert.Equal(1, mine.starts);
            leaked.MakeCurrent();
            Assert.Same(old, Shared.instance);
            // Inside a world's frame its own instance is seen, whichever world the caller made current.
            Shared? seenInFrame = null;
            // It gives up its place while being added, so the lookup in the coming frame must
            // still find mine.
            world.CreateNode("probe").AddComponent<Shared>(); // a second one in the same world still destroys itself
            var looker = world.CreateNode("looker").AddComponent<Looker>();
            looker.look = () => seenInFrame = Shared.instance;
            // The leaked world is still the caller's current one here, so finding mine shows that
            // a running frame makes its own world count.
            world.RunFrame(0.1f);
            Assert.Same(mine, seenInFrame);
        }
        finally
        {
            world.SendApplicationQuit();
            leaked.SendApplicationQuit();
        }
    }

    private sealed class Looker : Component
    {
        public Action? look;
        protected override void Update() => look?.Invoke();
    }

    [Fact]
    public void Asking_where_no_world_is_current_throws_while_a_world_holds_one()
    {
        var world = new World();
        try
        {
            Assert.Null(OutsideEveryWorld(() => Sleeper.instanceOrNull)); // no world holds one: simply none
            world.CreateNode("n").AddComponent<Shared>();
            // Even instanceOrNull throws here: with a holder in some world and no current world to
            // choose by, null would be a wrong answer.
            var failure = OutsideEveryWorld(() => Record.Exception(() => Shared.instanceOrNull));
            Assert.IsType<InvalidOperationException>(failure);
            Assert.Contains("Shared.instance", failure.Message);
        }
        finally
        {
            world.SendApplicationQuit();
        }
        Assert.Null(OutsideEveryWorld(() => Shared.instanceOrNull)); // its world quit: nothing to find
    }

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
            // Only the component is gone; its node stays and can still be asked.
            Assert.Null(second.node.GetComponent<FirstWins>());
            // Not even OnDestroy comes, so a subclass cannot rely on it for cleaning up after a
            // rejected instance.
            Assert.Equal((0, 0, 0, 0, 0), (second.awakes, second.enables, second.starts, second.updates, second.destroys));
            Assert.Equal((1, 1, 1, 2), (first.awakes, first.enables, first.starts, first.updates));
        }
        finally
        {
            world.SendApplicationQuit();
        }
        Assert.Null(FirstWins.instanceOrNull);
    }

    [Fact]
    public void Destroying_the_instance_frees_the_place_for_the_next_one()
    {
        var world = new World();
        try
        {
            var first = world.CreateNode("first").AddComponent<Reborn>();
            // Destroy works at once: the place is free and OnDestroy has been called before any
            // frame runs.
            first.Destroy();
            Assert.Null(Reborn.instanceOrNull);
            Assert.Equal(1, first.destroys);

            var next = world.CreateNode("next").AddComponent<Reborn>();
            Assert.Same(next, Reborn.instance);
            // The newcomer wakes within AddComponent, again without a frame.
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
            // Must come before AddComponent, which would otherwise wake the component and give it
            // the place straight away.
            node.SetActive(false);
            var sleeper = node.AddComponent<Sleeper>();
            Assert.Null(Sleeper.instanceOrNull);

            // Activating the node wakes the component within the call, so it holds the place
            // without a frame being run.
            node.SetActive(true);
            Assert.Same(sleeper, Sleeper.instance);
        }
        finally
        {
            world.SendApplicationQuit();
        }
        Assert.Null(Sleeper.instanceOrNull);
    }
}

/*
 * Checks lookup by type in a world, for services a host registers and for components of which a
 * world holds a single instance. The first test asks for things that are absent: Require and the
 * static accessors throw with the type's name in the message, while Get and instanceOrNull return
 * null. The second fills one of two worlds and shows that the other stays empty. Both send the
 * quit in a finally block, so the worlds are shut down even when an assertion fails.
 */
namespace Zenta.Engine.Tests.Core;

/// <summary>What a world holds by type: a missing service or single instance is loud and names its type.</summary>
public class WorldLookupTests
{
    public sealed class Compass : SingleInstance<Compass> { }
    public sealed class Lantern : SingleInstance<Lantern> { }
    private interface IRopeStore { }
    private sealed class RopeStore : IRopeStore { }

    [Fact]
    public void A_missing_service_or_instance_throws_naming_its_type_and_the_quiet_forms_give_null()
    {
        var world = new World();
        try
        {
            var noService = Assert.Throws<InvalidOperationException>(() => world.Require<IRopeStore>());
            Assert.Contains(nameof(IRopeStore), noService.Message);
            var noInstance = Assert.Throws<InvalidOperationException>(() => world.Require<Lantern>());
            Assert.Contains(nameof(Lantern), noInstance.Message);
            var noStatic = Assert.Throws<InvalidOperationException>(() => Lantern.instance);
            Assert.Contains(nameof(Lantern), noStatic.Message);
            Assert.Contains(nameof(Lantern), Assert.Throws<InvalidOperationException>(() => Lantern.InstanceOf(world)).Message);
            Assert.Null(world.Get<IRopeStore>());
            Assert.Null(world.Get<Lantern>());
            Assert.Null(Lantern.instanceOrNull);
        }
        finally
        {
            world.SendApplicationQuit();
        }
    }

    [Fact]
    public void Require_finds_the_hosts_service_and_the_live_instance_of_that_world_only()
    {
        var mine = new World();
        var other = new World();
        try
        {
            var store = new RopeStore();
            // Registered under the interface, so the lookups below ask for IRopeStore and not for
            // the concrete class.
            mine.SetService<IRopeStore>(store);
            var compass = mine.CreateNode("c").AddComponent<Compass>();

            Assert.Same(store, mine.Require<IRopeStore>());
            Assert.Same(compass, mine.Require<Compass>());
            Assert.Same(compass, Compass.InstanceOf(mine));
            Assert.Null(other.Get<IRopeStore>());
            Assert.Null(other.Get<Compass>());
            // The static accessor takes no world and goes by the current one, so the same property
            // throws here and finds the compass after the switch back.
            other.MakeCurrent();
            Assert.Throws<InvalidOperationException>(() => Compass.instance); // the current world has none
            mine.MakeCurrent();
            Assert.Same(compass, Compass.instance);

            // No frame runs between this and the lookups, so a destroyed instance must be gone
            // from them at once.
            compass.Destroy();
            Assert.Null(mine.Get<Compass>());
            Assert.Contains(nameof(Compass), Assert.Throws<InvalidOperationException>(() => mine.Require<Compass>()).Message);
        }
        finally
        {
            mine.SendApplicationQuit();
            other.SendApplicationQuit();
        }
    }
}

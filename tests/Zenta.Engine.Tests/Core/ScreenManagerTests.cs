/*
 * Checks how a world's screens are registered, loaded, swapped and kept. LoadScreen only records a
 * request, and the next RunFrame destroys the old root, runs the registered builder under a new
 * one and raises the events. The constructor registers two small screens and writes their load and
 * unload events into a shared list, whose order the tests compare.
 */
using System.Numerics;

namespace Zenta.Engine.Tests.Core;

public class ScreenManagerTests
{
    readonly World testWorld = new();
    readonly List<string> events = new();

    public ScreenManagerTests()
    {
        // Each builder puts one "<name> panel" node under the root it is given, which lets a test
        // tell whether a screen was really built.
        foreach (var name in new[] { "Menu", "Player" })
            testWorld.screens.Register(name, (w, root) => w.CreateNode($"{name} panel", root).AddComponent<Probe>());
        testWorld.screens.screenUnloaded += name => events.Add($"unloaded {name}");
        testWorld.screens.screenLoaded += name => events.Add($"loaded {name}");
    }

    [Fact]
    public void A_load_takes_effect_next_frame_and_replaces_the_old_screen_root()
    {
        testWorld.screens.LoadScreen("Menu");
        Assert.Null(testWorld.screens.activeScreen);
        testWorld.RunFrame(0.1f);
        var menuRoot = testWorld.screens.activeScreenRoot!;
        Assert.Equal("Menu", testWorld.screens.activeScreen);
        Assert.NotNull(menuRoot.Find("Menu panel"));
        // Take also empties the list, so the later comparison sees just the events of the second
        // load.
        Assert.Equal(["loaded Menu"], events.Take());

        // These handlers are added after the constructor's and so run after them. They show what
        // state a listener meets: at unload the old root is already destroyed, at load the new
        // tree is complete. menuRoot is a local because activeScreenRoot changes with the load.
        testWorld.screens.screenUnloaded += _ => events.Add($"old root destroyed: {menuRoot.isDestroyed}");
        testWorld.screens.screenLoaded += _ => events.Add($"new root built: {testWorld.screens.activeScreenRoot?.Find("Player panel") != null}");
        testWorld.screens.LoadScreen("Player");
        testWorld.RunFrame(0.1f);

        Assert.Equal(["unloaded Menu", "old root destroyed: True", "loaded Player", "new root built: True"], events);
        Assert.Equal("Player", testWorld.screens.activeScreen);
        Assert.Equal([testWorld.screens.activeScreenRoot!], testWorld.roots);
    }

    [Fact]
    public void App_wide_nodes_survive_loads_and_other_roots_do_not()
    {
        var app = testWorld.CreateNode("App");
        var controller = app.AddComponent<Probe>();
        testWorld.screens.KeepAcrossScreens(app);
        var stray = testWorld.CreateNode("stray popup");
        testWorld.screens.LoadScreen("Menu");
        testWorld.RunFrame(0.1f);

        // A node kept from inside the screen leaves the screen's tree, staying where it is in the world.
        var overlay = testWorld.CreateNode("overlay", testWorld.screens.activeScreenRoot);
        // Moving the root gives the overlay a world position that differs from its local one. A
        // detach that kept the local value would leave it at the origin.
        testWorld.screens.activeScreenRoot!.transform.localPosition = new Vector3(1, 2, 3);
        testWorld.screens.KeepAcrossScreens(overlay);
        Assert.Null(overlay.parent);
        Assert.Equal(new Vector3(1, 2, 3), overlay.transform.position);

        testWorld.screens.LoadScreen("Player");
        testWorld.RunFrame(0.1f);

        Assert.True(stray.isDestroyed);
        Assert.False(app.isDestroyed);
        Assert.False(overlay.isDestroyed);
        Assert.False(controller.isDestroyed);
        Assert.True(controller.isActiveAndEnabled);
        // The kept nodes stay in their order and the new screen's root, named after the screen,
        // comes last.
        Assert.Equal(["App", "overlay", "Player"], testWorld.roots.Select(r => r.name));
    }

    /// <summary>
    /// Menu is replaced before it is built, so it raises neither event. The refused name throws in
    /// the call itself and leaves the pending request for Player in place.
    /// </summary>
    [Fact]
    public void The_last_request_before_a_frame_wins_and_unknown_names_are_refused_at_once()
    {
        testWorld.screens.LoadScreen("Menu");
        testWorld.screens.LoadScreen("Player");
        Assert.Throws<ArgumentException>(() => testWorld.screens.LoadScreen("Nowhere"));
        Assert.Throws<ArgumentException>(() => testWorld.screens.Register("Menu", (_, _) => { }));
        testWorld.RunFrame(0.1f);

        Assert.Equal(["loaded Player"], events);
    }

    /// <summary>
    /// Asking for the screen that is already active is not skipped: the old tree goes and a new one
    /// is built, with both events raised.
    /// </summary>
    [Fact]
    public void Reloading_the_active_screen_builds_it_afresh()
    {
        testWorld.screens.LoadScreen("Menu");
        testWorld.RunFrame(0.1f);
        var first = testWorld.screens.activeScreenRoot!;
        testWorld.screens.LoadScreen("Menu");
        testWorld.RunFrame(0.1f);

        Assert.True(first.isDestroyed);
        Assert.NotSame(first, testWorld.screens.activeScreenRoot);
        Assert.Equal(["loaded Menu", "unloaded Menu", "loaded Menu"], events);
    }

    [Fact]
    public void A_screen_whose_build_fails_is_taken_away_and_reported()
    {
        var failures = new List<string>();
        testWorld.callbackFailed += (where, _) => failures.Add(where);
        testWorld.screens.Register("Broken", (w, root) =>
        {
            // Built before the throw, so there is a partial tree that has to disappear along with
            // its root.
            w.CreateNode("half", root);
            throw new InvalidOperationException("no layout");
        });
        testWorld.screens.LoadScreen("Broken");
        testWorld.RunFrame(0.1f);

        Assert.Null(testWorld.screens.activeScreen);
        Assert.Empty(testWorld.roots);
        // A failed build raises no load event; the failure arrives through callbackFailed instead.
        Assert.Empty(events);
        Assert.Equal(["building screen \"Broken\""], failures);
    }
}

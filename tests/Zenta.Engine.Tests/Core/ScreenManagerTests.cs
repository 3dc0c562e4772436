using System.Numerics;

namespace Zenta.Engine.Tests.Core;

public class ScreenManagerTests
{
    readonly World _world = new();
    readonly List<string> _events = new();

    public ScreenManagerTests()
    {
        foreach (var name in new[] { "Menu", "Player" })
            _world.screens.Register(name, (w, root) => w.CreateNode($"{name} panel", root).AddComponent<Probe>());
        _world.screens.screenUnloaded += name => _events.Add($"unloaded {name}");
        _world.screens.screenLoaded += name => _events.Add($"loaded {name}");
    }

    [Fact]
    public void A_load_takes_effect_next_frame_and_replaces_the_old_screen_root()
    {
        _world.screens.LoadScreen("Menu");
        Assert.Null(_world.screens.activeScreen);
        _world.RunFrame(0.1f);
        var menuRoot = _world.screens.activeScreenRoot!;
        Assert.Equal("Menu", _world.screens.activeScreen);
        Assert.NotNull(menuRoot.Find("Menu panel"));
        Assert.Equal(["loaded Menu"], _events.Take());

        _world.screens.screenUnloaded += _ => _events.Add($"old root destroyed: {menuRoot.isDestroyed}");
        _world.screens.screenLoaded += _ => _events.Add($"new root built: {_world.screens.activeScreenRoot?.Find("Player panel") != null}");
        _world.screens.LoadScreen("Player");
        _world.RunFrame(0.1f);

        Assert.Equal(["unloaded Menu", "old root destroyed: True", "loaded Player", "new root built: True"], _events);
        Assert.Equal("Player", _world.screens.activeScreen);
        Assert.Equal([_world.screens.activeScreenRoot!], _world.roots);
    }

    [Fact]
    public void App_wide_nodes_survive_loads_and_other_roots_do_not()
    {
        var app = _world.CreateNode("App");
        var controller = app.AddComponent<Probe>();
        _world.screens.KeepAcrossScreens(app);
        var stray = _world.CreateNode("stray popup");
        _world.screens.LoadScreen("Menu");
        _world.RunFrame(0.1f);

        // A node kept from inside the screen leaves the screen's tree, staying where it is in the world.
        var overlay = _world.CreateNode("overlay", _world.screens.activeScreenRoot);
        _world.screens.activeScreenRoot!.transform.localPosition = new Vector3(1, 2, 3);
        _world.screens.KeepAcrossScreens(overlay);
        Assert.Null(overlay.parent);
        Assert.Equal(new Vector3(1, 2, 3), overlay.transform.position);

        _world.screens.LoadScreen("Player");
        _world.RunFrame(0.1f);

        Assert.True(stray.isDestroyed);
        Assert.False(app.isDestroyed);
        Assert.False(overlay.isDestroyed);
        Assert.False(controller.isDestroyed);
        Assert.True(controller.isActiveAndEnabled);
        Assert.Equal(["App", "overlay", "Player"], _world.roots.Select(r => r.name));
    }

    [Fact]
    public void The_last_request_before_a_frame_wins_and_unknown_names_are_refused_at_once()
    {
        _world.screens.LoadScreen("Menu");
        _world.screens.LoadScreen("Player");
        Assert.Throws<ArgumentException>(() => _world.screens.LoadScreen("Nowhere"));
        Assert.Throws<ArgumentException>(() => _world.screens.Register("Menu", (_, _) => { }));
        _world.RunFrame(0.1f);

        Assert.Equal(["loaded Player"], _events);
    }

    [Fact]
    public void Reloading_the_active_screen_builds_it_afresh()
    {
        _world.screens.LoadScreen("Menu");
        _world.RunFrame(0.1f);
        var first = _world.screens.activeScreenRoot!;
        _world.screens.LoadScreen("Menu");
        _world.RunFrame(0.1f);

        Assert.True(first.isDestroyed);
        Assert.NotSame(first, _world.screens.activeScreenRoot);
        Assert.Equal(["loaded Menu", "unloaded Menu", "loaded Menu"], _events);
    }

    [Fact]
    public void A_screen_whose_build_fails_is_taken_away_and_reported()
    {
        var failures = new List<string>();
        _world.callbackFailed += (where, _) => failures.Add(where);
        _world.screens.Register("Broken", (w, root) =>
        {
            w.CreateNode("half", root);
            throw new InvalidOperationException("no layout");
        });
        _world.screens.LoadScreen("Broken");
        _world.RunFrame(0.1f);

        Assert.Null(_world.screens.activeScreen);
        Assert.Empty(_world.roots);
        Assert.Empty(_events);
        Assert.Equal(["building screen \"Broken\""], failures);
    }
}

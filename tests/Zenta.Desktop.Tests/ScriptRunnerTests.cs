using System.Numerics;
using Zenta.Desktop.Automation;
using Zenta.Desktop.Scene;
using Zenta.Engine;
using Zenta.Engine.Input;

namespace Zenta.Desktop.Tests;

/// <summary>The runner against a headless world, frame by frame, as the window drives it.</summary>
public sealed class ScriptRunnerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly InputState input = new();
    private readonly DesktopMotionSource camera = new();
    private double now;

    public void Dispose() => host.Dispose();

    private ScriptRunner Runner(string script) => new(ScriptParser.Parse(script), host.world, camera);

    /// <summary>One frame: the runner's input, the world's frame, then what the window does after drawing.</summary>
    private List<Pointer> Frame(ScriptRunner runner, double dt = 1.0 / 60)
    {
        now += dt;
        runner.BeforeFrame(input, now);
        var seen = input.pointers.ToList();
        host.RunFrame((float)dt);
        if (runner.screenshotPath is not null) runner.ScreenshotDone(null);
        input.EndFrame();
        return seen;
    }

    [Fact]
    public void A_click_presses_in_one_frame_and_releases_in_the_next()
    {
        var runner = Runner("click 100 200\nquit");
        Assert.Equal([new Pointer(0, new Vector2(100, 200), Vector2.Zero, PointerPhase.Began)], Frame(runner));
        Assert.Equal([new Pointer(0, new Vector2(100, 200), Vector2.Zero, PointerPhase.Ended)], Frame(runner));
        Assert.Null(runner.exitCode);
        Frame(runner);
        Assert.Equal(ScriptExitCodes.Success, runner.exitCode);
    }

    [Fact]
    public void A_drag_moves_in_real_time_and_ends_at_its_target()
    {
        var runner = Runner("drag 0 0 100 0 0.5\nquit");
        var frames = new List<List<Pointer>>();
        for (var i = 0; i < 40 && runner.exitCode is null; i++) frames.Add(Frame(runner, 0.05));
        var touches = frames.SelectMany(f => f).ToList();
        Assert.Equal(PointerPhase.Began, touches[0].phase);
        Assert.Equal(new Pointer(0, new Vector2(100, 0), Vector2.Zero, PointerPhase.Ended), touches[^1]);
        var moves = touches.Where(t => t.phase == PointerPhase.Moved).ToList();
        Assert.InRange(moves.Count, 8, 12); // 0.5 s at 20 frames a second
        Assert.All(moves.Zip(moves.Skip(1)), m => Assert.True(m.Second.position.X > m.First.position.X));
        Assert.Equal(100, moves.Sum(m => m.delta.X), 3);
    }

    [Fact]
    public void Wait_takes_real_time_and_a_key_is_held_for_one_frame()
    {
        var runner = Runner("wait 0.2\nkey Escape\nkey A\nquit");
        for (var i = 0; i < 3; i++)
        {
            Frame(runner, 0.05);
            Assert.Empty(input.keysDown);
        }
        now += 0.1;
        runner.BeforeFrame(input, now);
        Assert.True(input.backPressed);
        Assert.Equal(["Escape"], input.keysPressed);
        input.EndFrame();
        runner.BeforeFrame(input, now += 0.016);
        Assert.Equal(["A"], input.keysDown);
        Assert.False(input.backPressed);
    }

    [Fact]
    public void Look_turns_the_camera_and_sets_the_attitude()
    {
        var runner = Runner("look 90 0\nquit");
        Frame(runner);
        Assert.Equal(90, camera.yawDegrees);
        var forward = Vector3.Transform(-Vector3.UnitZ, input.attitude);
        Assert.Equal(1, forward.X, 3); // turned right: forward is +X
    }

    [Fact]
    public void An_unmet_screen_expectation_fails_the_run_with_code_3_after_its_grace_time()
    {
        host.world.screens.Register("Intro", (_, _) => { });
        host.world.screens.LoadScreen("Intro");
        host.RunFrame();
        var runner = Runner("expect-screen Intro\nexpect-screen Main_Menu 0.5\nquit");
        Frame(runner);
        for (var i = 0; i < 5; i++) Frame(runner, 0.05);
        Assert.Null(runner.exitCode);
        for (var i = 0; i < 10; i++) Frame(runner, 0.05);
        Assert.Equal(ScriptExitCodes.ExpectationFailed, runner.exitCode);
    }

    [Fact]
    public void An_expectation_met_within_its_time_lets_the_script_go_on()
    {
        host.world.screens.Register("Intro", (_, _) => { });
        host.world.screens.Register("Main_Menu", (_, _) => { });
        var runner = Runner("expect-screen Main_Menu 2\ntype ok\nquit");
        host.world.screens.LoadScreen("Intro");
        for (var i = 0; i < 5; i++) Frame(runner, 0.05);
        host.world.screens.LoadScreen("Main_Menu");
        for (var i = 0; i < 5 && runner.exitCode is null; i++) Frame(runner, 0.05);
        Assert.Equal(ScriptExitCodes.Success, runner.exitCode);
    }
}

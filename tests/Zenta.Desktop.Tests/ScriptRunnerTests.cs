/*
 * Runs ScriptRunner without a window, with the tests playing the window's part: BeforeFrame lets
 * the runner write the input, the host runs the world's frame on it, and EndFrame closes the
 * input's frame. Frame does this once and Run repeats it until there is an exit code; tests that
 * must act between those calls write the loop out. World, input, camera and reports are fields
 * shared by the runners of one test, and xUnit makes a new instance for each test. Time is the
 * world's, advanced by the dt of each frame, so limits in seconds become frame counts.
 */
using System.Numerics;
using Zenta.Desktop.Automation;
using Zenta.Desktop.Scene;
using Zenta.Engine;
using Zenta.Engine.Input;
using Zenta.Engine.UI;

namespace Zenta.Desktop.Tests;

/// <summary>The runner against a headless world, frame by frame, as the window drives it.</summary>
public sealed class ScriptRunnerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly InputState input = new() { screenSize = new Vector2(1280, 720) };
    private readonly DesktopMotionSource camera = new();
    /// <summary>
    /// Runners in the same test append to the same list, so it is cleared before a second one
    /// starts.
    /// </summary>
    private readonly List<string> reports = new();

    /// <summary>
    /// The world has to see the same InputState that the runner writes to, or a scripted click
    /// would never reach a button.
    /// </summary>
    public ScriptRunnerTests() => host.world.SetService(input);

    public void Dispose() => host.Dispose();

    private ScriptRunner Runner(string script) => new(new ScriptFileSource(ScriptParser.Parse(script)), host.world, camera, reports.Add);

    /// <summary>One frame: the runner's input, the world's frame in world time, then what the window does after drawing.</summary>
    private List<Pointer> Frame(ScriptRunner runner, float dt = 1f / 60)
    {
        runner.BeforeFrame(input, host.world.clock.unscaledTime);
        // Copied between the runner's input and EndFrame, so the caller gets the pointers as this
        // frame's world saw them.
        var seen = input.pointers.ToList();
        host.RunFrame(dt);
        if (runner.screenshotPath is not null) runner.ScreenshotDone(null);
        input.EndFrame();
        return seen;
    }

    private int Run(ScriptRunner runner, int maxFrames = 1000, float dt = 1f / 60)
    {
        // The limit turns a script that hangs into a failure that shows its reports. The default
        // of 1000 frames at 1/60 s is about 16.7 s of world time.
        for (var i = 0; i < maxFrames && runner.exitCode is null; i++) Frame(runner, dt);
        return runner.exitCode ?? throw new Xunit.Sdk.XunitException("The script did not end: " + string.Join("\n", reports));
    }

    /// <summary>A screen canvas with a button labelled <paramref name="text"/> at (x, y), 200×60.</summary>
    private Button AddButton(string text, float x, float y, Action onClick)
    {
        var root = host.world.CreateNode("Canvas " + text);
        root.AddComponent<Canvas>();
        RectTransform.Of(root);
        // This name is what click-node looks for, while click-text looks for the label: "Close"
        // gives a node "Close Button" labelled "Close".
        var node = host.world.CreateNode(text + " Button", root);
        RectTransform.Of(node).Place(Vector2.Zero, new Vector2(200, 60), new Vector2(x, y));
        node.AddComponent<Image>();
        var button = node.AddComponent<Button>();
        button.onClick.AddListener(onClick);
        var label = host.world.CreateNode("Label", node);
        RectTransform.Of(label);
        label.AddComponent<Text>().text = text;
        return button;
    }

    [Fact]
    public void A_click_presses_in_one_frame_and_releases_in_the_next()
    {
        var runner = Runner("click 100 200\nquit");
        Assert.Equal([new Pointer(0, new Vector2(100, 200), Vector2.Zero, PointerPhase.Began)], Frame(runner));
        Assert.Equal([new Pointer(0, new Vector2(100, 200), Vector2.Zero, PointerPhase.Ended)], Frame(runner));
        // The release takes up the second frame, so quit has not run yet; it gets the third.
        Assert.Null(runner.exitCode);
        Frame(runner);
        Assert.Equal(ScriptExitCodes.Success, runner.exitCode);
        Assert.Equal(["ok 1 click 100 200", "ok 2 quit"], reports);
    }

    [Fact]
    public void A_drag_moves_over_its_time_and_ends_at_its_target()
    {
        var runner = Runner("drag 0 0 100 0 0.5\nquit");
        var frames = new List<List<Pointer>>();
        // Forty frames of 0.05 s are 2 s, four times the drag's length, so a drag that never ends
        // fails the checks below instead of looping on.
        for (var i = 0; i < 40 && runner.exitCode is null; i++) frames.Add(Frame(runner, 0.05f));
        var touches = frames.SelectMany(f => f).ToList();
        Assert.Equal(PointerPhase.Began, touches[0].phase);
        Assert.Equal(new Pointer(0, new Vector2(100, 0), Vector2.Zero, PointerPhase.Ended), touches[^1]);
        var moves = touches.Where(t => t.phase == PointerPhase.Moved).ToList();
        Assert.InRange(moves.Count, 8, 12); // 0.5 s at 20 frames a second
        Assert.All(moves.Zip(moves.Skip(1)), m => Assert.True(m.Second.position.X > m.First.position.X));
        // The final Ended pointer has no delta, so the moves alone must add up to the full 100
        // pixels; otherwise whatever follows the deltas would stop short of the target.
        Assert.Equal(100, moves.Sum(m => m.delta.X), 3);
    }

    [Fact]
    public void Waits_count_world_time_and_frames_and_a_key_is_down_for_one_frame()
    {
        // A slow machine: the world's frames are long, so 0.2 s is four of them, and wait-frames 3 is three.
        var runner = Runner("wait 0.2\nwait-frames 3\nkey Escape\nkey A\nquit");
        for (var i = 0; i < 7; i++)
        {
            Frame(runner, 0.05f);
            Assert.Empty(input.keysDown);
        }
        // Driven by hand from here, because the keys have to be read after BeforeFrame and before
        // EndFrame.
        runner.BeforeFrame(input, host.world.clock.unscaledTime);
        Assert.True(input.backPressed);
        Assert.Equal(["Escape"], input.keysPressed);
        host.RunFrame();
        input.EndFrame();
        runner.BeforeFrame(input, host.world.clock.unscaledTime);
        // Only A is down: Escape was let go after its one frame without a step of its own for
        // that.
        Assert.Equal(["A"], input.keysDown);
        Assert.False(input.backPressed);
    }

    [Fact]
    public void Hold_keeps_a_key_down_for_its_time_then_lets_go()
    {
        var runner = Runner("hold Right 0.5\nquit");
        var downFrames = 0;
        var pressedFrames = 0;
        for (var i = 0; i < 30 && runner.exitCode is null; i++)
        {
            // Written out so that the keys can be counted before EndFrame. At 0.1 s a frame, the
            // 0.5 s hold is down for five frames but counts as pressed only in the first.
            runner.BeforeFrame(input, host.world.clock.unscaledTime);
            if (input.keysDown.Contains("Right")) downFrames++;
            if (input.keysPressed.Contains("Right")) pressedFrames++;
            host.RunFrame(0.1f);
            input.EndFrame();
        }
        Assert.Equal(ScriptExitCodes.Success, runner.exitCode);
        Assert.Equal(5, downFrames);
        Assert.Equal(1, pressedFrames);
        Assert.Empty(input.keysDown);
    }

    [Fact]
    public void Look_turns_the_camera_and_sets_the_attitude()
    {
        var runner = Runner("look 90 0\nquit");
        Frame(runner);
        Assert.Equal(90, camera.yawDegrees);
        // An unturned view looks along -Z. The sign matters here: a turn to the left would give
        // -1.
        var forward = Vector3.Transform(-Vector3.UnitZ, input.attitude);
        Assert.Equal(1, forward.X, 3); // turned right: forward is +X
    }

    [Fact]
    public void An_unmet_screen_expectation_fails_the_run_with_code_3_after_its_grace_time()
    {
        host.world.screens.Register("Intro", (_, _) => { });
        host.world.screens.LoadScreen("Intro");
        // The first expectation has no grace time, so the screen gets a frame to load before the
        // runner starts.
        host.RunFrame();
        var runner = Runner("expect-screen Intro\nexpect-screen Main_Menu 0.5\nquit");
        // Six frames of 0.05 s are 0.3 s, still inside the 0.5 s allowed, so the run must not have
        // failed yet.
        for (var i = 0; i < 6; i++) Frame(runner, 0.05f);
        Assert.Null(runner.exitCode);
        Assert.Equal(ScriptExitCodes.ExpectationFailed, Run(runner, dt: 0.05f));
        // The failure is the last report: a script read from a file stops there and its quit never
        // runs.
        Assert.StartsWith("fail 2 expect-screen Main_Menu 0.5: expected screen \"Main_Menu\", but the screen is \"Intro\"", reports[^1]);
    }

    [Fact]
    public void An_expectation_met_within_its_time_lets_the_script_go_on()
    {
        host.world.screens.Register("Intro", (_, _) => { });
        host.world.screens.Register("Main_Menu", (_, _) => { });
        var runner = Runner("expect-screen Main_Menu 2\ntype ok\nquit");
        host.world.screens.LoadScreen("Intro");
        // Only 0.25 s of the 2 s pass on the wrong screen. After the change, five more frames must
        // be enough for all three steps.
        for (var i = 0; i < 5; i++) Frame(runner, 0.05f);
        host.world.screens.LoadScreen("Main_Menu");
        Assert.Equal(ScriptExitCodes.Success, Run(runner, 5, 0.05f));
    }

    [Fact]
    public void Wait_until_idle_waits_out_held_work_for_a_few_frames_in_a_row_and_fails_when_it_never_ends()
    {
        var work = WorldActivity.Of(host.world).Begin("decoding the stage's picture");
        var runner = Runner("wait-until-idle 1\ntype after\nquit");
        // Ten frames are about 0.17 s, well under the 1 s limit, so the step is still waiting on
        // the held work.
        for (var i = 0; i < 10; i++) Frame(runner);
        Assert.Null(runner.exitCode);
        work.Dispose();
        // One idle frame too few: the step must not pass yet, so that a short gap between two
        // pieces of work is not taken for the end.
        for (var i = 0; i < ScriptRunner.IdleFramesNeeded - 1; i++) Frame(runner);
        Assert.DoesNotContain(reports, r => r.StartsWith("ok 1"));
        Assert.Equal(ScriptExitCodes.Success, Run(runner, 10));

        reports.Clear();
        using var stuck = WorldActivity.Of(host.world).Begin("decoding the stage's picture");
        // 200 frames are about 3.3 s, enough to pass the 1 s limit. The report repeats the
        // description given to Begin, which tells the reader what was still going on.
        Assert.Equal(ScriptExitCodes.ExpectationFailed, Run(Runner("wait-until-idle 1\nquit"), 200));
        Assert.Equal(["fail 1 wait-until-idle 1: the app is not idle after 1 s: decoding the stage's picture."], reports);
    }

    [Fact]
    public void Click_text_waits_for_its_button_to_become_clickable_and_presses_its_middle()
    {
        var clicks = 0;
        var button = AddButton("I Agree", 540, 640, () => clicks++);
        button.interactable = false;
        var runner = Runner("click-text I Agree 5\nexpect-text I Agree\nexpect-no-text Gone\nquit");
        var pressedAt = new List<Vector2>();
        for (var i = 0; i < 30 && runner.exitCode is null; i++)
        {
            // The text is on screen from the start, but the click has to wait for the button
            // itself. The ten frames before this use about 0.17 s of the 5 s allowed.
            if (i == 10) button.interactable = true;
            pressedAt.AddRange(Frame(runner).Where(p => p.phase == PointerPhase.Began).Select(p => p.position));
        }
        Assert.Equal(ScriptExitCodes.Success, runner.exitCode);
        Assert.Equal(1, clicks);
        // The button is 200×60 at (540, 640), so its middle is (540 + 100, 640 + 30). A single
        // entry also proves that nothing was pressed while the button was disabled.
        Assert.Equal([new Vector2(640, 670)], pressedAt);
        Assert.Equal(["ok 1 click-text I Agree 5", "ok 2 expect-text I Agree", "ok 3 expect-no-text Gone", "ok 4 quit"], reports);
    }

    /// <summary>
    /// Reports are compared whole, so these rows fix the exact wording. The list after "shown:"
    /// holds the visible texts even for click-node, and the last row fails for the opposite reason,
    /// a text that does not go away.
    /// </summary>
    [Theory]
    [InlineData("click-text Later 0.5", "fail 1 click-text Later 0.5: no text \"Later\" is shown within 0.5 s; shown: \"I Agree\".")]
    [InlineData("click-node Nothing 0.5", "fail 1 click-node Nothing 0.5: no node \"Nothing\" is shown within 0.5 s; shown: \"I Agree\".")]
    [InlineData("expect-text Later 0.5", "fail 1 expect-text Later 0.5: no text \"Later\" is shown; shown: \"I Agree\".")]
    [InlineData("expect-no-text I Agree 0.5", "fail 1 expect-no-text I Agree 0.5: the text \"I Agree\" is still shown.")]
    public void A_text_or_node_step_that_is_not_met_in_time_fails_with_code_3_and_says_what_is_shown(string step, string report)
    {
        AddButton("I Agree", 540, 640, () => { });
        Assert.Equal(ScriptExitCodes.ExpectationFailed, Run(Runner(step + "\nquit")));
        Assert.Equal([report], reports);
    }

    /// <summary>A world canvas 2.5 m away at <paramref name="yaw"/> radians right of ahead, facing the viewer, with a labelled button.</summary>
    private void WorldPanel(string text, float yaw, Action onClick)
    {
        var panel = host.world.CreateNode("Panel");
        // Yaw 0 puts the panel at (0, 0, -2.5) and π/4 at about (1.77, 0, -1.77). The rotation
        // below is by -yaw because a positive turn about +Y goes to the left.
        panel.transform.localPosition = new Vector3(MathF.Sin(yaw), 0, -MathF.Cos(yaw)) * 2.5f;
        panel.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -yaw);
        var canvas = panel.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        canvas.pixelSize = new Vector2(400, 200);
        canvas.metresPerPixel = 0.0025f;
        RectTransform.Of(panel);
        var node = host.world.CreateNode(text + " Button", panel);
        // Centred on the 400×200 canvas: 100 + 200 / 2 = 200 and 70 + 60 / 2 = 100. The button's
        // middle is therefore the panel's middle, straight along the yaw from the viewer.
        RectTransform.Of(node).Place(Vector2.Zero, new Vector2(200, 60), new Vector2(100, 70));
        node.AddComponent<Image>();
        node.AddComponent<Button>().onClick.AddListener(onClick);
        var label = host.world.CreateNode("Label", node);
        RectTransform.Of(label);
        label.AddComponent<Text>().text = text;
    }

    [Fact]
    public void In_the_magic_window_click_text_presses_a_world_canvas_where_the_view_shows_it()
    {
        var head = host.world.CreateNode("Head").AddComponent<Zenta.Engine.Scene.Camera>();
        var clicks = 0;
        WorldPanel("Open", 0.3f, () => clicks++);
        // Leads from a window point into the world, while worldToWindow below leads back. Both
        // must use the same camera and the same 1280×720 size, or the press would miss the button
        // it was aimed at.
        EventSystem.Of(host.world).worldRay = p =>
        {
            var ray = head.ScreenPointToRay(p.position, input.screenSize);
            return (ray.origin, ray.direction);
        };
        var runner = Runner("click-text Open 2\nquit");
        runner.worldToWindow = point => EyeView.For(head, 1280, 720, headset: false)[0].WorldToScreen(point);
        var pressed = new List<Vector2>();
        for (var i = 0; i < 10 && runner.exitCode is null; i++)
            pressed.AddRange(Frame(runner).Where(p => p.phase == PointerPhase.Began).Select(p => p.position));
        Assert.Equal(ScriptExitCodes.Success, runner.exitCode);
        Assert.Equal(1, clicks);
        // 0.3 radians is about 17° to the right, so the press must fall in the right half of the
        // 1280-wide window.
        Assert.True(Assert.Single(pressed).X > 640, "the panel is right of the middle");
    }

    [Fact]
    public void In_the_headset_click_text_turns_the_head_to_a_world_canvas_and_taps_where_it_looks()
    {
        // A rig turned 30° right, and a panel 45° right of straight ahead, facing the viewer.
        var rig = host.world.CreateNode("Rig");
        rig.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 6);
        var head = host.world.CreateNode("Head", rig).AddComponent<Zenta.Engine.Scene.Camera>();
        var clicks = 0;
        WorldPanel("Enter", MathF.PI / 4, () => clicks++);
        var events = EventSystem.Of(host.world);
        events.gazeMode = true;
        events.gazeRay = () => (head.gazeRay.origin, head.gazeRay.direction);

        var runner = Runner("click-text Enter 2\nquit");
        runner.viewCamera = () => head;
        for (var i = 0; i < 20 && runner.exitCode is null; i++)
        {
            // Frame does not fit here: the attitude set by BeforeFrame has to reach the head
            // before the world's frame works out what the gaze hits.
            runner.BeforeFrame(input, host.world.clock.unscaledTime);
            head.transform.localRotation = input.attitude; // what the window's view driver does in the headset
            host.RunFrame();
            input.EndFrame();
        }
        Assert.Equal(ScriptExitCodes.Success, runner.exitCode);
        Assert.Equal(1, clicks);
        // The head turns within its rig, so the rig's 30° come off the panel's 45° and leave 15°.
        // A yaw of 45 would mean that the rig's own turn had been ignored.
        Assert.Equal(15, camera.yawDegrees, 1);
        Assert.Equal(0, camera.pitchDegrees, 1);
    }

    [Fact]
    public void Click_node_presses_the_named_control()
    {
        var clicks = 0;
        AddButton("Close", 1000, 20, () => clicks++);
        // The name is the rest of the line, so its space needs no quotes.
        Assert.Equal(ScriptExitCodes.Success, Run(Runner("click-node Close Button\nquit")));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Resize_asks_the_window_and_ends_when_the_size_is_there_or_fails_with_code_4()
    {
        var runner = Runner("resize 450 800\nquit");
        Frame(runner);
        Assert.Equal((450, 800), runner.resizeRequest);
        // The resize goes both ways: the runner posts a request, the window answers that it has
        // applied it, and the new screenSize is what shows the step its result.
        runner.ResizeApplied();
        input.screenSize = new Vector2(450, 800);
        Assert.Equal(ScriptExitCodes.Success, Run(runner, 5));

        reports.Clear();
        // Here the window answers each time but the size stays 450×800, so the step must go by the
        // size and not by the answer. The 100 frames of 0.25 s give it 25 s of world time to give
        // up.
        var refused = Runner("resize 451 800\nquit");
        for (var i = 0; i < 100 && refused.exitCode is null; i++)
        {
            Frame(refused, 0.25f);
            refused.ResizeApplied();
        }
        Assert.Equal(ScriptExitCodes.StepFailed, refused.exitCode);
        Assert.StartsWith("fail 1 resize 451 800: the window is 450×800", reports[^1]);
    }

    [Fact]
    public void Steps_from_a_stream_report_each_line_go_on_after_a_failure_and_end_with_the_first_failures_code()
    {
        // The blank line and the note get no report but still count as lines, so the reports are
        // numbered 1, 3, 4 and 6. There is no quit: the end of the reader ends the run.
        var source = new StreamScriptSource(new StringReader("type a\n\njump\nexpect-screen Nowhere\n# note\ntype b\n"));
        var runner = new ScriptRunner(source, host.world, camera, reports.Add);
        // The lines come in on the reader's thread: run frames until the run ends with the stream.
        var limit = System.Diagnostics.Stopwatch.StartNew();
        while (runner.exitCode is null && limit.Elapsed < TimeSpan.FromSeconds(10)) Frame(runner);
        Assert.Equal(ScriptExitCodes.BadScript, runner.exitCode);
        Assert.Equal(
        [
            "ok 1 type a",
            "error 3 jump: Script line 3 (\"jump\"): unknown step \"jump\" (steps: " + ScriptParser.Usage + ").",
            "fail 4 expect-screen Nowhere: expected screen \"Nowhere\", but the screen is \"(none)\".",
            "ok 6 type b",
        ], reports);
    }
}

using System.Numerics;
using Zenta.Desktop.Input;
using Zenta.Desktop.Scene;
using Zenta.Engine;
using Zenta.Engine.Input;
using Zenta.Engine.Logging;
using Zenta.Engine.Scene;
using Zenta.Engine.UI;

namespace Zenta.Desktop.Automation;

/// <summary>
/// Plays an automation script against the running window: between frames it puts the step's simulated
/// input into the <see cref="InputState"/> (the real mouse and keyboard are not read meanwhile, unless a step lets them). Every
/// wait polls the world frame by frame, in the world's own time (the time its clock and its stage timers
/// run on), so a busy machine slows a script down but does not change what it sees. One input step a
/// frame, so a press and its release never fall into the same frame; checks that hold at once follow
/// each other within a frame.
/// </summary>
public sealed class ScriptRunner
{
    /// <summary>Frames in a row the world must be idle for "wait-until-idle" (a routine may pause a frame between two fades).</summary>
    public const int IdleFramesNeeded = 3;

    /// <summary>How long a resize may take before the step fails.</summary>
    public const double ResizeSeconds = 10;

    private readonly IScriptSource source;
    private readonly World world;
    private readonly DesktopMotionSource motion;
    private readonly Action<string>? report;
    private ScriptLine? current;
    private double stepStarted = double.NaN;
    private int stepFrame;
    private int idleFrames;
    private string? tappedKey;
    private bool screenshotWritten;
    private Vector2? clickAt;
    private bool lookedAtTarget;
    private int? firstFailure;

    /// <param name="report">Gets one line per finished step ("ok N STEP", "fail N STEP: why", "error N LINE: why").</param>
    public ScriptRunner(IScriptSource source, World world, DesktopMotionSource motion, Action<string>? report = null)
    {
        this.source = source;
        this.world = world;
        this.motion = motion;
        this.report = report;
    }

    /// <summary>Projects a point of the world onto the window (null behind the view), so texts on world canvases can be clicked.</summary>
    public Func<Vector3, Vector2?>? worldToWindow { get; set; }

    /// <summary>The camera the window draws with: in the headset, world canvases are clicked by turning it towards them.</summary>
    public Func<Camera?>? viewCamera { get; set; }

    /// <summary>
    /// Whether the window reads the real keyboard and mouse too (a "real-input on" step): for trying the input path
    /// itself with input from outside, such as another program's key and button events.
    /// </summary>
    public bool realInput { get; private set; }

    /// <summary>Set when the run is over: the process should quit with this code.</summary>
    public int? exitCode { get; private set; }

    /// <summary>Where to write the picture of the frame about to be drawn, if a screenshot step waits for it.</summary>
    public string? screenshotPath { get; private set; }

    /// <summary>The window size a resize step asks for, until the window has applied it.</summary>
    public (int width, int height)? resizeRequest { get; private set; }

    /// <summary>Puts this frame's simulated input into <paramref name="input"/>; <paramref name="now"/> is the world's time in seconds.</summary>
    public void BeforeFrame(InputState input, double now)
    {
        if (tappedKey is not null)
        {
            input.keysDown.Remove(tappedKey);
            tappedKey = null;
        }
        for (var guard = 0; guard < 64 && exitCode is null; guard++)
        {
            if (current is null)
            {
                if (!source.TryTake(out var next))
                {
                    if (source.ended && source.goesOnAfterFailure) exitCode = firstFailure ?? ScriptExitCodes.Success;
                    return;
                }
                if (next.step is null)
                {
                    Report($"error {next.line} {next.text}: {next.error}");
                    firstFailure ??= ScriptExitCodes.BadScript;
                    continue;
                }
                current = next;
                stepStarted = now;
                stepFrame = 0;
                idleFrames = 0;
                screenshotWritten = false;
                clickAt = null;
                lookedAtTarget = false;
            }
            var step = current.Value.step!;
            string? failure = null;
            var done = Run(step, input, now - stepStarted, stepFrame++, ref failure);
            if (failure is not null)
            {
                Fail(step, failure);
                current = null;
                if (exitCode is null) continue;
                return;
            }
            if (!done) return;
            current = null;
            Report($"ok {step.line} {step.source}");
            if (step is QuitStep) exitCode = firstFailure ?? ScriptExitCodes.Success;
            if (IsInput(step)) return;
        }
    }

    /// <summary>Steps that give the frame input: the next step waits for the next frame.</summary>
    private static bool IsInput(ScriptStep step) =>
        step is ClickStep or ClickTextStep or ClickNodeStep or DragStep or KeyStep or HoldStep or TypeStep;

    /// <summary>Runs one frame of a step; true when it is over; a failure sets <paramref name="failure"/>.</summary>
    private bool Run(ScriptStep step, InputState input, double elapsed, int frame, ref string? failure)
    {
        switch (step)
        {
            case WaitStep w:
                return elapsed >= w.seconds;
            case WaitFramesStep f:
                return frame >= f.frames;
            case WaitUntilIdleStep idle:
                var busy = WorldActivity.Of(world).busyWith;
                idleFrames = busy is null ? idleFrames + 1 : 0;
                if (idleFrames >= IdleFramesNeeded) return true;
                if (elapsed > idle.withinSeconds) failure = $"the app is not idle after {idle.withinSeconds:0.##} s: {busy ?? "busy a frame ago"}.";
                return false;
            case ClickStep c:
                return Click(input, new Vector2(c.x, c.y), frame);
            case ClickTextStep ct:
                return ClickFound(input, ref failure, elapsed, ct.withinSeconds, () => UiQuery.TextsShowing(world, ct.text), $"text \"{ct.text}\"");
            case ClickNodeStep cn:
                return ClickFound(input, ref failure, elapsed, cn.withinSeconds, () => NodesAtPath(cn.name), $"node \"{cn.name}\"");
            case DragStep d:
                return Drag(d, input, elapsed, frame);
            case KeyStep k:
                Press(input, k.key);
                tappedKey = k.key;
                return true;
            case HoldStep h:
                if (frame == 0) Press(input, h.key);
                else input.keysDown.Add(h.key);
                if (elapsed < h.seconds) return false;
                input.keysDown.Remove(h.key);
                return true;
            case TypeStep t:
                input.typedText += t.text;
                return true;
            case LookStep l:
                motion.Look(l.yawDegrees, l.pitchDegrees);
                input.attitude = motion.attitude;
                return true;
            case LookAtStep la:
                return LookFound(input, ref failure, elapsed, la,
                    () => la.byText ? UiQuery.TextsShowing(world, la.target) : NodesAtPath(la.target));
            case ResizeStep r:
                if (frame == 0) resizeRequest = (r.width, r.height);
                if (resizeRequest is null && input.screenSize == new Vector2(r.width, r.height)) return true;
                if (elapsed > ResizeSeconds)
                {
                    resizeRequest = null;
                    failure = $"the window is {input.screenSize.X}×{input.screenSize.Y} after {ResizeSeconds} s, not {r.width}×{r.height}.";
                }
                return false;
            case ScreenshotStep s:
                if (frame == 0) screenshotPath = s.path;
                return screenshotWritten;
            case ExpectScreenStep e:
                var active = world.screens.activeScreen;
                if (active == e.screen) return true;
                if (elapsed >= e.withinSeconds)
                    failure = $"expected screen \"{e.screen}\", but the screen is \"{active ?? "(none)"}\"" +
                              (world.screens.pendingScreen is { } p ? $" (loading \"{p}\")" : "") + ".";
                return false;
            case ExpectTextStep et:
                if (UiQuery.TextsShowing(world, et.text).Count > 0) return true;
                if (elapsed >= et.withinSeconds) failure = $"no text \"{et.text}\" is shown; {Shown()}.";
                return false;
            case ExpectFocusStep ef:
                var focus = EventSystem.Of(world).keyboardFocus;
                if (focus is not null && (focus.name == ef.target || UiQuery.TextsShowing(world, ef.target).Any(t => IsAtOrBelow(t.node, focus))))
                    return true;
                if (elapsed >= ef.withinSeconds) failure = $"the keyboard's focus is not on \"{ef.target}\" but on {focus?.name ?? "nothing"}.";
                return false;
            case ExpectNoTextStep en:
                if (UiQuery.TextsShowing(world, en.text).Count == 0) return true;
                if (elapsed >= en.withinSeconds) failure = $"the text \"{en.text}\" is still shown.";
                return false;
            case RealInputStep r:
                realInput = r.on;
                return true;
            case QuitStep:
                return true;
            default:
                failure = "this step cannot run here.";
                return false;
        }
    }

    /// <summary>
    /// Clicks the first of the found elements that a click would reach: the press in the frame it is
    /// found (at the point found then), the release in the next; until then it waits for one. In the
    /// headset a world canvas is clicked as its user would: the head turns to it, and a tap presses
    /// where the gaze is.
    /// </summary>
    private bool ClickFound(InputState input, ref string? failure, double elapsed, double within,
        Func<List<UiElement>> find, string what)
    {
        if (clickAt is { } at) return Click(input, at, 1);
        var found = find();
        foreach (var element in found)
        {
            if (UiQuery.ClickPoint(element, worldToWindow) is { } point)
            {
                clickAt = point;
                return Click(input, point, 0);
            }
            if (!EventSystem.Of(world).gazeMode || viewCamera?.Invoke() is not { } camera) continue;
            var eye = camera.transform.position;
            if (UiQuery.GazePoint(element, eye) is not { } target) continue;
            LookAt(camera, target - eye);
            input.attitude = motion.attitude;
            // The camera turns before this frame's events; the tap comes once it has looked there for a frame.
            if (!lookedAtTarget)
            {
                lookedAtTarget = true;
                return false;
            }
            var centre = input.screenSize / 2;
            if (EventSystem.Of(world).Raycast(centre) is not null) continue;
            clickAt = centre;
            return Click(input, centre, 0);
        }
        if (elapsed >= within)
            failure = found.Count == 0
                ? $"no {what} is shown within {within:0.##} s; {Shown()}."
                : $"{what} is shown but cannot be clicked within {within:0.##} s (it is disabled, or something lies over it).";
        return false;
    }

    /// <summary>Visible nodes named as the path's last part whose parents, upwards, are named as its earlier parts ("Slot0/ConfirmButton").</summary>
    private List<UiElement> NodesAtPath(string path)
    {
        var parts = path.Split('/');
        return UiQuery.NodesNamed(world, parts[^1]).Where(e =>
        {
            var node = e.node.parent;
            for (var i = parts.Length - 2; i >= 0; i--, node = node.parent)
                if (node is null || node.name != parts[i]) return false;
            return true;
        }).ToList();
    }

    /// <summary>Turns the head to the first found element on a world canvas that the gaze would reach; waits for one.</summary>
    private bool LookFound(InputState input, ref string? failure, double elapsed, LookAtStep step, Func<List<UiElement>> find)
    {
        var what = step.byText ? $"text \"{step.target}\"" : $"node \"{step.target}\"";
        var found = find();
        if (viewCamera?.Invoke() is { } camera)
        {
            var eye = camera.transform.position;
            foreach (var element in found)
            {
                if (UiQuery.GazePoint(element, eye) is not { } target) continue;
                LookAt(camera, target - eye);
                input.attitude = motion.attitude;
                return true;
            }
        }
        if (elapsed >= step.withinSeconds)
            failure = found.Count == 0
                ? $"no {what} is shown within {step.withinSeconds:0.##} s; {Shown()}."
                : $"{what} is shown but not on a world canvas where the gaze reaches it within {step.withinSeconds:0.##} s.";
        return false;
    }

    /// <summary>Turns the head (the motion source under the camera's parent) to look along a direction of the world.</summary>
    private void LookAt(Camera camera, Vector3 direction)
    {
        var parent = camera.node.parent?.transform.rotation ?? Quaternion.Identity;
        var local = Vector3.Normalize(Vector3.Transform(direction, Quaternion.Inverse(parent)));
        motion.Look(MathF.Atan2(local.X, -local.Z) * 180 / MathF.PI, MathF.Asin(Math.Clamp(local.Y, -1, 1)) * 180 / MathF.PI);
    }

    private static bool Click(InputState input, Vector2 at, int frame)
    {
        input.hoverPosition = at;
        PointerTracker.Set(input, 0, at, Vector2.Zero, frame == 0 ? PointerPhase.Began : PointerPhase.Ended);
        return frame >= 1;
    }

    private static void Press(InputState input, string key)
    {
        input.keysDown.Add(key);
        input.keysPressed.Add(key);
        if (key == "Escape") input.backPressed = true;
    }

    private string Shown()
    {
        var texts = UiQuery.ShownTexts(world);
        if (texts.Count == 0) return "no text is shown";
        var listed = string.Join(", ", texts.Take(12).Select(t => $"\"{(t.Length > 40 ? t[..40] + "…" : t)}\""));
        return $"shown: {listed}" + (texts.Count > 12 ? $" and {texts.Count - 12} more" : "");
    }

    private static bool Drag(DragStep d, InputState input, double elapsed, int frame)
    {
        var from = new Vector2(d.x1, d.y1);
        var to = new Vector2(d.x2, d.y2);
        var last = input.pointers.FirstOrDefault(p => p.id == 0).position;
        if (frame == 0)
        {
            input.hoverPosition = from;
            PointerTracker.Set(input, 0, from, Vector2.Zero, PointerPhase.Began);
            return false;
        }
        var t = d.seconds <= 0 ? 1 : Math.Clamp(elapsed / d.seconds, 0, 1);
        var at = Vector2.Lerp(from, to, (float)t);
        input.hoverPosition = at;
        if (last == to)
        {
            PointerTracker.Set(input, 0, to, Vector2.Zero, PointerPhase.Ended);
            return true;
        }
        PointerTracker.Set(input, 0, at, at - last, PointerPhase.Moved);
        return false;
    }

    /// <summary>The window applied the resize step's size (or tried to: the step checks the size it got).</summary>
    public void ResizeApplied() => resizeRequest = null;

    /// <summary>The screenshot step's picture was written (or could not be: then the step fails).</summary>
    public void ScreenshotDone(Exception? failure)
    {
        var path = screenshotPath;
        screenshotPath = null;
        if (failure is not null && current?.step is { } step)
        {
            Fail(step, $"the screenshot {path} could not be written: {failure.Message}");
            current = null;
            return;
        }
        Log.Line($"Script: screenshot {path}");
        screenshotWritten = true;
    }

    private void Fail(ScriptStep step, string message)
    {
        var code = step is ScreenshotStep or ResizeStep ? ScriptExitCodes.StepFailed : ScriptExitCodes.ExpectationFailed;
        Log.Line($"Script line {step.line} ({step.source}): {message}");
        Report($"fail {step.line} {step.source}: {message}");
        firstFailure ??= code;
        if (!source.goesOnAfterFailure) exitCode = code;
    }

    private void Report(string line) => report?.Invoke(line);

    private static bool IsAtOrBelow(Node node, Node ancestor)
    {
        for (var n = node; n != null; n = n.parent)
            if (n == ancestor) return true;
        return false;
    }
}

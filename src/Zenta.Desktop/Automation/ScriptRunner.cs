using System.Numerics;
using Zenta.Desktop.Input;
using Zenta.Desktop.Scene;
using Zenta.Engine;
using Zenta.Engine.Input;
using Zenta.Engine.Logging;

namespace Zenta.Desktop.Automation;

/// <summary>
/// Plays an automation script against the running window: between frames it puts
/// the step's simulated input into the <see cref="InputState"/> (the real mouse and
/// keyboard are not read meanwhile), in real time. One input step a frame, so a
/// press and its release never fall into the same frame.
/// </summary>
public sealed class ScriptRunner(IReadOnlyList<ScriptStep> steps, World world, DesktopMotionSource motion)
{
    private int index;
    private double stepStarted = double.NaN;
    private int stepFrame;
    private string? heldKey;

    /// <summary>Set when the run is over: the process should quit with this code.</summary>
    public int? exitCode { get; private set; }

    /// <summary>Where to write the picture of the frame about to be drawn, if a screenshot step waits for it.</summary>
    public string? screenshotPath { get; private set; }

    public bool finished => index >= steps.Count;

    /// <summary>Puts this frame's simulated input into <paramref name="input"/>; <paramref name="now"/> is real time in seconds.</summary>
    public void BeforeFrame(InputState input, double now)
    {
        if (heldKey is not null)
        {
            input.keysDown.Remove(heldKey);
            heldKey = null;
        }
        // Instant checks may follow each other in one frame; input steps take at least one frame each.
        for (var guard = 0; guard < 64 && !finished && exitCode is null && screenshotPath is null; guard++)
        {
            var step = steps[index];
            if (double.IsNaN(stepStarted))
            {
                stepStarted = now;
                stepFrame = 0;
            }
            var done = Run(step, input, now - stepStarted, stepFrame++);
            if (!done) return;
            Next();
            if (step is not (WaitStep or ExpectScreenStep or LookStep)) return;
        }
    }

    private void Next()
    {
        index++;
        stepStarted = double.NaN;
    }

    /// <summary>Runs one frame of a step; true when the step is over.</summary>
    private bool Run(ScriptStep step, InputState input, double elapsed, int frame)
    {
        switch (step)
        {
            case WaitStep w:
                return elapsed >= w.seconds;
            case ClickStep c:
                var at = new Vector2(c.x, c.y);
                input.hoverPosition = at;
                PointerTracker.Set(input, 0, at, Vector2.Zero, frame == 0 ? PointerPhase.Began : PointerPhase.Ended);
                return frame >= 1;
            case DragStep d:
                return Drag(d, input, elapsed, frame);
            case KeyStep k:
                input.keysDown.Add(k.key);
                input.keysPressed.Add(k.key);
                if (k.key == "Escape") input.backPressed = true;
                heldKey = k.key;
                return true;
            case TypeStep t:
                input.typedText += t.text;
                return true;
            case LookStep l:
                motion.Look(l.yawDegrees, l.pitchDegrees);
                input.attitude = motion.attitude;
                return true;
            case ScreenshotStep s:
                screenshotPath = s.path;
                return true;
            case ExpectScreenStep e:
                var active = world.screens.activeScreen;
                if (active == e.screen) return true;
                if (elapsed < e.withinSeconds) return false;
                Fail(ScriptExitCodes.ExpectationFailed,
                    $"Script line {e.line}: expected screen \"{e.screen}\", but the screen is \"{active ?? "(none)"}\"" +
                    (world.screens.pendingScreen is { } p ? $" (loading \"{p}\")" : "") + ".");
                return false;
            case QuitStep:
                exitCode = ScriptExitCodes.Success;
                return true;
            default:
                Fail(ScriptExitCodes.BadScript, $"Script line {step.line}: this step cannot run here.");
                return false;
        }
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

    /// <summary>The screenshot step's picture was written (or could not be: then the run fails).</summary>
    public void ScreenshotDone(Exception? failure)
    {
        if (failure is not null)
            Fail(ScriptExitCodes.StepFailed, $"Script: the screenshot {screenshotPath} could not be written: {failure.Message}");
        else Log.Line($"Script: screenshot {screenshotPath}");
        screenshotPath = null;
    }

    private void Fail(int code, string message)
    {
        Log.Line(message);
        exitCode = code;
    }
}

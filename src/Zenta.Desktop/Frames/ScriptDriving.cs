using Microsoft.Xna.Framework.Graphics;
using Zenta.Desktop.Automation;
using Zenta.Desktop.Rendering;
using Zenta.Engine;
using Zenta.Engine.Input;

namespace Zenta.Desktop.Frames;

/// <summary>
/// Plays an automation script in the window: the script's steps are the frame's input, its resize steps
/// resize the window, its screenshots read the drawn frame, and its end closes the window with its exit code.
/// </summary>
public sealed class ScriptDriving(ScriptRunner runner, World world, Func<GraphicsDevice> device, Action<int, int> resize, Action<int> exit)
    : FramePart
{
    /// <summary>Whether the window reads the real keyboard and mouse as well as the script's steps.</summary>
    public bool realInput => runner.realInput;

    /// <summary>The script waits for a screenshot of this frame: it must be drawn.</summary>
    public bool screenshotDue => runner.screenshotPath is not null;

    public override void BeforeWorld(InputState input)
    {
        // Script time is the world's time: what its clock, fades and stage timers have seen so far.
        runner.BeforeFrame(input, world.clock.unscaledTime);
        if (runner.resizeRequest is not { } wanted) return;
        resize(wanted.width, wanted.height);
        runner.ResizeApplied();
    }

    public override void AfterWorld()
    {
        if (runner.exitCode is { } code) exit(code);
    }

    public override void AfterDraw()
    {
        if (runner.screenshotPath is not { } path) return;
        try
        {
            Screenshot.SavePng(Screenshot.Capture(device()), path);
            runner.ScreenshotDone(null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            runner.ScreenshotDone(e);
        }
    }
}

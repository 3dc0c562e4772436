namespace Zenta.Desktop.Automation;

/// <summary>One line of an automation script, numbered from 1; <see cref="source"/> is the line as written.</summary>
public abstract record ScriptStep(int line)
{
    /// <summary>The line as written (trimmed), for reports; not part of the step's identity.</summary>
    public string source { get; init; } = "";

    public virtual bool Equals(ScriptStep? other) => other is not null && EqualityContract == other.EqualityContract && line == other.line;

    public override int GetHashCode() => HashCode.Combine(EqualityContract, line);
}

public sealed record WaitStep(int line, double seconds) : ScriptStep(line);
/// <summary>Waits until the window has run and drawn <paramref name="frames"/> more frames.</summary>
public sealed record WaitFramesStep(int line, int frames) : ScriptStep(line);
/// <summary>Waits until the app is idle (no fade, no screen change, no picture decoding) for a few frames in a row.</summary>
public sealed record WaitUntilIdleStep(int line, double withinSeconds) : ScriptStep(line);
public sealed record ClickStep(int line, float x, float y) : ScriptStep(line);
/// <summary>Clicks the visible, clickable element showing <paramref name="text"/>, waiting up to <paramref name="withinSeconds"/> for it.</summary>
public sealed record ClickTextStep(int line, string text, double withinSeconds) : ScriptStep(line);
/// <summary>Clicks the visible, clickable node named <paramref name="name"/>, waiting up to <paramref name="withinSeconds"/> for it.</summary>
public sealed record ClickNodeStep(int line, string name, double withinSeconds) : ScriptStep(line);
public sealed record DragStep(int line, float x1, float y1, float x2, float y2, double seconds) : ScriptStep(line);
public sealed record KeyStep(int line, string key) : ScriptStep(line);
/// <summary>Holds a key down for <paramref name="seconds"/> (arrow keys turn the view meanwhile).</summary>
public sealed record HoldStep(int line, string key, double seconds) : ScriptStep(line);
public sealed record TypeStep(int line, string text) : ScriptStep(line);
public sealed record LookStep(int line, float yawDegrees, float pitchDegrees) : ScriptStep(line);
/// <summary>
/// Turns the head to the visible, pressable element showing <paramref name="target"/> (or, with <paramref name="byText"/>
/// false, the node of that name) on a world canvas, where the gaze would reach it; nothing is pressed (a gaze
/// button fills by a following wait). Waits up to <paramref name="withinSeconds"/> for it.
/// </summary>
public sealed record LookAtStep(int line, string target, bool byText, double withinSeconds) : ScriptStep(line);
/// <summary>Resizes the window's drawing area to <paramref name="width"/>×<paramref name="height"/> pixels.</summary>
public sealed record ResizeStep(int line, int width, int height) : ScriptStep(line);
public sealed record ScreenshotStep(int line, string path) : ScriptStep(line);
/// <summary>The current screen must be <paramref name="screen"/>, at once or within <paramref name="withinSeconds"/>.</summary>
public sealed record ExpectScreenStep(int line, string screen, double withinSeconds) : ScriptStep(line);
/// <summary>A visible text must show <paramref name="text"/>, at once or within <paramref name="withinSeconds"/>.</summary>
public sealed record ExpectTextStep(int line, string text, double withinSeconds) : ScriptStep(line);
/// <summary>No visible text may show <paramref name="text"/>, at once or within <paramref name="withinSeconds"/>.</summary>
public sealed record ExpectNoTextStep(int line, string text, double withinSeconds) : ScriptStep(line);
/// <summary>The keyboard's focus (the ring Tab moves) must be on a control named <paramref name="target"/> or showing it as a text, at once or within <paramref name="withinSeconds"/>.</summary>
public sealed record ExpectFocusStep(int line, string target, double withinSeconds) : ScriptStep(line);
/// <summary>Lets the window read the real keyboard and mouse (on) or not (off, as at the start) while the script runs.</summary>
public sealed record RealInputStep(int line, bool on) : ScriptStep(line);
public sealed record QuitStep(int line) : ScriptStep(line);

/// <summary>Exit codes of a run (documented in the README).</summary>
public static class ScriptExitCodes
{
    public const int Success = 0;
    /// <summary>A bad command line or script (nothing ran).</summary>
    public const int BadScript = 2;
    /// <summary>An expectation or a wait was not met in its time.</summary>
    public const int ExpectationFailed = 3;
    /// <summary>A step could not be done (a screenshot not written, the window not resized).</summary>
    public const int StepFailed = 4;
    /// <summary>Another app runs on the same data folder and would not take this start's link.</summary>
    public const int AlreadyRunning = 5;
}

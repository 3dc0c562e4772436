namespace Zenta.Desktop.Automation;

/// <summary>One line of an automation script.</summary>
public abstract record ScriptStep(int line);

public sealed record WaitStep(int line, double seconds) : ScriptStep(line);
public sealed record ClickStep(int line, float x, float y) : ScriptStep(line);
public sealed record DragStep(int line, float x1, float y1, float x2, float y2, double seconds) : ScriptStep(line);
public sealed record KeyStep(int line, string key) : ScriptStep(line);
public sealed record TypeStep(int line, string text) : ScriptStep(line);
public sealed record LookStep(int line, float yawDegrees, float pitchDegrees) : ScriptStep(line);
public sealed record ScreenshotStep(int line, string path) : ScriptStep(line);
/// <summary>The current screen must be <paramref name="screen"/>, at once or within <paramref name="withinSeconds"/>.</summary>
public sealed record ExpectScreenStep(int line, string screen, double withinSeconds) : ScriptStep(line);
public sealed record QuitStep(int line) : ScriptStep(line);

/// <summary>Exit codes of a scripted run.</summary>
public static class ScriptExitCodes
{
    public const int Success = 0;
    public const int BadScript = 2;
    public const int ExpectationFailed = 3;
    public const int StepFailed = 4;
}

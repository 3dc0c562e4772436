using System.Globalization;
using Zenta.Desktop.Automation;

namespace Zenta.Desktop;

/// <summary>The window's own command-line flags (the app's flags are read by AppSettings first).</summary>
public sealed record WindowOptions
{
    /// <summary>The value of --script that reads the steps from standard input as they arrive.</summary>
    public const string StandardInput = "-";

    public IReadOnlyList<ScriptStep>? script { get; init; }
    /// <summary>The script file, or <see cref="StandardInput"/>.</summary>
    public string? scriptPath { get; init; }

    public bool scriptFromInput => scriptPath == StandardInput;
    /// <summary>
    /// An upper bound on the frame rate. The display's vertical sync paces the loop; where
    /// there is none (a virtual display) this keeps the loop from spinning.
    /// </summary>
    public int maxFps { get; init; } = 240;
    /// <summary>
    /// Every frame counts <see cref="FrameClock.FixedStepSeconds"/> of the world's time, however long it took: a script's
    /// waits, fades and stage clocks then run the same frames on a busy machine as on an idle one.
    /// </summary>
    public bool fixedStep { get; init; }
    /// <summary>The window's first size in logical units (times the scale in pixels), where it was never closed before.</summary>
    public int width { get; init; } = 1280;
    public int height { get; init; } = 720;
    /// <summary>The UI scale asked for by --scale; null: the setting's, else the display's.</summary>
    public float? scale { get; init; }
    /// <summary>The UI scale of the "ui_scale" setting (the host copies it in); --scale wins.</summary>
    public float? settingScale { get; init; }

    /// <summary>Reads the flags AppSettings left over; an unknown flag or a bad script is an error.</summary>
    public static WindowOptions Parse(IReadOnlyList<string> args)
    {
        var options = new WindowOptions();
        for (var i = 0; i < args.Count; i++)
        {
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
            switch (args[i])
            {
                case "--script":
                    var path = Value();
                    options = options with { scriptPath = path, script = path == StandardInput ? null : ScriptParser.ParseFile(path) };
                    break;
                case "--max-fps":
                    var text = Value();
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var fps))
                        throw new ArgumentException($"--max-fps needs a whole number, not \"{text}\".");
                    options = options with { maxFps = fps };
                    break;
                case "--scale":
                    var scaleText = Value();
                    options = options with { scale = Windowing.DisplayScale.Parse(scaleText, out var error) ?? throw new ArgumentException($"--scale: {error}.") };
                    break;
                case "--fixed-step":
                    options = options with { fixedStep = true };
                    break;
                default:
                    throw new ArgumentException($"Unknown option \"{args[i]}\".\n{CommandLineHelp.Text}");
            }
        }
        return options;
    }
}

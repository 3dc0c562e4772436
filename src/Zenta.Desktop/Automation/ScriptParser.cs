/*
 * Turns script text into a list of steps and stops at the first bad line with a ScriptException
 * naming that line. ParseFile reads the file and hands its text to Parse, which gives each line to
 * ParseLine; that drops blanks and comments and lets ParseStep choose a step by the first word.
 * The helpers below it return a checked value or throw, so a step is never built from a value that
 * failed its check. No state is kept between calls.
 */
using System.Globalization;
using Zenta.Desktop.Input;

namespace Zenta.Desktop.Automation;

public sealed class ScriptException(string message) : Exception(message);

/// <summary>
/// Reads automation scripts: one step a line, blank lines and lines starting with
/// '#' skipped. Numbers use a dot for decimals whatever the machine's language.
/// </summary>
public static class ScriptParser
{
    /// <summary>
    /// Shown in the error for an unknown step. Nothing ties it to the switch in ParseStep, so a new
    /// step has to be added in both.
    /// </summary>
    public const string Usage =
        "wait SECONDS | wait-frames N | wait-until-idle [SECONDS] | click X Y | click-text TEXT [SECONDS] | " +
        "click-node NAME [SECONDS] | drag X1 Y1 X2 Y2 SECONDS | key NAME | hold KEY SECONDS | type TEXT | look YAW PITCH | " +
        "look-at-text TEXT [SECONDS] | look-at-node NAME [SECONDS] | " +
        "resize W H | screenshot PATH | expect-screen NAME [SECONDS] | expect-text TEXT [SECONDS] | " +
        "expect-no-text TEXT [SECONDS] | expect-focus TEXT [SECONDS] | real-input on|off | quit";

    /// <summary>How long click-text, click-node, look-at-text, look-at-node and wait-until-idle wait when the line gives no time.</summary>
    public const double DefaultWaitSeconds = 30;

    /// <summary>
    /// Read and access failures become a ScriptException, so a caller handles them like a bad line;
    /// other exceptions pass through unchanged.
    /// </summary>
    public static List<ScriptStep> ParseFile(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ScriptException($"Cannot read the script {path}: {e.Message}");
        }
        return Parse(text);
    }

    public static List<ScriptStep> Parse(string text)
    {
        var steps = new List<ScriptStep>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        // Blank and comment lines are counted too, so the number in an error matches the one an
        // editor shows.
        for (var i = 0; i < lines.Length; i++)
            if (ParseLine(lines[i], i + 1) is { } step) steps.Add(step);
        return steps;
    }

    /// <summary>One line numbered <paramref name="n"/>: its step, or null for a blank line or a comment.</summary>
    public static ScriptStep? ParseLine(string text, int n)
    {
        var line = text.Trim();
        if (line.Length == 0 || line.StartsWith('#')) return null;
        // The step keeps its trimmed line as source, which the runner repeats in its reports.
        return ParseStep(line, n) with { source = line };
    }

    private static ScriptStep ParseStep(string line, int n)
    {
        // Only a space ends the verb. "Click 10  20" gives the verb "click" and the values "10"
        // and "20", as empty pieces between spaces are dropped.
        var space = line.IndexOf(' ');
        var verb = (space < 0 ? line : line[..space]).ToLowerInvariant();
        var rest = space < 0 ? "" : line[(space + 1)..].Trim();
        var args = rest.Length == 0 ? [] : rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);

        float F(int i) => (float)Number(args, i, n, line);
        double Seconds(int i) => NonNegative(Number(args, i, n, line), n, line);
        ScriptStep WithText(double defaultSeconds, Func<string, double, ScriptStep> make)
        {
            var (text, seconds) = TextAndTime(rest, defaultSeconds, verb, n, line);
            return make(text, seconds);
        }
        // Count comes first in its arms because it throws on a wrong number of values: the indexes
        // after it are then in range, and the null! branches are never reached. "type" cuts its
        // text from the line rather than from rest, so extra spaces after the verb are typed as
        // well.
        return verb switch
        {
            "wait" => Count(args, 1, n, line) ? new WaitStep(n, Seconds(0)) : null!,
            "wait-frames" => Count(args, 1, n, line) ? new WaitFramesStep(n, Whole(args[0], 1, n, line)) : null!,
            "wait-until-idle" => args.Length <= 1
                ? new WaitUntilIdleStep(n, args.Length == 1 ? Seconds(0) : DefaultWaitSeconds)
                : throw Bad(n, line, "wait-until-idle may only have a time in seconds"),
            "click" => Count(args, 2, n, line) ? new ClickStep(n, F(0), F(1)) : null!,
            "click-text" => WithText(DefaultWaitSeconds, (t, s) => new ClickTextStep(n, t, s)),
            "click-node" => WithText(DefaultWaitSeconds, (t, s) => new ClickNodeStep(n, t, s)),
            "drag" => Count(args, 5, n, line) ? new DragStep(n, F(0), F(1), F(2), F(3), Seconds(4)) : null!,
            "key" => Count(args, 1, n, line) ? new KeyStep(n, Key(args[0], n, line)) : null!,
            "hold" => Count(args, 2, n, line) ? new HoldStep(n, Key(args[0], n, line), Seconds(1)) : null!,
            "type" => rest.Length > 0 ? new TypeStep(n, line[(space + 1)..]) : throw Bad(n, line, "type needs text"),
            "look" => Count(args, 2, n, line) ? new LookStep(n, F(0), F(1)) : null!,
            "look-at-text" => WithText(DefaultWaitSeconds, (t, s) => new LookAtStep(n, t, true, s)),
            "look-at-node" => WithText(DefaultWaitSeconds, (t, s) => new LookAtStep(n, t, false, s)),
            "resize" => Count(args, 2, n, line) ? new ResizeStep(n, Whole(args[0], 64, n, line), Whole(args[1], 64, n, line)) : null!,
            "screenshot" => rest.Length > 0 ? new ScreenshotStep(n, rest) : throw Bad(n, line, "screenshot needs a path"),
            "expect-screen" => args.Length is 1 or 2
                ? new ExpectScreenStep(n, args[0], args.Length == 2 ? Seconds(1) : 0)
                : throw Bad(n, line, "expect-screen needs a screen name and may have a time in seconds"),
            "expect-text" => WithText(0, (t, s) => new ExpectTextStep(n, t, s)),
            "expect-no-text" => WithText(0, (t, s) => new ExpectNoTextStep(n, t, s)),
            "expect-focus" => WithText(0, (t, s) => new ExpectFocusStep(n, t, s)),
            "real-input" => args is ["on"] or ["off"] ? new RealInputStep(n, args[0] == "on") : throw Bad(n, line, "real-input needs on or off"),
            "quit" => Count(args, 0, n, line) ? new QuitStep(n) : null!,
            _ => throw Bad(n, line, $"unknown step \"{verb}\" (steps: {Usage})"),
        };
    }

    /// <summary>
    /// "TEXT [SECONDS]": a last word that is a number is the time. A text in double quotes is taken as it
    /// stands (a text that ends in a number, or has spaces at its ends, is quoted), and a time may follow it.
    /// </summary>
    private static (string text, double seconds) TextAndTime(string rest, double defaultSeconds, string verb, int n, string line)
    {
        string text;
        var time = "";
        if (rest.StartsWith('"'))
        {
            // With "Level 2" 5 (quotes included) the text is Level 2 and the time 5. The text ends
            // at the next quote, as there is no escape for one inside it.
            var close = rest.IndexOf('"', 1);
            if (close < 0) throw Bad(n, line, "the quoted text has no closing quote");
            text = rest[1..close];
            time = rest[(close + 1)..].Trim();
        }
        else
        {
            var lastSpace = rest.LastIndexOf(' ');
            var last = lastSpace < 0 ? "" : rest[(lastSpace + 1)..];
            // Chapter 3 without quotes means the text Chapter and 3 seconds. A lone word has no
            // space before it, so even 7 stays a text and gets the default time.
            if (last.Length > 0 && IsNumber(last))
            {
                time = last;
                text = rest[..lastSpace].TrimEnd();
            }
            else text = rest;
        }
        if (text.Length == 0) throw Bad(n, line, $"{verb} needs a text");
        if (time.Length == 0) return (text, defaultSeconds);
        // What follows a closing quote has not been tested yet, so a word such as soon fails here.
        return (text, NonNegative(Number([time], 0, n, line), n, line));
    }

    /// <summary>
    /// Passes the same values as Number, so a last word taken as a time always parses later.
    /// Exponents count: 1e3 is 1000. NaN and infinity do not, and stay part of the text.
    /// </summary>
    private static bool IsNumber(string s) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v);

    /// <summary>
    /// The step stores the normalised name, not the spelling in the script.
    /// </summary>
    private static string Key(string name, int n, string line) =>
        KeyNames.Normalise(name) ?? throw Bad(n, line, $"unknown key \"{name}\"");

    /// <summary>
    /// Digits only: a sign, a decimal point or a value too large for an int is refused just like
    /// one below the minimum.
    /// </summary>
    private static int Whole(string s, int least, int n, string line) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v >= least
            ? v
            : throw Bad(n, line, $"\"{s}\" is not a whole number of at least {least}");

    /// <summary>
    /// Never returns false; the bool only lets it stand as a condition in the switch.
    /// </summary>
    private static bool Count(string[] args, int wanted, int n, string line) =>
        args.Length == wanted ? true : throw Bad(n, line, $"expected {wanted} value(s), found {args.Length}");

    /// <summary>
    /// The index must be within args, which callers check first.
    /// </summary>
    private static double Number(string[] args, int i, int n, string line) =>
        double.TryParse(args[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v)
            ? v
            : throw Bad(n, line, $"\"{args[i]}\" is not a number");

    private static double NonNegative(double v, int n, string line) => v >= 0 ? v : throw Bad(n, line, "a time cannot be negative");

    /// <summary>
    /// Returns the exception so that callers can throw it inside an expression. It adds the final
    /// full stop, so reasons are passed without one.
    /// </summary>
    private static ScriptException Bad(int n, string line, string why) => new($"Script line {n} (\"{line}\"): {why}.");
}

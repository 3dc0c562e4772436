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
    public const string Usage =
        "wait SECONDS | click X Y | drag X1 Y1 X2 Y2 SECONDS | key NAME | type TEXT | look YAW PITCH | " +
        "screenshot PATH | expect-screen NAME [WITHIN_SECONDS] | quit";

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
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            steps.Add(ParseLine(line, i + 1));
        }
        return steps;
    }

    private static ScriptStep ParseLine(string line, int n)
    {
        var space = line.IndexOf(' ');
        var verb = (space < 0 ? line : line[..space]).ToLowerInvariant();
        var rest = space < 0 ? "" : line[(space + 1)..].Trim();
        var args = rest.Length == 0 ? [] : rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);

        float F(int i) => (float)Number(args, i, n, line);
        return verb switch
        {
            "wait" => Count(args, 1, n, line) ? new WaitStep(n, NonNegative(Number(args, 0, n, line), n, line)) : null!,
            "click" => Count(args, 2, n, line) ? new ClickStep(n, F(0), F(1)) : null!,
            "drag" => Count(args, 5, n, line) ? new DragStep(n, F(0), F(1), F(2), F(3), NonNegative(Number(args, 4, n, line), n, line)) : null!,
            "key" => Count(args, 1, n, line) ? new KeyStep(n, KeyNames.Normalise(args[0]) ?? throw Bad(n, line, $"unknown key \"{args[0]}\"")) : null!,
            "type" => rest.Length > 0 ? new TypeStep(n, line[(space + 1)..]) : throw Bad(n, line, "type needs text"),
            "look" => Count(args, 2, n, line) ? new LookStep(n, F(0), F(1)) : null!,
            "screenshot" => rest.Length > 0 ? new ScreenshotStep(n, rest) : throw Bad(n, line, "screenshot needs a path"),
            "expect-screen" => args.Length is 1 or 2
                ? new ExpectScreenStep(n, args[0], args.Length == 2 ? NonNegative(Number(args, 1, n, line), n, line) : 0)
                : throw Bad(n, line, "expect-screen needs a screen name and may have a time in seconds"),
            "quit" => Count(args, 0, n, line) ? new QuitStep(n) : null!,
            _ => throw Bad(n, line, $"unknown step \"{verb}\" (steps: {Usage})"),
        };
    }

    private static bool Count(string[] args, int wanted, int n, string line) =>
        args.Length == wanted ? true : throw Bad(n, line, $"expected {wanted} value(s), found {args.Length}");

    private static double Number(string[] args, int i, int n, string line) =>
        double.TryParse(args[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v)
            ? v
            : throw Bad(n, line, $"\"{args[i]}\" is not a number");

    private static double NonNegative(double v, int n, string line) => v >= 0 ? v : throw Bad(n, line, "a time cannot be negative");

    private static ScriptException Bad(int n, string line, string why) => new($"Script line {n} (\"{line}\"): {why}.");
}

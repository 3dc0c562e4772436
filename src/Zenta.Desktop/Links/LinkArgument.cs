namespace Zenta.Desktop.Links;

/// <summary>The link a desktop's URL handler passes as an argument ("zenta://download?…").</summary>
public static class LinkArgument
{
    /// <summary>Takes the first argument of the app's link scheme out of <paramref name="args"/>; null when there is none.</summary>
    public static string? Take(List<string> args, string scheme)
    {
        ArgumentNullException.ThrowIfNull(args);
        var start = scheme.TrimEnd('/').TrimEnd(':') + ":";
        var index = args.FindIndex(a => a.StartsWith(start, StringComparison.OrdinalIgnoreCase));
        if (index < 0) return null;
        var link = args[index];
        args.RemoveAt(index);
        return link;
    }

    public static bool IsLink(string text, string scheme) =>
        text.StartsWith(scheme.TrimEnd('/').TrimEnd(':') + ":", StringComparison.OrdinalIgnoreCase);
}

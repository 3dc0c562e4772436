namespace Zenta.Server.Files;

/// <summary>Keeps outside path texts (request paths, uploaded names, manifest entries) inside their folder.</summary>
public static class SafePath
{
    /// <summary>
    /// The full path of a relative path under root, or null when it is absolute, has empty, "." or ".."
    /// segments, a backslash, a colon or a control character, or would land outside root.
    /// </summary>
    public static string? Resolve(string root, string relative)
    {
        if (string.IsNullOrEmpty(relative) || relative.Length > 1024)
            return null;
        if (relative.StartsWith('/') || relative.Any(c => c == '\\' || c == ':' || char.IsControl(c)))
            return null;
        foreach (string segment in relative.Split('/'))
            if (segment.Length == 0 || segment == "." || segment == "..")
                return null;
        string fullRoot = Path.GetFullPath(root);
        string full = Path.GetFullPath(Path.Combine(fullRoot, relative));
        string rootWithSeparator = fullRoot.EndsWith(Path.DirectorySeparatorChar) ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSeparator, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>
    /// A file name made of ASCII letters, digits, '.', '-' and '_' only (others become '_'), so that it is
    /// URL-safe and cannot name a folder; never empty, never only dots, at most 80 characters.
    /// </summary>
    public static string CleanFileName(string? name, string fallback = "file")
    {
        string baseName = (name ?? "").Replace('\\', '/');
        baseName = baseName[(baseName.LastIndexOf('/') + 1)..];
        var chars = baseName.Select(c => c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '.' or '-' or '_' ? c : '_').ToArray();
        string clean = new string(chars).Trim('.');
        if (clean.Length == 0 || clean.All(c => c == '_'))
            clean = fallback;
        if (clean.Length > 80)
        {
            string ext = Path.GetExtension(clean);
            clean = clean[..(80 - ext.Length)] + ext;
        }
        return clean;
    }
}

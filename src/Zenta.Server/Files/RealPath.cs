namespace Zenta.Server.Files;

/// <summary>Where a path really leads once every symbolic link on the way is followed.</summary>
public static class RealPath
{
    const int MaxLinks = 40;

    /// <summary>
    /// The absolute path with every link resolved, in the folders on the way as well as at the end
    /// (a link "sounds" to /etc makes "sounds/passwd" lead to /etc/passwd); null when some part of it
    /// does not exist or the links go round in a circle.
    /// </summary>
    public static string? Of(string path)
    {
        string full = Path.GetFullPath(path);
        string root = Path.GetPathRoot(full)!;
        var pending = new Stack<string>(full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries).Reverse());
        string current = root;
        int links = 0;
        while (pending.Count > 0)
        {
            string segment = pending.Pop();
            if (segment == ".")
                continue;
            if (segment == "..")
            {
                current = Path.GetDirectoryName(current) ?? root;
                continue;
            }
            string next = Path.Combine(current, segment);
            FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            if (!info.Exists && info.LinkTarget is null)
                return null;
            if (info.LinkTarget is not { } target)
            {
                current = next;
                continue;
            }
            if (++links > MaxLinks)
                return null;
            // The target is walked segment by segment like the rest of the path (its ".." leaves the real
            // folder reached so far, as the system's own lookup does), from the root when it is absolute.
            if (Path.IsPathRooted(target))
                current = Path.GetPathRoot(target)!;
            foreach (string part in target.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries).Reverse())
                pending.Push(part);
        }
        return current;
    }

    /// <summary>Whether the path really leads to the folder itself or to something inside it.</summary>
    public static bool IsInside(string path, string folder)
    {
        string? real = Of(path), realFolder = Of(folder);
        if (real is null || realFolder is null)
            return false;
        string withSeparator = realFolder.EndsWith(Path.DirectorySeparatorChar) ? realFolder : realFolder + Path.DirectorySeparatorChar;
        return real == realFolder || real.StartsWith(withSeparator, StringComparison.Ordinal);
    }
}

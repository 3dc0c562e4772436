using System.Globalization;

namespace Zenta.Bench;

/// <summary>
/// What a process's resident memory is, from /proc/PID/smaps: anonymous memory (the runtime's heaps, the
/// GL driver's textures and buffers, native allocations) against each mapped file (libraries, fonts).
/// </summary>
public static class MemoryMap
{
    /// <summary>Resident megabytes by kind, largest first: "anonymous", then each mapped file by name.</summary>
    public static List<(string what, double mb)> Of(int pid)
    {
        var sizes = new Dictionary<string, long>(StringComparer.Ordinal);
        string current = "anonymous";
        foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
        {
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length >= 5 && parts[0].Contains('-') && !parts[0].EndsWith(':'))
            {
                var path = parts.Length >= 6 ? parts[5].Trim() : "";
                current = path.Length == 0 || path.StartsWith('[') || path.StartsWith("/memfd:", StringComparison.Ordinal) || path.Contains("(deleted)", StringComparison.Ordinal)
                    ? "anonymous" + (path.StartsWith("[stack", StringComparison.Ordinal) ? " (stacks)" : "")
                    : Path.GetFileName(path);
            }
            else if (line.StartsWith("Rss:", StringComparison.Ordinal))
            {
                var kb = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
                sizes[current] = sizes.GetValueOrDefault(current) + kb;
            }
        }
        return sizes.Select(p => (p.Key, p.Value / 1024.0)).OrderByDescending(p => p.Item2).ToList();
    }

    /// <summary>
    /// The resident sizes of the anonymous mappings of at least <paramref name="minMb"/>, largest first, alike ones
    /// counted together ("32 MB ×3"): a picture pool, frame buffers and textures each show as their own size.
    /// Neighbouring mappings of the same rights merge into one (a decoder's pictures show as one large region).
    /// </summary>
    public static string LargeAnonymous(int pid, double minMb = 8)
    {
        var sizes = new List<double>();
        var anonymous = false;
        foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
        {
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length >= 5 && parts[0].Contains('-') && !parts[0].EndsWith(':'))
                anonymous = parts.Length < 6 || parts[5].Trim().Length == 0 || parts[5].StartsWith("[heap", StringComparison.Ordinal);
            else if (anonymous && line.StartsWith("Rss:", StringComparison.Ordinal))
                sizes.Add(long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0);
        }
        var large = sizes.Where(s => s >= minMb).Select(s => Math.Round(s)).GroupBy(s => s).OrderByDescending(g => g.Key);
        return FormattableString.Invariant($"anonymous regions ≥ {minMb:0} MB: ") +
               string.Join(", ", large.Select(g => FormattableString.Invariant($"{g.Key:0}") + (g.Count() > 1 ? $" ×{g.Count()}" : ""))) +
               FormattableString.Invariant($" MB; smaller ones {sizes.Where(s => s < minMb).Sum():0} MB");
    }

    /// <summary>One line: the total, anonymous memory, and the largest mapped files.</summary>
    public static string Line(int pid, int files = 8)
    {
        var map = Of(pid);
        var total = map.Sum(m => m.mb);
        var anonymous = map.Where(m => m.what.StartsWith("anonymous", StringComparison.Ordinal)).Sum(m => m.mb);
        var mapped = map.Where(m => !m.what.StartsWith("anonymous", StringComparison.Ordinal)).ToList();
        return FormattableString.Invariant($"resident {total:0} MB: anonymous {anonymous:0} MB, mapped files {mapped.Sum(m => m.mb):0} MB (") +
               string.Join(", ", mapped.Take(files).Select(m => FormattableString.Invariant($"{m.what} {m.mb:0}"))) + ")";
    }
}

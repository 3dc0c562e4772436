using System.Globalization;

namespace Zenta.Server;

/// <summary>Dotted numeric versions ("1.0", "1.2.10"); missing parts count as 0, so 1.0 equals 1.0.0.</summary>
public static class AppVersion
{
    public static bool TryParse(string? text, out int[] parts)
    {
        parts = [];
        if (string.IsNullOrWhiteSpace(text))
            return false;
        string[] pieces = text.Trim().TrimStart('v', 'V').Split('.');
        var result = new int[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
            if (!int.TryParse(pieces[i], NumberStyles.None, CultureInfo.InvariantCulture, out result[i]))
                return false;
        parts = result;
        return true;
    }

    /// <summary>Negative when a is older than b, 0 when equal, positive when newer.</summary>
    public static int Compare(int[] a, int[] b)
    {
        for (int i = 0; i < Math.Max(a.Length, b.Length); i++)
        {
            int x = i < a.Length ? a[i] : 0, y = i < b.Length ? b[i] : 0;
            if (x != y)
                return x.CompareTo(y);
        }
        return 0;
    }
}

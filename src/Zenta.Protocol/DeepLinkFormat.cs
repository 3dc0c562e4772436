using System.Globalization;

namespace Zenta.Protocol;

/// <summary>
/// Deep links that start the download of one locale: scheme + "download?" + one query parameter whose
/// scrambled name reads "localeID" and whose scrambled value reads the prefix followed by the locale id.
/// </summary>
/// <param name="Scheme">for example "zenta://"</param>
/// <param name="Key">the scrambling key (4 ASCII characters)</param>
/// <param name="Prefix">the text an unscrambled value starts with (7 ASCII characters)</param>
public sealed record DeepLinkFormat(string Scheme, string Key, string Prefix)
{
    public const string LocaleParameter = "localeID";

    public string Build(long localeId)
    {
        string name = LinkScrambler.Scramble(LocaleParameter, Key);
        string value = LinkScrambler.Scramble(Prefix + localeId.ToString(CultureInfo.InvariantCulture), Key);
        return Scheme + "download?" + name + "=" + value;
    }

    /// <summary>
    /// The locale value a link carries: the text after the prefix with its leading zeros removed,
    /// from the last matching parameter; "" when no parameter matches; null when a "localeID"
    /// parameter's value is shorter than the prefix, which ends the reading of the link.
    /// </summary>
    public string? FindLocaleValue(string link)
    {
        string found = "";
        foreach (var (name, value) in ParseQuery(link))
        {
            if (LinkScrambler.Unscramble(name, Key) != LocaleParameter)
                continue;
            string plain = LinkScrambler.Unscramble(value, Key);
            if (plain.Length < Prefix.Length)
                return null;
            if (plain.StartsWith(Prefix, StringComparison.Ordinal))
                found = plain[Prefix.Length..].TrimStart('0');
        }
        return found;
    }

    /// <summary>The locale id of a link, or null when it names none or no decimal number.</summary>
    public long? ReadLocaleId(string link) =>
        long.TryParse(FindLocaleValue(link), NumberStyles.None, CultureInfo.InvariantCulture, out long id) ? id : null;

    /// <summary>The query of a link as URL-decoded (name, value) pairs, in order.</summary>
    public static IReadOnlyList<(string Name, string Value)> ParseQuery(string link)
    {
        ArgumentNullException.ThrowIfNull(link);
        int q = link.IndexOf('?', StringComparison.Ordinal);
        if (q < 0)
            return [];
        string query = link[(q + 1)..];
        int hash = query.IndexOf('#', StringComparison.Ordinal);
        if (hash >= 0)
            query = query[..hash];
        var pairs = new List<(string, string)>();
        foreach (string part in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = part.IndexOf('=', StringComparison.Ordinal);
            string name = eq < 0 ? part : part[..eq];
            string value = eq < 0 ? "" : part[(eq + 1)..];
            pairs.Add((Uri.UnescapeDataString(name.Replace('+', ' ')), Uri.UnescapeDataString(value.Replace('+', ' '))));
        }
        return pairs;
    }
}

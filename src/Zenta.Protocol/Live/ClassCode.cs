namespace Zenta.Protocol.Live;

/// <summary>
/// A class's code: six capital letters, without the ones a pupil reading a projector confuses with another
/// (I and L with 1, O with 0 and Q). A typed code is read forgivingly: small letters, spaces and dashes.
/// </summary>
public static class ClassCode
{
    public const int Length = 6;
    public const string Letters = "ABCDEFGHJKMNPRSTUVWXYZ";

    /// <summary>The code as it is stored, or null when the text cannot be one.</summary>
    public static string? Normalize(string? typed)
    {
        if (typed is null || typed.Length > 64)
            return null;
        var letters = new char[Length];
        int n = 0;
        foreach (char c in typed)
        {
            if (c is ' ' or '-')
                continue;
            char upper = char.ToUpperInvariant(c);
            if (n == Length || !Letters.Contains(upper, StringComparison.Ordinal))
                return null;
            letters[n++] = upper;
        }
        return n == Length ? new string(letters) : null;
    }

    /// <summary>The class's deep link: scheme ("zenta://") + "class?code=" + the code.</summary>
    public static string Link(string scheme, string code) => scheme + "class?code=" + code;

    /// <summary>The code a class link (any scheme + "class?code=...") carries, or null when the text is no class link.</summary>
    public static string? FromLink(string link)
    {
        int scheme = link.IndexOf("://", StringComparison.Ordinal);
        if (scheme < 0 || !link.AsSpan(scheme + 3).StartsWith("class?", StringComparison.OrdinalIgnoreCase))
            return null;
        foreach (var (name, value) in DeepLinkFormat.ParseQuery(link))
            if (name == "code")
                return Normalize(value);
        return null;
    }
}

using System.Globalization;

namespace Zenta.Server.Api;

/// <summary>Shortens texts to a stored length without splitting a character.</summary>
public static class TextLength
{
    /// <summary>
    /// The longest start of the text, in whole text elements (an emoji with its modifiers, a letter with
    /// its accents, a surrogate pair), that is at most max UTF-16 units long: a cut in the middle of a
    /// pair would leave half a character, which PostgreSQL refuses to store.
    /// </summary>
    public static string Cut(string? text, int max)
    {
        text ??= "";
        if (text.Length <= max)
            return text;
        int end = 0;
        while (end < text.Length)
        {
            int next = end + StringInfo.GetNextTextElementLength(text, end);
            if (next > max)
                break;
            end = next;
        }
        return text[..end];
    }
}

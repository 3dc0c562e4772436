namespace Zenta.App.Playback;

/// <summary>
/// How an item's caption is fitted: a label wraps in a wider box; every other caption is cut into at
/// most two lines about 360 wide. Latin text is cut at a space or after a hyphen, never inside a word
/// (the nearest such place before the measured width, else the first after it; a caption that is one
/// long word stays on one line); a caption in Chinese (or any text without spaces) breaks between
/// characters and never starts its second line with closing punctuation.
/// </summary>
public static class CaptionFitting
{
    /// <summary>Above this preferred width a label's box stops following its text and wraps it at <see cref="WRAP_BOX_WIDTH"/>.</summary>
    public const float WRAP_TEXT_WIDTH = 696;
    public const float WRAP_BOX_WIDTH = 732;
    /// <summary>Above this preferred width a caption is cut into two lines.</summary>
    public const float LINE_WIDTH = 360;

    private const string ClosingPunctuation = ",.!?;:)]}'\"，。、！？；：）」』》〉】〕”’…・";

    /// <summary>The caption in the two-line form, for a text whose one-line width is <paramref name="width"/>; unchanged when it fits.</summary>
    public static string TwoLines(string text, float width)
    {
        if (text.Length == 0 || width <= LINE_WIDTH) return text;
        var n = (int)(text.Length * LINE_WIDTH / width);
        if (n <= 0) return text;
        var spaced = text.Contains(' ');
        var latin = !text.Any(IsUnspacedScript);
        if (!latin && (!spaced || IsUnspacedScript(text[n - 1]) || IsUnspacedScript(text[Math.Min(n, text.Length - 1)])))
            return TwoLinesUnspaced(text, n);
        if (WordBreak(text, n) is not { } cut) return text;
        var first = text[..cut].TrimEnd();
        var second = text[cut..].TrimStart();
        // More than a second line holds: it ends at a word too, and says that more was left out.
        if (text.Length > 2 * n) second = (WordBreak(second, n, before: true) is { } end ? second[..end].TrimEnd() : second[..n]) + " ...";
        return first + "\n" + second;
    }

    /// <summary>
    /// Where a line may end near <paramref name="n"/> characters: after a space or a hyphen, the last
    /// such place up to it, else (unless <paramref name="before"/>) the first after it; null when there is none.
    /// </summary>
    private static int? WordBreak(string text, int n, bool before = false)
    {
        static bool After(string t, int i) => t[i - 1] is ' ' or '-' or '\u2010' && i < t.Length && t[i] != ' ';
        for (var i = Math.Min(n, text.Length - 1); i > 0; i--)
            if (After(text, i)) return i;
        if (before) return null;
        for (var i = n + 1; i < text.Length; i++)
            if (After(text, i)) return i;
        return null;
    }

    /// <summary>Chinese and other texts without spaces: no hyphen, and closing punctuation stays on the first line's side of the break.</summary>
    private static string TwoLinesUnspaced(string text, int n)
    {
        // Move the break back so the second line starts with a character, not a closing mark.
        while (n > 1 && n < text.Length && ClosingPunctuation.Contains(text[n])) n--;
        var first = text[..n];
        if (text.Length > 2 * n) return first + "\n" + text.Substring(n, n) + "...";
        return first + "\n" + text[n..];
    }

    /// <summary>Characters of scripts written without spaces between words (CJK ideographs, kana, full-width forms).</summary>
    private static bool IsUnspacedScript(char c) =>
        c is >= '\u2E80' and <= '\u9FFF' or >= '\uF900' and <= '\uFAFF' or >= '\uFF00' and <= '\uFFEF' or >= '\u3000' and <= '\u303F';
}

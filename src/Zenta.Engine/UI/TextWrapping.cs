using System.Text;
using Zenta.Engine.Rendering;

namespace Zenta.Engine.UI;

/// <summary>
/// Breaks text into lines that fit a width, as measured by an <see cref="IFontMeasurer"/>.
/// Latin text breaks at spaces and after hyphens only, never inside a word ("d-ifferent" would
/// mislead a reader); a Latin word longer than the whole line stays whole on its own line (there
/// is no hyphenation dictionary to say where it could break; a best-fit text shrinks it instead).
/// CJK text breaks between any two characters, where no line starts with closing punctuation,
/// none ends with opening punctuation, and the last line of a paragraph keeps at least two
/// characters (a lone "看。" takes the character before it along).
/// </summary>
public static class TextWrapping
{
    /// <summary>The lines of <paramref name="text"/>; with <paramref name="maxWidth"/> infinite only the text's own line breaks count.</summary>
    public static List<string> Lines(string text, FontSpec font, float maxWidth, IFontMeasurer measurer)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (float.IsPositiveInfinity(maxWidth) || measurer.Measure(paragraph, font).X <= maxWidth)
            {
                lines.Add(paragraph);
                continue;
            }
            WrapParagraph(paragraph, font, maxWidth, measurer, lines);
        }
        return lines;
    }

    static void WrapParagraph(string paragraph, FontSpec font, float maxWidth, IFontMeasurer measurer, List<string> lines)
    {
        var first = lines.Count;
        var line = new StringBuilder();
        foreach (var segment in Segments(paragraph))
        {
            var isSpace = segment.Length > 0 && char.IsWhiteSpace(segment[0]);
            if (line.Length == 0 && isSpace) continue; // no line starts with the spaces it wrapped at
            var candidate = line.ToString() + segment;
            if (measurer.Measure(candidate.TrimEnd(), font).X <= maxWidth)
            {
                line.Append(segment);
                continue;
            }
            if (isSpace)
            {
                Flush(line, lines);
                continue;
            }
            if (line.Length > 0) Flush(line, lines);
            // A segment wider than a whole line: one of wide characters breaks between them; a Latin word stays whole.
            if (measurer.Measure(segment, font).X > maxWidth && segment.EnumerateRunes().Any(IsWide))
            {
                lines.AddRange(BreakHard(segment, font, maxWidth, measurer, out var rest));
                line.Append(rest);
            }
            else line.Append(segment);
        }
        if (line.Length > 0 || lines.Count == 0) Flush(line, lines);
        if (lines.Count - first >= 2) KeepTwoOnLastLine(lines, font, maxWidth, measurer);
    }

    /// <summary>
    /// A CJK paragraph whose last line holds a single character (with or without its
    /// punctuation) takes the last character of the line above down with it, when that fits.
    /// </summary>
    static void KeepTwoOnLastLine(List<string> lines, FontSpec font, float maxWidth, IFontMeasurer measurer)
    {
        var last = lines[^1];
        if (last.Length == 0 || !IsWide(Rune.GetRuneAt(last, 0)) || CountCharacters(last) >= 2) return;
        var above = lines[^2];
        var pieces = Segments(above).ToList();
        if (pieces.Count < 2 || !IsWide(Rune.GetRuneAt(pieces[^1], 0))) return;
        var moved = pieces[^1] + last;
        if (measurer.Measure(moved, font).X > maxWidth) return;
        lines[^2] = above[..^pieces[^1].Length].TrimEnd();
        lines[^1] = moved;
    }

    /// <summary>Characters other than punctuation and spaces.</summary>
    static int CountCharacters(string line) =>
        line.EnumerateRunes().Count(r => !Rune.IsWhiteSpace(r) && !IsClosingPunctuation(r) && !IsOpeningPunctuation(r));

    static void Flush(StringBuilder line, List<string> lines)
    {
        lines.Add(line.ToString().TrimEnd());
        line.Clear();
    }

    static List<string> BreakHard(string word, FontSpec font, float maxWidth, IFontMeasurer measurer, out string rest)
    {
        var pieces = new List<string>();
        var current = new StringBuilder();
        foreach (var rune in word.EnumerateRunes())
        {
            var s = rune.ToString();
            if (current.Length > 0 && measurer.Measure(current + s, font).X > maxWidth)
            {
                pieces.Add(current.ToString());
                current.Clear();
            }
            current.Append(s);
        }
        rest = current.ToString();
        return pieces;
    }

    /// <summary>Unbreakable pieces in order: runs of spaces, words, and single wide characters with their closing punctuation.</summary>
    static IEnumerable<string> Segments(string text)
    {
        var current = new StringBuilder();
        var kind = 0; // 0 none, 1 space, 2 word
        foreach (var rune in text.EnumerateRunes())
        {
            var s = rune.ToString();
            if (Rune.IsWhiteSpace(rune))
            {
                if (kind != 1 && current.Length > 0) { yield return current.ToString(); current.Clear(); }
                kind = 1;
                current.Append(s);
            }
            else if (IsOpeningPunctuation(rune))
            {
                // Opening punctuation never ends a line: it goes with what follows it.
                if (current.Length > 0 && kind != 4) { yield return current.ToString(); current.Clear(); }
                current.Append(s);
                kind = 4;
            }
            else if (IsWide(rune) && !IsClosingPunctuation(rune))
            {
                if (current.Length > 0 && kind != 4) { yield return current.ToString(); current.Clear(); }
                current.Append(s);
                kind = 3; // a wide character: closing punctuation may still join it
            }
            else if (IsClosingPunctuation(rune) || (kind == 2 && !IsWide(rune)))
            {
                if (kind == 1 && current.Length > 0) { yield return current.ToString(); current.Clear(); kind = 2; }
                current.Append(s);
                // A line may end after a word's hyphen ("Cross-" | "subject"), the hyphen staying with the first part.
                if (kind == 2 && IsHyphen(rune) && current.Length > 1) { yield return current.ToString(); current.Clear(); kind = 0; }
            }
            else
            {
                if (current.Length > 0 && kind != 2 && kind != 4) { yield return current.ToString(); current.Clear(); }
                current.Append(s);
                kind = 2;
            }
        }
        if (current.Length > 0) yield return current.ToString();
    }

    /// <summary>CJK ideographs, kana, hangul, full-width forms and emoji: drawn a whole em wide and breakable anywhere.</summary>
    public static bool IsWide(Rune r)
    {
        var v = r.Value;
        return v is >= 0x1100 and <= 0x115F
            or >= 0x2E80 and <= 0x303E
            or >= 0x3041 and <= 0x33FF
            or >= 0x3400 and <= 0x4DBF
            or >= 0x4E00 and <= 0x9FFF
            or >= 0xA960 and <= 0xA97F
            or >= 0xAC00 and <= 0xD7A3
            or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F
            or >= 0xFF00 and <= 0xFF60
            or >= 0xFFE0 and <= 0xFFE6
            or >= 0x1F300 and <= 0x1FAFF
            or >= 0x20000 and <= 0x3FFFD;
    }

    static bool IsHyphen(Rune r) => r.Value is '-' or '\u2010';

    static bool IsClosingPunctuation(Rune r) => r.Value is
        '，' or '。' or '、' or '！' or '？' or '：' or '；' or '）' or '」' or '』' or '》' or '〉' or '】' or '〕' or '〗'
        or '”' or '’' or '…' or '．' or '％' or '～'
        or ',' or '.' or '!' or '?' or ':' or ';' or ')';

    static bool IsOpeningPunctuation(Rune r) => r.Value is
        '（' or '「' or '『' or '《' or '〈' or '【' or '〔' or '〖' or '“' or '‘';
}

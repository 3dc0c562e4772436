using System.Globalization;
using System.Text;
using Zenta.Engine.Logging;

namespace Zenta.Desktop.Fonts;

/// <summary>
/// The glyphs a run drew, by font size and weight, kept in a small file of the data folder so that the next
/// start can put them into the font atlases before the first screen needs them (drawing a glyph for the first
/// time rasterises it, which made the menu's first frame some 40 ms longer). A line of the file is
/// "size|r or b|the characters" (in code point order); a line that does not read is skipped. At most <see cref="MaxGlyphs"/> are kept:
/// those of the last run first, then those of earlier runs.
/// </summary>
public sealed class GlyphRecord
{
    public const string FileName = "glyphs-drawn.txt";
    public const int MaxGlyphs = 3000;
    /// <summary>Texts seen so far are not looked at again; beyond this many, new ones are not recorded (memory stays bounded).</summary>
    private const int MaxTextsSeen = 20_000;

    private readonly Dictionary<(float size, bool bold), List<int>> ordered = new();
    private readonly HashSet<(float size, bool bold, int codepoint)> known = new();
    private readonly HashSet<(float size, bool bold, string text)> textsSeen = new();
    private int total;

    /// <summary>How many glyphs are recorded.</summary>
    public int count => total;

    /// <summary>The recorded glyphs: each font's characters, in the order they were first drawn.</summary>
    public IEnumerable<(float size, bool bold, string characters)> fonts =>
        ordered.Select(pair => (pair.Key.size, pair.Key.bold, string.Concat(pair.Value.Select(char.ConvertFromUtf32))));

    /// <summary>Notes the characters of a text drawn at <paramref name="size"/> (as the fonts round it).</summary>
    public void Note(float size, bool bold, string text)
    {
        if (total >= MaxGlyphs || textsSeen.Count >= MaxTextsSeen || !textsSeen.Add((size, bold, text))) return;
        // Spaces and control characters have no picture in the atlas.
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value > ' ' && !Rune.IsWhiteSpace(rune)) Add(size, bold, rune.Value);
    }

    private void Add(float size, bool bold, int codepoint)
    {
        if (total >= MaxGlyphs || !known.Add((size, bold, codepoint))) return;
        if (!ordered.TryGetValue((size, bold), out var list)) ordered[(size, bold)] = list = new List<int>();
        list.Add(codepoint);
        total++;
    }

    /// <summary>This run's glyphs first, then those of <paramref name="earlier"/> while there is room.</summary>
    public void AddAfter(GlyphRecord earlier)
    {
        foreach (var (key, list) in earlier.ordered)
            foreach (var codepoint in list)
                Add(key.size, key.bold, codepoint);
    }

    /// <summary>The record in <paramref name="path"/>; empty when there is none or it cannot be read.</summary>
    public static GlyphRecord Load(string path)
    {
        var record = new GlyphRecord();
        try
        {
            if (!File.Exists(path)) return record;
            foreach (var line in File.ReadLines(path, Encoding.UTF8))
            {
                var parts = line.Split('|', 3);
                if (parts.Length != 3 || parts[1] is not ("r" or "b")) continue;
                if (!float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var size) || size is < 1 or > 512) continue;
                var bold = parts[1] == "b";
                foreach (var rune in parts[2].EnumerateRunes())
                    if (rune.Value > ' ' && !Rune.IsWhiteSpace(rune)) record.Add(size, bold, rune.Value);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line($"Fonts: the glyphs of the last run could not be read ({e.Message}); they are drawn when first needed.");
        }
        return record;
    }

    /// <summary>Writes the record to <paramref name="path"/> (through a temporary file, so a cut-off write leaves the old one).</summary>
    public void Save(string path)
    {
        try
        {
            var text = new StringBuilder();
            // Each font's characters in code point order: the file keeps which glyphs were drawn, never in what order
            // (that could spell out what was typed).
            foreach (var (key, list) in ordered)
                text.Append(key.size.ToString(CultureInfo.InvariantCulture)).Append('|').Append(key.bold ? 'b' : 'r').Append('|')
                    .Append(string.Concat(list.Order().Select(char.ConvertFromUtf32))).Append('\n');
            var temporary = path + ".new";
            File.WriteAllText(temporary, text.ToString(), new UTF8Encoding(false));
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line($"Fonts: the glyphs of this run could not be kept ({e.Message}).");
        }
    }
}

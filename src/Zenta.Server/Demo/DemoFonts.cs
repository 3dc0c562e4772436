using SkiaSharp;

namespace Zenta.Server.Demo;

/// <summary>
/// Fonts for the generated pictures, loaded from files: the native Skia build we use has no
/// font configuration, so asking for a family by name would give no glyphs at all.
/// </summary>
public sealed class DemoFonts
{
    static readonly string[] LatinCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
    ];

    /// <summary>Noto Sans CJK face 4 is the Hong Kong traditional face; it also carries Latin glyphs.</summary>
    static readonly (string Path, int Index)[] CjkCandidates =
    [
        ("/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc", 4),
        ("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", 4),
        ("/usr/share/fonts/noto-cjk/NotoSansCJK-Bold.ttc", 4),
    ];

    public SKTypeface Latin { get; }
    public SKTypeface Cjk { get; }
    public bool HasLatin { get; }
    public bool HasCjk { get; }

    static readonly Lazy<DemoFonts> Shared = new(() => new DemoFonts());
    public static DemoFonts Instance => Shared.Value;

    DemoFonts()
    {
        var latin = LatinCandidates.Where(File.Exists).Select(p => SKTypeface.FromFile(p)).FirstOrDefault(t => t is not null);
        var cjk = CjkCandidates.Where(c => File.Exists(c.Path)).Select(c => SKTypeface.FromFile(c.Path, c.Index)).FirstOrDefault(t => t is not null);
        HasLatin = latin is not null;
        HasCjk = cjk is not null;
        Latin = latin ?? cjk ?? SKTypeface.Default;
        Cjk = cjk ?? Latin;
    }

    /// <summary>The face for a text: the CJK face as soon as the text has a character beyond Latin.</summary>
    public SKTypeface For(string text) => text.Any(c => c > '\u024F' && !char.IsPunctuation(c)) ? Cjk : Latin;

    public SKFont Font(string text, float size) => new(For(text), size) { Edging = SKFontEdging.Antialias, Subpixel = true };

    /// <summary>Draws a text centred on x with its baseline at y, with an outline so it reads on any background.</summary>
    public void DrawCentred(SKCanvas canvas, string text, float x, float y, float size, SKColor fill, SKColor? outline = null)
    {
        using var font = Font(text, size);
        if (outline is SKColor o)
        {
            using var stroke = new SKPaint { Color = o, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = Math.Max(2, size / 12), StrokeJoin = SKStrokeJoin.Round };
            canvas.DrawText(text, x, y, SKTextAlign.Center, font, stroke);
        }
        using var paint = new SKPaint { Color = fill, IsAntialias = true };
        canvas.DrawText(text, x, y, SKTextAlign.Center, font, paint);
    }

    /// <summary>Breaks a text into lines no wider than width.</summary>
    public List<string> Wrap(string text, float size, float width)
    {
        using var font = Font(text, size);
        var lines = new List<string>();
        var line = "";
        // Chinese has no spaces: let every CJK character be a break point.
        var tokens = new List<string>();
        var word = "";
        foreach (char c in text)
        {
            if (c == ' ') { tokens.Add(word + " "); word = ""; }
            else if (c > '\u2E80') { if (word.Length > 0) tokens.Add(word); tokens.Add(c.ToString()); word = ""; }
            else word += c;
        }
        if (word.Length > 0)
            tokens.Add(word);
        foreach (string token in tokens)
        {
            if (line.Length > 0 && font.MeasureText((line + token).TrimEnd()) > width)
            {
                lines.Add(line.TrimEnd());
                line = token.TrimStart();
            }
            else
                line += token;
        }
        if (line.Trim().Length > 0)
            lines.Add(line.TrimEnd());
        return lines;
    }
}

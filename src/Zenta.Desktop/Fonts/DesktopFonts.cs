using FontStashSharp;
using Zenta.Engine.Logging;
using Zenta.Engine.Rendering;
using NVector2 = System.Numerics.Vector2;

namespace Zenta.Desktop.Fonts;

/// <summary>
/// The window's fonts: a Latin face first and the Chinese face as fallback, in a
/// regular and a bold weight. The same fonts draw and measure, so the toolkit's
/// text fitting matches what appears. A line is <see cref="LineHeightFactor"/>
/// times the size high (the house line height); glyphs sit centred in it.
/// </summary>
public sealed class DesktopFonts : IFontMeasurer, IDisposable
{
    public const float LineHeightFactor = 1.3f;
    private const float SmallestSize = 4f;

    private readonly FontSystem regular;
    private readonly FontSystem bold;
    private readonly Dictionary<(float size, bool bold), DynamicSpriteFont> fonts = new();

    public DesktopFonts()
    {
        regular = Build(bold: false);
        bold = Build(bold: true);
    }

    /// <summary>
    /// Finds and reads the faces on a worker thread (fontconfig, and the Chinese collections of some
    /// 20 MB each), so that they are ready when the window that draws with them has opened.
    /// </summary>
    public static Task<DesktopFonts> StartLoading() => Task.Run(() => new DesktopFonts());

    /// <summary>Names of the faces in use, for the log and the tests.</summary>
    public List<string> faces { get; } = new();

    /// <summary>The width and height of each glyph atlas texture.</summary>
    public const int AtlasSize = 1024;

    private FontSystem Build(bool bold)
    {
        var system = new FontSystem(new FontSystemSettings
        {
            // A 1024×1024 atlas (4 MB) holds the glyphs of a few screens in three languages; a full one is followed
            // by another. A 2048×2048 one (16 MB) held mostly empty texels for the whole run.
            TextureWidth = AtlasSize,
            TextureHeight = AtlasSize,
            // Chinese characters as large as the Latin letters of the same size.
            FontLoader = new EmSizedFontLoader(),
        });
        var added = 0;
        foreach (var face in new[] { SystemFonts.Latin(bold), SystemFonts.Cjk(bold) })
        {
            if (face is not { } f) continue;
            try
            {
                system.AddFont(SystemFonts.Load(f));
                faces.Add($"{Path.GetFileName(f.path)}#{f.index}");
                added++;
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Log.Line($"Fonts: could not load {f.path} face {f.index}: {e.Message}");
            }
        }
        if (added == 0) throw new InvalidOperationException(
            "No UI font was found. Install fonts-dejavu-core and fonts-noto-cjk (scripts/setup.sh does).");
        return system;
    }

    /// <summary>The font for a fontSpec; sizes are kept to half pixels so animated sizes do not fill the atlas.</summary>
    public DynamicSpriteFont Font(FontSpec fontSpec)
    {
        var size = RoundedSize(fontSpec);
        if (!fonts.TryGetValue((size, fontSpec.bold), out var font))
            fonts[(size, fontSpec.bold)] = font = (fontSpec.bold ? bold : regular).GetFont(size);
        return font;
    }

    private static float RoundedSize(FontSpec fontSpec) => MathF.Max(SmallestSize, MathF.Round(fontSpec.size * 2) / 2);

    /// <summary>The glyphs drawn so far this run (kept for the next start, which prepares them ahead).</summary>
    public GlyphRecord drawn { get; } = new();

    /// <summary>Notes a text about to be drawn, for <see cref="drawn"/>.</summary>
    public void NoteDrawn(string text, FontSpec fontSpec) => drawn.Note(RoundedSize(fontSpec), fontSpec.bold, text);

    public NVector2 Measure(string text, FontSpec font)
    {
        var width = string.IsNullOrEmpty(text) ? 0 : Font(font).MeasureString(text).X;
        return new NVector2(width, LineHeight(font));
    }

    public float LineHeight(FontSpec font) => MathF.Max(SmallestSize, font.size) * LineHeightFactor;

    /// <summary>How far below the line's top the font's own line box starts, so glyphs sit in the middle of the line.</summary>
    public float GlyphOffset(FontSpec fontSpec) => (LineHeight(fontSpec) - Font(fontSpec).LineHeight) / 2;

    public void Dispose()
    {
        regular.Dispose();
        bold.Dispose();
    }
}

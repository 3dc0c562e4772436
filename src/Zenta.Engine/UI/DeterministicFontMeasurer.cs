using System.Numerics;
using System.Text;
using Zenta.Engine.Rendering;

namespace Zenta.Engine.UI;

/// <summary>
/// Text metrics without fonts, for headless runs and tests: a character is half the
/// size wide, a CJK or full-width one (or an emoji) the whole size; a line is 1.3 × the size.
/// </summary>
public sealed class DeterministicFontMeasurer : IFontMeasurer
{
    public const float LineHeightFactor = 1.3f;

    public static readonly DeterministicFontMeasurer Instance = new();

    public Vector2 Measure(string text, FontSpec font)
    {
        var width = 0f;
        foreach (var rune in text.EnumerateRunes()) width += Advance(rune) * font.size;
        return new Vector2(width, LineHeight(font));
    }

    public float LineHeight(FontSpec font) => font.size * LineHeightFactor;

    static float Advance(Rune r) => r.Value == '\n' ? 0 : TextWrapping.IsWide(r) ? 1f : 0.5f;
}

using Zenta.Desktop.Fonts;
using Zenta.Engine.Rendering;

namespace Zenta.Desktop.Tests;

/// <summary>Chinese characters as large as the Latin letters beside them, with the system's real faces.</summary>
public sealed class FontSizeTests
{
    [Theory]
    [InlineData(14, false)]
    [InlineData(28, true)]
    public void A_chinese_character_is_one_latin_em_wide_at_every_size(float size, bool bold)
    {
        using var fonts = new DesktopFonts();
        var font = new FontSpec(size, bold);
        // A size is the Latin face's line box; its em is that over the face's line box per em.
        var latinEm = size / EmSizedFontLoader.LineBoxPerEm(SystemFonts.Load(SystemFonts.Latin(bold)!.Value))!.Value;
        // Full-width characters advance by one em: sized by their own, taller, line box they came out a fifth narrower.
        Assert.Equal(latinEm * 10, fonts.Measure("中文字體設定簡体中文", font).X, size * 0.3);
        // The Latin face keeps the size it had: the screens' layouts are made for it.
        Assert.Equal(fonts.Measure("Zenta", font).X, fonts.Measure("Zenta中", font).X - fonts.Measure("中", font).X, 1.0);
    }

    [Fact]
    public void The_line_box_of_a_face_is_read_from_its_tables_and_a_broken_face_has_none()
    {
        var dejaVu = SystemFonts.Latin(bold: false) ?? throw new InvalidOperationException("No Latin face: run scripts/setup.sh.");
        // DejaVu Sans: ascent 1901 + descent 483 over 2048 units per em.
        Assert.Equal((1901 + 483) / 2048f, EmSizedFontLoader.LineBoxPerEm(SystemFonts.Load(dejaVu))!.Value, 3);
        Assert.Null(EmSizedFontLoader.LineBoxPerEm(new byte[40]));
        Assert.Null(EmSizedFontLoader.LineBoxPerEm(new byte[5]));
    }
}

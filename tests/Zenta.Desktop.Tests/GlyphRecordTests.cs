/*
 * Checks how GlyphRecord gathers the distinct characters drawn in each font, writes them to a
 * file, reads them back and merges two runs. Each test notes text into records, then compares the
 * fonts list or the count. xUnit makes a new instance per test, so each starts with an empty
 * temporary folder.
 */
using Zenta.Desktop.Fonts;

namespace Zenta.Desktop.Tests;

/// <summary>The file of glyphs a run drew, which the next start prepares ahead.</summary>
public sealed class GlyphRecordTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zenta-glyphs-").FullName;
    private string FilePath => Path.Combine(folder, GlyphRecord.FileName);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_run_s_glyphs_come_back_by_font_once_each_in_code_point_order_without_spaces_and_with_characters_beyond_sixteen_bits()
    {
        var record = new GlyphRecord();
        record.Note(16, false, "Latest locales");
        record.Note(16, false, "Latest");
        record.Note(16, true, "最新 𠀋 A");
        record.Note(22.5f, false, "A\tB\n");
        record.Save(FilePath);

        var back = GlyphRecord.Load(FilePath).fonts.ToList();
        // Sorted, so the file never tells in what order the letters came (what was typed).
        Assert.Equal([(16f, false, "Lacelost"), (16f, true, "A新最𠀋"), (22.5f, false, "AB")], back);
        // Characters are counted, not UTF-16 units: 𠀋 takes two chars in a string but adds one to
        // the bold font's 4.
        Assert.Equal(8 + 4 + 2, GlyphRecord.Load(FilePath).count);
    }

    [Fact]
    public void The_last_run_comes_first_earlier_glyphs_fill_the_room_left_and_the_record_stays_bounded()
    {
        var earlier = new GlyphRecord();
        earlier.Note(13, false, "xyz");
        earlier.Note(16, false, "ab");
        var last = new GlyphRecord();
        last.Note(16, false, "bc");
        last.AddAfter(earlier);
        // b is in both records and keeps its first place, so only a is appended at size 16.
        Assert.Equal([(16f, false, "bca"), (13f, false, "xyz")], last.fonts.ToList());

        var full = new GlyphRecord();
        // Every character of the Chinese block at one size: far more than the record keeps.
        full.Note(16, false, string.Concat(Enumerable.Range(0x4E00, 6000).Select(c => (char)c)));
        Assert.Equal(GlyphRecord.MaxGlyphs, full.count);
        full.Note(20, false, "more");
        Assert.Equal(GlyphRecord.MaxGlyphs, full.count);
    }

    [Fact]
    public void Lines_that_do_not_read_are_skipped_and_a_missing_file_is_an_empty_record()
    {
        Assert.Equal(0, GlyphRecord.Load(FilePath).count);
        // Only the first and last lines read. The fields end at the second bar, so a bar that was
        // itself drawn, as in ij|k, stays a character.
        File.WriteAllText(FilePath, "16|r|ab\nnonsense\n16|x|cd\nbig|r|ef\n9999|r|gh\n14|b\n20|b|ij|k\n");
        Assert.Equal([(16f, false, "ab"), (20f, true, "ij|k")], GlyphRecord.Load(FilePath).fonts.ToList());
    }
}

/*
 * Pins the results of three static Utility helpers: a file size label, the subject name for an id
 * and the luminance of a colour. Each row is one independent call, and the expected strings are
 * exact down to the unit and the decimals.
 */
using Zenta.App.Data;

namespace Zenta.App.Tests.Data;

public class UtilityFormattingTests
{
    /// <summary>
    /// The units are 1024-based. Kilobytes are cut to whole numbers (1536 bytes are 1.5 KB, shown
    /// as 1 KB), while megabytes are rounded to two decimals: 5,000,000 / 1,048,576 = 4.768, shown
    /// as 4.77.
    /// </summary>
    [Theory]
    [InlineData(0L, "0 KB")]
    [InlineData(1023L, "0 KB")]
    [InlineData(1536L, "1 KB")]
    [InlineData(1_048_575L, "1023 KB")]
    [InlineData(1_048_576L, "1 MB")]
    [InlineData(5_000_000L, "4.77 MB")]
    [InlineData(1_179_648L, "1.13 MB")] // exactly 1.125 MB: a half rounds up
    [InlineData(1_073_741_823L, "1024 MB")] // 1,048,575 KB is 1023.999 MB, shown rounded
    [InlineData(1_073_741_824L, "1 GB")]
    [InlineData(3_221_225_472L, "3 GB")]
    [InlineData(5_368_709_120L, "5 GB")]
    [InlineData(1_610_612_736L, "1.5 GB")]
    public void GetFileSizeString_examples(long bytes, string expected) =>
        Assert.Equal(expected, Utility.GetFileSizeString(bytes));

    [Fact]
    public void GetFileSizeString_uses_a_decimal_point_in_every_culture()
    {
        // German writes a decimal comma, so formatting by the current culture would give 4,77 MB
        // here.
        using var culture = new CultureScope("de-DE");
        Assert.Equal("4.77 MB", Utility.GetFileSizeString(5_000_000));
    }

    /// <summary>
    /// Ids just outside 0 to 9 give an empty string, not an exception.
    /// </summary>
    [Theory]
    [InlineData(0, "All Subjects")]
    [InlineData(1, "Cross-subject")]
    [InlineData(2, "Chinese Language")]
    [InlineData(3, "English Language")]
    [InlineData(4, "Mathematics")]
    [InlineData(5, "Science")]
    [InlineData(6, "Technology")]
    [InlineData(7, "P.S.H.E.")]
    [InlineData(8, "Arts")]
    [InlineData(9, "P.E.")]
    [InlineData(10, "")]
    [InlineData(-1, "")]
    [InlineData(int.MinValue, "")]
    public void KlaIdToString_names_the_ten_areas(int id, string expected) =>
        Assert.Equal(expected, Utility.KlaIdToString(id));

    /// <summary>
    /// The three weights add up to 1, so a grey keeps its value: 0.5 in each component gives 0.5.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 1f)]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, 0.299f)]
    [InlineData(0f, 1f, 0f, 0.587f)]
    [InlineData(0f, 0f, 1f, 0.114f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f)]
    public void CalculateColorLuminance_weights_the_components(float r, float g, float b, float expected) =>
        Assert.Equal(expected, Utility.CalculateColorLuminance(r, g, b), 5);
}

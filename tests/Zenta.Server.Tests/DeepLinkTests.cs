/*
 * Checks the deep links that carry a locale id, from the byte cipher up to building and reading
 * whole links. The first tests call LinkScrambler alone, the later ones go through the shared
 * Format. Param scrambles a name and a value by hand, so that a test can choose exactly what a
 * link contains.
 */
using System.Text;
using Zenta.Protocol;

namespace Zenta.Server.Tests;

public class DeepLinkTests
{
    static readonly DeepLinkFormat Format = new("zenta://", "zT4k", "ZENTAID");

    /// <summary>
    /// The shorter array is XORed against the end of the longer one, and the bytes before the
    /// overlap pass through. In the first case 4 ^ 0xFF = 0xFB and 5 ^ 0x0F = 0x0A, while 1, 2, 3
    /// stay.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3, 4, 5 }, new byte[] { 0xFF, 0x0F }, new byte[] { 1, 2, 3, 0xFB, 0x0A })]
    [InlineData(new byte[] { 0x0F }, new byte[] { 0xF0, 0x01, 0x10 }, new byte[] { 0xF0, 0x01, 0x1F })]
    [InlineData(new byte[] { }, new byte[] { 7 }, new byte[] { 7 })]
    public void Cipher_aligns_the_arrays_at_their_ends(byte[] a, byte[] b, byte[] expected)
    {
        Assert.Equal(expected, LinkScrambler.Cipher(a, b));
        Assert.Equal(expected, LinkScrambler.Cipher(b, a));
    }

    /// <summary>
    /// The result has one byte per whole pair, so the odd "c" of "abc" is dropped. After the bad
    /// "ZZ" the remaining bytes stay zero, even for the valid "11".
    /// </summary>
    [Theory]
    [InlineData("0aFF", new byte[] { 0x0A, 0xFF })]
    [InlineData("abc", new byte[] { 0xAB })]
    [InlineData("0aZZ11", new byte[] { 0x0A, 0, 0 })]
    [InlineData("", new byte[] { })]
    public void Hex_text_converts_until_the_first_bad_pair(string hex, byte[] expected) =>
        Assert.Equal(expected, LinkScrambler.HexStringToByteArray(hex));

    [Fact]
    public void Scrambling_changes_only_the_last_four_bytes_and_undoes_itself()
    {
        string hex = LinkScrambler.Scramble("ZENTAID123", "zT4k");
        Assert.StartsWith(Convert.ToHexStringLower(Encoding.ASCII.GetBytes("ZENTAI")), hex);
        Assert.DoesNotContain(Convert.ToHexStringLower(Encoding.ASCII.GetBytes("D123")), hex);
        Assert.Equal("ZENTAID123", LinkScrambler.Unscramble(hex, "zT4k"));
    }

    /// <summary>
    /// The last id is 2^53 + 1, which a double cannot hold, so a detour through floating point
    /// would change it.
    /// </summary>
    [Theory]
    [InlineData(1L)]
    [InlineData(42L)]
    [InlineData(9_007_199_254_740_993L)]
    public void A_built_link_reads_back_its_locale(long id)
    {
        string link = Format.Build(id);
        Assert.StartsWith("zenta://", link);
        Assert.Equal(id, Format.ReadLocaleId(link));
        Assert.Null((Format with { Key = "abcd" }).ReadLocaleId(link));
    }

    static string Param(string name, string value, string key = "zT4k") =>
        LinkScrambler.Scramble(name, key) + "=" + LinkScrambler.Scramble(value, key);

    /// <summary>
    /// Digits are not checked at this step: "12x" comes back as it is, and only ReadLocaleId turns
    /// it into null.
    /// </summary>
    [Theory]
    [InlineData("ZENTAID000123", "123")]
    [InlineData("ZENTAID0", "")]
    [InlineData("ZENTAI", null)] // shorter than the prefix: the link is not read further
    [InlineData("OTHERID5", "")]
    [InlineData("ZENTAID12x", "12x")]
    public void The_locale_value_loses_its_prefix_and_leading_zeros(string plain, string? expected) =>
        Assert.Equal(expected, Format.FindLocaleValue("zenta://download?" + Param("localeID", plain)));

    [Fact]
    public void Other_parameters_are_ignored_and_the_last_match_wins()
    {
        string link = "zenta://download?utm=x&" + Param("localeID", "ZENTAID7") + "&" + Param("other", "ZENTAID8") + "&" + Param("localeID", "ZENTAID9");
        Assert.Equal(9, Format.ReadLocaleId(link));
        Assert.Null(Format.ReadLocaleId("zenta://download?" + Param("localeID", "ZENTAID12x")));
        Assert.Null(Format.ReadLocaleId("zenta://download"));
    }
}

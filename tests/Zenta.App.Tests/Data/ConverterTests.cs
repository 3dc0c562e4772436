/*
 * Pins down how loosely typed JSON values become numbers, texts and times, and how the text
 * helpers behave at their edges. The numeric readers do not throw on a value they cannot use but
 * give 0, so a caller cannot tell a bad value from a real zero. Most cases are tables of raw JSON,
 * which Member wraps in an object and takes out again, so that a JSON null and a missing member
 * can both be tried. CultureScope switches the current culture for the tests that show parsing and
 * formatting do not depend on it.
 */
using System.Text.Json.Nodes;
using Zenta.App.Data;
using static Zenta.App.Data.Helper.Converter;

namespace Zenta.App.Tests.Data;

public class ConverterTests
{
    /// <summary>The member "v" of {"v": json}; "absent" gives the value of a missing member.</summary>
    private static JsonNode? Member(string json) =>
        json == "absent" ? JsonNode.Parse("{}")!["v"] : JsonNode.Parse("{\"v\":" + json + "}")!["v"];

    /// <summary>
    /// Only whole numbers within 64 bits count. One more than long.MaxValue gives 0 instead of
    /// wrapping round, and "42.0" gives 0 although its value is whole. Texts may have spaces around
    /// the digits but no thousands separators.
    /// </summary>
    [Theory]
    [InlineData("42", 42L)]
    [InlineData("\"42\"", 42L)]
    [InlineData("\"007\"", 7L)]
    [InlineData("-3", -3L)]
    [InlineData("\" 12 \"", 12L)]
    [InlineData("9223372036854775807", long.MaxValue)]
    [InlineData("9223372036854775808", 0L)]
    [InlineData("4.5", 0L)]
    [InlineData("42.0", 0L)]
    [InlineData("true", 0L)]
    [InlineData("false", 0L)]
    [InlineData("null", 0L)]
    [InlineData("absent", 0L)]
    [InlineData("\"\"", 0L)]
    [InlineData("\"abc\"", 0L)]
    [InlineData("\"1,000\"", 0L)]
    [InlineData("{\"id\":1}", 0L)]
    [InlineData("[1]", 0L)]
    public void JsonToLong_reads_numbers_and_numeric_texts(string json, long expected) =>
        Assert.Equal(expected, JsonToLong(Member(json)));

    /// <summary>
    /// 3000000000 fits a long but not an int; it must give 0, not the -1294967296 that a plain cast
    /// would leave.
    /// </summary>
    [Theory]
    [InlineData("1", 1)]
    [InlineData("\"007\"", 7)]
    [InlineData("-1", -1)]
    [InlineData("2147483647", int.MaxValue)]
    [InlineData("3000000000", 0)]
    [InlineData("1.5", 0)]
    [InlineData("true", 0)]
    [InlineData("null", 0)]
    [InlineData("\"x\"", 0)]
    public void JsonToInt_reads_32_bit_values_only(string json, int expected) =>
        Assert.Equal(expected, JsonToInt(Member(json)));

    /// <summary>
    /// The result is finite for these inputs: "NaN", "Infinity" and the too large "1e999" give 0. A
    /// comma is not skipped as a thousands separator, so "4,5" gives 0 and not 45.
    /// </summary>
    [Theory]
    [InlineData("4.5", 4.5)]
    [InlineData("\"4.5\"", 4.5)]
    [InlineData("-0.25", -0.25)]
    [InlineData("114.1694", 114.1694)]
    [InlineData("1e3", 1000.0)]
    [InlineData("\"12\"", 12.0)]
    [InlineData("null", 0.0)]
    [InlineData("true", 0.0)]
    [InlineData("\"4,5\"", 0.0)]
    [InlineData("\"NaN\"", 0.0)]
    [InlineData("\"Infinity\"", 0.0)]
    [InlineData("\"1e999\"", 0.0)]
    public void JsonToDouble_reads_finite_numbers(string json, double expected) =>
        Assert.Equal(expected, JsonToDouble(Member(json)));

    /// <summary>
    /// 1e39 is a valid double but lies beyond the float maximum of about 3.4e38, so it gives 0 and
    /// not infinity.
    /// </summary>
    [Theory]
    [InlineData("1.1", 1.1f)]
    [InlineData("\"0.3\"", 0.3f)]
    [InlineData("1e39", 0f)]
    [InlineData("null", 0f)]
    [InlineData("false", 0f)]
    public void JsonToFloat_reads_single_precision(string json, float expected) =>
        Assert.Equal(expected, JsonToFloat(Member(json)));

    [Fact]
    public void Numbers_are_parsed_the_same_under_a_decimal_comma_culture()
    {
        // In German the dot groups thousands, so a parse that used the current culture could read
        // "4.5" as 45.
        using var culture = new CultureScope("de-DE");
        Assert.Equal(4.5, JsonToDouble(Member("\"4.5\"")));
        Assert.Equal(0.0, JsonToDouble(Member("\"4,5\"")));
        Assert.Equal(1.1f, JsonToFloat(Member("1.1")));
    }

    /// <summary>
    /// Numbers keep the spelling they had in the JSON, so 4.50 does not become 4.5. Null and
    /// missing members give an empty text, not the word "null".
    /// </summary>
    [Theory]
    [InlineData("\"abc\"", "abc")]
    [InlineData("\"香港\"", "香港")]
    [InlineData("\"\"", "")]
    [InlineData("42", "42")]
    [InlineData("4.50", "4.50")]
    [InlineData("true", "true")]
    [InlineData("null", "")]
    [InlineData("absent", "")]
    [InlineData("{\"a\":1}", "{\"a\":1}")]
    public void JsonToText_gives_strings_as_is_and_other_values_as_their_json_text(string json, string expected) =>
        Assert.Equal(expected, JsonToText(Member(json)));

    /// <summary>
    /// There are three outcomes: a valid time is returned as it is, null or missing gives an empty
    /// text, and anything else gives the text of DateTime.MinValue. Single-digit months, a "T"
    /// separator, hour 24 and 30 February fall in the last group.
    /// </summary>
    [Theory]
    [InlineData("\"2024-05-01 10:20:30\"", "2024-05-01 10:20:30")]
    [InlineData("\"2024-05-01 23:59:59\"", "2024-05-01 23:59:59")]
    [InlineData("null", "")]
    [InlineData("absent", "")]
    [InlineData("\"\"", "0001-01-01 00:00:00")]
    [InlineData("\"garbage\"", "0001-01-01 00:00:00")]
    [InlineData("\"2024-5-1 10:20:30\"", "0001-01-01 00:00:00")]
    [InlineData("\"2024-05-01T10:20:30\"", "0001-01-01 00:00:00")]
    [InlineData("\"2024-05-01 10:20\"", "0001-01-01 00:00:00")]
    [InlineData("\"2024-05-01 24:00:00\"", "0001-01-01 00:00:00")]
    [InlineData("\"2024-02-30 10:00:00\"", "0001-01-01 00:00:00")]
    [InlineData("20240501", "0001-01-01 00:00:00")]
    public void JsonToTimeText_normalises_to_the_time_format(string json, string expected) =>
        Assert.Equal(expected, JsonToTimeText(Member(json)));

    [Fact]
    public void Time_texts_do_not_depend_on_the_culture()
    {
        // Finnish writes times with "." and Arabic (Saudi Arabia) uses another calendar.
        foreach (string name in new[] { "fi-FI", "ar-SA", "de-DE" })
        {
            // Disposed at the end of each pass, so the original culture is back before the next
            // one is set.
            using var culture = new CultureScope(name);
            DateTime time = String2DateTime("2024-05-01 10:20:30");
            Assert.Equal(new DateTime(2024, 5, 1, 10, 20, 30), time);
            Assert.Equal("2024-05-01 10:20:30", DateTime2String(time));
            Assert.Equal("0001-01-01 00:00:00", DateTime2String(String2DateTime("01.05.2024 10.20.30")));
        }
    }

    [Fact]
    public void String2DateTime_gives_the_earliest_time_for_a_text_that_is_no_time()
    {
        Assert.Equal(DateTime.MinValue, String2DateTime(null));
        Assert.Equal(DateTime.MinValue, String2DateTime("yesterday"));
        // Times one second apart must still compare in order, so the seconds may not be lost in
        // parsing.
        Assert.True(String2DateTime("2024-05-01 10:20:31") > String2DateTime("2024-05-01 10:20:30"));
    }

    /// <summary>
    /// The search runs from left to right and does not look again at replaced text: "aaa" becomes
    /// "b" plus the remaining "a". An empty oldValue leaves the text unchanged, where
    /// string.Replace would throw, and a null text gives an empty one.
    /// </summary>
    [Theory]
    [InlineData("2024-05-01 10:20:30", " ", "_", "2024-05-01_10:20:30")]
    [InlineData("a.b.c", ".", "", "abc")]
    [InlineData("aaa", "aa", "b", "ba")]
    [InlineData("abc", "", "x", "abc")]
    [InlineData("abc", "z", "x", "abc")]
    [InlineData(null, "a", "b", "")]
    public void replace_replaces_every_occurrence(string? text, string oldValue, string newValue, string expected) =>
        Assert.Equal(expected, replace(text, oldValue, newValue));

    /// <summary>
    /// Fractions are cut off, not rounded: 75.9 becomes 75, which is 1 minute and 15 seconds.
    /// Minutes do not roll over into hours, so 6000 seconds show as 100:00. Negative and NaN input
    /// shows as zero.
    /// </summary>
    [Theory]
    [InlineData(75.9f, "01:15")]
    [InlineData(0f, "00:00")]
    [InlineData(59.99f, "00:59")]
    [InlineData(60f, "01:00")]
    [InlineData(599f, "09:59")]
    [InlineData(6000f, "100:00")]
    [InlineData(-5.5f, "00:00")]
    [InlineData(float.NaN, "00:00")]
    public void SecondToMMSS_shows_whole_minutes_and_seconds(float seconds, string expected) =>
        Assert.Equal(expected, SecondToMMSS(seconds));
}

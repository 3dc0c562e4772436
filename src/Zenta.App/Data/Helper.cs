using System.Globalization;
using System.Text.Json.Nodes;

namespace Zenta.App.Data;

public static class Helper
{
    /// <summary>
    /// Readers of JSON member values and the time texts. Every record member goes through these,
    /// so a value arriving as a number, as a numeric string or as null is read the same way.
    /// None of them throws.
    /// </summary>
    public static class Converter
    {
        public static long JsonToLong(JsonNode? json) =>
            json is not null && long.TryParse(ValueText(json), NumberStyles.Integer, CultureInfo.InvariantCulture, out long value)
                ? value
                : 0;

        public static int JsonToInt(JsonNode? json) =>
            json is not null && int.TryParse(ValueText(json), NumberStyles.Integer, CultureInfo.InvariantCulture, out int value)
                ? value
                : 0;

        /// <summary>A text such as "NaN", "Infinity" or "1e999" gives 0: such a value could not be written back as a JSON number.</summary>
        public static double JsonToDouble(JsonNode? json) =>
            json is not null
            && double.TryParse(ValueText(json), NumberStyles.Float, CultureInfo.InvariantCulture, out double value)
            && double.IsFinite(value)
                ? value
                : 0;

        /// <summary>Single-precision reading; out-of-range and non-finite texts give 0 as for <see cref="JsonToDouble"/>.</summary>
        public static float JsonToFloat(JsonNode? json) =>
            json is not null
            && float.TryParse(ValueText(json), NumberStyles.Float, CultureInfo.InvariantCulture, out float value)
            && float.IsFinite(value)
                ? value
                : 0;

        /// <summary>A JSON string as is; any other value as its JSON text (a number as written, true as "true").</summary>
        public static string JsonToText(JsonNode? json) => json is null ? "" : ValueText(json);

        /// <summary>null gives ""; any other value is normalised to the time format, an unparsable one to 0001-01-01 00:00:00.</summary>
        public static string JsonToTimeText(JsonNode? json) =>
            json is null ? "" : DateTime2String(String2DateTime(ValueText(json)));

        /// <summary>Exact, culture-invariant parse of "yyyy-MM-dd HH:mm:ss"; <see cref="DateTime.MinValue"/> when the text is no such time.</summary>
        public static DateTime String2DateTime(string? text) =>
            DateTime.TryParseExact(text, Config.DATE_TIME_FORMAT, CultureInfo.InvariantCulture, DateTimeStyles.None, out DateTime time)
                ? time
                : DateTime.MinValue;

        public static string DateTime2String(DateTime time) => time.ToString(Config.DATE_TIME_FORMAT, CultureInfo.InvariantCulture);

        /// <summary>Every occurrence of <paramref name="oldValue"/> replaced; a null text gives "", an empty or null old value changes nothing.</summary>
        public static string replace(string? text, string? oldValue, string? newValue)
        {
            if (text is null) return "";
            if (string.IsNullOrEmpty(oldValue)) return text;
            return text.Replace(oldValue, newValue ?? "", StringComparison.Ordinal);
        }

        /// <summary>
        /// "MM:SS" of the truncated seconds, each part at least two digits (75.9 gives "01:15", 6000 gives "100:00").
        /// Negative or NaN seconds show as "00:00" rather than a malformed text.
        /// </summary>
        public static string SecondToMMSS(float seconds)
        {
            long whole = float.IsNaN(seconds) || seconds <= 0 ? 0 : (long)seconds;
            long minutes = whole / 60;
            long rest = whole % 60;
            return minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + rest.ToString("00", CultureInfo.InvariantCulture);
        }

        private static string ValueText(JsonNode json) =>
            json is JsonValue value && value.TryGetValue(out string? text) ? text : json.ToJsonString();
    }
}

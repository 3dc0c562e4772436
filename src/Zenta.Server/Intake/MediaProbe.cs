using System.Globalization;
using System.Text.Json;

namespace Zenta.Server.Intake;

/// <summary>Reading ffprobe's JSON: the streams of a kind, a stream's texts, numbers and the length.</summary>
static class MediaProbe
{
    /// <summary>The streams of that codec_type; a cover picture inside a sound ("attached_pic") is no video.</summary>
    public static IEnumerable<JsonElement> Streams(JsonDocument probe, string codecType) =>
        probe.RootElement.TryGetProperty("streams", out var streams) && streams.ValueKind == JsonValueKind.Array
            ? streams.EnumerateArray().Where(s => Text(s, "codec_type") == codecType &&
                !(s.TryGetProperty("disposition", out var d) && d.TryGetProperty("attached_pic", out var a) && a.ValueKind == JsonValueKind.Number && a.GetInt32() == 1))
            : [];

    public static string Text(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() ?? "" : "";

    public static int Int(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int n) ? n : 0;

    /// <summary>Seconds: the stream's own, else the container's; 0 when neither is known.</summary>
    public static double Duration(JsonDocument probe, JsonElement stream)
    {
        static double Seconds(string text) =>
            double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && double.IsFinite(s) && s > 0 ? s : 0;
        double own = Seconds(Text(stream, "duration"));
        if (own > 0)
            return own;
        return probe.RootElement.TryGetProperty("format", out var format) ? Seconds(Text(format, "duration")) : 0;
    }
}

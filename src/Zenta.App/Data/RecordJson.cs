using System.Text.Encodings.Web;
using System.Text.Json.Nodes;
using System.Text.Json;
using Zenta.App.Data.Records;

namespace Zenta.App.Data;

/// <summary>Lists of records to and from JSON, and the compact text form used for stored and sent JSON.</summary>
public static class RecordJson
{
    /// <summary>
    /// Compact output that keeps Chinese and other non-ASCII text readable instead of \u escapes.
    /// Quotes, backslashes and control characters are still escaped, so the text is valid JSON; it is
    /// only ever stored or sent as a form value, never embedded in HTML.
    /// </summary>
    public static readonly JsonSerializerOptions CompactOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = false,
    };

    public static string ToText(JsonNode? node) => node is null ? "null" : node.ToJsonString(CompactOptions);

    public static string ToText(IJsonRecord record) => record.ToJson().ToJsonString(CompactOptions);

    /// <summary>The records as an array of objects; a null list gives an empty array.</summary>
    public static JsonArray ToJsonArray<T>(IEnumerable<T>? records) where T : IJsonRecord
    {
        var array = new JsonArray();
        if (records is null) return array;
        foreach (T record in records) array.Add(record.ToJson());
        return array;
    }

    /// <summary>A list of inner lists (the stored file, answer and voice-memo lists) as an array of arrays.</summary>
    public static JsonArray ToJsonArrayOfLists<T>(IEnumerable<IEnumerable<T>>? lists) where T : IJsonRecord
    {
        var array = new JsonArray();
        if (lists is null) return array;
        foreach (IEnumerable<T> inner in lists) array.Add(ToJsonArray(inner));
        return array;
    }

    /// <summary>Every element of a JSON array through <paramref name="reader"/>, in order; null or anything but an array gives an empty list.</summary>
    public static List<T> ReadList<T>(JsonNode? node, Func<JsonNode?, T> reader)
    {
        var list = new List<T>();
        if (node is not JsonArray array) return list;
        foreach (JsonNode? element in array) list.Add(reader(element));
        return list;
    }

    /// <summary>
    /// An array of arrays as a list of inner lists. Inner arrays that are empty (or not arrays) are left out:
    /// the locale of an inner list is that of its first element, so an empty inner list would belong to no locale.
    /// </summary>
    public static List<List<T>> ReadListOfLists<T>(JsonNode? node, Func<JsonNode?, T> reader)
    {
        var lists = new List<List<T>>();
        if (node is not JsonArray array) return lists;
        foreach (JsonNode? element in array)
        {
            List<T> inner = ReadList(element, reader);
            if (inner.Count > 0) lists.Add(inner);
        }
        return lists;
    }
}

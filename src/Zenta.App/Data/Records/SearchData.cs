using System.Text.Json.Nodes;
using static Zenta.App.Data.Helper.Converter;

namespace Zenta.App.Data.Records;

/// <summary>The body of a catalogue query.</summary>
public class SearchData : IJsonRecord
{
    /// <summary>
    /// Query conditions. Ordered, because the body is written with "keyword", "kla", "school_id",
    /// "is_ready" in this order; setting an existing key keeps its place.
    /// </summary>
    public OrderedDictionary<string, string> filter;
    /// <summary>"download_count", "date_created" or "date_update" when the user sorts; null otherwise.</summary>
    public string? order_by;
    public int offset;
    public int count;
    public string? app_identifier;

    /// <summary>The default query: every locale that is ready, first page.</summary>
    public SearchData()
    {
        filter = new OrderedDictionary<string, string>
        {
            ["keyword"] = "",
            ["kla"] = "",
            ["school_id"] = "",
            ["is_ready"] = "1",
        };
        order_by = null;
        offset = 0;
        count = Config.PAGING_COUNT;
        app_identifier = Config.APP_IDENTIFIER;
    }

    /// <summary>
    /// A query body as the server receives it. The filter is replaced by the body's "filter" members, in
    /// their order, each read as a text (empty when the body has no filter object); a null "order_by"
    /// reads as "", like every text member.
    /// </summary>
    public static SearchData FromJson(JsonNode? node)
    {
        var json = node as JsonObject;
        var search = new SearchData();
        search.filter = new OrderedDictionary<string, string>();
        if (json?["filter"] is JsonObject filter)
        {
            foreach (KeyValuePair<string, JsonNode?> member in filter) search.filter[member.Key] = JsonToText(member.Value);
        }
        search.order_by = JsonToText(json?["order_by"]);
        search.offset = JsonToInt(json?["offset"]);
        search.count = JsonToInt(json?["count"]);
        search.app_identifier = JsonToText(json?["app_identifier"]);
        return search;
    }

    public JsonObject ToJson()
    {
        var filterJson = new JsonObject();
        foreach (KeyValuePair<string, string> condition in filter) filterJson[condition.Key] = condition.Value;
        return new JsonObject
        {
            ["filter"] = filterJson,
            ["order_by"] = order_by,
            ["offset"] = offset,
            ["count"] = count,
            ["app_identifier"] = app_identifier,
        };
    }
}

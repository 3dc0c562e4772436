using System.Text.Json.Nodes;
using static Zenta.App.Data.Helper.Converter;

namespace Zenta.App.Data;

/// <summary>The school bound by the school key.</summary>
public class SchoolData : IJsonRecord
{
    public long id;
    public string? name;
    public string? name_eng;
    public string? locale;
    public string? key;
    public int school_type;

    public SchoolData(long newId)
    {
        id = newId;
    }

    /// <summary>The first "result" element of a "get_school_by_key" reply: every member.</summary>
    public static SchoolData FromJson(JsonNode? node)
    {
        var json = node as JsonObject;
        return new SchoolData(JsonToLong(json?["id"]))
        {
            name = JsonToText(json?["name"]),
            name_eng = JsonToText(json?["name_eng"]),
            locale = JsonToText(json?["locale"]),
            key = JsonToText(json?["key"]),
            school_type = JsonToInt(json?["school_type"]),
        };
    }

    /// <summary>
    /// The stored school: only "id" and "name" are read back; the other members stay unset (null, 0)
    /// until the next school reply fills them.
    /// </summary>
    public static SchoolData FromStoredJson(JsonNode? node)
    {
        var json = node as JsonObject;
        return new SchoolData(JsonToLong(json?["id"]))
        {
            name = JsonToText(json?["name"]),
        };
    }

    public JsonObject ToJson() => new()
    {
        ["id"] = id,
        ["name"] = name,
        ["name_eng"] = name_eng,
        ["locale"] = locale,
        ["key"] = key,
        ["school_type"] = school_type,
    };
}

using System.Text.Json.Nodes;
using Zenta.Protocol.Records;

namespace Zenta.App.Data.Records;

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

    static readonly JsonRecordMap<SchoolData> Json = new(WireRecords.School);
    static readonly JsonRecordMap<SchoolData> StoredJson = new(WireRecords.School.Only("stored school", "id", "name"));

    /// <summary>The first "result" element of a "get_school_by_key" reply: every member.</summary>
    public static SchoolData FromJson(JsonNode? node) => Json.Read(node, new SchoolData(0));

    /// <summary>
    /// The stored school: only "id" and "name" are read back; the other members stay unset (null, 0)
    /// until the next school reply fills them.
    /// </summary>
    public static SchoolData FromStoredJson(JsonNode? node) => StoredJson.Read(node, new SchoolData(0));

    public JsonObject ToJson() => Json.Write(this);
}

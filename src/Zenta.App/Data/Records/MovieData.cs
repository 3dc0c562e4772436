using System.Text.Json.Nodes;
using Zenta.Protocol.Records;

namespace Zenta.App.Data.Records;

/// <summary>The media file of a stage, written after the stage's own members.</summary>
public class MovieData : StageMembers, IJsonRecord
{
    public long file_id;
    public string? path;
    /// <summary>Name of the media file inside the locale's folder.</summary>
    public string? filename;
    /// <summary>Server path of the stage's preview; the part after its first "/" names the preview file in the locale's folder.</summary>
    public string? tn_path;
    public long file_size;

    public MovieData(long id, long localeId) : base(id, localeId)
    {
    }

    static readonly JsonRecordMap<MovieData> Json = new(WireRecords.Movie);

    public static MovieData FromJson(JsonNode? node) => Json.Read(node, new MovieData(0, 0));

    public JsonObject ToJson() => Json.Write(this);
}

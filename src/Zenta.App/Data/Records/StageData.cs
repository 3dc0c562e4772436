using System.Text.Json.Nodes;
using Zenta.Protocol.Records;

namespace Zenta.App.Data.Records;

/// <summary>One stage of a locale: its panorama media and its interactive items.</summary>
public class StageData : StageMembers, IJsonRecord
{
    /// <summary>Layout of the panorama image or video.</summary>
    public enum PanoramaFormat
    {
        MONO = 0,
        /// <summary>Left and right eye stacked over and under.</summary>
        STEREO_OU = 1,
        /// <summary>Left and right eye side by side.</summary>
        STEREO_SBS = 2,
    }

    public PanoramaFormat panorama_format;
    public List<MovieData>? movie_list;
    public List<PlaybackData>? playback_list;

    public StageData(long newId, long newLocaleId) : base(newId, newLocaleId)
    {
    }

    static readonly JsonRecordMap<StageData> Json = new(WireRecords.Stage,
        ("movie_list", node => RecordJson.ReadList(node, MovieData.FromJson)),
        ("playback_list", node => RecordJson.ReadList(node, PlaybackData.FromJson)));

    /// <summary>
    /// A stage of a "get_stage_list_by_locale_id" reply or of a stored locale, with its media and items.
    /// Older stages have no "panorama_format" and are mono; so is a value that names no known layout,
    /// which the renderer could not show otherwise.
    /// </summary>
    public static StageData FromJson(JsonNode? node) => Json.Read(node, new StageData(0, 0));

    public JsonObject ToJson() => Json.Write(this);
}

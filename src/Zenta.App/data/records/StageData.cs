using System.Text.Json.Nodes;
using static Zenta.App.Data.Helper.Converter;

namespace Zenta.App.Data;

/// <summary>One stage of a locale: its panorama media and its interactive items.</summary>
public class StageData : IJsonRecord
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

    public long id;
    public long locale_id;
    public string? stage_name;
    public long user_id;
    public int kind;
    public long tn_file_id;
    public int is_entry;
    public int is_hidden;
    public int display_order;
    public double duration;
    public int allow_enter_next_stage;
    public PanoramaFormat panorama_format;
    public List<MovieData>? movie_list;
    public List<PlaybackData>? playback_list;

    public StageData(long newId, long newLocaleId)
    {
        id = newId;
        locale_id = newLocaleId;
    }

    /// <summary>
    /// A stage of a "get_stage_list_by_locale_id" reply or of a stored locale, with its media and items.
    /// Older stages have no "panorama_format" and are mono; so is a value that names no known layout,
    /// which the renderer could not show otherwise.
    /// </summary>
    public static StageData FromJson(JsonNode? node)
    {
        var json = node as JsonObject;
        var stage = new StageData(JsonToLong(json?["id"]), JsonToLong(json?["locale_id"]))
        {
            stage_name = JsonToText(json?["stage_name"]),
            user_id = JsonToLong(json?["user_id"]),
            kind = JsonToInt(json?["kind"]),
            tn_file_id = JsonToLong(json?["tn_file_id"]),
            is_entry = JsonToInt(json?["is_entry"]),
            is_hidden = JsonToInt(json?["is_hidden"]),
            display_order = JsonToInt(json?["display_order"]),
            duration = JsonToDouble(json?["duration"]),
            allow_enter_next_stage = JsonToInt(json?["allow_enter_next_stage"]),
            panorama_format = ToPanoramaFormat(JsonToInt(json?["panorama_format"])),
            movie_list = RecordJson.ReadList(json?["movie_list"], MovieData.FromJson),
            playback_list = RecordJson.ReadList(json?["playback_list"], PlaybackData.FromJson),
        };
        return stage;
    }

    private static PanoramaFormat ToPanoramaFormat(int value) =>
        Enum.IsDefined((PanoramaFormat)value) ? (PanoramaFormat)value : PanoramaFormat.MONO;

    public JsonObject ToJson() => new()
    {
        ["id"] = id,
        ["locale_id"] = locale_id,
        ["stage_name"] = stage_name,
        ["user_id"] = user_id,
        ["kind"] = kind,
        ["tn_file_id"] = tn_file_id,
        ["is_entry"] = is_entry,
        ["is_hidden"] = is_hidden,
        ["display_order"] = display_order,
        ["duration"] = RecordJson.Number(duration),
        ["allow_enter_next_stage"] = allow_enter_next_stage,
        ["panorama_format"] = (int)panorama_format,
        ["movie_list"] = RecordJson.ToJsonArrayOrNull(movie_list),
        ["playback_list"] = RecordJson.ToJsonArrayOrNull(playback_list),
    };
}

/*
 * Holds the record of one media file and converts it to and from JSON. StageData.FromJson uses
 * FromJson to read each element of its "movie_list", and the stage's ToJson writes the list back.
 * FromJson and ToJson use the same keys, so a renamed or added member has to change in both.
 */
using System.Text.Json.Nodes;
using static Zenta.App.Data.Helper.Converter;

namespace Zenta.App.Data;

/// <summary>The media file of a stage; the first eleven members repeat the stage's own.</summary>
public class MovieData : IJsonRecord
{
    /// <summary>
    /// This and the next ten members are read from the media element's own JSON, not taken from the
    /// stage that holds it, so changing the stage's value in memory does not change the one here.
    /// </summary>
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
    public long file_id;
    public string? path;
    /// <summary>Name of the media file inside the locale's folder.</summary>
    public string? filename;
    /// <summary>Server path of the stage's preview; the part after its first "/" names the preview file in the locale's folder.</summary>
    public string? tn_path;
    public int file_size;

    /// <summary>
    /// Only the two ids are required; members not set by an initializer stay 0 or null.
    /// </summary>
    public MovieData(long id, long localeId)
    {
        this.id = id;
        locale_id = localeId;
    }

    public static MovieData FromJson(JsonNode? node)
    {
        // Anything but a JSON object becomes null here, and each converter below then receives
        // null instead of the lookup failing.
        var json = node as JsonObject;
        return new MovieData(JsonToLong(json?["id"]), JsonToLong(json?["locale_id"]))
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
            file_id = JsonToLong(json?["file_id"]),
            path = JsonToText(json?["path"]),
            filename = JsonToText(json?["filename"]),
            tn_path = JsonToText(json?["tn_path"]),
            file_size = JsonToInt(json?["file_size"]),
        };
    }

    /// <summary>
    /// Null strings are written as JSON null, so their keys are still present. The duration, the
    /// one double here, goes through RecordJson.Number.
    /// </summary>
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
        ["file_id"] = file_id,
        ["path"] = path,
        ["filename"] = filename,
        ["tn_path"] = tn_path,
        ["file_size"] = file_size,
    };
}

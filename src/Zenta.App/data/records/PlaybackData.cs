using System.Text.Json.Nodes;
using static Zenta.App.Data.Helper.Converter;

namespace Zenta.App.Data;

/// <summary>
/// One interactive item of a stage: 1 tag, 2 multiple choice, 3 portal, 4 voice question, 5 treasure, 6 teleport.
/// </summary>
public class PlaybackData : IJsonRecord
{
    public long id;
    public long stage_id;
    public int kind;
    public int trigger_mode;
    /// <summary>Seconds into the stage at which the item shows; single precision, kept in a double.</summary>
    public double trigger_time;
    public int trigger_after_stage;
    public int should_pause_video;
    public long next_playback_id;
    public string? title;
    public string? content;
    public long file_id;
    public string? img_path;
    /// <summary>JSON text with the settings of the item's kind.</summary>
    public string? payload;
    public double pos_x;
    public double pos_y;
    public double countdown_limit;
    public int is_hidden;

    public PlaybackData(long id, long stageId, int kind)
    {
        this.id = id;
        stage_id = stageId;
        this.kind = kind;
    }

    /// <summary>
    /// Times and positions are read in single precision and widened, so an item read twice (from the
    /// server, then from the store) has exactly the same values. A "payload" sent as a nested object is
    /// kept as its JSON text.
    /// </summary>
    public static PlaybackData FromJson(JsonNode? node)
    {
        var json = node as JsonObject;
        return new PlaybackData(JsonToLong(json?["id"]), JsonToLong(json?["stage_id"]), JsonToInt(json?["kind"]))
        {
            trigger_mode = JsonToInt(json?["trigger_mode"]),
            trigger_time = JsonToFloat(json?["trigger_time"]),
            trigger_after_stage = JsonToInt(json?["trigger_after_stage"]),
            should_pause_video = JsonToInt(json?["should_pause_video"]),
            next_playback_id = JsonToLong(json?["next_playback_id"]),
            title = JsonToText(json?["title"]),
            content = JsonToText(json?["content"]),
            file_id = JsonToLong(json?["file_id"]),
            img_path = JsonToText(json?["img_path"]),
            payload = JsonToText(json?["payload"]),
            pos_x = JsonToFloat(json?["pos_x"]),
            pos_y = JsonToFloat(json?["pos_y"]),
            countdown_limit = JsonToFloat(json?["countdown_limit"]),
            is_hidden = JsonToInt(json?["is_hidden"]),
        };
    }

    public JsonObject ToJson() => new()
    {
        ["id"] = id,
        ["stage_id"] = stage_id,
        ["kind"] = kind,
        ["trigger_mode"] = trigger_mode,
        ["trigger_time"] = RecordJson.Number(trigger_time),
        ["trigger_after_stage"] = trigger_after_stage,
        ["should_pause_video"] = should_pause_video,
        ["next_playback_id"] = next_playback_id,
        ["title"] = title,
        ["content"] = content,
        ["file_id"] = file_id,
        ["img_path"] = img_path,
        ["payload"] = payload,
        ["pos_x"] = RecordJson.Number(pos_x),
        ["pos_y"] = RecordJson.Number(pos_y),
        ["countdown_limit"] = RecordJson.Number(countdown_limit),
        ["is_hidden"] = is_hidden,
    };
}

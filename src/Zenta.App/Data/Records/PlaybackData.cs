using System.Text.Json.Nodes;
using Zenta.Protocol.Records;

namespace Zenta.App.Data.Records;

/// <summary>
/// One interactive item of a stage: a tag, a multiple choice, a portal, a voice question, a treasure or a teleport (<see cref="ItemKind"/>).
/// </summary>
public class PlaybackData : IJsonRecord
{
    public long id;
    public long stage_id;
    public ItemKind kind;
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

    public PlaybackData(long id, long stageId, ItemKind kind)
    {
        this.id = id;
        stage_id = stageId;
        this.kind = kind;
    }

    static readonly JsonRecordMap<PlaybackData> Json = new(WireRecords.Playback);

    /// <summary>
    /// Times and positions are read in single precision and widened, so an item read twice (from the
    /// server, then from the store) has exactly the same values. A "payload" sent as a nested object is
    /// kept as its JSON text.
    /// </summary>
    public static PlaybackData FromJson(JsonNode? node) => Json.Read(node, new PlaybackData(0, 0, 0));

    public JsonObject ToJson() => Json.Write(this);
}

using System.Text.Json.Nodes;
using Zenta.Protocol.Records;
using static Zenta.Protocol.Records.WireMember;

namespace Zenta.App.Data.Records;

/// <summary>One voice memo recorded in a stage.</summary>
public class VoiceMemoData : IJsonRecord
{
    public long locale_id;
    public long stage_id;
    /// <summary>The recording's time stamp, also its file name without ".wav".</summary>
    public string? record_timestamp;
    /// <summary>Length in seconds.</summary>
    public double record_duration;
    /// <summary>"/voiceMemos/" + locale id + "/" + time stamp + ".wav", relative to the data folder.</summary>
    public string? file_path;

    public VoiceMemoData()
    {
    }

    public VoiceMemoData(long localeId, long stageId, string? recordTimestamp, double recordDuration, string? filePath)
    {
        locale_id = localeId;
        stage_id = stageId;
        record_timestamp = recordTimestamp;
        record_duration = recordDuration;
        file_path = filePath;
    }

    /// <summary>How a memo is kept in the store.</summary>
    static readonly JsonRecordMap<VoiceMemoData> Json = new(new WireRecord("voice memo",
        Long("locale_id"), Long("stage_id"), Text("record_timestamp"), Double("record_duration"), Text("file_path")));

    /// <summary>A memo of the stored voice-memo lists. The time stamp is a name, so it is kept as written.</summary>
    public static VoiceMemoData FromJson(JsonNode? node) => Json.Read(node, new VoiceMemoData());

    public JsonObject ToJson() => Json.Write(this);
}

using System.Text.Json.Nodes;
using static Zenta.App.Data.Helper.Converter;

namespace Zenta.App.Data;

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

    /// <summary>A memo of the stored voice-memo lists. The time stamp is a name, so it is kept as written.</summary>
    public static VoiceMemoData FromJson(JsonNode? node)
    {
        var json = node as JsonObject;
        return new VoiceMemoData
        {
            locale_id = JsonToLong(json?["locale_id"]),
            stage_id = JsonToLong(json?["stage_id"]),
            record_timestamp = JsonToText(json?["record_timestamp"]),
            record_duration = JsonToDouble(json?["record_duration"]),
            file_path = JsonToText(json?["file_path"]),
        };
    }

    public JsonObject ToJson() => new()
    {
        ["locale_id"] = locale_id,
        ["stage_id"] = stage_id,
        ["record_timestamp"] = record_timestamp,
        ["record_duration"] = RecordJson.Number(record_duration),
        ["file_path"] = file_path,
    };
}

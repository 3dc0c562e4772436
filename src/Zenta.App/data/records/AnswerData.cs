using System.Text.Json.Nodes;
using static Zenta.App.Data.Helper.Converter;

namespace Zenta.App.Data;

/// <summary>One answer of the student, kept until it is submitted.</summary>
public class AnswerData : IJsonRecord
{
    /// <summary>-1 until the answer is submitted; then the submission's id.</summary>
    public long submission_id;
    public long locale_id;
    public long stage_id;
    public long playback_id;
    public string? answer;
    public string? locale_enter_time;
    public string? update_time;
    /// <summary>-1 until the recording is uploaded; then the server's file id.</summary>
    public long file_id;
    /// <summary>The recording's path relative to the data folder, later the server's path; "" without recording.</summary>
    public string? file_path;

    public AnswerData(long submissionId)
    {
        submission_id = submissionId;
    }

    public AnswerData(long submissionId, long localeId, long stageId, long playbackId, string? answer,
        string? updateTime, string? localeEnterTime, long fileId, string? filePath)
    {
        submission_id = submissionId;
        locale_id = localeId;
        stage_id = stageId;
        playback_id = playbackId;
        this.answer = answer;
        update_time = updateTime;
        locale_enter_time = localeEnterTime;
        file_id = fileId;
        file_path = filePath;
    }

    /// <summary>An answer of the stored answer lists.</summary>
    public static AnswerData FromJson(JsonNode? node)
    {
        var json = node as JsonObject;
        return new AnswerData(JsonToLong(json?["submission_id"]))
        {
            locale_id = JsonToLong(json?["locale_id"]),
            stage_id = JsonToLong(json?["stage_id"]),
            playback_id = JsonToLong(json?["playback_id"]),
            answer = JsonToText(json?["answer"]),
            locale_enter_time = JsonToTimeText(json?["locale_enter_time"]),
            update_time = JsonToTimeText(json?["update_time"]),
            file_id = JsonToLong(json?["file_id"]),
            file_path = JsonToText(json?["file_path"]),
        };
    }

    public JsonObject ToJson() => new()
    {
        ["submission_id"] = submission_id,
        ["locale_id"] = locale_id,
        ["stage_id"] = stage_id,
        ["playback_id"] = playback_id,
        ["answer"] = answer,
        ["locale_enter_time"] = locale_enter_time,
        ["update_time"] = update_time,
        ["file_id"] = file_id,
        ["file_path"] = file_path,
    };
}

using System.Text.Json.Nodes;
using Zenta.Protocol.Records;

namespace Zenta.App.Data.Records;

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

    static readonly JsonRecordMap<AnswerData> Json = new(WireRecords.Answer);

    /// <summary>An answer of the stored answer lists.</summary>
    public static AnswerData FromJson(JsonNode? node) => Json.Read(node, new AnswerData(0));

    public JsonObject ToJson() => Json.Write(this);
}

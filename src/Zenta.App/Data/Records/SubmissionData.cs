using System.Text.Json.Nodes;
using Zenta.Protocol.Records;

namespace Zenta.App.Data.Records;

/// <summary>The header of one submission of answers.</summary>
public class SubmissionData : IJsonRecord
{
    public long locale_id;
    /// <summary>The stored school's id, 0 without school.</summary>
    public long school_id;
    public string? user_name;
    public string? device_id;
    /// <summary>1 iOS, 2 Android, 0 other.</summary>
    public int device_type;
    /// <summary>-1 until the server has created the submission.</summary>
    public long submission_id;
    /// <summary>
    /// The secret the server handed out with the submission's id: the proof, sent with each later step, that
    /// the submission is this device's. Not a member of the "create_submission" body; null until created.
    /// </summary>
    public string? submission_token;
    /// <summary>
    /// The server has taken the answer list and this device has let the answers go: only closing the submission
    /// is left. Kept with the queued submission, never sent.
    /// </summary>
    public bool answers_sent;

    public SubmissionData(long localeId, long schoolId, string? userName, string? deviceId, int deviceType)
    {
        locale_id = localeId;
        school_id = schoolId;
        user_name = userName;
        device_id = deviceId;
        device_type = deviceType;
        submission_id = -1;
    }

    static readonly JsonRecordMap<SubmissionData> Json = new(WireRecords.Submission);

    /// <summary>A "create_submission" body as the server receives it.</summary>
    public static SubmissionData FromJson(JsonNode? node) => Json.Read(node, new SubmissionData(0, 0, null, null, 0));

    public JsonObject ToJson() => Json.Write(this);
}

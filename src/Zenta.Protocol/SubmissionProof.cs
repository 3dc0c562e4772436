namespace Zenta.Protocol;

/// <summary>
/// How a device proves that a submission is its own. "create_submission" answers, beside the new id, a
/// secret token; every later change of that submission (its answer list, its recordings, its close)
/// presents the token again as a form field of its own, never inside the logged "json".
/// </summary>
public static class SubmissionProof
{
    /// <summary>Member of the "create_submission" reply; form field of "submit_answer_list", "finish_submission" and the upload.</summary>
    public const string TokenField = "submission_token";

    /// <summary>Form field of the recording upload: the submission the recording belongs to.</summary>
    public const string SubmissionIdField = "submission_id";
}

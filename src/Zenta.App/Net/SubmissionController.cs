using Zenta.Engine.Messaging;
using Zenta.Engine.Storage;
using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.Protocol;
using Zenta.Engine.Devices;
using Zenta.Engine.Logging;
using Zenta.Engine;

namespace Zenta.App.Net;

/// <summary>
/// Hands a student's answers for one locale to the server, one submission at a time:
/// create the submission, upload each recording, send the answer list, close it.
///
/// Once the server has taken the answer list, the answers that were sent leave the store in the same
/// transaction that marks the kept submission "answers sent" (<see cref="LocalLibrary.RemoveSubmittedAnswers"/>):
/// an app killed at any moment finds them either stored and not yet sent, or sent and gone, never both. A
/// submission whose answers were sent only needs closing, at once or at the next start. Sending the list
/// again to the same submission (after a kill before the server's reply was kept) replaces its answers there.
///
/// A failed or timed-out step is tried again while online, a few times with growing
/// pauses; then "UPLOAD_ERROR" tells the menus, the queue moves on and the answers stay
/// stored, untouched, to be submitted again. The stored answers are only read here:
/// the uploaded files' ids and server paths go into the sent list, so a submission that
/// fails half-way never loses the path of a recording on this machine.
///
/// The server hands out a secret token with each new submission; every later step sends it
/// as a form field of its own (never in the logged "json"). Created submissions not yet
/// closed are kept with their tokens (<see cref="QueuedSubmissionStore"/>), so an app that
/// ends half-way goes on with the same submission at its next start.
/// </summary>
public sealed class SubmissionController : SingleInstance<SubmissionController>
{
    public const int StepAttempts = 4;

    public readonly Dictionary<string, SubmissionData> transactionDict = new();
    public readonly List<SubmissionData> submissionQueue = new();
    public bool isUploading;
    public SubmissionData? currentSubmissionData;
    public List<AnswerData> currentAnswerList = new();
    public List<int> currentFileIndexList = new();
    public int currentFileIndex;


    private readonly Dictionary<SubmissionData, int> createAttempts = new();
    private readonly Dictionary<int, (long fileId, string path)> uploaded = new();
    private readonly HashSet<string> answerListTransactions = new();
    private string? pendingUploadTransaction;
    private string? finishTransaction;
    /// <summary>Sent submissions whose closing failed for now: kept, and closed at the next start.</summary>
    private readonly List<SubmissionData> closeLater = new();
    private int stepAttempt;


    protected override void OnAwake()
    {
        // The sent ones (only their closing left) first: they hold no answers a new submission could wait for.
        var kept = QueuedSubmissionStore.Load(world.Require<ISettingsStore>());
        submissionQueue.AddRange(kept.Where(s => s.answers_sent));
        submissionQueue.AddRange(kept.Where(s => !s.answers_sent));
        MessageDispatcher.Of(world).AddListener<ReplyArrived>(OnReplyArrived);
    }

    protected override void OnDestroy()
    {
        MessageDispatcher.Of(world).RemoveListener<ReplyArrived>(OnReplyArrived);
        base.OnDestroy();
    }

    private void OnReplyArrived(ReplyArrived m)
    {
        if (m.Cmd == APIController.CREATE_SUBMISSION) OnCreatedSubmission(m.Body);
        else if (m.Cmd == APIController.SUBMIT_ANSWER_LIST) OnSubmittedAnswerList(m.Body);
        else if (m.Cmd == APIController.FINISH_SUBMISSION) OnFinishedSubmission(m.Body);
    }

    public void CreateSubmission(SubmissionData submissionData)
    {
        var id = APIController.POSTRequestReportingFailure(world, APIController.CREATE_SUBMISSION,
            RecordJson.ToText(submissionData), OnCreateFailed);
        transactionDict[id] = submissionData;
    }

    /// <summary>Whether answers of the locale wait to be sent (a submission whose answers were sent and that only needs closing does not count).</summary>
    public bool IsLocaleInQueue(long localeId) =>
        transactionDict.Values.Any(s => s.locale_id == localeId) || submissionQueue.Exists(s => s.locale_id == localeId && !s.answers_sent);

    /// <summary>
    /// Gives up every submission, queued or under way (all data is being deleted): retries end, and
    /// replies still on their way are not listened to (their transactions are forgotten).
    /// </summary>
    public void StopAll()
    {
        StopAllRoutines();
        transactionDict.Clear();
        submissionQueue.Clear();
        createAttempts.Clear();
        uploaded.Clear();
        answerListTransactions.Clear();
        pendingUploadTransaction = null;
        finishTransaction = null;
        closeLater.Clear();
        currentSubmissionData = null;
        currentAnswerList = new();
        currentFileIndexList = new();
        currentFileIndex = 0;
        stepAttempt = 0;
        isUploading = false;
        KeepQueue();
    }

    public bool IsLocaleUploading(long localeId) => currentSubmissionData is { answers_sent: false } s && s.locale_id == localeId;

    public void OnCreatedSubmission(JsonNode reply)
    {
        var transactionId = Helper.Converter.JsonToText(reply["transactionId"]);
        if (!transactionDict.TryGetValue(transactionId, out var header)) return;
        var submissionId = IsUsable(reply) ? Helper.Converter.JsonToLong(reply["result"]) : 0;
        if (submissionId <= 0)
        {
            Log.Line("The server created no submission: " + RecordJson.ToText(reply));
            OnCreateFailed(transactionId);
            return;
        }
        header.submission_id = submissionId;
        header.submission_token = Helper.Converter.JsonToText(reply[SubmissionProof.TokenField]);
        if (header.submission_token == "")
            Log.Line($"The server handed out no submission token for submission {submissionId}; its steps are sent without one");
        transactionDict.Remove(transactionId);
        createAttempts.Remove(header);
        submissionQueue.Add(header);
        KeepQueue();
    }

    /// <summary>Keeps the created submissions not yet closed (the one under way first) with their tokens.</summary>
    private void KeepQueue() => QueuedSubmissionStore.Save(world.Require<ISettingsStore>(), KeptSubmissions());

    private List<SubmissionData> KeptSubmissions() =>
        [.. currentSubmissionData is null ? [] : new[] { currentSubmissionData }, .. submissionQueue, .. closeLater];

    /// <summary>The form field that proves the submission is this device's, or none for a submission the server gave no token.</summary>
    private static FormField[] Proof(SubmissionData header) =>
        string.IsNullOrEmpty(header.submission_token) ? [] : [FormField.Text(SubmissionProof.TokenField, header.submission_token)];

    private void OnCreateFailed(string transactionId)
    {
        if (!transactionDict.TryGetValue(transactionId, out var header)) return;
        var attempt = createAttempts[header] = createAttempts.GetValueOrDefault(header) + 1;
        if (attempt >= StepAttempts)
        {
            transactionDict.Remove(transactionId);
            createAttempts.Remove(header);
            ReportError(header.locale_id, "the server did not create the submission");
            return;
        }
        StartRoutine(AfterPause(attempt, () =>
        {
            if (!transactionDict.Remove(transactionId)) return;
            CreateSubmission(header);
        }));
    }

    protected override void Update()
    {
        if (!isUploading && submissionQueue.Count > 0) ConsumeSubmissionQueue();
    }

    public void ConsumeSubmissionQueue()
    {
        var header = submissionQueue[0];
        submissionQueue.RemoveAt(0);
        if (header.answers_sent)
        {
            currentSubmissionData = header;
            stepAttempt = 0;
            isUploading = true;
            SendFinish();
            return;
        }
        // A copy: answers a visit adds meanwhile are not half-sent; they stay for a later submission.
        var answers = LocalLibrary.instance.GetAnswerListByLocaleId(header.locale_id)?.ToList();
        if (answers is null)
        {
            KeepQueue();
            ReportError(header.locale_id, "the locale has no stored answers");
            return;
        }
        currentSubmissionData = header;
        currentAnswerList = answers;
        currentFileIndexList = Enumerable.Range(0, answers.Count).Where(i => !string.IsNullOrEmpty(answers[i].file_path)).ToList();
        currentFileIndex = 0;
        uploaded.Clear();
        answerListTransactions.Clear();
        stepAttempt = 0;
        isUploading = true;
        MessageDispatcher.Of(world).Send(new UploadStart(header.locale_id));
        UploadStep();
    }

    private void UploadStep()
    {
        while (currentFileIndex < currentFileIndexList.Count)
        {
            var index = currentFileIndexList[currentFileIndex];
            var answer = currentAnswerList[index];
            var full = AppDataFolder.Of(world).Inside(answer.file_path);
            if (full is not null && File.Exists(full))
            {
                SendRecording(answer, File.ReadAllBytes(full));
                return;
            }
            Log.Line($"The recording {answer.file_path} is gone; its answer is submitted without it");
            uploaded[index] = (-1, "");
            currentFileIndex++;
        }
        SubmitAnswerList();
    }

    private void SendRecording(AnswerData answer, byte[] bytes)
    {
        FormField[] form =
        [
            FormField.Text("locale_id", currentSubmissionData!.locale_id.ToString(CultureInfo.InvariantCulture)),
            FormField.Text("user_id", "-1"),
            FormField.File("selectedFile", bytes, (answer.update_time ?? "") + ".wav"),
            FormField.Text(SubmissionProof.SubmissionIdField, currentSubmissionData.submission_id.ToString(CultureInfo.InvariantCulture)),
            .. Proof(currentSubmissionData),
        ];
        // A recording may be large and the line slow: the upload fails when it stops moving, not after a fixed time.
        pendingUploadTransaction = world.Require<IHttpTransactions>().PostFormWithStallTimeout(Config.UPLOAD_BASE_URL, form,
            OnSubmitFileFinished,
            (error, id) => { Utility.OnHTTPError(world, error, id); OnStepFailed(id); },
            id => { Utility.OnHTTPTimeout(world, id); OnStepFailed(id); },
            Config.HTTP_TIMEOUT);
    }

    public void OnSubmitFileFinished(byte[] bytes, string transactionId)
    {
        if (!isUploading || transactionId != pendingUploadTransaction) return;
        pendingUploadTransaction = null;
        var reply = APIController.ParseReply(bytes);
        var fileId = reply is JsonObject o && !o.ContainsKey("error") ? Helper.Converter.JsonToLong(o["file_id"]) : 0;
        if (fileId <= 0)
        {
            OnStepFailed(transactionId);
            return;
        }
        uploaded[currentFileIndexList[currentFileIndex]] = (fileId, Helper.Converter.JsonToText(reply!["relative_path"]));
        currentFileIndex++;
        stepAttempt = 0;
        UploadStep();
    }

    public void SubmitAnswerList()
    {
        var id = currentSubmissionData!.submission_id;
        var body = new JsonArray();
        for (var i = 0; i < currentAnswerList.Count; i++)
        {
            var sent = AnswerData.FromJson(currentAnswerList[i].ToJson()); // a copy: the stored answer stays as it is
            sent.submission_id = id;
            if (uploaded.TryGetValue(i, out var file)) (sent.file_id, sent.file_path) = file;
            body.Add(sent.ToJson());
        }
        answerListTransactions.Add(APIController.POSTRequestReportingFailure(world, APIController.SUBMIT_ANSWER_LIST,
            RecordJson.ToText(body), OnStepFailed, Proof(currentSubmissionData)));
    }

    public void OnSubmittedAnswerList(JsonNode reply)
    {
        if (!isUploading) return;
        var transactionId = Helper.Converter.JsonToText(reply["transactionId"]);
        if (!answerListTransactions.Contains(transactionId)) return; // not this submission's list
        if (!IsUsable(reply))
        {
            // A reply that says it failed is a failure, whatever its HTTP status was.
            Log.Line("The server did not take the answer list: " + RecordJson.ToText(reply));
            OnStepFailed(transactionId);
            return;
        }
        var header = currentSubmissionData!;
        header.answers_sent = true;
        // The sent answers go, and the submission is kept as sent, in one transaction; then their recordings are deleted.
        LocalLibrary.instance.RemoveSubmittedAnswers(header.locale_id, currentAnswerList,
            QueuedSubmissionStore.Write(KeptSubmissions()));
        currentAnswerList = new List<AnswerData>();
        stepAttempt = 0;
        MessageDispatcher.Of(world).Send(new UploadFinish(header.locale_id));
        SendFinish();
    }

    /// <summary>Closes the current submission, whose answers the server has.</summary>
    private void SendFinish()
    {
        var header = currentSubmissionData!;
        finishTransaction = APIController.POSTRequestReportingFailure(world, APIController.FINISH_SUBMISSION, RecordJson.ToText(new JsonObject
        {
            ["submission_id"] = header.submission_id.ToString(CultureInfo.InvariantCulture),
        }), OnFinishFailed, Proof(header));
    }

    public void OnFinishedSubmission(JsonNode reply)
    {
        if (!isUploading || Helper.Converter.JsonToText(reply["transactionId"]) != finishTransaction) return;
        if (!IsUsable(reply))
        {
            Log.Line("The server did not close the submission: " + RecordJson.ToText(reply));
            OnFinishFailed(finishTransaction!);
            return;
        }
        Release();
    }

    /// <summary>Closing is tried again like any step; given up, the sent submission is kept and closed at the next start.</summary>
    private void OnFinishFailed(string transactionId)
    {
        if (!isUploading || transactionId != finishTransaction) return;
        finishTransaction = null;
        var submission = currentSubmissionData!;
        if (++stepAttempt >= StepAttempts)
        {
            Log.Line($"Submission {submission.submission_id} of locale {submission.locale_id} has its answers but could not be closed; it is closed at the next start");
            closeLater.Add(submission);
            Release();
            return;
        }
        StartRoutine(AfterPause(stepAttempt, () =>
        {
            if (currentSubmissionData == submission) SendFinish();
        }));
    }

    private void OnStepFailed(string transactionId)
    {
        if (!isUploading) return;
        var isCurrentUpload = transactionId == pendingUploadTransaction;
        if (!isCurrentUpload && !answerListTransactions.Contains(transactionId)) return;
        pendingUploadTransaction = null;
        stepAttempt++;
        if (stepAttempt >= StepAttempts)
        {
            var localeId = currentSubmissionData!.locale_id;
            Release();
            ReportError(localeId, "a step of the submission kept failing");
            return;
        }
        var submission = currentSubmissionData;
        StartRoutine(AfterPause(stepAttempt, () =>
        {
            if (currentSubmissionData != submission) return;
            if (isCurrentUpload) UploadStep();
            else SubmitAnswerList();
        }));
    }

    /// <summary>Waits the pause of this attempt, and then until the device is online, before <paramref name="retry"/>.</summary>
    private IEnumerator AfterPause(int attempt, Action retry)
    {
        yield return new WaitForSecondsRealtime(AppSettings.RetryPause(Config.current.submissionRetryPauses, attempt));
        yield return new WaitUntil(() => Utility.IsInternetConnected(world));
        retry();
    }

    private void Release()
    {
        currentSubmissionData = null;
        currentAnswerList = new List<AnswerData>();
        currentFileIndexList = new List<int>();
        uploaded.Clear();
        answerListTransactions.Clear();
        pendingUploadTransaction = null;
        finishTransaction = null;
        isUploading = false;
        KeepQueue();
    }

    /// <summary>A reply that carries a result and no error member.</summary>
    private static bool IsUsable(JsonNode? reply) => reply is JsonObject o && !o.ContainsKey("error") && o["result"] is not null;

    private void ReportError(long localeId, string reason)
    {
        Log.Line($"Submission of locale {localeId} given up: {reason}; its answers stay stored");
        MessageDispatcher.Of(world).Send(new UploadError(localeId));
    }
}

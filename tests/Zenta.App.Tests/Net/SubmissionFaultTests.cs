/*
 * Submits stored answers to a FaultServer whose switches make uploads fail, refuse the answer list
 * or delay commands, and checks what is left of the student's data. Most tests store answers in
 * LocalLibrary, call Submit and run the app until UploadFinish or UploadError is heard, then look
 * at the library, the recording on disk or what the server received. Success must remove the
 * answers and their recording, while failure must leave both for another try. The server and the
 * app are made anew for each test, as xUnit builds one instance per test.
 */
using System.Text.Json.Nodes;
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.Net;
using Zenta.App.Tests.Support;

namespace Zenta.App.Tests.Net;

/// <summary>Submissions and commands against a server that fails or is slow.</summary>
public sealed class SubmissionFaultTests : IDisposable
{
    private readonly FaultServer server = new();
    private readonly AppTestHost app;

    public SubmissionFaultTests()
    {
        // The short retry pauses let a submission run through its failed attempts quickly instead
        // of holding up the test.
        app = new AppTestHost(serverUrl: server.url, settings: AppSettings.Defaults() with { submissionRetryPauses = [0.05f, 0.1f, 0.1f] });
        app.Listen(typeof(UploadStart), typeof(UploadFinish), typeof(UploadError));
        app.StartApp(withNet: true);
    }

    public void Dispose()
    {
        // The app goes first, so that it is not left talking to a closed server. The time-out test
        // has already disposed it, so a second Dispose must do no harm.
        app.Dispose();
        server.Dispose();
    }

    private string Record(string name)
    {
        var relative = "/recordingFiles/" + name;
        Directory.CreateDirectory(app.Path("/recordingFiles"));
        File.WriteAllBytes(app.Path(relative), SubmissionRoadTests.Wav(3));
        return relative;
    }

    private void Submit(long localeId) =>
        SubmissionController.instance!.CreateSubmission(new SubmissionData(localeId, 0, "Amy", "device", 0));

    [Fact]
    public void Uploads_that_keep_failing_end_in_an_upload_error_and_the_answers_stay_whole_for_another_try()
    {
        var recording = Record("2024-05-01_10:20:30.wav");
        LocalLibrary.instance.AddAnswers([Fixtures.Answer(9, 1, recording)]);
        server.failUploads = true;
        Submit(9);
        app.RunUntil(() => app.Heard<UploadError>(), what: "the upload error");

        var kept = LocalLibrary.instance.GetAnswerListByLocaleId(9)!;
        Assert.Equal(recording, kept[0].file_path); // the local path is not lost
        Assert.Equal(-1, kept[0].file_id);
        Assert.True(File.Exists(app.Path(recording)));
        Assert.False(SubmissionController.instance!.isUploading); // the queue is free again

        server.failUploads = false;
        Submit(9);
        app.RunUntil(() => app.Heard<UploadFinish>(), what: "the second try");
        Assert.False(LocalLibrary.instance.IsAnswerListExistInLocal(9));
        Assert.False(File.Exists(app.Path(recording)));
    }

    [Fact]
    public void A_vanished_recording_is_submitted_without_it_and_a_locale_without_answers_is_dropped()
    {
        LocalLibrary.instance.AddAnswers([Fixtures.Answer(10, 1, "/recordingFiles/gone.wav")]);
        Submit(10);
        Submit(11); // no stored answers
        // Each submission ends in one of the two messages, in either order, so the count covers
        // both.
        app.RunUntil(() => app.heard.Count(m => m.name is "UPLOAD_FINISH" or "UPLOAD_ERROR") == 2, what: "both outcomes");

        Assert.Contains(app.heard, m => m is UploadFinish && m.LocaleId() == 10);
        Assert.Contains(app.heard, m => m is UploadError && m.LocaleId() == 11);
        // "finish_submission" is sent, not awaited: give it time to reach the server.
        List<(string cmd, string json)> Commands() { lock (server.commands) return server.commands.ToList(); }
        app.RunUntil(() => Commands().Any(c => c.cmd == "finish_submission"), seconds: 10, what: "finish_submission at the server");
        var commands = Commands();
        var sent = JsonNode.Parse(commands.Single(c => c.cmd == "submit_answer_list").json)!.AsArray();
        Assert.Equal(-1, (long)sent[0]!["file_id"]!);
        Assert.Equal("", (string?)sent[0]!["file_path"]);
        // The answers and the finish below must carry the same submission id, 555.
        Assert.Equal(555, (long)sent[0]!["submission_id"]!);
        Assert.Contains(commands, c => c.cmd == "finish_submission" && c.json == "{\"submission_id\":\"555\"}");
    }

    [Fact]
    public void A_command_slower_than_its_time_out_times_out_with_a_log_line_and_no_message()
    {
        app.Dispose(); // this test's app waits one second, not ten
        using var quick = new AppTestHost(serverUrl: server.url, settings: AppSettings.Defaults() with { requestTimeoutSeconds = 1 });
        quick.StartApp(withNet: true);
        // Two seconds against a time-out of one: the reply comes about a second too late.
        server.commandDelay = TimeSpan.FromSeconds(2);
        quick.Listen(typeof(ReplyArrived));
        using var log = new LogCapture(quick.world);
        // Read before the request, so that a higher count later shows that the server has answered
        // since.
        var answered = server.commandsAnswered;
        var id = APIController.POSTRequest(quick.world, APIController.VERSION_CHECK, "{\"version\":\"1.0.0\"}");
        quick.RunUntil(() => log.Contains("Transaction ID: " + id), seconds: 20, what: "the time-out");
        quick.RunUntil(() => server.commandsAnswered > answered, seconds: 20, what: "the late reply"); // it comes after the time-out ...
        // A few more frames give a late reply the chance to show up before its absence is checked.
        quick.host.RunFrames(3);
        Assert.DoesNotContain(quick.heard, m => m is ReplyArrived r && r.Cmd == APIController.VERSION_CHECK); // ... and is dropped
    }

    [Fact]
    public void An_answer_list_refused_with_HTTP_200_and_an_error_member_is_a_failure_and_the_answers_stay()
    {
        var recording = Record("2026-12-23_10-00-00_0000abcd.wav");
        LocalLibrary.instance.AddAnswers([Fixtures.Answer(12, 1, recording)]);
        server.answerListError = true;
        Submit(12);
        // Waiting for either outcome makes a wrong UPLOAD_FINISH fail at the next check and not by
        // running out of time.
        app.RunUntil(() => app.Heard<UploadError>() || app.Heard<UploadFinish>(), what: "the outcome");
        Assert.DoesNotContain("UPLOAD_FINISH", app.HeardNames);
        Assert.True(LocalLibrary.instance.IsAnswerListExistInLocal(12));
        Assert.True(File.Exists(app.Path(recording)));
        List<(string cmd, string json)> Commands() { lock (server.commands) return server.commands.ToList(); }
        // The refusal is retried like a failed step until the attempts are used up.
        Assert.Equal(SubmissionController.StepAttempts, Commands().Count(c => c.cmd == "submit_answer_list"));
        Assert.DoesNotContain(Commands(), c => c.cmd == "finish_submission");
    }

    [Fact]
    public void A_recording_of_a_locale_beyond_32_bits_is_uploaded_with_its_whole_id()
    {
        // Cut to 32 bits this id would become 5,000,000,123 - 4,294,967,296 = 705,032,827, which
        // the pattern below does not match.
        const long localeId = 5_000_000_123;
        LocalLibrary.instance.AddAnswers([Fixtures.Answer(localeId, 1, Record("2026-12-23_10-00-01_0000abcd.wav"))]);
        Submit(localeId);
        app.RunUntil(() => app.Heard<UploadFinish>(), what: "the submission");
        string body;
        lock (server.uploadBodies) body = Assert.Single(server.uploadBodies);
        // After the locale_id header come any further header lines, an empty line and then the
        // value alone on its line; the quotes round the name are optional.
        Assert.Matches("name=\"?locale_id\"?\r\n(.*\r\n)*?\r\n5000000123\r\n", body);
    }
}

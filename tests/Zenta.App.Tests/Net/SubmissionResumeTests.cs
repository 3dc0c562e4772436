/*
 * Runs the app against one settings store and one temporary folder to check what becomes of a
 * stored submission at a start. The first test lets one host create a submission on the reference
 * server, disposes it once the submission is in the store, and lets a second host on the same
 * store and folder finish it. The teacher's page then shows whether the answers arrived under the
 * stored id. The second test writes a submission without a token into the store by hand and checks
 * that the start discards it without sending anything.
 */
using System.Text.Json.Nodes;
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.Net;
using Zenta.App.Tests.Support;
using Zenta.Engine.Storage;

namespace Zenta.App.Tests.Net;

/// <summary>
/// A created submission is kept with its token: an app that ends half-way goes on with the same submission
/// at its next start, and the server takes its steps as this device's.
/// </summary>
[Collection(ReferenceServerCollection.Name)]
public sealed class SubmissionResumeTests(ReferenceServer server) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the two hosts of one test share
    /// this folder and store, while the two tests do not.
    /// </summary>
    private readonly string dataFolder = Directory.CreateTempSubdirectory("zenta-app-resume-").FullName;
    private readonly MemorySettingsStore store = new();

    public void Dispose() => Directory.Delete(dataFolder, recursive: true);

    /// <summary>
    /// Single throws unless the stored array holds exactly one entry, so reading the submission
    /// also checks that it was queued once.
    /// </summary>
    private static JsonObject Kept(ISettingsStore store) =>
        (JsonNode.Parse(store.GetString(QueuedSubmissionStore.STORE_KEY))!.AsArray().Single() as JsonObject)!;

    [Fact]
    public async Task A_submission_cut_short_by_the_app_s_end_goes_on_at_the_next_start_with_its_token()
    {
        // The reference server is shared by the collection, so a random suffix marks this run's
        // section on the teacher's page.
        var student = "Resumed " + Guid.NewGuid().ToString("N")[..8];
        const string recording = "/recordingFiles/2024-05-01_10:20:30.wav";
        long localeId;
        using (var first = new AppTestHost(store, dataFolder, serverUrl: server.url))
        {
            first.Listen(typeof(LocaleDataReady));
            first.StartApp(withNet: true);
            first.RunUntil(() => first.Heard<LocaleDataReady>(), what: "the catalogue");
            localeId = Catalogue.instance.latest.all[0].id;
            Directory.CreateDirectory(first.Path("/recordingFiles"));
            File.WriteAllBytes(first.Path(recording), SubmissionRoadTests.Wav(3));
            LocalLibrary.instance.AddAnswers([
                Fixtures.Answer(localeId, 1, recording),
                new AnswerData(-1, localeId, 1, 77, "C", "2024-05-01 10:20:40", "2024-05-01 10:00:00", -1, ""),
            ]);
            StudentSettings.instance.displayName = student;
            // The second host knows only what reached the store or the folder, so the answers are
            // flushed before the first host can go away.
            LocalLibrary.instance.Flush();
            SubmissionController.instance!.CreateSubmission(new SubmissionData(localeId, 0, student, "resume-device", 0));
            // The app ends as soon as the server has created the submission.
            first.RunUntil(() => store.HasKey(QueuedSubmissionStore.STORE_KEY), what: "the created submission kept");
        }
        var kept = Kept(store);
        long submissionId = kept["submission_id"]!.GetValue<long>();
        string token = kept["submission_token"]!.GetValue<string>();
        Assert.True(submissionId > 0);
        Assert.Matches("^[0-9a-f]{32}$", token);

        using var second = new AppTestHost(store, dataFolder, serverUrl: server.url);
        using var log = new LogCapture(second.world);
        second.Listen(typeof(UploadStart), typeof(UploadFinish), typeof(UploadError));
        second.StartApp(withNet: true);
        // The start may already have moved the submission from waiting to uploading, so either
        // state proves that it was picked up.
        Assert.True(SubmissionController.instance!.IsLocaleInQueue(localeId) || SubmissionController.instance.IsLocaleUploading(localeId));
        // An error ends the wait too, so a failed upload shows in the event names below instead of
        // as a time-out.
        second.RunUntil(() => second.Heard<UploadFinish>() || second.Heard<UploadError>(),
            what: "the resumed submission");

        Assert.Equal(["UPLOAD_START", "UPLOAD_FINISH"], second.HeardNames.Where(n => n.StartsWith("UPLOAD")));
        Assert.False(LocalLibrary.instance.IsAnswerListExistInLocal(localeId));
        // Sent: the answers are gone; then it is closed, and nothing is kept any more.
        second.RunUntil(() => !store.HasKey(QueuedSubmissionStore.STORE_KEY), what: "the submission closed");
        Assert.DoesNotContain(log.all, l => l.Contains(token, StringComparison.Ordinal)); // the secret never reaches the log

        // The server has the answers under the submission the first run created, and no other of this student.
        var http = (await server.TeacherAsync()).Http;
        var page = await http.GetStringAsync(server.url + "/teacher/");
        // Each piece after a split holds one section, so a second submission created by the
        // resumed run would give two matches and fail here.
        var section = Assert.Single(page.Split("<section"), s => s.Contains(student, StringComparison.Ordinal));
        Assert.Contains($"/teacher/submissions/{submissionId}/recordings/", section);
        Assert.Contains(">C<", section);
    }

    [Fact]
    public void A_kept_submission_without_a_token_is_dropped_with_a_notice_and_its_answers_stay()
    {
        // The entry has a server id but no token, so the missing token is what sets it apart from
        // one that can be resumed.
        var old = new SubmissionData(42, 0, "Amy", "device-1", 0) { submission_id = 900 };
        store.SetString(QueuedSubmissionStore.STORE_KEY, new JsonArray(old.ToJson()).ToJsonString());
        using var app = new AppTestHost(store, dataFolder);
        using var log = new LogCapture(app.world);
        app.StartApp(withNet: true);
        LocalLibrary.instance.AddAnswers([Fixtures.Answer(42, 1, "")]);
        app.host.RunFrame();

        Assert.False(SubmissionController.instance!.IsLocaleInQueue(42));
        Assert.False(SubmissionController.instance.isUploading);
        // These are the commands a resumed submission would have sent: one for its answers, one to
        // close it.
        Assert.DoesNotContain(app.http.Commands, c => c is "submit_answer_list" or "finish_submission");
        Assert.Contains(log.all, l => l.Contains("queued submission of locale 42 has no submission token and is dropped", StringComparison.Ordinal));
        Assert.True(LocalLibrary.instance.IsAnswerListExistInLocal(42));
    }
}

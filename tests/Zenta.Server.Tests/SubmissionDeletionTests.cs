/*
 * Checks that deleting a submission takes its answers, its recording files and their records with
 * it, and leaves other submissions' data in place. Each test starts a server of its own, so the
 * ids, files and settings it changes touch no other test. Submissions are made through the API by
 * Student or written straight into the store, then deleted through the teacher's confirm form,
 * through SubmissionDeletion or by the retention sweep. Afterwards the tests look in the store and
 * on disk, and the first test also asks over HTTP, since a deletion could reach one place and miss
 * another.
 */
using System.Net;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging.Abstractions;
using Zenta.Server.Pages;
using Zenta.Server.Storage;

namespace Zenta.Server.Tests;

/// <summary>A teacher deletes a submission, or the retention setting does: answers, recordings and their records go.</summary>
public class SubmissionDeletionTests
{
    /// <summary>A submission with a spoken answer, through the API as the app sends it; answers its id and recording path.</summary>
    static async Task<(long Id, string Recording)> SubmitWithRecording(TestServer server, string name)
    {
        // Only the id is kept here; a test that uploads further takes to the submission needs the
        // token too and calls the other helper.
        var (created, recording) = await SubmitWithRecordingAndToken(server, name);
        return (created.Id, recording);
    }

    /// <summary>
    /// Submits one answer to the first item of kind 4 in locale 1, with a one-second recording, so
    /// the server must have been started with seed data. The path is read back from the stored
    /// answer and not from the upload's reply, which shows that the answer really names the file.
    /// Single throws if the submission holds anything but exactly one answer.
    /// </summary>
    static async Task<(Created Submission, string Recording)> SubmitWithRecordingAndToken(TestServer server, string name)
    {
        var items = await Student.ItemsAsync(server, 1);
        var (stage, voice) = items.First(i => i.Item.GetProperty("kind").GetInt32() == 4);
        var created = await Student.SubmitAsync(server, 1, 1, name, [new(stage, voice.GetProperty("id").GetInt64(), "", RecordingSeconds: 1)]);
        return (created, server.Context.Store.GetSubmission(created.Id)!.answers.Single().file_path);
    }

    /// <summary>
    /// Stored paths are relative to the uploads folder, such as recordings/1/x.wav, so the data
    /// directory and that folder are put in front.
    /// </summary>
    static bool RecordingOnDisk(TestServer server, string path) => File.Exists(Path.Combine(server.DataDir, "uploads", path));

    [Fact]
    public async Task A_teacher_confirms_and_the_submission_goes_with_its_recordings_and_nothing_else()
    {
        await using var server = await TestServer.StartAsync(seed: true);
        await server.SignInHttpAsync();
        // The name mixes Latin and Chinese letters because the confirm page is expected to mark it
        // with lang="zh" further down.
        var (amy, recording) = await SubmitWithRecordingAndToken(server, "Amy Chan 陳美兒");
        long gone = amy.Id;
        var (kept, keptRecording) = await SubmitWithRecording(server, "Ben Lee");
        // A take Amy uploaded and then replaced: no answer names it, yet it is hers and goes with her.
        var (_, replaced) = await SubmissionTests.Upload(server.Http, amy, "1", Student.Recording(0.5), "take-1.wav");
        string replacedTake = replaced.GetProperty("relative_path").GetString()!;
        // Shown to exist before the deletion, so that its absence afterwards proves something.
        Assert.True(RecordingOnDisk(server, replacedTake));
        // The leading slash is cut so that the link resolves below the client's base address, like
        // "teacher/" does. The link is built now and asked for twice: it must answer 200 while the
        // submission exists and 404 once it is gone.
        string recordingUrl = RecordingEndpoint.Link(gone, recording).TrimStart('/');
        Assert.Equal(HttpStatusCode.OK, (await server.Http.GetAsync(recordingUrl)).StatusCode);

        // The card links the confirm step, which says what goes and carries the form's token.
        string page = await server.Http.GetStringAsync("teacher/");
        Assert.Contains($"href=\"{DeleteSubmissionPage.Link(gone)}\"", page);
        string confirm = await server.Http.GetStringAsync(DeleteSubmissionPage.Link(gone).TrimStart('/'));
        Assert.Contains("Delete the submission of <span lang=\"zh\">Amy Chan 陳美兒</span>?", confirm);
        // Two recordings for one answer: the one the answer names and the replaced take, which is
        // counted through its upload alone.
        Assert.Contains("Its 1 answer and 2 recordings are deleted for good", confirm);
        // Group 1 is the name of the hidden field and group 2 its value, so the posts below send
        // whatever field name the page itself uses.
        var token = Regex.Match(confirm, "<input type=\"hidden\" name=\"([^\"]+)\" value=\"([^\"]+)\">");
        Assert.True(token.Success, confirm);
        Assert.NotNull(server.Context.Store.GetSubmission(gone)); // asking deletes nothing

        // Without the token (a page elsewhere posting the form) nothing is deleted.
        using (var forged = await server.Http.PostAsync(DeleteSubmissionPage.Link(gone).TrimStart('/'), new FormUrlEncodedContent([])))
            Assert.Equal(HttpStatusCode.BadRequest, forged.StatusCode);
        // The right field with a wrong value, so the value itself must be checked and not just the
        // presence of the field.
        using (var wrongToken = await server.Http.PostAsync(DeleteSubmissionPage.Link(gone).TrimStart('/'),
                   new FormUrlEncodedContent([new(token.Groups[1].Value, "not-the-token")])))
            Assert.Equal(HttpStatusCode.BadRequest, wrongToken.StatusCode);
        // Both refused posts must have left the submission in place, or the real deletion below
        // would have nothing to show.
        Assert.NotNull(server.Context.Store.GetSubmission(gone));

        // The value was cut out of raw HTML, where characters may be written as entities; it is
        // decoded first, because the form content does its own URL encoding.
        var form = new FormUrlEncodedContent([new(token.Groups[1].Value, WebUtility.HtmlDecode(token.Groups[2].Value))]);
        using var deleted = await server.Http.PostAsync(DeleteSubmissionPage.Link(gone).TrimStart('/'), form);
        Assert.Equal(HttpStatusCode.OK, deleted.StatusCode); // redirected back to the teacher page
        // The client followed the redirect, so the response's request address is the page it ended
        // on, not the one it posted to.
        Assert.Equal($"/teacher/?deleted={gone}", deleted.RequestMessage!.RequestUri!.PathAndQuery);
        string after = await deleted.Content.ReadAsStringAsync();
        Assert.Contains($"Submission #{gone} was deleted with its answers and recordings.", after);
        // The notice names the submission by number only, so the pupil's name must be gone from
        // the whole page.
        Assert.DoesNotContain("Amy Chan", after);
        Assert.Contains("Ben Lee", after);

        Assert.Null(server.Context.Store.GetSubmission(gone));
        Assert.False(RecordingOnDisk(server, recording));
        Assert.False(RecordingOnDisk(server, replacedTake));
        // The file records must go as well as the files, for the take no answer named just as for
        // the one in the answer.
        Assert.DoesNotContain(AllRecordingRecords(server), f => f.path == recording || f.path == replacedTake);
        Assert.Equal(HttpStatusCode.NotFound, (await server.Http.GetAsync(recordingUrl)).StatusCode);
        // The confirm page of a deleted submission is 404, as when a teacher opens an old link or
        // goes back in the browser.
        Assert.Equal(HttpStatusCode.NotFound, (await server.Http.GetAsync(DeleteSubmissionPage.Link(gone).TrimStart('/'))).StatusCode);

        // The other submission and the locale's own files are untouched.
        Assert.Single(server.Context.Store.GetSubmission(kept)!.answers);
        // Ben's recording lies under the same locale, so a deletion that worked by folder instead
        // of by submission would fail here.
        Assert.True(RecordingOnDisk(server, keptRecording));
        Assert.Contains(AllRecordingRecords(server), f => f.path == keptRecording);
        Assert.NotEmpty(server.Context.Store.GetLocaleFiles(1));
    }

    [Fact]
    public async Task Only_a_teacher_of_the_submissions_school_may_delete_it()
    {
        await using var server = await TestServer.StartAsync(seed: true);
        var (id, recording) = await SubmitWithRecording(server, "Amy Chan"); // at school 1
        string link = DeleteSubmissionPage.Link(id).TrimStart('/');
        // Both sign in with a school's key and without admin rights, so that the school alone
        // decides what they may do.
        var other = await server.SignInAsync("teacher of school 2", admin: false, server.Context.Store.GetSchool(2)!.key);
        var own = await server.SignInAsync("teacher of school 1", admin: false, server.Context.Store.GetSchool(1)!.key);

        // The other school's teacher is refused the confirm step, and a post with a valid token of their own too.
        using (var confirm = await other.Http.GetAsync(link))
            Assert.Equal(HttpStatusCode.Forbidden, confirm.StatusCode);
        // The token comes from the password page, which this teacher may open. With it the post
        // passes the form check, so the 403 comes from the school rule and not from a missing
        // token, which would give 400.
        string token = TeacherBrowser.FormToken(await other.Http.GetStringAsync("teacher/password"))!;
        using (var post = await other.Http.PostAsync(link, new FormUrlEncodedContent([new("form_token", token)])))
            Assert.Equal(HttpStatusCode.Forbidden, post.StatusCode);
        // Without a session, no form is shown and a post is refused.
        using var anonymous = new HttpClient(new HttpClientHandler { UseCookies = false, AllowAutoRedirect = false }) { BaseAddress = server.BaseAddress };
        // This client does not follow redirects, so the Location header can be read itself instead
        // of the sign-in page behind it.
        using (var confirm = await anonymous.GetAsync(link))
            Assert.StartsWith("/teacher/sign-in", confirm.Headers.Location!.OriginalString);
        // The form has no token either, yet the answer is 401 and not 400: the missing session is
        // what decides.
        using (var post = await anonymous.PostAsync(link, new FormUrlEncodedContent([])))
            Assert.Equal(HttpStatusCode.Unauthorized, post.StatusCode);
        // Checked after all the refusals and before the permitted deletion, since the same
        // submission is used for both.
        Assert.NotNull(server.Context.Store.GetSubmission(id));
        Assert.True(RecordingOnDisk(server, recording));

        // The school's own teacher takes the normal way: the token is read from the confirm page,
        // then posted back to the same link.
        string form = await own.Http.GetStringAsync(link);
        using (var deleted = await own.Http.PostAsync(link, new FormUrlEncodedContent([new("form_token", TeacherBrowser.FormToken(form)!)])))
            Assert.Equal($"/teacher/?deleted={id}", deleted.Headers.Location!.OriginalString);
        Assert.Null(server.Context.Store.GetSubmission(id));
        Assert.False(RecordingOnDisk(server, recording));
    }

    /// <summary>
    /// A recording uploaded by a known submission belongs to that one. One with uploader 0 counts
    /// as a submission's only while no other submission's answers name it. The rows are written
    /// straight into the store because the API refuses answers that name another submission's
    /// recording.
    /// </summary>
    [Fact]
    public async Task Recordings_from_before_uploads_knew_their_submission_go_only_when_no_other_submission_names_them()
    {
        await using var server = await TestServer.StartAsync(seed: false);
        var store = server.Context.Store;
        long a = store.CreateSubmission(new SubmissionRecord { locale_id = 1, user_name = "A", date_created = "2024-01-01 09:00:00" });
        long b = store.CreateSubmission(new SubmissionRecord { locale_id = 1, user_name = "B", date_created = "2024-01-01 09:00:00" });
        // Makes both halves of a recording, the file and its record, and returns the relative
        // path. An uploadedBy of 0 stands for a recording whose uploader is not known.
        string Stored(string name, long uploadedBy)
        {
            string path = $"recordings/1/{name}.wav";
            server.Context.Media.SaveFrom(path, WavFile());
            store.AddRecordingFile(new FileRecord
                { locale_id = 1, path = path, filename = name + ".wav", create_time = "2024-01-01 09:00:00", submission_id = uploadedBy });
            return path;
        }
        string ownOld = Stored("own-old", 0), sharedOld = Stored("shared-old", 0), bsNew = Stored("bs-new", b);
        // With file_id -1 the answer is tied to its recording by the path alone.
        AnswerRecord Answer(long submission, string path) => new()
            { submission_id = submission, locale_id = 1, playback_id = 1, file_id = -1, file_path = path };
        // Old data could have an answer naming another submission's recording: A names all three.
        store.SaveAnswers([Answer(a, ownOld), Answer(a, sharedOld), Answer(a, bsNew), Answer(b, sharedOld), Answer(b, bsNew)]);

        // A names three recordings but only own-old is its own: shared-old is also named by B, and
        // bs-new was uploaded by B.
        Assert.Equal([ownOld], store.SubmissionRecordings(a));
        Assert.True(SubmissionDeletion.Delete(server.Context, a));
        Assert.False(RecordingOnDisk(server, ownOld));
        Assert.True(RecordingOnDisk(server, sharedOld));
        Assert.True(RecordingOnDisk(server, bsNew));
        // With A's answers gone, B is the only one naming shared-old, so it now counts as B's. The
        // comparison also fixes the order of the list.
        Assert.Equal([bsNew, sharedOld], store.SubmissionRecordings(b)); // now B's alone
    }

    /// <summary>
    /// Each call writes into a new temporary directory, so the fixed name take.wav never collides
    /// between calls.
    /// </summary>
    static string WavFile()
    {
        string path = Path.Combine(Directory.CreateTempSubdirectory("zenta-wav-").FullName, "take.wav");
        File.WriteAllBytes(path, Student.Recording(0.2));
        return path;
    }

    /// <summary>The records of recordings, found by their ids (1 up to a few past the last locale file).</summary>
    static IEnumerable<FileRecord> AllRecordingRecords(TestServer server)
    {
        // Ids without a record give null, which the pattern skips together with files of other
        // roles. A recording with an id of 2000 or more would not be seen, so the bound must stay
        // above the ids a test can reach.
        for (long id = 1; id < 2000; id++)
            if (server.Context.Store.GetFile(id) is { role: FileRole.Recording } file)
                yield return file;
    }

    [Fact]
    public async Task Retention_deletes_what_last_changed_before_the_cutoff_and_is_off_by_default()
    {
        await using var server = await TestServer.StartAsync(seed: true);
        // Zero days means that nothing is deleted for its age.
        Assert.Equal(0, new ServerSettings().SubmissionRetentionDays);
        var store = server.Context.Store;
        var (old, oldRecording) = await SubmitWithRecording(server, "Old");
        var (recent, recentRecording) = await SubmitWithRecording(server, "Recent");
        long startedLongAgoFinishedLately = store.CreateSubmission(new SubmissionRecord
            { locale_id = 1, user_name = "Late", date_created = "2024-01-01 09:00:00", date_finished = "2024-03-30 09:00:00" });
        // Never finished, so its age can only be judged by its creation date.
        long openLongAgo = store.CreateSubmission(new SubmissionRecord { locale_id = 1, user_name = "Open", date_created = "2024-01-01 09:00:00" });
        Backdate(server, old, "2024-01-02 10:00:00");

        // The time is passed in, so the outcome does not depend on the day the test runs.
        var now = new DateTime(2024, 4, 1, 12, 0, 0);
        // The two are "Old", moved back to 2 January, and "Open", created on 1 January. "Late" was
        // created on 1 January too but finished on 30 March, after the cutoff, so it stays.
        Assert.Equal(2, SubmissionRetention.Sweep(server.Context, 30, now)); // the cutoff is 2024-03-02 12:00
        Assert.Null(store.GetSubmission(old));
        Assert.Null(store.GetSubmission(openLongAgo));
        Assert.False(RecordingOnDisk(server, oldRecording));
        Assert.NotNull(store.GetSubmission(startedLongAgoFinishedLately));
        Assert.NotNull(store.GetSubmission(recent));
        Assert.True(RecordingOnDisk(server, recentRecording));
        // A second sweep at the same moment finds nothing more to delete and reports 0.
        Assert.Equal(0, SubmissionRetention.Sweep(server.Context, 30, now));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(30, false)]
    public async Task The_daily_sweep_runs_at_start_when_a_retention_is_set(int days, bool kept)
    {
        await using var server = await TestServer.StartAsync(seed: true);
        var (id, _) = await SubmitWithRecording(server, "Old");
        // The service is given no time here, unlike Sweep above, so the date lies many years back,
        // before any cutoff of 30 days.
        Backdate(server, id, "2001-01-01 10:00:00");
        server.Context.Settings.SubmissionRetentionDays = days;
        using var service = new SubmissionRetention(server.Context, NullLogger<SubmissionRetention>.Instance);
        await service.StartAsync(CancellationToken.None);
        // The sweep runs in the background, so the test polls for up to 100 times 50 ms, about
        // five seconds, and goes on as soon as the submission is gone. When it is expected to be
        // kept there is nothing to wait for, and the loop ends at once.
        for (int i = 0; i < 100 && server.Context.Store.GetSubmission(id) is not null && !kept; i++)
            await Task.Delay(50);
        await service.StopAsync(CancellationToken.None);
        Assert.Equal(kept, server.Context.Store.GetSubmission(id) is not null);
    }

    /// <summary>Moves a submission's dates into the past, as if it had been made then.</summary>
    static void Backdate(TestServer server, long id, string time)
    {
        // The cast gives access to a raw connection, because the dates are changed here past the
        // store's own methods.
        var store = (SqlCatalogueStore)server.Context.Store;
        using var connection = store.Open();
        using var command = connection.CreateCommand();
        // Both dates are set, since a recent finish date alone would keep an old submission, as
        // "Late" shows.
        command.CommandText = "UPDATE submissions SET date_created = @t, date_finished = @t WHERE id = @id";
        var t = command.CreateParameter(); t.ParameterName = "@t"; t.Value = time; command.Parameters.Add(t);
        var p = command.CreateParameter(); p.ParameterName = "@id"; p.Value = id; command.Parameters.Add(p);
        // Exactly one row must change; a wrong id would otherwise go unnoticed and leave the
        // submission with its present dates.
        Assert.Equal(1, command.ExecuteNonQuery());
    }
}

/*
 * Sends a submission through the HTTP API step by step, create, upload, answer list and finish,
 * then compares the replies with the store, the media files and the teacher page. The other tests
 * take single steps and check what is refused, how large a recording may be and how file names are
 * stored. The server is shared by the whole "seeded server" collection, so tests find submissions
 * of others in it and must look for their own by id, unique name or a count taken beforehand. Both
 * Upload methods also serve the other test classes and return the status unchecked, so that
 * refusals can be tested too.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Zenta.Server.Demo;

namespace Zenta.Server.Tests;

/// <summary>The four steps of a submission, as the app makes them, and what the teacher then sees.</summary>
[Collection("seeded server")]
public class SubmissionTests(SeededServerFixture fixture)
{
    /// <summary>
    /// One server for the collection; xUnit does not run tests of the same collection in parallel,
    /// which the counts before and after a call rely on.
    /// </summary>
    readonly TestServer server = fixture.Server;

    /// <summary>
    /// WriteChime writes to a path, so the bytes go through a temporary file that is deleted even
    /// when writing fails. Nothing is cached, so each call makes the clip anew.
    /// </summary>
    static byte[] Recording(double seconds)
    {
        string path = Path.GetTempFileName();
        try
        {
            AudioClips.WriteChime(path, 3, seconds);
            return File.ReadAllBytes(path);
        }
        finally { File.Delete(path); }
    }

    /// <summary>A recording of the submission, sent as the app sends it.</summary>
    public static Task<(HttpStatusCode Status, JsonElement Body)> Upload(HttpClient http, Created submission, string localeId, byte[] bytes, string fileName) =>
        Upload(http, submission.Id.ToString(), submission.Token, localeId, bytes, fileName);

    /// <summary>The same with any submission id and token, or without (null).</summary>
    public static async Task<(HttpStatusCode Status, JsonElement Body)> Upload(HttpClient http, string? submissionId, string? token,
        string localeId, byte[] bytes, string fileName)
    {
        // The form carries the same field names for each upload; the submission's id and token are
        // added further down only when given.
        using var form = new MultipartFormDataContent
        {
            { new StringContent(localeId), "locale_id" },
            { new StringContent("-1"), "user_id" },
        };
        var file = new ByteArrayContent(bytes);
        file.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        form.Add(file, "selectedFile", fileName);
        // Null leaves the field out, while an empty string sends it empty; the token tests need
        // both cases kept apart.
        if (submissionId is not null)
            form.Add(new StringContent(submissionId), "submission_id");
        if (token is not null)
            form.Add(new StringContent(token), "submission_token");
        using var response = await http.PostAsync("api_v2/upload.php", form);
        // The body is parsed whatever the status, so a refusal must be JSON as well. Clone gives
        // an element that does not depend on the parsed document.
        return (response.StatusCode, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    [Fact]
    public async Task A_submission_with_a_recording_goes_through_and_shows_on_the_teacher_page()
    {
        // The second stage is taken because the test needs a voice item, kind 4; First throws if
        // the seed data has none there.
        var stage = Wire.Result(await server.Ok("get_stage_list_by_locale_id", """{"locale_id":"1"}"""))[1];
        var voice = stage.GetProperty("playback_list").EnumerateArray().First(p => p.GetProperty("kind").GetInt32() == 4);
        // The markup in the name shows whether the teacher page escapes it, and the random ending
        // tells this pupil from others on the shared server.
        string student = "Amy <b>Chan</b> " + Guid.NewGuid().ToString("N")[..6];

        var created = await server.Ok("create_submission", JsonSerializer.Serialize(new
        {
            locale_id = 1L, school_id = 1L, user_name = student, device_id = "device-1", device_type = 2, submission_id = -1L,
        }));
        long submissionId = created.GetProperty("result").GetInt64();
        Assert.True(submissionId > 0);
        string token = created.GetProperty("submission_token").GetString()!;
        // 32 lowercase hex digits, which is 16 bytes.
        Assert.Matches("^[0-9a-f]{32}$", token);
        var submission = new Created(submissionId, token);

        byte[] wav = Recording(2);
        var (status, uploaded) = await Upload(server.Http, submission, "1", wav, "2024-05-01 10:20:30.wav");
        Assert.Equal(HttpStatusCode.OK, status);
        long fileId = uploaded.GetProperty("file_id").GetInt64();
        string relativePath = uploaded.GetProperty("relative_path").GetString()!;
        Assert.True(fileId > 0);
        // The name sent has a space and colons, neither of which this pattern allows, so the
        // server must have changed it before storing.
        Assert.Matches("^recordings/1/[A-Za-z0-9._-]+\\.wav$", relativePath);
        // A student's voice is not on the public uploads; the teacher site serves it (below).
        Assert.Equal(HttpStatusCode.NotFound, (await server.Http.GetAsync("~lmvr/uploads/" + relativePath)).StatusCode);

        // Returns object, so the array below is an object array, and the serializer then writes
        // each element by its actual type.
        object Answer(long playbackId, string answer, long file, string path) => new
        {
            submission_id = submissionId, locale_id = 1L, stage_id = stage.GetProperty("id").GetInt64(), playback_id = playbackId,
            answer, locale_enter_time = "2024-05-01 10:00:00", update_time = "2024-05-01 10:20:30", file_id = file, file_path = path,
        };
        // One answer of each sort: the voice answer has an empty text and names its recording,
        // while the typed one has file id -1 and an empty path for no recording.
        string answers = JsonSerializer.Serialize(new[] { Answer(voice.GetProperty("id").GetInt64(), "", fileId, relativePath), Answer(99, "Mangrove", -1, "") });
        Assert.Equal(2, (await server.Ok("submit_answer_list", answers, token)).GetProperty("result").GetInt32());
        // A retry replaces the answers instead of doubling them.
        await server.Ok("submit_answer_list", answers, token);
        Assert.Equal(1, (await server.Ok("finish_submission", $$"""{"submission_id":"{{submissionId}}"}""", token)).GetProperty("result").GetInt32());

        var stored = server.Context.Store.GetSubmission(submissionId)!;
        // Still two after the list was sent twice; a plain insert would have made four.
        Assert.Equal(2, stored.answers.Count);
        // Only the token's hash is kept: the records do not hand out the right to write.
        Assert.Equal(Api.SubmissionTokens.Hash(token), stored.token_hash);
        Assert.DoesNotContain(token, stored.token_hash);
        // An open submission has an empty finish date, so any text here shows that the last step
        // took effect.
        Assert.NotEqual("", stored.date_finished);
        Assert.Equal(student, stored.user_name);

        string page = await (await server.AdminAsync()).GetStringAsync("teacher/");
        Assert.Contains(System.Net.WebUtility.HtmlEncode(student), page);
        // The escaped name was found above; the raw tag must not be there as well.
        Assert.DoesNotContain("<b>Chan</b>", page);
        string link = Pages.RecordingEndpoint.Link(submissionId, relativePath);
        Assert.Contains($"<audio controls preload=\"none\" src=\"{link}\"", page);
        // The teacher gets the very bytes that were uploaded, through the same link the audio
        // element uses.
        Assert.Equal(wav, await (await server.AdminAsync()).GetByteArrayAsync(link.TrimStart('/')));
        Assert.Contains("Mangrove", page);
        Assert.Contains(System.Net.WebUtility.HtmlEncode(voice.GetProperty("content").GetString()!), page);
    }

    [Fact]
    public async Task A_submission_for_an_unknown_locale_is_refused_and_nothing_is_stored()
    {
        // Counted before and after, because the shared server already holds submissions of other
        // tests.
        int before = server.Context.Store.CountSubmissions(Storage.SubmissionFilter.All);
        Assert.Equal(HttpStatusCode.NotFound, (await server.Api("create_submission", """{"locale_id":987654,"school_id":0,"user_name":"A","device_id":"d","device_type":0,"submission_id":-1}""")).Status);
        Assert.Equal(before, server.Context.Store.CountSubmissions(Storage.SubmissionFilter.All));
    }

    [Fact]
    public async Task A_600_second_recording_fits_under_the_default_upload_limit()
    {
        byte[] wav = Recording(600);
        // Guards the test itself: if the clip became smaller, the upload would pass without coming
        // near the size meant here.
        Assert.True(wav.Length > 26_000_000);
        var (status, body) = await Upload(server.Http, await Student.CreateAsync(server.Http, 1), "1", wav, "long.wav");
        Assert.Equal(HttpStatusCode.OK, status);
        var file = server.Context.Media.Find(body.GetProperty("relative_path").GetString()!);
        // Equal lengths show that the file was stored whole and not cut off at a limit.
        Assert.Equal(wav.Length, file!.Length);
    }

    /// <summary>
    /// Folders are dropped for both kinds of slash, a name without .wav gets it added, and ".."
    /// leaves nothing usable, so recording.wav takes its place. In the last case the space becomes
    /// an underscore, so the result ends in _1.wav.
    /// </summary>
    [Theory]
    [InlineData("../../evil.wav", "evil.wav")]
    [InlineData("..\\..\\evil.wav", "evil.wav")]
    [InlineData("/etc/passwd", "passwd.wav")]
    [InlineData("..", "recording.wav")]
    [InlineData("录音 1.wav", "_1.wav")]
    public async Task Uploaded_file_names_cannot_leave_the_recordings_folder(string fileName, string storedEnding)
    {
        var (status, body) = await Upload(server.Http, await Student.CreateAsync(server.Http, 1), "1", Recording(0.2), fileName);
        Assert.Equal(HttpStatusCode.OK, status);
        string path = body.GetProperty("relative_path").GetString()!;
        Assert.StartsWith("recordings/1/", path);
        // Only the ending is compared, so the server is free to put something in front of the
        // name.
        Assert.EndsWith(storedEnding, path);
        Assert.DoesNotContain("..", path);
        Assert.False(File.Exists(Path.Combine(server.DataDir, "evil.wav")));
        Assert.NotNull(server.Context.Media.Find(path));
    }

    /// <summary>
    /// The submission is for locale 1. Text that is no number, an empty value, another number and a
    /// very high one must all give the same 400, with an error that names the field.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("2")]
    [InlineData("999999")]
    public async Task An_upload_for_another_locale_than_its_submission_s_is_refused(string localeId)
    {
        var (status, body) = await Upload(server.Http, await Student.CreateAsync(server.Http, 1), localeId, Recording(0.2), "a.wav");
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains("locale_id", body.GetProperty("error").GetString());
    }
}

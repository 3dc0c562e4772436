/*
 * Tries each writing step of a submission with proofs that are not its token, then with the right
 * one. Step sends a named step with any id and token, Cases pairs each step with each bad proof,
 * and the main test compares status, reply, store and disk. The last two tests use a valid token
 * and overreach with it, by adding another submission's answers or naming a recording the
 * submission did not upload. The server is shared with the rest of the collection, so each test
 * creates its own submissions.
 */
using System.Net;
using System.Text.Json;

namespace Zenta.Server.Tests;

/// <summary>
/// A submission can be changed only with the token its creation handed out: its answer list, its recordings
/// and its close. Every refusal reads the same, whether the id exists or not.
/// </summary>
[Collection("seeded server")]
public class SubmissionTokenTests(SeededServerFixture fixture)
{
    readonly TestServer server = fixture.Server;

    /// <summary>
    /// Builds the list the endpoint expects, here with a single answer. Unless told otherwise it
    /// names no recording, which is written as file id -1 with an empty path.
    /// </summary>
    static string Answers(long submissionId, string answer, long fileId = -1, string filePath = "") => JsonSerializer.Serialize(new[]
    {
        new
        {
            submission_id = submissionId, locale_id = 1L, stage_id = 1L, playback_id = 7L, answer,
            locale_enter_time = "2024-05-01 10:00:00", update_time = "2024-05-01 10:20:30", file_id = fileId, file_path = filePath,
        },
    });

    /// <summary>One step of a submission, with the given id and proof; answers the status and the reply.</summary>
    async Task<(HttpStatusCode Status, JsonElement Body)> Step(string step, long submissionId, string? token) => step switch
    {
        "answer list" => await server.Api("submit_answer_list", Answers(submissionId, "changed by someone else"), token),
        "upload" => await SubmissionTests.Upload(server.Http, submissionId.ToString(), token, "1", Student.Recording(0.2), "x.wav"),
        "finish" => await server.Api("finish_submission", $$"""{"submission_id":"{{submissionId}}"}""", token),
        _ => throw new ArgumentException(step),
    };

    /// <summary>
    /// Three steps times five proofs give 15 cases. The names are matched again in Step and in the
    /// test's own switch, which throw on one they do not know, so a new name must be added there as
    /// well.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var cases = new TheoryData<string, string>();
        foreach (var step in new[] { "answer list", "upload", "finish" })
            foreach (var proof in new[] { "missing", "empty", "wrong", "other submission's", "its hash" })
                cases.Add(step, proof);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_submission_cannot_be_changed_without_its_own_token(string step, string proof)
    {
        // A new victim for each case, since the final step with the right token changes it.
        var victim = await Student.CreateAsync(server.Http, 1, 1, "Victim " + Guid.NewGuid().ToString("N")[..6]);
        // A stored answer gives the refused steps something to overwrite, so that a change would
        // show.
        await server.Ok("submit_answer_list", Answers(victim.Id, "the victim's own answer"), victim.Token);
        var other = await Student.CreateAsync(server.Http, 1, 1, "Other");
        // "wrong" is 16 random bytes in hex, the same shape as a real token, so it cannot be
        // refused for its form alone. "its hash" sends what the store keeps, which must not work
        // in place of the token.
        string? token = proof switch
        {
            "missing" => null,
            "empty" => "",
            "wrong" => Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)),
            "other submission's" => other.Token,
            "its hash" => server.Context.Store.GetSubmission(victim.Id)!.token_hash,
            _ => throw new ArgumentException(proof),
        };
        string recordings = Path.Combine(server.DataDir, "uploads", "recordings");
        // The folder may not exist before a first recording is stored, which counts as no files.
        int filesBefore = Directory.Exists(recordings) ? Directory.GetFiles(recordings, "*", SearchOption.AllDirectories).Length : 0;

        var (status, body) = await Step(step, victim.Id, token);
        // The same step and token with an id far above those handed out, to compare the two
        // refusals.
        var (unknownStatus, unknownBody) = await Step(step, victim.Id + 1_000_000, token);

        Assert.Equal(HttpStatusCode.Forbidden, status);
        // The upload endpoint replies with an error alone, while the API commands also name the
        // cmd. The names must match exactly and in this order, so an extra field would fail.
        string[] shape = step == "upload" ? ["error"] : ["cmd", "error"];
        Assert.Equal(shape, body.EnumerateObject().Select(p => p.Name));
        // Nothing tells a made-up id from a real one.
        Assert.Equal(status, unknownStatus);
        // The raw text is compared, so even a different wording or the id repeated in the message
        // would fail.
        Assert.Equal(body.GetRawText(), unknownBody.GetRawText());

        // These checks must come before the step with the right token below, which is allowed to
        // change the answers, the finish date and the recordings.
        var stored = server.Context.Store.GetSubmission(victim.Id)!;
        Assert.Equal("the victim's own answer", Assert.Single(stored.answers).answer);
        Assert.Equal("", stored.date_finished);
        // Counts the files themselves, since a refused upload could leave one on disk without any
        // record of it.
        Assert.Equal(filesBefore, Directory.Exists(recordings) ? Directory.GetFiles(recordings, "*", SearchOption.AllDirectories).Length : 0);
        Assert.Empty(server.Context.Store.GetRecordings(victim.Id));

        // The device that holds the token still can.
        var (ownStatus, _) = await Step(step, victim.Id, victim.Token);
        // Shows that the step itself was valid, so that the refusals above were due to the token
        // and not to a malformed request.
        Assert.Equal(HttpStatusCode.OK, ownStatus);
    }

    [Fact]
    public async Task Every_submission_gets_a_token_of_its_own()
    {
        var tokens = new List<string>();
        for (int i = 0; i < 5; i++)
            tokens.Add((await Student.CreateAsync(server.Http, 1)).Token);
        Assert.All(tokens, t => Assert.Matches("^[0-9a-f]{32}$", t));
        Assert.Equal(tokens.Count, tokens.Distinct().Count());
    }

    [Fact]
    public async Task An_answer_list_that_names_two_submissions_needs_both_and_so_is_refused()
    {
        var mine = await Student.CreateAsync(server.Http, 1);
        var theirs = await Student.CreateAsync(server.Http, 1);
        // Stored with its own token first, so that an overwrite by the mixed list could be seen.
        await server.Ok("submit_answer_list", Answers(theirs.Id, "theirs"), theirs.Token);
        // Joins two valid lists into one, with the caller's own answer first, so a check of the
        // first entry alone would let the list through.
        string both = JsonSerializer.Serialize(
            JsonDocument.Parse(Answers(mine.Id, "mine")).RootElement.EnumerateArray()
                .Concat(JsonDocument.Parse(Answers(theirs.Id, "overwritten")).RootElement.EnumerateArray()));

        var (status, _) = await server.Api("submit_answer_list", both, mine.Token);

        Assert.Equal(HttpStatusCode.Forbidden, status);
        // The list is refused as a whole: even the answer that the token does cover is not stored.
        Assert.Empty(server.Context.Store.GetSubmission(mine.Id)!.answers);
        Assert.Equal("theirs", Assert.Single(server.Context.Store.GetSubmission(theirs.Id)!.answers).answer);
    }

    public static TheoryData<string> ForeignRecordings => ["another submission's recording", "its id with another path", "a made-up path", "a published file", "another's id alone"];

    /// <summary>
    /// The id and the path are tried apart as well as together: the submission's own file id with a
    /// foreign path is refused, and so is a foreign id with an empty path.
    /// </summary>
    [Theory]
    [MemberData(nameof(ForeignRecordings))]
    public async Task An_answer_can_name_only_a_recording_its_own_submission_uploaded(string named)
    {
        var mine = await Student.CreateAsync(server.Http, 1);
        var theirs = await Student.CreateAsync(server.Http, 1);
        // The two clips differ in length, so their contents are not the same either.
        var (_, own) = await SubmissionTests.Upload(server.Http, mine, "1", Student.Recording(0.2), "mine.wav");
        var (_, foreign) = await SubmissionTests.Upload(server.Http, theirs, "1", Student.Recording(0.3), "theirs.wav");
        long ownId = own.GetProperty("file_id").GetInt64();
        long foreignId = foreign.GetProperty("file_id").GetInt64();
        string foreignPath = foreign.GetProperty("relative_path").GetString()!;
        // A published file of locale 1 does exist on the server, but no submission uploaded it.
        var published = Wire.Result(await server.Ok("get_file_list_by_locale_id", """{"locale_id":"1"}"""))[0];
        (long fileId, string path) = named switch
        {
            "another submission's recording" => (foreignId, foreignPath),
            "its id with another path" => (ownId, foreignPath),
            "a made-up path" => (-1L, "recordings/1/made-up.wav"),
            "a published file" => (published.GetProperty("id").GetInt64(), published.GetProperty("path").GetString()!),
            "another's id alone" => (foreignId, ""),
            _ => throw new ArgumentException(named),
        };

        // The token is the right one for this submission, so the 403 can only concern the
        // recording that is named.
        var (status, body) = await server.Api("submit_answer_list", Answers(mine.Id, "", fileId, path), mine.Token);

        Assert.Equal(HttpStatusCode.Forbidden, status);
        Assert.Contains("did not upload", body.GetProperty("error").GetString());
        Assert.Empty(server.Context.Store.GetSubmission(mine.Id)!.answers);
        // Its own recording it can name.
        await server.Ok("submit_answer_list", Answers(mine.Id, "", ownId, own.GetProperty("relative_path").GetString()!), mine.Token);
        // The refusal did not block the submission: its own id and path together are accepted
        // afterwards.
        Assert.Equal(ownId, Assert.Single(server.Context.Store.GetSubmission(mine.Id)!.answers).file_id);
    }
}

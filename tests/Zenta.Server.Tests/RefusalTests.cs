/*
 * Sends input that the server must refuse, or must shorten, and then reads the store directly to
 * see what was kept. Most tests go through the command API: AssertRefused posts a command and
 * checks the error reply, while server.Ok posts one that has to succeed. The teacher site is
 * tested through a TeacherBrowser, and its student filter by calling TeacherQuery.From without
 * HTTP. The tests share one running server and its database, so each works on a submission of its
 * own or compares counts before and after.
 */
using System.Net;
using System.Text.Json;
using Zenta.Server.Pages;
using Zenta.Server.Storage;

namespace Zenta.Server.Tests;

/// <summary>
/// Inputs a store cannot keep or a query cannot answer quickly: each is refused with the usual JSON
/// error (or, where a text must be shortened, cut between characters), and nothing of it is stored.
/// On PostgreSQL (ZENTA_TEST_DATABASE=postgres) these answered 500 before.
/// </summary>
[Collection("seeded server")]
public class RefusalTests(SeededServerFixture fixture)
{
    readonly TestServer server = fixture.Server;

    static string Create(string userName = "Amy", string deviceId = "d1") => JsonSerializer.Serialize(new
    {
        locale_id = 1L, school_id = 1L, user_name = userName, device_id = deviceId, device_type = 2, submission_id = -1L,
    });

    /// <summary>
    /// Gives a test its own submission, so that checks on its answers see nothing another test
    /// stored. The result carries the id and the token that a later answer list needs.
    /// </summary>
    Task<Created> NewSubmission() => Student.CreateAsync(server.Http, 1, 1, "Amy", "d1");

    /// <summary>
    /// Posts without a token and still expects 400, so for answer lists these checks have to answer
    /// before the missing token does. The reply must echo the command, and the hint tells which
    /// rule refused it, so that a 400 for some other reason does not pass.
    /// </summary>
    async Task AssertRefused(string cmd, string json, string hint)
    {
        var (status, body) = await server.Api(cmd, json);
        // The request is cut to 120 characters for the message only, because some inputs here are
        // thousands of characters long.
        Assert.True(status == HttpStatusCode.BadRequest, $"{cmd} {json[..Math.Min(json.Length, 120)]} answered {(int)status}: {body}");
        Assert.Equal(cmd, body.GetProperty("cmd").GetString());
        Assert.Contains(hint, body.GetProperty("error").GetString());
    }

    // A NUL in any text member: as an escape in the JSON, in a member name, in every command that stores or searches texts.
    [Theory]
    [InlineData("create_submission", """{"locale_id":1,"school_id":1,"user_name":"Amy\u0000","device_id":"d1","device_type":2}""")]
    [InlineData("create_submission", """{"locale_id":1,"school_id":1,"user_name":"Amy","device_id":"\u0000","device_type":2}""")]
    [InlineData("submit_answer_list", """[{"submission_id":1,"answer":"a\u0000b"}]""")]
    [InlineData("submit_answer_list", """[{"submission_id":1,"answer":"a","file_path":"recordings/1/\u0000.wav"}]""")]
    [InlineData("submit_answer_list", """[{"submission_id":1,"answer":"a","update_time":"2024-05-01\u0000"}]""")]
    [InlineData("submit_answer_list", """[{"submission_id":1,"answer":"a","locale_enter_time":"\u0000"}]""")]
    [InlineData("get_locale_list", """{"filter":{"keyword":"Wetland\u0000"}}""")]
    [InlineData("search_locale", """{"filter":{"keyword":"\u0000"}}""")]
    [InlineData("get_school_by_key", """{"school_key":"HVPS-2024\u0000"}""")]
    [InlineData("version_check", """{"version":"1.0.0\u0000"}""")]
    [InlineData("get_locale_list", """{"filter\u0000":{}}""")]
    public async Task A_nul_character_in_any_text_is_a_bad_request(string cmd, string json)
    {
        // The database already holds submissions, so only the difference counts. Tests of one
        // xUnit collection do not run in parallel, which keeps the number steady between the two
        // reads.
        int before = server.Context.Store.CountSubmissions(new SubmissionFilter());
        await AssertRefused(cmd, json, "NUL");
        Assert.Equal(before, server.Context.Store.CountSubmissions(new SubmissionFilter()));
    }

    [Fact]
    public async Task A_nul_character_in_an_answer_stores_nothing_of_the_list()
    {
        long id = (await NewSubmission()).Id;
        // The first answer is valid and only the second carries the NUL, which the serializer
        // writes as an escape. An empty answer list afterwards shows that the whole list is
        // checked before any of it is saved.
        string answers = JsonSerializer.Serialize(new object[]
        {
            new { submission_id = id, stage_id = 1, playback_id = 1, answer = "first" },
            new { submission_id = id, stage_id = 1, playback_id = 2, answer = "second\0" },
        });
        await AssertRefused("submit_answer_list", answers, "NUL");
        Assert.Empty(server.Context.Store.GetSubmission(id)!.answers);
    }

    // Texts longer than their column are cut between characters: an emoji (a surrogate pair, or several
    // code points joined) is kept whole or left out, never halved.
    public static TheoryData<string, string, int> LongTexts => new()
    {
        { "user_name", "a" + string.Concat(Enumerable.Repeat("🙂", 150)), 200 },
        { "user_name", "ab" + string.Concat(Enumerable.Repeat("👩‍👩‍👧", 40)), 200 },
        { "device_id", "x" + string.Concat(Enumerable.Repeat("😀", 120)), 200 },
        { "answer", "a" + string.Concat(Enumerable.Repeat("🙂", 5000)), 10_000 },
        { "update_time", "2024-05-01 " + string.Concat(Enumerable.Repeat("🕙", 20)), 40 },
        // (A file path is no free text any more: it must be a recording the submission uploaded.)
    };

    /// <summary>
    /// The leading letters push the limit into the middle of a character. With "a" and two-unit
    /// emoji the possible lengths are 1, 3, 5 and so on, so a limit of 200 keeps 199. The joined
    /// family takes 8 units: 2 + 24 * 8 = 194 fits, and one more would make 202. The update time
    /// keeps 11 + 14 * 2 = 39 of 40.
    /// </summary>
    [Theory]
    [MemberData(nameof(LongTexts))]
    public async Task A_text_too_long_for_its_column_is_cut_between_characters(string member, string text, int limit)
    {
        string stored;
        if (member is "user_name" or "device_id")
        {
            // The member under test is the only text sent, so the other name or id is absent and
            // the command must accept that.
            var json = JsonSerializer.Serialize(new Dictionary<string, object> { ["locale_id"] = 1, ["school_id"] = 1, [member] = text, ["device_type"] = 2 });
            long id = (await server.Ok("create_submission", json)).GetProperty("result").GetInt64();
            var submission = server.Context.Store.GetSubmission(id)!;
            stored = member == "user_name" ? submission.user_name : submission.device_id;
        }
        else
        {
            // An answer needs an existing submission and its token, otherwise the list would be
            // refused before any text is cut.
            var created = await NewSubmission();
            long id = created.Id;
            var answer = new Dictionary<string, object> { ["submission_id"] = id, ["stage_id"] = 1, ["playback_id"] = 1, [member] = text };
            await server.Ok("submit_answer_list", JsonSerializer.Serialize(new[] { answer }), created.Token);
            var saved = Assert.Single(server.Context.Store.GetSubmission(id)!.answers);
            stored = member == "answer" ? saved.answer : saved.update_time;
        }
        Assert.True(stored.Length <= limit, $"{stored.Length} units kept of at most {limit}");
        // The longest character used here is 8 units, so a correct cut loses at most 7. A margin
        // of 10 allows that and still catches a cut that drops too much.
        Assert.True(stored.Length > limit - 10, $"only {stored.Length} units kept of {limit}");
        // The stored text is the expected prefix here and the sent text is what gets searched. The
        // comparison is ordinal because a culture-aware one may ignore the joiners inside an
        // emoji.
        Assert.StartsWith(stored, text, StringComparison.Ordinal);
        // The cut lies where a text element (a character as a reader sees it) starts.
        Assert.Contains(stored.Length, System.Globalization.StringInfo.ParseCombiningCharacters(text));
    }

    [Fact]
    public async Task An_answer_list_longer_than_the_limit_is_refused_and_one_at_the_limit_is_stored()
    {
        // Read from the running server's settings, so the test follows the limit when it is
        // configured differently.
        int limit = server.Context.Settings.MaxAnswersPerList;
        long refused = (await NewSubmission()).Id;
        // One answer over the limit, each with its own playback_id, so the count is what is wrong
        // with the list.
        var tooMany = Enumerable.Range(1, limit + 1).Select(i => new { submission_id = refused, stage_id = 1, playback_id = i, answer = "x" });
        await AssertRefused("submit_answer_list", JsonSerializer.Serialize(tooMany), $"at most {limit} answers");
        Assert.Empty(server.Context.Store.GetSubmission(refused)!.answers);

        var answers = Enumerable.Range(1, limit).Select(i => new GivenAnswer(1, i, "answer " + i)).ToList();
        long stored = await Student.SubmitAsync(server, 1, 1, "Many answers", answers);
        var saved = server.Context.Store.GetSubmission(stored)!.answers;
        Assert.Equal(limit, saved.Count);
        // Compares the texts in sequence, so the order of the answers must survive as well as
        // their number.
        Assert.Equal(answers.Select(a => a.Answer), saved.Select(a => a.answer));
    }

    /// <summary>
    /// Each row picks out one rule. The 21 short words take only 74 characters, so the word limit
    /// alone refuses them. The 998 single-character words make 1995 characters and break both
    /// limits, and the expected hint shows that length is checked first. The tab-joined row proves
    /// that a tab separates words too.
    /// </summary>
    public static TheoryData<string, string> LongSearches => new()
    {
        { string.Join(' ', Enumerable.Range(1, 21).Select(i => "w" + i)), "at most 20 words" },
        { string.Join(' ', Enumerable.Repeat("红", 998)), "at most 200 characters" },
        { new string('a', 201), "at most 200 characters" },
        { string.Join("\t", Enumerable.Repeat("a", 40)), "at most 20 words" },
    };

    [Theory]
    [MemberData(nameof(LongSearches))]
    public async Task A_search_with_too_many_words_or_too_long_a_keyword_is_refused(string keyword, string hint)
    {
        // Both search commands must apply the same limits.
        await AssertRefused("get_locale_list", Wire.Search(keyword), hint);
        await AssertRefused("search_locale", Wire.Search(keyword), hint);
    }

    [Fact]
    public async Task A_search_at_the_limits_is_answered()
    {
        // Twenty words that each occur in one locale's name: the locale is found.
        string twenty = string.Join(' ', Enumerable.Repeat("Wetland", 20));
        // Twenty times seven letters plus 19 spaces is 159 characters, so this reaches the word
        // limit and stays under the length limit.
        var reply = await server.Ok("get_locale_list", Wire.Search(twenty));
        Assert.Contains(Wire.Result(reply), l => l.GetProperty("locale_name").GetString()!.Contains("Wetland"));
        // One word of exactly 200 characters has to be searched and find nothing, rather than be
        // refused.
        Assert.Equal(0, (await server.Ok("get_locale_list", Wire.Search(new string('z', 200)))).GetProperty("count").GetInt32());
    }

    // The teacher site's forms and query strings: a NUL in any field is refused before any account or submission is looked up.
    [Theory]
    [InlineData("teacher/sign-in", "name", "Ms\0Wong")]
    [InlineData("teacher/sign-in", "password", "pass\0word")]
    [InlineData("teacher/sign-in", "return", "/teacher/\0")]
    [InlineData("teacher/password", "new", "a new\0 password")]
    [InlineData("teacher/?student=", "", "Amy\0")]
    [InlineData("teacher/sign-in?return=", "", "/teacher/\0")]
    [InlineData("teacher/answers.csv?student=", "", "\0")]
    public async Task A_nul_character_in_a_teacher_site_field_is_a_bad_request(string path, string field, string value)
    {
        string name = "nul tester " + Guid.NewGuid().ToString("N")[..6];
        using var signedOut = new TeacherBrowser(server.BaseAddress);
        // The sign-in page is tried without a session. The other pages need a signed-in account,
        // or the request would not reach the check on its fields.
        var browser = path.StartsWith("teacher/sign-in", StringComparison.Ordinal) ? signedOut : await server.SignInAsync(name, admin: true);
        // One set of valid fields serves both forms, so the value put in below is the only thing
        // wrong with the request.
        var fields = new Dictionary<string, string>
        {
            ["name"] = name, ["password"] = "password of " + name, ["current"] = "password of " + name, ["new"] = "a new password", ["again"] = "a new password",
        };
        fields[field] = value;
        // The repeated password must match the new one, or the form could be refused for the
        // mismatch instead of the NUL.
        if (field == "new")
            fields["again"] = value;
        // An empty field name marks a query-string case: the value is escaped onto the path, so
        // "Amy" with a NUL is requested as student=Amy%00. The other cases post the form.
        using var response = field.Length == 0
            ? await browser.Http.GetAsync(path + Uri.EscapeDataString(value))
            : await browser.PostFormAsync(path, path, [.. fields.Select(f => (f.Key, f.Value))]);
        Assert.True(response.StatusCode == HttpStatusCode.BadRequest, $"{(int)response.StatusCode}: {string.Join("\n", server.Log.TakeLast(5))}");
        Assert.Contains("NUL character", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public void The_teacher_pages_student_filter_drops_nul_characters_and_is_cut_between_characters()
    {
        var query = TeacherQuery.From(new Microsoft.AspNetCore.Http.QueryCollection(new Dictionary<string, Microsoft.Extensions.Primitives.StringValues>
        {
            ["student"] = "\0Amy" + string.Concat(Enumerable.Repeat("🙂", 150)),
        }), visibleSchools: null);
        string student = query.Filter.Student!;
        Assert.StartsWith("Amy🙂", student);
        // "Amy" is 3 units and each emoji 2, so 98 emoji give 3 + 196 = 199. A 99th would end at
        // 201, past the limit of 200.
        Assert.Equal(199, student.Length);
        // Either store answers the filter (PostgreSQL refused a NUL or half a character with an error).
        Assert.Equal(0, server.Context.Store.CountSubmissions(query.Filter));
    }
}

/*
 * Checks what teachers see of the submissions: the cards on the teacher page, the filters and
 * paging, and the CSV export. DemoSubmissionsFixture starts one server, submits for three students
 * and keeps the texts the tests expect to read back. The tests of TeacherPageTests share that
 * server and only read from it; those that add submissions start a server of their own, because
 * extra rows would upset the exact lists and counts elsewhere. Pages are cut into cards by Cards,
 * and the export is read back by the strict parser in Csv.
 */
using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;
using Zenta.Server.Pages;

namespace Zenta.Server.Tests;

/// <summary>A seeded server with a few demo submissions: right and wrong choices, a voice answer, one left open.</summary>
public sealed class DemoSubmissionsFixture : IAsyncLifetime
{
    /// <summary>
    /// Null only until InitializeAsync has run, which xUnit awaits before the first test of the
    /// class that uses the fixture.
    /// </summary>
    public TestServer Server { get; private set; } = null!;
    public string RightChoice { get; private set; } = "";
    public string WrongChoice { get; private set; } = "";
    public string Question { get; private set; } = "";
    public string VoiceQuestion { get; private set; } = "";

    public async Task InitializeAsync()
    {
        Server = await TestServer.StartAsync(seed: true);
        var items = await Student.ItemsAsync(Server, 1);
        var (mcStage, mc) = items.First(i => i.Item.GetProperty("kind").GetInt32() == 2);
        var (voiceStage, voice) = items.First(i => i.Item.GetProperty("kind").GetInt32() == 4);
        // The payload is JSON held as a string inside the item's own JSON, so it has to be parsed
        // a second time. A tile's position in ans_arr is what a student's answer refers to.
        var tiles = JsonDocument.Parse(mc.GetProperty("payload").GetString()!).RootElement.GetProperty("ans_arr").EnumerateArray().ToList();
        int right = tiles.FindIndex(t => t.GetProperty("is_correct").GetInt32() > 0);
        // Takes the first tile unless that is the right one, then the second: right = 2 gives 0,
        // right = 0 gives 1. This yields a wrong tile as long as the question has a single right
        // one.
        int wrong = right == 0 ? 1 : 0;
        RightChoice = tiles[right].GetProperty("text").GetString()!;
        WrongChoice = tiles[wrong].GetProperty("text").GetString()!;
        Question = mc.GetProperty("content").GetString()!;
        VoiceQuestion = voice.GetProperty("content").GetString()!;
        long mcId = mc.GetProperty("id").GetInt64();

        // A wrong try, then the right one, then a spoken answer.
        await Student.SubmitAsync(Server, 1, 1, "Amy Chan 陳美兒",
            [new(mcStage, mcId, wrong.ToString()), new(mcStage, mcId, right.ToString()),
             new(voiceStage, voice.GetProperty("id").GetInt64(), "", RecordingSeconds: 2.4)]);
        // Two edge cases in one submission: a name that begins like a spreadsheet formula, and a
        // tile index beyond the question's tiles.
        await Student.SubmitAsync(Server, 1, 2, "=HYPERLINK(\"http://x\")", [new(mcStage, mcId, "7")]);
        var locale2 = await Student.ItemsAsync(Server, 2);
        var (stage2, mc2) = locale2.First(i => i.Item.GetProperty("kind").GetInt32() == 2);
        // Left unfinished, in another locale and with school 0, so the status, locale and school
        // filters each have something to tell apart. The order of the three submissions matters
        // too, since the tests expect the newest first.
        await Student.SubmitAsync(Server, 2, 0, "Ben Lee", [new(stage2, mc2.GetProperty("id").GetInt64(), "0")], finish: false);
    }

    public async Task DisposeAsync() => await Server.DisposeAsync();
}

/// <summary>What a teacher reads on the teacher page and in its CSV export.</summary>
public class TeacherPageTests(DemoSubmissionsFixture fixture) : IClassFixture<DemoSubmissionsFixture>
{
    readonly TestServer server = fixture.Server;

    /// <summary>The cards of the page, one text per submission.</summary>
    async Task<List<string>> Cards(string query = "")
    {
        string page = await (await server.AdminAsync()).GetStringAsync("teacher/" + query);
        // The piece before the first marker is the page's head and is dropped, so a page without
        // cards gives an empty list. The last card also carries whatever follows it on the page.
        return page.Split("<section class=\"card\">").Skip(1).ToList();
    }

    [Fact]
    public async Task Answers_read_as_the_chosen_text_with_their_mark_and_voices_play_with_their_length()
    {
        // Single also proves that the filter, written in lower case, finds exactly one submission.
        var amy = Assert.Single(await Cards("?student=amy"));
        // The expected text is encoded as the page must encode it, and the mark has to stand
        // directly before it, so a mark beside the wrong answer fails.
        Assert.Contains($"<span class=\"mark wrong\">✗ wrong</span> {WebUtility.HtmlEncode(fixture.WrongChoice)}", amy);
        Assert.Contains($"<span class=\"mark right\">✓ right</span> {WebUtility.HtmlEncode(fixture.RightChoice)}", amy);
        Assert.Contains(WebUtility.HtmlEncode(fixture.Question), amy);
        // Group 1 is the recording's address, which the download link must repeat, and group 2 its
        // spoken label. The 2.4 seconds submitted are shown as 0:02.
        var player = Regex.Match(amy, "<audio controls preload=\"none\" src=\"(/teacher/submissions/[0-9]+/recordings/1/[^\"]+\\.wav)\" aria-label=\"([^\"]+)\"></audio><span class=\"length\">Length 0:02</span>");
        Assert.True(player.Success, amy);
        Assert.Equal(WebUtility.HtmlEncode($"Recording of Amy Chan 陳美兒: {fixture.VoiceQuestion}"), player.Groups[2].Value);
        Assert.Contains($"<a class=\"download\" href=\"{player.Groups[1].Value}\" download>", amy);
        Assert.Contains("<b><span lang=\"zh\">Amy Chan 陳美兒</span></b>", amy);
        Assert.Contains("<span class=\"badge done\">Submitted</span>", amy);
        Assert.Contains("Submitted: 20", amy);
        Assert.Contains("School: <span lang=\"zh\">海景小學</span>", amy);
        // The later right answer does not count as a first try, and the voice question, which has
        // no right choice, is left out of the total.
        Assert.Contains("Right at the first try: <b>0 of 1</b>", amy); // wrong, then right, on one question

        // A tile index the question does not have is shown for what it is, without a mark.
        var odd = Assert.Single(await Cards("?student=hyperlink"));
        // Answers are stored from zero and shown from one, so the submitted 7 reads as choice 8.
        Assert.Contains("choice 8 (the question has 3)", odd);
        Assert.DoesNotContain("class=\"mark", odd);
        // With no answer that can be marked, the line about first tries is left out altogether.
        Assert.DoesNotContain("first try", odd);

        var ben = Assert.Single(await Cards("?student=Ben"));
        Assert.Contains("<span class=\"badge open\">In progress</span>", ben);
        Assert.Contains("Started: 20", ben);
        // Rules out both the badge and the time of submission for a visit that is still open.
        Assert.DoesNotContain("Submitted", ben);
    }

    /// <summary>
    /// The expected names are in page order. School 0 is a real filter that finds Ben Lee, unlike
    /// "abc" or a negative locale, which count as no filter; the student filter matches part of a
    /// name in either case.
    /// </summary>
    [Theory]
    [InlineData("", new[] { "Ben Lee", "HYPERLINK", "Amy Chan" })] // newest first
    [InlineData("?school=1", new[] { "Amy Chan" })]
    [InlineData("?school=0", new[] { "Ben Lee" })]
    [InlineData("?locale=1", new[] { "HYPERLINK", "Amy Chan" })]
    [InlineData("?locale=1&school=2", new[] { "HYPERLINK" })]
    [InlineData("?student=AMY", new[] { "Amy Chan" })]
    [InlineData("?student=美兒", new[] { "Amy Chan" })]
    [InlineData("?student=nobody", new string[0])]
    [InlineData("?school=abc&locale=-3", new[] { "Ben Lee", "HYPERLINK", "Amy Chan" })] // nonsense filters are ignored
    public async Task Filters_narrow_the_submissions_newest_first(string query, string[] students)
    {
        var cards = await Cards(query);
        // Comparing the counts first catches surplus cards and keeps the index below within the
        // list.
        Assert.Equal(students.Length, cards.Count);
        for (int i = 0; i < students.Length; i++)
            Assert.Contains(students[i], cards[i]);
    }

    [Fact]
    public async Task A_filter_is_shown_back_encoded()
    {
        // The text tries to close the value attribute and open a script element. The check for
        // "<script>" covers the whole page, so it also relies on the page having no such plain tag
        // of its own.
        string page = await (await server.AdminAsync()).GetStringAsync("teacher/?student=" + Uri.EscapeDataString("\"><script>alert(1)</script>"));
        Assert.Contains("value=\"&quot;&gt;&lt;script&gt;alert(1)&lt;/script&gt;\"", page);
        Assert.DoesNotContain("<script>", page);
        Assert.Contains("No submissions match these filters.", page);
    }

    [Fact]
    public async Task Pages_of_twenty_keep_their_filters()
    {
        await using var own = await TestServer.StartAsync(seed: true);
        const string name = "Pager";
        // 21 is one more than a page holds, so exactly one submission, the oldest, moves to page
        // 2. The two-digit numbers keep "Pager 00" from matching any other name.
        for (int i = 0; i < 21; i++)
            await Student.SubmitAsync(own, 1, 1, $"{name} {i:00}", []);
        await Student.SubmitAsync(own, 1, 1, "Someone else", []);
        var admin = await own.AdminAsync();
        string first = await admin.GetStringAsync("teacher/?student=" + Uri.EscapeDataString(name));
        // Splitting gives one piece more than there are markers, hence the minus one.
        Assert.Equal(20, first.Split("<section class=\"card\">").Length - 1);
        // WebUtility.HtmlEncode turns the middle dot into a numeric entity, so the expected line
        // has to go through it as well.
        Assert.Contains(WebUtility.HtmlEncode("21 submissions · page 1 of 2"), first);
        Assert.Contains($"{name} 20", first);
        // Written as it stands in the HTML, with the ampersand as an entity; it is decoded before
        // the link is followed, as a browser would do.
        string older = $"?student={Uri.EscapeDataString(name)}&amp;page=2";
        Assert.Contains($"<a href=\"{older}\">Older</a>", first);

        string second = await admin.GetStringAsync("teacher/" + WebUtility.HtmlDecode(older));
        Assert.Single(second.Split("<section class=\"card\">").Skip(1), card => card.Contains($"{name} 00"));
        // Checks both pages, since losing the filter in the link would let the other student in on
        // the second.
        Assert.DoesNotContain("Someone else", first + second);
    }

    [Fact]
    public async Task A_submission_opened_and_never_written_to_is_not_a_visit_in_progress()
    {
        await using var own = await TestServer.StartAsync(seed: true);
        var (stage, mc) = (await Student.ItemsAsync(own, 1)).First(i => i.Item.GetProperty("kind").GetInt32() == 2);
        // The app was stopped between opening the submission and keeping its number: nothing else came.
        await Student.CreateAsync(own.Http, 1, 1, "Stopped early");
        // Finished without a single answer, this one must still be listed, and the next,
        // unfinished but with an answer, must be too. Only a submission with neither is hidden.
        await Student.SubmitAsync(own, 1, 1, "Nothing to say", []);
        await Student.SubmitAsync(own, 1, 1, "Still going", [new(stage, mc.GetProperty("id").GetInt64(), "0")], finish: false);

        var admin = await own.AdminAsync();
        string page = await admin.GetStringAsync("teacher/");
        var cards = page.Split("<section class=\"card\">").Skip(1).ToList();
        Assert.Equal(2, cards.Count);
        Assert.Contains("Still going", cards[0]);
        Assert.Contains("<span class=\"badge open\">In progress</span>", cards[0]);
        Assert.Contains("Nothing to say", cards[1]);
        Assert.Contains("<span class=\"badge done\">Submitted</span>", cards[1]);
        Assert.DoesNotContain("Stopped early", page);
        // The total has to leave out the hidden submission as well, or it would disagree with the
        // cards and the number of pages.
        Assert.Contains(WebUtility.HtmlEncode("2 submissions · page 1 of 1"), page);
        Assert.DoesNotContain("Stopped early", await admin.GetStringAsync("teacher/answers.csv?locale=1"));
        // The row itself is kept as it was stored.
        Assert.Contains(own.Context.Store.ListSubmissions(Storage.SubmissionFilter.All, 0, 100), s => s.user_name == "Stopped early");
    }

    [Fact]
    public async Task The_csv_export_of_a_locale_parses_back_into_its_answers()
    {
        var admin = await server.AdminAsync();
        using var response = await admin.GetAsync("teacher/answers.csv?locale=1");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/csv", response.Content.Headers.ContentType?.MediaType);
        byte[] bytes = await response.Content.ReadAsByteArrayAsync();
        // These three bytes are the UTF-8 byte order mark, which tells a spreadsheet how to read
        // the Chinese text. They are cut off before parsing, or they would stick to the first
        // column's name.
        Assert.Equal([0xEF, 0xBB, 0xBF], bytes[..3]);
        var rows = Csv.Parse(System.Text.Encoding.UTF8.GetString(bytes[3..]));
        Assert.Equal(TeacherCsv.Columns, rows[0]);
        // Each row becomes a lookup by column name. Zip stops at the shorter side, so a row with
        // missing cells gives fewer entries and fails the count on the next line.
        var table = rows.Skip(1).Select(r => TeacherCsv.Columns.Zip(r).ToDictionary(p => p.First, p => p.Second)).ToList();
        Assert.All(table, r => Assert.Equal(TeacherCsv.Columns.Length, r.Count));

        var amy = table.Where(r => r["Student"] == "Amy Chan 陳美兒").ToList();
        // One row per answer, in the order given: the wrong try, the right one, the recording.
        Assert.Equal(3, amy.Count);
        Assert.Equal((fixture.WrongChoice, "wrong"), (amy[0]["Answer"], amy[0]["Correct"]));
        Assert.Equal((fixture.RightChoice, "right"), (amy[1]["Answer"], amy[1]["Correct"]));
        Assert.Equal(fixture.Question, amy[1]["Question"]);
        Assert.Equal("submitted", amy[0]["Status"]);
        Assert.Equal("海景小學", amy[0]["School"]);
        Assert.Matches("^/teacher/submissions/[0-9]+/recordings/1/", amy[2]["Recording"]);
        // The export keeps the fraction that the page's 0:02 drops.
        Assert.Equal("2.4", amy[2]["Recording seconds"]);
        // The address in the file must really lead to the recording for a signed-in user.
        Assert.Equal(HttpStatusCode.OK, (await admin.GetAsync(amy[2]["Recording"].TrimStart('/'))).StatusCode);

        // A name that a spreadsheet would run as a formula stays text.
        Assert.Contains(table, r => r["Student"] == "'=HYPERLINK(\"http://x\")");
        Assert.DoesNotContain(table, r => r["Student"] == "Ben Lee"); // another locale

        // The locale is required: without it the export is refused rather than widened to all
        // locales.
        using var noLocale = await admin.GetAsync("teacher/answers.csv");
        Assert.Equal(HttpStatusCode.BadRequest, noLocale.StatusCode);
    }

    [Fact]
    public async Task The_export_is_for_signed_in_teachers_only()
    {
        using var stranger = new TeacherBrowser(server.BaseAddress);
        using var response = await stranger.Http.GetAsync("teacher/answers.csv?locale=1");
        Assert.Equal(HttpStatusCode.Redirect, response.StatusCode);
        // The wanted address is escaped as a whole, so its own question mark and equals sign stay
        // part of the return value.
        Assert.Equal("/teacher/sign-in?return=" + Uri.EscapeDataString("/teacher/answers.csv?locale=1"), response.Headers.Location!.OriginalString);
    }
}

/// <summary>A reader of RFC 4180 CSV, to read the export back as a spreadsheet would.</summary>
static class Csv
{
    /// <summary>
    /// Walks the text once, with quoted telling whether commas and line ends are content or
    /// separators. For example, a,"b""c" followed by CRLF gives one row with the cells a and b"c. A
    /// CR or LF on its own outside quotes is kept as text, so wrong line ends show up as odd cells
    /// or as a failure at the end.
    /// </summary>
    public static List<string[]> Parse(string text)
    {
        var rows = new List<string[]>();
        var row = new List<string>();
        var cell = new System.Text.StringBuilder();
        bool quoted = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (quoted)
            {
                // A doubled quote inside a quoted cell stands for one quote; the extra step skips
                // the second, which would otherwise end the cell.
                if (c == '"' && i + 1 < text.Length && text[i + 1] == '"') { cell.Append('"'); i++; }
                else if (c == '"') quoted = false;
                else cell.Append(c);
            }
            else if (c == '"') quoted = true;
            else if (c == ',') { row.Add(cell.ToString()); cell.Clear(); }
            else if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n')
            {
                row.Add(cell.ToString()); cell.Clear();
                // The row is copied into an array before it is cleared, because the same list
                // collects the next row.
                rows.Add([.. row]); row.Clear();
                i++;
            }
            else cell.Append(c);
        }
        Assert.False(quoted, "the CSV ends inside a quoted cell");
        // A row is added only at its CRLF, so anything left over here would be missing from the
        // result. Empty text passes and gives no rows.
        Assert.True(row.Count == 0 && cell.Length == 0, "the CSV's last line has no CRLF");
        return rows;
    }
}

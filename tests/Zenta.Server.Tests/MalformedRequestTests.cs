/*
 * Sends broken JSON, multipart bodies, charsets, form limits, ranges and stored paths to the
 * server and checks the status and the error text of each answer. PostRaw carries the requests
 * whose bytes or Content-Type must go out exactly as written; the others use the server's helpers.
 * Several tests also send an intact counterpart, to show that the defect alone caused the refusal.
 * The first class shares one seeded server, while the truncated upload starts its own, because it
 * compares files and consecutive file ids.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Zenta.Server.Tests;

/// <summary>Requests broken in ways a careless or hostile client sends them: each is refused with a JSON error, never a 500.</summary>
[Collection("seeded server")]
public class MalformedRequestTests(SeededServerFixture fixture)
{
    readonly TestServer server = fixture.Server;

    /// <summary>Posts the body exactly as given, under the given Content-Type.</summary>
    async Task<(HttpStatusCode Status, JsonElement Body)> PostRaw(string path, string contentType, byte[] body)
    {
        // The header is added without validation so that HttpClient does not reject or rewrite an
        // odd Content-Type before the server sees it. Successful answers must be JSON too, as the
        // media type is checked before the status is returned.
        var content = new ByteArrayContent(body);
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        using var response = await server.Http.PostAsync(path, content);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        return (response.StatusCode, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    /// <summary>
    /// In raw string literals the escapes stay as plain ASCII text, so the request's bytes are
    /// valid and the lone half appears only when the JSON string is unescaped. The cases cover a
    /// low half, a high half at the end and before another letter, a property name, and a value
    /// inside an array.
    /// </summary>
    [Theory]
    [InlineData("version_check", """{"version":"\udc00"}""")]
    [InlineData("version_check", """{"version":"1.0.\ud800"}""")]
    [InlineData("get_locale_list", """{"filter":{"keyword":"\ud800x"}}""")]
    [InlineData("get_file_list_by_locale_id", """{"locale_id":"\udfff"}""")]
    [InlineData("get_locale_list", """{"\udc00":1}""")]
    [InlineData("submit_answer_list", """[{"submission_id":1,"answer":"\ud83d"}]""")]
    public async Task Half_a_character_in_the_json_is_a_bad_request(string cmd, string json)
    {
        var (status, body) = await server.Api(cmd, json);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal(cmd, body.GetProperty("cmd").GetString());
        Assert.Contains("surrogate", body.GetProperty("error").GetString());
    }

    /// <summary>
    /// The counterpart to the test above: D83D and DE00 together make U+1F600, so the filter is
    /// valid. It matches no locale, which gives a count of 0 and not an error.
    /// </summary>
    [Fact]
    public async Task A_whole_character_written_as_a_surrogate_pair_is_read()
    {
        var reply = await server.Ok("get_locale_list", """{"filter":{"keyword":"\ud83d\ude00"}}""");
        Assert.Equal(0, reply.GetProperty("count").GetInt32());
    }

    /// <summary>
    /// Builds two complete parts, cmd and json. The tail decides whether the body is closed:
    /// "--B0UND--" and a line break end it properly, and anything less leaves it cut short.
    /// </summary>
    static byte[] Multipart(string boundary, string tail) => Encoding.UTF8.GetBytes(
        $"--{boundary}\r\nContent-Disposition: form-data; name=\"cmd\"\r\n\r\nversion_check\r\n" +
        $"--{boundary}\r\nContent-Disposition: form-data; name=\"json\"\r\n\r\n{{\"version\":\"1.0.0\"}}\r\n" + tail);

    [Theory]
    [InlineData("B0UND", "")]                       // cut short before the closing boundary
    [InlineData("B0UND", "--B0UND")]                // the closing boundary itself cut short
    [InlineData("OTHER", "--B0UND--\r\n")]           // the declared boundary is not in the body
    public async Task A_multipart_command_cut_short_is_a_bad_request(string declared, string tail)
    {
        // The body is written with B0UND in each case; only the header changes. With OTHER
        // declared, even a properly closed body holds no boundary that the parser looks for.
        var (status, body) = await PostRaw("api_v2/", $"multipart/form-data; boundary={declared}", Multipart("B0UND", tail));
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.NotEmpty(body.GetProperty("error").GetString()!);
        // The same body, whole, is answered.
        var (whole, _) = await PostRaw("api_v2/", "multipart/form-data; boundary=B0UND", Multipart("B0UND", "--B0UND--\r\n"));
        Assert.Equal(HttpStatusCode.OK, whole);
    }

    [Theory]
    [InlineData("application/x-www-form-urlencoded; charset=utf-7")]
    [InlineData("application/x-www-form-urlencoded; charset=\"UTF-7\"")]
    [InlineData("application/x-www-form-urlencoded; charset=klingon")]
    [InlineData("multipart/form-data; boundary=B0UND; charset=utf-7")]
    public async Task A_charset_the_server_cannot_read_is_refused(string contentType)
    {
        // The body is well formed for its content type, so the charset is the only thing left to
        // refuse.
        byte[] body = contentType.StartsWith("multipart")
            ? Multipart("B0UND", "--B0UND--\r\n")
            : Encoding.ASCII.GetBytes("cmd=version_check&json=%7B%22version%22%3A%221.0.0%22%7D");
        var (status, reply) = await PostRaw("api_v2/", contentType, body);
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, status);
        Assert.Contains("UTF-8", reply.GetProperty("error").GetString());
    }

    [Fact]
    public async Task A_part_in_a_charset_the_server_cannot_read_is_refused()
    {
        // Here the charset stands in the part's own header, while the request's Content-Type names
        // none.
        byte[] body = Encoding.ASCII.GetBytes(
            "--B0UND\r\nContent-Disposition: form-data; name=\"cmd\"\r\nContent-Type: text/plain; charset=utf-7\r\n\r\nversion_check\r\n--B0UND--\r\n");
        var (status, _) = await PostRaw("api_v2/", "multipart/form-data; boundary=B0UND", body);
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, status);
        // Shows that naming a charset is no fault in itself: utf-8 is accepted.
        var (utf8, _) = await PostRaw("api_v2/", "application/x-www-form-urlencoded; charset=utf-8",
            Encoding.ASCII.GetBytes("cmd=get_latest_agreement_version"));
        Assert.Equal(HttpStatusCode.OK, utf8);
    }

    /// <summary>
    /// Each entry goes over one limit: 5000 fields against 1024, a name of 3000 characters against
    /// 2048, a boundary of 200 against 128, and 21 part headers (20 made here plus
    /// Content-Disposition) against 16. The largest body is only about 39 KB.
    /// </summary>
    public static TheoryData<string, string, string> BrokenLimits() => new()
    {
        { "application/x-www-form-urlencoded", string.Join('&', Enumerable.Range(0, 5000).Select(i => $"f{i}=1")), "more than 1024 fields" },
        { "application/x-www-form-urlencoded", new string('k', 3000) + "=1&cmd=version_check", "name is longer than 2048 characters" },
        { "multipart/form-data; boundary=" + new string('b', 200), "--" + new string('b', 200) + "--\r\n", "boundary is longer than 128 characters" },
        {
            "multipart/form-data; boundary=B0UND",
            "--B0UND\r\nContent-Disposition: form-data; name=\"cmd\"\r\n" + string.Concat(Enumerable.Range(0, 20).Select(i => $"X-H{i}: 1\r\n")) + "\r\nx\r\n--B0UND--\r\n",
            "more than 16 headers"
        },
    };

    [Theory]
    [MemberData(nameof(BrokenLimits))]
    public async Task A_small_request_that_breaks_a_form_limit_is_told_which(string contentType, string body, string limit)
    {
        var (status, reply) = await PostRaw("api_v2/", contentType, Encoding.ASCII.GetBytes(body));
        // The four cases share this status, so only the error text tells the client which limit
        // was broken.
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
        string error = reply.GetProperty("error").GetString()!;
        Assert.Contains(limit, error);
        Assert.DoesNotContain("8388608", error);
    }

    /// <summary>
    /// A range in a unit other than bytes is ignored and the whole file is sent with 200. In
    /// "bytes=0-5" both ends count, so six bytes come back, which is whole[..6].
    /// </summary>
    [Theory]
    [InlineData("items=0-5", HttpStatusCode.OK)]
    [InlineData("pages=1", HttpStatusCode.OK)]
    [InlineData("bytes=0-5", HttpStatusCode.PartialContent)]
    public async Task Only_byte_ranges_are_served_as_ranges(string range, HttpStatusCode expected)
    {
        string path = Wire.Result(await server.Ok("get_file_list_by_locale_id", """{"locale_id":1}"""))[0].GetProperty("path").GetString()!;
        byte[] whole = await server.Http.GetByteArrayAsync("~lmvr/uploads/" + path);
        using var request = new HttpRequestMessage(HttpMethod.Get, "~lmvr/uploads/" + path);
        request.Headers.TryAddWithoutValidation("Range", range);
        using var response = await server.Http.SendAsync(request);
        Assert.Equal(expected, response.StatusCode);
        byte[] served = await response.Content.ReadAsByteArrayAsync();
        Assert.Equal(expected == HttpStatusCode.OK ? whole : whole[..6], served);
    }

    [Fact]
    public async Task The_teacher_page_plays_only_recordings_the_server_stored()
    {
        var created = await Student.CreateAsync(server.Http, 1, name: "Player test");
        long submission = created.Id;
        var (_, uploaded) = await SubmissionTests.Upload(server.Http, created, "1", Encoding.ASCII.GetBytes("RIFF....WAVE"), "real.wav");
        string stored = uploaded.GetProperty("relative_path").GetString()!;
        // Shaped like a path in the recordings folder, but with no upload behind it. The third
        // path below climbs out of that folder instead.
        string madeUp = "recordings/1/made-up-" + Guid.NewGuid().ToString("N") + ".wav";
        // The server refuses such paths now; answers stored by an earlier release can still hold them.
        server.Context.Store.SaveAnswers(new[] { stored, madeUp, "recordings/../zenta.db" }.Select((path, i) => new Storage.AnswerRecord
        {
            submission_id = submission, playback_id = i + 1, file_id = -1, file_path = path,
        }).ToList());

        string page = await (await server.AdminAsync()).GetStringAsync("teacher/");
        // Finding the real recording first proves that the page lists this submission, so the two
        // absences below are not due to an empty page.
        Assert.Contains($"src=\"{Pages.RecordingEndpoint.Link(submission, stored)}\"", page);
        Assert.DoesNotContain(madeUp, page);
        Assert.DoesNotContain("zenta.db", page);
    }
}

/// <summary>An upload cut short leaves nothing behind: no file, no part file, no row.</summary>
public class TruncatedUploadTests
{
    /// <summary>
    /// In the first case the body stops without a closing boundary; in the second it is complete,
    /// but the header declares a boundary it does not contain.
    /// </summary>
    [Theory]
    [InlineData("B0UND", false)]
    [InlineData("OTHER", true)]
    public async Task A_truncated_upload_is_a_bad_request_and_leaves_nothing(string declared, bool closed)
    {
        await using var server = await TestServer.StartAsync(seed: true);
        var submission = await Student.CreateAsync(server.Http, 1);
        // A good upload first: it gives the recordings folder something to compare and fixes the
        // last file id in use.
        var (_, first) = await SubmissionTests.Upload(server.Http, submission, "1", Encoding.ASCII.GetBytes("RIFF....WAVE"), "first.wav");
        long firstId = first.GetProperty("file_id").GetInt64();
        string recordings = Path.Combine(server.DataDir, "uploads", "recordings");
        var filesBefore = Directory.GetFiles(recordings, "*", SearchOption.AllDirectories);

        string body = "--B0UND\r\nContent-Disposition: form-data; name=\"locale_id\"\r\n\r\n1\r\n" +
                      "--B0UND\r\nContent-Disposition: form-data; name=\"selectedFile\"; filename=\"cut.wav\"\r\n" +
                      "Content-Type: application/octet-stream\r\n\r\nRIFF....WAVE" + new string('x', 100_000) + (closed ? "\r\n--B0UND--\r\n" : "");
        var content = new ByteArrayContent(Encoding.ASCII.GetBytes(body));
        content.Headers.TryAddWithoutValidation("Content-Type", $"multipart/form-data; boundary={declared}");
        using var response = await server.Http.PostAsync("api_v2/upload.php", content);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains("boundary", JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("error").GetString());
        Assert.Equal(filesBefore, Directory.GetFiles(recordings, "*", SearchOption.AllDirectories));
        // If the first file got id 12, the failed upload must have left no row 13, and the next
        // good upload must get 13, so the failure did not use up an id either.
        Assert.Null(server.Context.Store.GetFile(firstId + 1));
        var (_, next) = await SubmissionTests.Upload(server.Http, submission, "1", Encoding.ASCII.GetBytes("RIFF....WAVE"), "next.wav");
        Assert.Equal(firstId + 1, next.GetProperty("file_id").GetInt64());
    }
}

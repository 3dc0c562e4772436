/*
 * Sends malformed, oversized and path-escaping requests to a running server and checks that each
 * is refused without leaking or storing anything. SafetyTests shares the seeded server of its
 * collection and talks to it through its command helpers or, where the exact path matters, through
 * RawGet. SizeLimitTests starts a server of its own with small limits and no seed data, so its
 * refusals depend on size alone and its empty lists are really empty.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zenta.Server.Tests;

[Collection("seeded server")]
public class SafetyTests(SeededServerFixture fixture)
{
    /// <summary>
    /// Shared with the other tests of the collection, which xUnit runs one after another; data left
    /// by one test is still there for the next.
    /// </summary>
    readonly TestServer server = fixture.Server;

    /// <summary>Sends the request line as written: HttpClient would tidy up dot segments first.</summary>
    async Task<string> RawGet(string target)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(server.BaseAddress.Host, server.BaseAddress.Port);
        using var stream = client.GetStream();
        // "Connection: close" makes the server end the connection after its reply. Without it
        // ReadToEndAsync would go on waiting on a kept-alive connection.
        byte[] request = Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: {server.BaseAddress.Authority}\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(request);
        // Latin-1 turns every byte into one character, so even a binary file in the reply could be
        // searched as text.
        using var reader = new StreamReader(stream, Encoding.Latin1);
        return await reader.ReadToEndAsync();
    }

    [Theory]
    [InlineData("/~lmvr/uploads/../zenta.db")]
    [InlineData("/~lmvr/uploads/%2e%2e/zenta.db")]
    [InlineData("/~lmvr/uploads/..%2fzenta.db")]
    [InlineData("/~lmvr/uploads/locale1/..%2F..%2Fzenta.db")]
    [InlineData("/~lmvr/uploads/%2e%2e%2f%2e%2e%2fzenta.db")]
    [InlineData("/~lmvr/uploads/..%5czenta.db")]
    [InlineData("/~lmvr/uploads//etc/passwd")]
    [InlineData("/~lmvr/uploads/%2fetc%2fpasswd")]
    [InlineData("/~lmvr/uploads/locale1/%00.jpg")]
    public async Task No_request_path_reaches_outside_the_upload_folder(string target)
    {
        // On PostgreSQL the data folder holds no database file: a stand-in keeps a target outside the uploads.
        string database = Path.Combine(server.DataDir, "zenta.db");
        // The text written here starts with the words the assertion below looks for, so a leak
        // shows in the same way with either database.
        if (server.Context.Settings.UsesPostgres && !File.Exists(database))
            File.WriteAllText(database, "SQLite format 3\0 stand-in");
        // The target has to exist: a refusal to serve a missing file would prove nothing about the
        // path check.
        Assert.True(File.Exists(database));
        string response = await RawGet(target);
        Assert.StartsWith("HTTP/1.1 ", response);
        // Any status but 200 passes, since the cases may be refused in different ways. The two
        // checks below look for the contents themselves: the database header and a line of
        // /etc/passwd.
        Assert.DoesNotContain("HTTP/1.1 200", response);
        Assert.DoesNotContain("SQLite format", response);
        Assert.DoesNotContain("root:", response);
    }

    /// <summary>
    /// Each case gives a command, its JSON and a word the error must hold, so that the caller
    /// learns what was wrong. They run from unreadable JSON through a wrong shape (an array where
    /// an object is due) and wrong values ("12abc", 4.5) to an unknown or empty command.
    /// </summary>
    [Theory]
    [InlineData("get_locale_list", "{not json", "not valid JSON")]
    [InlineData("get_locale_list", "[1,2]", "search object")]
    [InlineData("no_such_command", "{}", "Unknown command")]
    [InlineData("get_file_list_by_locale_id", "{}", "locale_id")]
    [InlineData("get_file_list_by_locale_id", """{"locale_id":"12abc"}""", "whole number")]
    [InlineData("get_file_list_by_locale_id", """{"locale_id":4.5}""", "whole number")]
    [InlineData("get_locale_list", """{"filter":{"kla":"x"}}""", "kla")]
    [InlineData("version_check", """{"version":"soon"}""", "version")]
    [InlineData("submit_answer_list", """{"a":1}""", "array")]
    [InlineData("", "", "cmd")]
    public async Task A_bad_request_gets_a_json_error_that_is_logged(string cmd, string json, string hint)
    {
        var (status, body) = await server.Api(cmd, json);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        // The command is echoed even when it is unknown or empty, so a client can match the error
        // to its request.
        Assert.Equal(cmd, body.GetProperty("cmd").GetString());
        Assert.Contains(hint, body.GetProperty("error").GetString(), StringComparison.OrdinalIgnoreCase);
        Assert.False(body.TryGetProperty("result", out _));
        // The log also holds lines of other tests on this server, so one line must carry both
        // "refused" and this very error text.
        Assert.Contains(server.Log, line => line.Contains("refused") && line.Contains(body.GetProperty("error").GetString()!));
        // The server still answers.
        await server.Ok("get_latest_agreement_version", "");
    }

    [Fact]
    public async Task A_command_not_sent_as_a_form_is_refused_with_a_json_error()
    {
        // The command itself is a valid one; only the JSON content type, in place of a form, gives
        // a reason to refuse it.
        using var response = await server.Http.PostAsync("api_v2/", new StringContent("""{"cmd":"get_locale_list"}""", Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains("form", await response.Content.ReadAsStringAsync());
    }
}

/// <summary>Limits set small so that refusals can be seen without sending megabytes.</summary>
public class SizeLimitTests : IAsyncLifetime
{
    TestServer server = null!;

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets a fresh server
    /// here and loses it in DisposeAsync.
    /// </summary>
    public async Task InitializeAsync() => server = await TestServer.StartAsync(seed: false, s =>
    {
        // 64 * 1024 is the 65536 and 16 * 1024 the 16384 that the error texts below must name;
        // change them together.
        s.MaxUploadBytes = 64 * 1024;
        s.MaxRequestBytes = 16 * 1024;
    });

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// With a length the server can refuse from the header; without one it has to notice the limit
    /// while reading the chunks. Both must end in the same error.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task An_upload_over_the_limit_is_refused_with_a_clear_error(bool withLength)
    {
        // 204800 bytes, about three times the limit. This server has no locale 1 either, so the
        // expected 413 also shows that size is judged before the locale.
        var bytes = new byte[200 * 1024];
        using var form = new MultipartFormDataContent { { new StringContent("1"), "locale_id" }, { new StringContent("-1"), "user_id" } };
        HttpContent file = withLength ? new ByteArrayContent(bytes) : new StreamContent(new UnknownLengthStream(bytes));
        form.Add(file, "selectedFile", "big.wav");
        using var request = new HttpRequestMessage(HttpMethod.Post, "api_v2/upload.php") { Content = form };
        if (!withLength)
            request.Headers.TransferEncodingChunked = true;
        using var response = await server.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.Contains("65536 bytes", await response.Content.ReadAsStringAsync());
        // The server started empty, so a recordings folder could only come from this refused
        // upload.
        Assert.False(Directory.Exists(Path.Combine(server.DataDir, "uploads", "recordings")));
    }

    [Fact]
    public async Task A_command_over_the_limit_is_refused_with_a_clear_error()
    {
        // An opening bracket, 20480 spaces and a closing one are valid JSON for an empty list, so
        // only the size can be the reason for the refusal.
        var (status, body) = await server.Api("submit_answer_list", "[" + new string(' ', 20 * 1024) + "]");
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
        Assert.Contains("16384 bytes", body.GetProperty("error").GetString());
    }

    [Fact]
    public async Task An_empty_server_answers_empty_lists()
    {
        var reply = await server.Ok("get_locale_list", Wire.Search());
        Assert.Empty(Wire.Result(reply));
        Assert.Equal(0, reply.GetProperty("count").GetInt32());
    }

    /// <summary>A stream that does not tell its length, so the client has to send chunks.</summary>
    sealed class UnknownLengthStream(byte[] data) : MemoryStream(data)
    {
        /// <summary>
        /// StreamContent works out a length only for a seekable stream. MemoryStream is seekable,
        /// so this has to be hidden or the client would know the length.
        /// </summary>
        public override bool CanSeek => false;
    }
}

/*
 * Drives a running server over HTTP to check both ends of file handling: what the upload call
 * accepts, and which headers come back when a stored file is fetched. The upload tests create a
 * submission, post bytes under a chosen name and look at the reply, the uploads folder or the
 * served recording. The serving tests take paths from the published locales or save files straight
 * into the media store, then request them. The server comes from the collection's fixture and is
 * shared, so files left by one test are still there for the next.
 */
using System.Net;
using System.Text;

namespace Zenta.Server.Tests;

/// <summary>
/// Uploads are recordings and nothing else, and every served file comes with its own type and is never
/// taken by a browser as a page of this origin.
/// </summary>
[Collection("seeded server")]
public class UploadTypeTests(SeededServerFixture fixture)
{
    readonly TestServer server = fixture.Server;

    /// <summary>
    /// Sorted because directory enumeration promises no order and Assert.Equal compares arrays
    /// position by position. GetFiles throws if the uploads folder doesn't exist yet.
    /// </summary>
    string[] StoredUploads()
    {
        string uploads = Path.Combine(server.DataDir, "uploads");
        return Directory.GetFiles(uploads, "*", SearchOption.AllDirectories).Order().ToArray();
    }

    /// <summary>
    /// The last three cases carry an accepted extension, so only their content can get them
    /// refused: "RIFF" ends after four bytes, and riff.wav has "AVI " at bytes 8 to 11, where a WAV
    /// has "WAVE".
    /// </summary>
    [Theory]
    [InlineData("evil.html", "<html><script>fetch('/teacher/answers.csv').then(r => r.text())</script></html>")]
    [InlineData("evil.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\"><script>alert(document.cookie)</script></svg>")]
    [InlineData("page.wav", "<!DOCTYPE html><p>not a recording</p>")]
    [InlineData("short.wav", "RIFF")]
    [InlineData("riff.wav", "RIFF\0\0\0\0AVI LIST")]
    public async Task Anything_but_a_WAV_is_refused_and_nothing_is_stored(string fileName, string content)
    {
        var before = StoredUploads();
        var submission = await Student.CreateAsync(server.Http, 1);
        var (status, body) = await SubmissionTests.Upload(server.Http, submission, "1", Encoding.UTF8.GetBytes(content), fileName);
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, status);
        Assert.Contains("WAV", body.GetProperty("error").GetString());
        Assert.Equal(before, StoredUploads());
    }

    [Fact]
    public async Task A_WAV_under_any_name_is_stored_and_served_as_a_WAV()
    {
        byte[] wav = Student.Recording(0.2);
        var submission = await Student.CreateAsync(server.Http, 1);
        var (status, body) = await SubmissionTests.Upload(server.Http, submission, "1", wav, "evil.html");
        Assert.Equal(HttpStatusCode.OK, status);
        string path = body.GetProperty("relative_path").GetString()!;
        // The stored name keeps the stem "evil" but takes its extension from the detected content.
        Assert.EndsWith("_evil.wav", path);
        await server.Ok("submit_answer_list", System.Text.Json.JsonSerializer.Serialize(new[]
        {
            new { submission_id = submission.Id, playback_id = 1, answer = "", file_id = body.GetProperty("file_id").GetInt64(), file_path = path },
        }), submission.Token);

        // Without its leading slash the link resolves relative to the client's base address
        // instead of the host root.
        using var response = await (await server.AdminAsync()).GetAsync(Pages.RecordingEndpoint.Link(submission.Id, path).TrimStart('/'));
        Assert.Equal("audio/wav", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal("nosniff", Assert.Single(response.Headers.GetValues("X-Content-Type-Options")));
        Assert.Equal(wav, await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// The first word picks the branch in the test; the rest is an ending to search for or a file
    /// name to create. The flag says whether a sandbox is expected.
    /// </summary>
    public static TheoryData<string, string, bool> ServedFiles => new()
    {
        // A file of a locale as published, one the test places beside them, and what each is served as.
        { "published .jpg", "image/jpeg", false },
        { "published .mp4", "video/mp4", false },
        { "published .wav", "audio/wav", false },
        { "placed page.html", "text/html", true },
        { "placed drawing.svg", "image/svg+xml", true },
        { "placed notes.txt", "text/plain", true },
        { "placed blob.bin", "application/octet-stream", true },
    };

    [Theory]
    [MemberData(nameof(ServedFiles))]
    public async Task Every_served_file_has_its_type_no_sniffing_and_a_sandbox_unless_it_is_media(string file, string type, bool sandboxed)
    {
        string path;
        if (file.StartsWith("published "))
        {
            string ending = file["published ".Length..];
            var paths = new List<string>();
            foreach (var locale in Wire.Result(await server.Ok("get_locale_list", Wire.Search(count: 50))))
                paths.AddRange(Wire.Result(await server.Ok("get_file_list_by_locale_id", $$"""{"locale_id":"{{locale.GetProperty("id").GetInt64()}}"}"""))
                    .Select(f => f.GetProperty("path").GetString()!));
            // First throws when no locale has such a file, so the seeded data must include a .jpg,
            // an .mp4 and a .wav.
            path = paths.First(p => p.EndsWith(ending, StringComparison.Ordinal));
        }
        else
        {
            path = "placed/" + Guid.NewGuid().ToString("N") + "-" + file["placed ".Length..];
            // All placed files hold the same script bytes, so the differing expected types can
            // only follow from the name.
            await server.Context.Media.SaveAsync(path, new MemoryStream("<script>alert(1)</script>"u8.ToArray()));
        }

        foreach (var method in new[] { HttpMethod.Get, HttpMethod.Head })
        {
            using var response = await server.Http.SendAsync(new HttpRequestMessage(method, "~lmvr/uploads/" + path));
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal(type, response.Content.Headers.ContentType?.MediaType);
            Assert.Equal("nosniff", Assert.Single(response.Headers.GetValues("X-Content-Type-Options")));
            // Only a bare directive counts: "default-src 'none'; sandbox" matches, "sandbox
            // allow-scripts" does not.
            bool hasSandbox = response.Headers.TryGetValues("Content-Security-Policy", out var policies) &&
                              policies.Any(p => p.Split(';').Any(d => d.Trim() == "sandbox"));
            Assert.Equal(sandboxed, hasSandbox);
        }
    }

    [Fact]
    public async Task A_missing_file_is_refused_without_sniffing_either()
    {
        using var response = await server.Http.GetAsync("~lmvr/uploads/placed/nothing.html");
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.Equal("nosniff", Assert.Single(response.Headers.GetValues("X-Content-Type-Options")));
    }
}

/*
 * Checks the tus upload endpoint from outside over HTTP and from inside through a TeacherUploads
 * built on the same settings, which finds the uploads in the shared data folder. Each test has its
 * own server and temporary folder, signs in teachers through TeacherUploadClient and sends noise
 * pictures made by Panorama. One test hands the work to a Node script so that a real tus client
 * does the resuming; the others make single requests and check status codes and offsets. A refused
 * request must leave the stored offset as it was, and several steps rely on this.
 */
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using System.Text.Json;
using Zenta.Server.Files;

namespace Zenta.Server.Tests;

/// <summary>Teachers' resumable uploads (tus) on a real server: the protocol, who may, resuming, expiry.</summary>
public class TusUploadTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and awaits InitializeAsync first, so
    /// both fields are set before a test body runs and are not shared between tests.
    /// </summary>
    TestServer server = null!;
    string work = null!;

    public async Task InitializeAsync()
    {
        // The limit is 1 GiB, 1,073,741,824 bytes; the protocol test expects the same number in
        // Tus-Max-Size, so change both together.
        server = await TestServer.StartAsync(seed: false, s => s.MaxVideoUploadBytes = 1L << 30);
        work = Directory.CreateTempSubdirectory("zenta-tus-").FullName;
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        Directory.Delete(work, recursive: true);
    }

    /// <summary>
    /// Random noise hardly compresses, so the JPEG stays large: big enough to be cut half way, and
    /// at 400×200 still longer than the 1000 bytes sent as a first piece. The default size is 2:1.
    /// </summary>
    string Panorama(string name, int width = 4000, int height = 2000)
    {
        string path = Path.Combine(work, name);
        Tool.Convert("-size", $"{width}x{height}", "xc:gray", "+noise", "Random", "-quality", "95", path);
        return path;
    }

    /// <summary>
    /// The script uploads, breaks the connection, resumes and prints a JSON result. The test then
    /// compares its account of the offsets with what the server stored. It needs Node and the
    /// installed npm packages.
    /// </summary>
    [Fact]
    public async Task An_upload_cut_off_half_way_by_a_dropped_connection_completes_with_tus_js_client_and_matches_byte_for_byte()
    {
        var teacher = await TeacherUploadClient.SignInAsync(server, "Ms Lee");
        string photo = Panorama("husband-hill.jpg");
        string script = Path.Combine(RepositoryRoot(), "tests", "Zenta.Server.Tests", "browser", "tus-resume.cjs");
        Assert.True(Directory.Exists(Path.Combine(Path.GetDirectoryName(script)!, "node_modules", "tus-js-client")),
            "tus-js-client is missing: scripts/setup.sh installs it (npm ci in tests/Zenta.Server.Tests/browser)");

        // The script is a separate process and does not share the HttpClient's session, so the
        // cookie and the token are passed to it as arguments.
        string output = Node(script, server.BaseAddress.ToString().TrimEnd('/'), photo, teacher.CookieHeader(server.BaseAddress), teacher.Token);
        var result = JsonDocument.Parse(output).RootElement;
        long length = new FileInfo(photo).Length;
        long cut = result.GetProperty("offsetAfterCut").GetInt64();
        // InRange includes both ends, so a cut at 0 or at the full length fails: either would mean
        // nothing was really resumed.
        Assert.InRange(cut, 1, length - 1); // the first attempt really stopped part-way
        Assert.Equal(cut, result.GetProperty("resumedFrom").GetInt64()); // and the second went on from there

        string id = result.GetProperty("url").GetString()!.Split('/')[^1];
        // A new instance finds the upload, so its record lives on disk and not in the server's
        // memory. The teacher's id is part of the lookup.
        var uploads = new TeacherUploads(server.Context.Settings);
        var upload = uploads.FindFinished(id, server.Context.Accounts.FindTeacher("Ms Lee")!.Id)!;
        Assert.Equal("JPEG", upload.Media!.Type);
        Assert.Equal("test-draft", upload.Draft);
        // Equal hashes rule out a gap or a repeated stretch where the two attempts meet.
        Assert.Equal(SHA256.HashData(File.ReadAllBytes(photo)), SHA256.HashData(File.ReadAllBytes(uploads.MediaPath(upload))));
        Assert.False(File.Exists(uploads.PartPath(id)));

        using var described = await teacher.Browser.Http.GetAsync($"teacher/uploads/{id}");
        var media = JsonDocument.Parse(await described.Content.ReadAsStringAsync()).RootElement.GetProperty("media");
        Assert.Equal("picture", media.GetProperty("kind").GetString());
        Assert.Equal(4000, media.GetProperty("width").GetInt32());
        Assert.Equal("mono", media.GetProperty("layout").GetString());
    }

    /// <summary>
    /// Walks one upload from creation to its end. The refusals in the middle must all leave the
    /// offset at 1000, or the final piece would not fit.
    /// </summary>
    [Fact]
    public async Task The_protocol_answers_offsets_versions_and_conflicts_as_tus_does()
    {
        var teacher = await TeacherUploadClient.SignInAsync(server, "Mr Chan");
        using (var options = await teacher.Browser.Http.SendAsync(new HttpRequestMessage(HttpMethod.Options, TeacherUploadClient.Endpoint)))
        {
            Assert.Equal(HttpStatusCode.NoContent, options.StatusCode);
            Assert.Equal("1.0.0", options.Headers.GetValues("Tus-Version").Single());
            Assert.Contains("creation", options.Headers.GetValues("Tus-Extension").Single());
            Assert.Contains("expiration", options.Headers.GetValues("Tus-Extension").Single());
            Assert.Equal((1L << 30).ToString(), options.Headers.GetValues("Tus-Max-Size").Single());
        }

        byte[] bytes = await File.ReadAllBytesAsync(Panorama("stage.jpg", 400, 200));
        using var created = await teacher.CreateAsync(bytes.Length, "stage.jpg", "image/jpeg");
        Assert.Equal(HttpStatusCode.Created, created.StatusCode);
        string location = created.Headers.Location!.OriginalString;
        Assert.StartsWith("/teacher/uploads/", location);
        // The expiry must lie more than 23 hours ahead; the sweep test below shows uploads kept at
        // 23 hours and gone at 25.
        Assert.True(DateTime.Parse(created.Headers.GetValues("Upload-Expires").Single()).ToUniversalTime() > DateTime.UtcNow.AddHours(23));

        using (var first = await teacher.PatchAsync(location, 0, bytes[..1000]))
        {
            Assert.Equal(HttpStatusCode.NoContent, first.StatusCode);
            Assert.Equal("1000", first.Headers.GetValues("Upload-Offset").Single());
        }
        using (var head = await teacher.HeadAsync(location))
        {
            Assert.Equal("1000", head.Headers.GetValues("Upload-Offset").Single());
            Assert.Equal(bytes.Length.ToString(), head.Headers.GetValues("Upload-Length").Single());
            Assert.Equal("no-store", head.Headers.CacheControl!.ToString());
        }
        // The bytes are the right ones for position 500, but the server already holds 1000, so the
        // offset alone decides and the answer is 409.
        using (var wrongOffset = await teacher.PatchAsync(location, 500, bytes[500..]))
            Assert.Equal(HttpStatusCode.Conflict, wrongOffset.StatusCode);
        // Three bytes beyond the declared length: the piece is refused as a whole, not cut to fit.
        using (var tooMuch = await teacher.PatchAsync(location, 1000, [.. bytes[1000..], 1, 2, 3]))
            Assert.Equal(HttpStatusCode.BadRequest, tooMuch.StatusCode);
        // This request is built by hand because it must lack the Tus-Resumable header; the answer
        // to that is 412.
        var noVersion = new HttpRequestMessage(HttpMethod.Head, location.TrimStart('/'));
        using (var old = await teacher.Browser.Http.SendAsync(noVersion))
            Assert.Equal(HttpStatusCode.PreconditionFailed, old.StatusCode);
        // Another writer of the part file (another instance on the shared data folder) keeps this one out.
        string part = new TeacherUploads(server.Context.Settings).PartPath(location.Split('/')[^1]);
        // FileShare.None holds the part file until the using ends. The identical PATCH that
        // follows then succeeds, so a locked-out attempt costs the client just a retry.
        using (new FileStream(part, FileMode.Open, FileAccess.Write, FileShare.None))
        using (var locked = await teacher.PatchAsync(location, 1000, bytes[1000..]))
            Assert.Equal((HttpStatusCode)423, locked.StatusCode);
        using (var rest = await teacher.PatchAsync(location, 1000, bytes[1000..]))
            Assert.Equal(HttpStatusCode.NoContent, rest.StatusCode);
        using (var head = await teacher.HeadAsync(location))
            Assert.Equal(bytes.Length.ToString(), head.Headers.GetValues("Upload-Offset").Single());
        // The offset is correct this time, but the upload is complete. One more byte gives 409,
        // not the 400 given above for overrunning an unfinished upload.
        using (var again = await teacher.PatchAsync(location, bytes.Length, [1]))
            Assert.Equal(HttpStatusCode.Conflict, again.StatusCode);
    }

    /// <summary>
    /// Three kinds of refusal are kept apart: 401 without a session, 403 with a session but a
    /// missing or foreign token, and 404 for a properly signed-in teacher asking for someone else's
    /// upload.
    /// </summary>
    [Fact]
    public async Task Only_the_signed_in_teacher_with_the_pages_token_reaches_their_own_uploads()
    {
        var owner = await TeacherUploadClient.SignInAsync(server, "Ms Ho");
        var other = await TeacherUploadClient.SignInAsync(server, "Mr Wu");
        using var created = await owner.CreateAsync(3000, "a.jpg", "image/jpeg");
        string location = created.Headers.Location!.OriginalString;

        using (var stranger = new HttpClient { BaseAddress = server.BaseAddress })
        {
            var request = new HttpRequestMessage(HttpMethod.Post, TeacherUploadClient.Endpoint);
            request.Headers.Add("Tus-Resumable", "1.0.0");
            request.Headers.Add("Upload-Length", "10");
            using var anonymous = await stranger.SendAsync(request);
            Assert.Equal(HttpStatusCode.Unauthorized, anonymous.StatusCode);
        }
        using (var noToken = await owner.CreateAsync(3000, "a.jpg", withToken: false))
            Assert.Equal(HttpStatusCode.Forbidden, noToken.StatusCode);
        using (var noTokenPatch = await owner.PatchAsync(location, 0, new byte[10], withToken: false))
            Assert.Equal(HttpStatusCode.Forbidden, noTokenPatch.StatusCode);
        // Another teacher's token is bound to their own session: it does not let the owner's cookie through, nor the reverse.
        var mixed = new TeacherUploadClient(owner.Browser, other.Token);
        using (var crossed = await mixed.PatchAsync(location, 0, new byte[10]))
            Assert.Equal(HttpStatusCode.Forbidden, crossed.StatusCode);
        using (var head = await other.HeadAsync(location))
            Assert.Equal(HttpStatusCode.NotFound, head.StatusCode);
        using (var patch = await other.PatchAsync(location, 0, new byte[10]))
            Assert.Equal(HttpStatusCode.NotFound, patch.StatusCode);
        // Still 0 after all the refused PATCH requests, so none of their bytes were written.
        using (var mine = await owner.HeadAsync(location))
            Assert.Equal("0", mine.Headers.GetValues("Upload-Offset").Single());
    }

    /// <summary>
    /// The sweep takes the current time as an argument, so the test moves the clock forward instead
    /// of waiting a day.
    /// </summary>
    [Fact]
    public async Task An_unfinished_upload_and_a_finished_one_no_draft_took_are_swept_once_their_time_is_up()
    {
        var teacher = await TeacherUploadClient.SignInAsync(server, "Ms Yip");
        using var created = await teacher.CreateAsync(5000, "later.jpg", "image/jpeg");
        string location = created.Headers.Location!.OriginalString;
        // Four JPEG opening bytes and 996 zeros make 1000 of the declared 5000, so this upload
        // stays unfinished.
        using (await teacher.PatchAsync(location, 0, new byte[] { 0xFF, 0xD8, 0xFF, 0xE0 }.Concat(new byte[996]).ToArray())) { }
        var (done, status, message) = await teacher.UploadAsync(Panorama("kept.jpg", 400, 200));
        Assert.True(status == HttpStatusCode.NoContent, message);

        var uploads = new TeacherUploads(server.Context.Settings);
        Assert.Equal(0, uploads.SweepExpired(DateTime.UtcNow.AddHours(23)));
        using (var kept = await teacher.HeadAsync(done))
            Assert.Equal(HttpStatusCode.OK, kept.StatusCode);
        using (var waiting = await teacher.HeadAsync(location))
            Assert.Equal("1000", waiting.Headers.GetValues("Upload-Offset").Single());
        // Both go: the unfinished upload and the finished one that no draft took in.
        Assert.Equal(2, uploads.SweepExpired(DateTime.UtcNow.AddHours(25)));
        foreach (string gone in new[] { location, done })
            using (var head = await teacher.HeadAsync(gone))
                Assert.Equal(HttpStatusCode.NotFound, head.StatusCode);
        // The folder must be completely empty, so anything stored beside the content has to go
        // with it.
        Assert.Empty(Directory.EnumerateFileSystemEntries(server.Context.Settings.TeacherUploadsDir));
    }

    /// <summary>
    /// Runs a script and returns its trimmed standard output; a non-zero exit code fails the test
    /// with the script's error text.
    /// </summary>
    static string Node(string script, params string[] arguments)
    {
        // Redirecting the streams requires UseShellExecute to be false. ArgumentList passes each
        // argument as it is, so paths with spaces need no quoting.
        var start = new ProcessStartInfo("node") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(script);
        foreach (string a in arguments)
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Error output is read in the background while standard output is drained. Read one after
        // the other, a script that filled the error pipe would block and neither side would go on.
        var stderr = process.StandardError.ReadToEndAsync();
        string stdout = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(120_000), "the tus-js-client script did not finish in 2 minutes");
        Assert.True(process.ExitCode == 0, $"node {Path.GetFileName(script)} exited {process.ExitCode}: {stderr.Result}");
        return stdout.Trim();
    }

    /// <summary>
    /// Climbs from the test's output folder to the first parent that holds Zenta.slnx, so it does
    /// not depend on the working directory. Above the drive's root Parent is null, which ends the
    /// loop and leads to the exception.
    /// </summary>
    static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Zenta.slnx")))
                return dir.FullName;
        throw new InvalidOperationException("the repository root is not above " + AppContext.BaseDirectory);
    }
}

/*
 * Speaks the client side of the tus upload protocol for tests, and runs the command-line programs
 * that make their files. SignInAsync obtains a browser session and the form token; CreateAsync
 * then announces an upload, and the location the server answers is what PatchAsync and HeadAsync
 * work on. UploadAsync joins creation and sending for tests that need just the outcome. The client
 * keeps no offset or location itself, so callers can send wrong ones on purpose.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using Zenta.Tests.Shared;

namespace Zenta.Server.Tests;

/// <summary>A signed-in teacher's tus requests, written out by hand, with the page's form token in its header.</summary>
sealed class TeacherUploadClient(TeacherBrowser browser, string token)
{
    /// <summary>
    /// No leading slash: it is resolved against the base address of the browser's HttpClient.
    /// </summary>
    public const string Endpoint = "teacher/uploads";
    public TeacherBrowser Browser { get; } = browser;
    public string Token { get; } = token;

    public static async Task<TeacherUploadClient> SignInAsync(TestServer server, string name)
    {
        // No school keys are passed, so this teacher is assigned to no school.
        var browser = await server.SignInAsync(name, admin: false);
        string token = TeacherBrowser.FormToken(await browser.Http.GetStringAsync("teacher/"))!;
        return new TeacherUploadClient(browser, token);
    }

    /// <summary>
    /// Base64 keeps commas, spaces and non-ASCII letters of a value out of the header's own syntax:
    /// filename with a.png becomes "filename YS5wbmc=". An empty value leaves the key and a
    /// trailing space.
    /// </summary>
    public static string Metadata(params (string Key, string Value)[] pairs) =>
        string.Join(",", pairs.Select(p => p.Key + " " + Convert.ToBase64String(Encoding.UTF8.GetBytes(p.Value))));

    /// <summary>
    /// Sends no file bytes, just the declared length, which need not match what is patched later.
    /// Without the token the request shows how the server treats a missing one.
    /// </summary>
    public async Task<HttpResponseMessage> CreateAsync(long length, string fileName, string type = "", string draft = "d1", string use = "stage", bool withToken = true)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, Endpoint);
        request.Headers.Add("Tus-Resumable", "1.0.0");
        request.Headers.Add("Upload-Length", length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        request.Headers.Add("Upload-Metadata", Metadata(("filename", fileName), ("filetype", type), ("draft", draft), ("use", use)));
        if (withToken)
            request.Headers.Add("X-Zenta-Form-Token", Token);
        return await Browser.Http.SendAsync(request);
    }

    public async Task<HttpResponseMessage> PatchAsync(string location, long offset, byte[] bytes, bool withToken = true)
    {
        // A rooted location such as /teacher/uploads/x becomes relative to the base address; an
        // absolute one passes through unchanged.
        var request = new HttpRequestMessage(HttpMethod.Patch, location.TrimStart('/'));
        request.Headers.Add("Tus-Resumable", "1.0.0");
        request.Headers.Add("Upload-Offset", offset.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (withToken)
            request.Headers.Add("X-Zenta-Form-Token", Token);
        request.Content = new ByteArrayContent(bytes);
        request.Content.Headers.ContentType = new("application/offset+octet-stream");
        return await Browser.Http.SendAsync(request);
    }

    public async Task<HttpResponseMessage> HeadAsync(string location)
    {
        var request = new HttpRequestMessage(HttpMethod.Head, location.TrimStart('/'));
        request.Headers.Add("Tus-Resumable", "1.0.0");
        return await Browser.Http.SendAsync(request);
    }

    /// <summary>Creates and sends the whole file in one PATCH; answers the location and the final PATCH's answer.</summary>
    public async Task<(string Location, HttpStatusCode Status, string Message)> UploadAsync(string path, string? name = null, string use = "stage")
    {
        byte[] bytes = await File.ReadAllBytesAsync(path);
        using var created = await CreateAsync(bytes.Length, name ?? Path.GetFileName(path), use: use);
        // Asserted here because the location read next exists only after a successful creation.
        // The PATCH's status is returned unasserted, so a test can expect a refusal.
        Assert.Equal(HttpStatusCode.Created, created.StatusCode);
        string location = created.Headers.Location!.OriginalString;
        using var patched = await PatchAsync(location, 0, bytes);
        return (location, patched.StatusCode, await patched.Content.ReadAsStringAsync());
    }

    /// <summary>The cookies a script sends to be this browser.</summary>
    public string CookieHeader(Uri server) => Browser.Cookies.GetCookieHeader(server);
}

/// <summary>Programs the tests run to make their fixtures (ImageMagick, ffmpeg), failing loudly.</summary>
static class Tool
{
    public static string Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in arguments)
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both pipes must be drained together: if stderr were read after stdout, a program filling
        // the stderr pipe would block, and this method would wait for it forever.
        var stderr = process.StandardError.ReadToEndAsync();
        string stdout = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{program} {string.Join(' ', arguments)} exited {process.ExitCode}: {stderr.Result}");
        return stdout;
    }

    /// <summary>Debian's ImageMagick under its own name.</summary>
    public static string Convert(params string[] arguments) => Run("convert-im6.q16", arguments);
    public static string Identify(params string[] arguments) => Run("identify-im6.q16", arguments);
    /// <summary>
    /// -nostdin keeps ffmpeg from reading the console, and -y overwrites an existing output file
    /// where it would otherwise ask.
    /// </summary>
    public static string Ffmpeg(params string[] arguments) => Run("ffmpeg", ["-nostdin", "-v", "error", "-y", .. arguments]);
}

/*
 * Sends requests to a running server and checks the response headers, the markup of the pages and
 * the addresses at which a recording can be fetched. The tests on the shared server start from the
 * fixture's demo submissions: ARecording reads a real link off the teacher page, and both the
 * route list and the recordings test build on it. Strict-Transport-Security is tested apart,
 * because the shared server is reached over plain HTTP: once on a bare context handed to
 * SiteHeaders.Apply, once on servers started with their own proxy setting.
 */
using System.Net;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;
using Zenta.Server.Pages;

namespace Zenta.Server.Tests;

/// <summary>The security headers of the teacher site, on every one of its routes, and where recordings are served.</summary>
public class SiteHeadersTests(DemoSubmissionsFixture fixture) : IClassFixture<DemoSubmissionsFixture>
{
    readonly TestServer server = fixture.Server;

    /// <summary>A recording's URL on the teacher site, as the page links it.</summary>
    async Task<string> ARecording()
    {
        // The search narrows the page to the demo student who has a recording; the first audio
        // element is then taken.
        string page = await (await server.AdminAsync()).GetStringAsync("teacher/?student=amy");
        // The attribute is HTML-encoded in the page, so it is decoded before use as an address.
        // The leading slash stays, and callers trim it to get a path relative to the client's base
        // address. With no audio element the result is an empty string.
        return WebUtility.HtmlDecode(Regex.Match(page, "<audio [^>]*src=\"([^\"]+)\"").Groups[1].Value);
    }

    /// <summary>Every route of the teacher site: its pages, export, recordings, stylesheet, and what it answers to a wrong address.</summary>
    async Task<List<(string Path, bool StudentsData)>> Routes() =>
    [
        ("", false), // redirects to the teacher page
        ("teacher/", true),
        ("teacher/?student=amy&page=2", true),
        ("teacher/answers.csv?locale=1", true),
        ("teacher/answers.csv", true), // refused: no locale
        ((await ARecording()).TrimStart('/'), true),
        ("teacher/submissions/999999/recordings/1/none.wav", true),
        (DeleteSubmissionPage.Link(1).TrimStart('/'), true), // the confirm step
        (DeleteSubmissionPage.Link(999999).TrimStart('/'), true),
        ("teacher/no-such-page", true),
        ("teacher/sign-in", true),
        ("teacher/password", true),
        ("teacher/admin", true),
        (PageTheme.StylesheetLink.TrimStart('/'), false),
        ("agreement/lmvr_current_version.html", false),
    ];

    /// <summary>
    /// The status is deliberately left unasserted: redirects, refusals and not-found answers must
    /// carry the same headers as a page that succeeds.
    /// </summary>
    [Fact]
    public async Task Every_teacher_site_response_carries_the_security_headers()
    {
        var http = await server.AdminAsync(); // signed in, following no redirect
        // The posts too: forms refused for their missing token, a wrong sign-in, each answered with a page.
        var requests = (await Routes()).Select(r => (Method: HttpMethod.Get, r.Path, r.StudentsData)).Concat(
        [
            (HttpMethod.Post, DeleteSubmissionPage.Link(999999).TrimStart('/'), true),
            (HttpMethod.Post, "teacher/sign-in", true),
            (HttpMethod.Post, "teacher/password", true),
        ]);
        foreach (var (method, path, studentsData) in requests)
        {
            using var request = new HttpRequestMessage(method, path);
            if (method == HttpMethod.Post)
                request.Content = new FormUrlEncodedContent([new("name", "nobody"), new("password", "wrong")]);
            using var response = await http.SendAsync(request);
            // One loop covers all the routes, so the failure messages need this to tell which
            // request failed.
            string where = $"{method} {path} ({(int)response.StatusCode})";
            // Split into directives so that each value is compared whole: a further source added
            // beside 'self' in script-src fails the test, which a substring check would let
            // through.
            var policy = Directives(Single(response, "Content-Security-Policy", where));
            Assert.True(policy["default-src"] == "'self'", where);
            Assert.True(policy["frame-ancestors"] == "'none'", where);
            Assert.True(policy["form-action"] == "'self'", where);
            Assert.True(policy["base-uri"] == "'none'", where);
            Assert.True(policy["script-src"] == "'self'", where); // no inline script, no eval
            // A policy without style-src passes, since browsers then fall back to default-src,
            // checked above to be 'self'.
            Assert.DoesNotContain("unsafe", policy.GetValueOrDefault("style-src", ""));
            Assert.Equal("nosniff", Single(response, "X-Content-Type-Options", where));
            Assert.Equal("no-referrer", Single(response, "Referrer-Policy", where));
            Assert.False(response.Headers.Contains("Strict-Transport-Security"), $"{where}: HSTS over plain HTTP");
            string cache = response.Headers.CacheControl?.ToString() ?? "";
            // Pages with student data must send exactly "no-store", with no other directive beside
            // it. The others need only lack it, and may send no Cache-Control at all.
            if (studentsData)
                Assert.True(cache == "no-store", $"{where}: Cache-Control \"{cache}\"");
            else
                Assert.DoesNotContain("no-store", cache);
        }
    }

    [Fact]
    public async Task The_pages_hold_no_inline_script_or_style_and_their_stylesheet_is_served()
    {
        var admin = await server.AdminAsync();
        foreach (string path in new[] { "teacher/", "teacher/password", "teacher/admin", "teacher/sign-in", "agreement/lmvr_current_version.html" })
        {
            string page = await (path == "teacher/sign-in" ? server.Http : admin).GetStringAsync(path);
            // Stricter than the policy: a script element fails even when it loads from a src. The
            // leading space limits the last two patterns to whole attribute names, such as "
            // onclick=", so "data-style=" does not match.
            Assert.DoesNotMatch("<script|<style| style=| on[a-z]+=", page);
            Assert.Contains($"<link rel=\"stylesheet\" href=\"{PageTheme.StylesheetLink}\">", page);
        }
        using var css = await server.Http.GetAsync(PageTheme.StylesheetLink.TrimStart('/'));
        // The type matters because the site sends nosniff, under which browsers refuse a
        // stylesheet served as anything else.
        Assert.Equal("text/css", css.Content.Headers.ContentType?.MediaType);
        Assert.Contains("--accent:#0E7C86", await css.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("https", true)]
    [InlineData("http", false)]
    public void Browsers_are_told_to_stay_on_https_only_over_https(string scheme, bool hsts)
    {
        // A bare context lets the scheme be set directly, so the https case needs no certificate
        // or listening server.
        var http = new DefaultHttpContext();
        http.Request.Scheme = scheme;
        http.Request.Path = "/teacher/";
        SiteHeaders.Apply(http);
        Assert.Equal(hsts, http.Response.Headers.ContainsKey("Strict-Transport-Security"));
        Assert.Equal("no-store", http.Response.Headers.CacheControl.ToString());
    }

    /// <summary>Behind a TLS proxy the browser's scheme is the proxy's word, believed only from a proxy the operator named.</summary>
    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("", false)]
    [InlineData("10.1.2.3", false)]
    public async Task Behind_a_named_proxy_that_says_https_browsers_are_told_to_stay_on_https(string knownProxies, bool hsts)
    {
        await using var proxied = await TestServer.StartAsync(seed: false, s => s.KnownProxies = knownProxies);
        using var request = new HttpRequestMessage(HttpMethod.Get, "teacher/sign-in");
        request.Headers.Add("X-Forwarded-Proto", "https");
        using var response = await proxied.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(hsts, response.Headers.Contains("Strict-Transport-Security"));
    }

    [Fact]
    public async Task Recordings_are_served_on_the_teacher_site_and_never_from_the_public_uploads()
    {
        string url = await ARecording();
        using var teacher = await (await server.AdminAsync()).GetAsync(url.TrimStart('/'));
        Assert.Equal(HttpStatusCode.OK, teacher.StatusCode);
        Assert.Equal("audio/wav", teacher.Content.Headers.ContentType?.MediaType);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString((await teacher.Content.ReadAsByteArrayAsync())[..4]));

        // The same file under the public uploads folder, in any spelling of its folder, is not there.
        string stored = url[(url.IndexOf("/recordings/", StringComparison.Ordinal) + 1)..];
        // The stored path is cut from the link: /teacher/submissions/7/recordings/1/a.wav gives
        // recordings/1/a.wav, then Recordings/1/a.wav and RECORDINGS/1/a.wav. The spellings matter
        // where the file system ignores case, as a block on the lower-case name alone would be
        // passed by.
        foreach (string path in new[] { stored, "R" + stored[1..], "RECORDINGS" + stored["recordings".Length..] })
        {
            using var response = await server.Http.GetAsync("~lmvr/uploads/" + path);
            Assert.True(response.StatusCode == HttpStatusCode.NotFound, $"{path}: {(int)response.StatusCode}");
        }

        // Without a session nothing of it is sent, whatever the method or range: a browser goes to the sign-in.
        using var anonymous = new HttpClient(new HttpClientHandler { UseCookies = false, AllowAutoRedirect = false }) { BaseAddress = server.BaseAddress };
        foreach (var method in new[] { HttpMethod.Get, HttpMethod.Head })
        {
            using var request = new HttpRequestMessage(method, url.TrimStart('/'));
            // Asks for bytes 0 to 3, the ones that spell RIFF in a WAV file, so a range answered
            // ahead of the sign-in check would show.
            request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(0, 3);
            using var refused = await anonymous.SendAsync(request);
            Assert.Equal(HttpStatusCode.Redirect, refused.StatusCode);
            Assert.StartsWith("/teacher/sign-in?return=", refused.Headers.Location!.OriginalString);
            // The padding keeps the slice from throwing on a body shorter than four characters,
            // such as the empty one of a HEAD reply.
            Assert.NotEqual("RIFF", System.Text.Encoding.ASCII.GetString(await refused.Content.ReadAsByteArrayAsync()).PadRight(4)[..4]);
        }

        // A recording is found only through a submission whose answer names it.
        string otherSubmission = Regex.Replace(url, "/submissions/[0-9]+/", "/submissions/999999/");
        // Asked as the administrator, who is not limited to schools, so the answer is 404; a
        // teacher of one school gets 403 for the same id.
        using var elsewhere = await (await server.AdminAsync()).GetAsync(otherSubmission.TrimStart('/'));
        Assert.Equal(HttpStatusCode.NotFound, elsewhere.StatusCode);
    }

    /// <summary>
    /// HttpClient keeps content headers apart from the response's own, so both are searched. A
    /// missing header fails with a count of 0, and one sent twice with a count of 2.
    /// </summary>
    static string Single(HttpResponseMessage response, string name, string where)
    {
        var values = response.Headers.TryGetValues(name, out var h) ? h.ToList()
            : response.Content.Headers.TryGetValues(name, out var c) ? c.ToList() : [];
        Assert.True(values.Count == 1, $"{where}: {values.Count} {name} headers");
        return values[0];
    }

    /// <summary>
    /// Splits at the first space only, so "img-src 'self' data:" becomes img-src with "'self'
    /// data:". A directive without a value maps to an empty string, and a repeated directive makes
    /// ToDictionary throw, failing the test.
    /// </summary>
    static Dictionary<string, string> Directives(string policy) =>
        policy.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(d => d.Split(' ', 2))
            .ToDictionary(d => d[0], d => d.Length > 1 ? d[1] : "");
}

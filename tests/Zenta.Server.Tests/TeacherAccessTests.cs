/*
 * Checks who gets in to the teacher page and its CSV export, at two levels. A table of cases calls
 * TeacherAccess.Check directly with an address, an Authorization header and the configured
 * password; the other tests send real HTTP requests, each to an unseeded server it starts and
 * disposes itself. With an empty password the address decides and loopback alone passes. Once a
 * password is set the credentials decide, whatever the address.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Zenta.Server.Pages;

namespace Zenta.Server.Tests;

/// <summary>The teacher page shows students' answers and voices: this machine, or the password.</summary>
public class TeacherAccessTests
{
    static string Basic(string userAndPassword) => "Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes(userAndPassword));

    /// <summary>
    /// A null address stands for a connection whose remote end is unknown, and it counts as another
    /// machine. The user name matters as well as the password: "student:s3cret" is turned away
    /// although its password matches.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", null, "", TeacherAccess.Verdict.Allowed)]
    [InlineData("::1", null, "", TeacherAccess.Verdict.Allowed)]
    [InlineData("192.168.1.20", null, "", TeacherAccess.Verdict.OnlyThisMachine)]
    [InlineData(null, null, "", TeacherAccess.Verdict.OnlyThisMachine)]
    [InlineData("192.168.1.20", "teacher:s3cret", "s3cret", TeacherAccess.Verdict.Allowed)]
    [InlineData("127.0.0.1", null, "s3cret", TeacherAccess.Verdict.NeedsPassword)] // a set password counts here too
    [InlineData("192.168.1.20", "teacher:wrong", "s3cret", TeacherAccess.Verdict.NeedsPassword)]
    [InlineData("192.168.1.20", "student:s3cret", "s3cret", TeacherAccess.Verdict.NeedsPassword)]
    [InlineData("192.168.1.20", "not base64 at all!", "s3cret", TeacherAccess.Verdict.NeedsPassword)]
    public void Who_may_see_the_page(string? remote, string? credentials, string password, TeacherAccess.Verdict expected)
    {
        // The colon picks the form: "teacher:wrong" is encoded properly, while "not base64 at
        // all!" goes out raw after "Basic ", so Check has to answer NeedsPassword for text it
        // cannot decode. Null sends no header.
        var header = credentials is null ? null : credentials.Contains(':') ? Basic(credentials) : "Basic " + credentials;
        Assert.Equal(expected, TeacherAccess.Check(remote is null ? null : IPAddress.Parse(remote), header, password));
    }

    [Theory]
    [InlineData("X-Forwarded-For", "203.0.113.9")]
    [InlineData("Forwarded", "for=203.0.113.9")]
    [InlineData("X-Real-IP", "203.0.113.9")]
    public async Task A_request_through_a_proxy_on_this_machine_is_not_from_this_machine(string header, string value)
    {
        await using var server = await TestServer.StartAsync(seed: false);
        // The test client connects over loopback, so this plain request passes; the added header
        // is then what turns the same address into a 403 below.
        using var direct = await server.Http.GetAsync("teacher/");
        Assert.Equal(HttpStatusCode.OK, direct.StatusCode);

        // The export is asked for with a locale, because without one it answers 400 for a
        // different reason.
        foreach (string path in new[] { "teacher/", "teacher/answers.csv?locale=1" })
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, path);
            request.Headers.TryAddWithoutValidation(header, value);
            using var proxied = await server.Http.SendAsync(request);
            Assert.Equal(HttpStatusCode.Forbidden, proxied.StatusCode);
        }
    }

    [Fact]
    public async Task With_a_password_the_page_asks_for_it_over_http()
    {
        await using var server = await TestServer.StartAsync(seed: false, s => s.TeacherPassword = "s3cret");
        using var refused = await server.Http.GetAsync("teacher/");
        Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
        // A browser shows its password prompt only when the 401 carries this challenge.
        Assert.Contains("Basic", refused.Headers.WwwAuthenticate.ToString());

        using var request = new HttpRequestMessage(HttpMethod.Get, "teacher/");
        // The credentials go on this one request, not on the shared client's default headers.
        request.Headers.Authorization = new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes("teacher:s3cret")));
        using var allowed = await server.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, allowed.StatusCode);
        Assert.Contains("Submitted answers", await allowed.Content.ReadAsStringAsync());
    }
}

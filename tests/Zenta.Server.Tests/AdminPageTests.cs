/*
 * Exercises the administrator's page through its forms and checks the results in the account store
 * as well as in the replies. The administrator and the teachers act through separate browsers, so
 * a test can see what a change made by one does to the session of another. The first test follows
 * one account from its creation to its removal, and its steps build on each other; the second
 * tries what must be refused and ends by checking that no account was added or lost.
 */
using System.Net;
using System.Text.RegularExpressions;
using Zenta.Server.Accounts;

namespace Zenta.Server.Tests;

/// <summary>The administrator's page: accounts added with a one-time password, schools set, passwords renewed, accounts removed.</summary>
public partial class AdminPageTests
{
    /// <summary>
    /// Captures the one-time password up to the next tag. The text is HTML, so callers decode it
    /// before use.
    /// </summary>
    [GeneratedRegex("class=\"secret\">([^<]+)<")]
    private static partial Regex Secret();

    /// <summary>
    /// Needs an existing account: for an unknown name FindTeacher gives null and this throws, so it
    /// cannot be called after the removal.
    /// </summary>
    static string IdOf(TestServer server, string name) => server.Context.Accounts.FindTeacher(name)!.Id.ToString();

    [Fact]
    public async Task An_administrator_adds_a_teacher_sets_schools_renews_the_password_and_removes_the_account()
    {
        // The seed supplies the schools; the test needs at least two of them.
        await using var server = await TestServer.StartAsync(seed: true);
        var admin = await server.SignInAsync("head", admin: true);
        var schools = server.Context.Store.GetSchools();

        using var added = await admin.PostFormAsync("teacher/admin", "teacher/admin/add", ("name", "Ms Chan 陳"), ("school", schools[0].id.ToString()));
        // A page and not a redirect: the new password is shown in this very reply, which is where
        // the test reads it.
        Assert.Equal(HttpStatusCode.OK, added.StatusCode);
        string addedPage = await added.Content.ReadAsStringAsync();
        string oneTime = WebUtility.HtmlDecode(Secret().Match(addedPage).Groups[1].Value);
        // Four groups of four joined by hyphens, 19 characters in all, such as
        // "ab2c-d3ef-gh4j-k5mn". The digits 0 and 1 do not occur.
        Assert.Matches("^[a-z2-9]{4}(-[a-z2-9]{4}){3}$", oneTime);
        var account = server.Context.Accounts.FindTeacher("ms chan 陳")!;
        Assert.Equal([schools[0].id], account.SchoolIds);
        Assert.True(account.MustChangePassword);
        Assert.DoesNotContain(server.Log, l => l.Contains(oneTime));

        // Replaces the one-time password, which lifts the duty to change it, and leaves a session
        // open. Both are needed below, where renewing must bring back the duty and end the
        // session.
        var teacher = await TeacherBrowser.SignInAsync(server.BaseAddress, "Ms Chan 陳", oneTime, "Ms Chan's own password");
        string list = await admin.Http.GetStringAsync("teacher/admin");
        Assert.Contains("<span lang=\"zh\">Ms Chan 陳</span>", list);

        // The posted schools replace the earlier ones instead of adding to them: schools[0] is
        // gone afterwards.
        using var moved = await admin.PostFormAsync("teacher/admin", "teacher/admin/schools",
            ("id", IdOf(server, "Ms Chan 陳")), ("school", schools[1].id.ToString()), ("school", "987654"));
        Assert.Equal("/teacher/admin?done=schools", moved.Headers.Location!.OriginalString);
        Assert.Equal([schools[1].id], server.Context.Accounts.FindTeacher("Ms Chan 陳")!.SchoolIds); // the unknown school is left out

        using var renewed = await admin.PostFormAsync("teacher/admin", "teacher/admin/password", ("id", IdOf(server, "Ms Chan 陳")));
        string again = WebUtility.HtmlDecode(Secret().Match(await renewed.Content.ReadAsStringAsync()).Groups[1].Value);
        Assert.NotEqual(oneTime, again);
        using (var ended = await teacher.Http.GetAsync("teacher/"))
            Assert.StartsWith("/teacher/sign-in", ended.Headers.Location!.OriginalString); // her session ended
        // The password she chose herself is void as soon as the administrator renews it.
        Assert.Null(new TeacherAccounts(server.Context.Accounts).Verify("Ms Chan 陳", "Ms Chan's own password"));
        Assert.True(server.Context.Accounts.FindTeacher("Ms Chan 陳")!.MustChangePassword);

        using var removed = await admin.PostFormAsync("teacher/admin", "teacher/admin/remove", ("id", IdOf(server, "Ms Chan 陳")));
        Assert.Equal("/teacher/admin?done=removed", removed.Headers.Location!.OriginalString);
        Assert.Null(server.Context.Accounts.FindTeacher("Ms Chan 陳"));
        teacher.Dispose();
    }

    [Fact]
    public async Task What_the_page_refuses()
    {
        await using var server = await TestServer.StartAsync(seed: true);
        var admin = await server.SignInAsync("head", admin: true);
        var teacher = await server.SignInAsync("amy", admin: false);
        using var stranger = new TeacherBrowser(server.BaseAddress);

        // Being signed in without the right gives 403, while a browser that is not signed in is
        // sent to sign in.
        using (var notAdmin = await teacher.Http.GetAsync("teacher/admin"))
            Assert.Equal(HttpStatusCode.Forbidden, notAdmin.StatusCode);
        using (var nobody = await stranger.Http.GetAsync("teacher/admin"))
            Assert.StartsWith("/teacher/sign-in", nobody.Headers.Location!.OriginalString);
        Assert.DoesNotContain("href=\"/teacher/admin\"", await teacher.Http.GetStringAsync("teacher/"));

        // A teacher's own valid form token does not make them an administrator.
        using (var posted = await teacher.PostFormAsync("teacher/", "teacher/admin/add", ("name", "smuggled"), ("admin", "1")))
            Assert.Equal(HttpStatusCode.Forbidden, posted.StatusCode);
        Assert.Null(server.Context.Accounts.FindTeacher("smuggled"));

        // Every admin form needs this browser's token.
        foreach (string path in new[] { "add", "schools", "password", "remove" })
        {
            // Carries both an existing id and a new name, so a form that ignored the token could
            // remove amy or add "forged"; the two checks after the loop look for that.
            using var forged = await admin.Http.PostAsync("teacher/admin/" + path, new FormUrlEncodedContent(
                [new("id", IdOf(server, "amy")), new("name", "forged"), new("form_token", "made-up")]));
            Assert.True(forged.StatusCode == HttpStatusCode.BadRequest, $"{path}: {(int)forged.StatusCode}");
        }
        Assert.NotNull(server.Context.Accounts.FindTeacher("amy"));
        Assert.Null(server.Context.Accounts.FindTeacher("forged"));

        // The problems are matched against the raw HTML, hence &quot;. "AMY" clashes with amy
        // because case is ignored, and a name of blanks counts as none.
        foreach (var (path, fields, problem) in new (string, (string, string)[], string)[]
        {
            ("add", [("name", "AMY")], "There is an account &quot;AMY&quot; already."),
            ("add", [("name", "  ")], "A name is needed."),
            ("remove", [("id", IdOf(server, "head"))], "You cannot remove your own account."),
            ("password", [("id", IdOf(server, "head"))], "Change your own password"),
            ("remove", [("id", "987654")], "does not exist"),
        })
        {
            using var refused = await admin.PostFormAsync("teacher/admin", "teacher/admin/" + path, fields);
            // Either status will do for a row; it is the text that tells the refusals apart.
            Assert.True(refused.StatusCode is HttpStatusCode.BadRequest or HttpStatusCode.NotFound, $"{path}: {(int)refused.StatusCode}");
            Assert.Contains(problem, await refused.Content.ReadAsStringAsync());
        }
        // Just head and amy: nothing above created, doubled or removed an account.
        Assert.Equal(2, server.Context.Accounts.ListTeachers().Count);
    }
}

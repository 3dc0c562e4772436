using System.Net;
using System.Text.RegularExpressions;

namespace Zenta.Server.Tests;

/// <summary>A teacher sees the submissions, the export and the recordings of their own schools, and nothing of others'.</summary>
public class SchoolSeparationTests(DemoSubmissionsFixture fixture) : IClassFixture<DemoSubmissionsFixture>
{
    readonly TestServer server = fixture.Server;

    string KeyOf(long schoolId) => server.Context.Store.GetSchool(schoolId)!.key;

    static List<string> Cards(string page) => page.Split("<section class=\"card\">").Skip(1).ToList();

    [Fact]
    public async Task A_teacher_of_one_school_sees_none_of_anothers_submissions_answers_or_recordings()
    {
        // The fixture's submissions: Amy at school 1 (with a recording), "=HYPERLINK…" at school 2, Ben at none.
        var first = await server.SignInAsync("teacher of school 1", admin: false, KeyOf(1));
        var second = await server.SignInAsync("teacher of school 2", admin: false, KeyOf(2));
        var admin = await server.AdminAsync();

        foreach (string query in new[] { "", "?school=2", "?school=0", "?locale=1&school=2", "?student=Ben" })
        {
            var cards = Cards(await first.Http.GetStringAsync("teacher/" + query));
            Assert.All(cards, card => Assert.Contains("Amy Chan", card));
        }
        string page = await first.Http.GetStringAsync("teacher/");
        Assert.Single(Cards(page));
        Assert.DoesNotContain("HYPERLINK", page);
        Assert.DoesNotContain("Ben Lee", page);
        Assert.DoesNotContain(server.Context.Store.GetSchool(2)!.name, page); // not even in the school list
        Assert.Contains("All my schools", page);

        string recording = WebUtility.HtmlDecode(Regex.Match(page, "<audio [^>]*src=\"([^\"]+)\"").Groups[1].Value).TrimStart('/');
        using (var own = await first.Http.GetAsync(recording))
            Assert.Equal(HttpStatusCode.OK, own.StatusCode);
        using (var others = await second.Http.GetAsync(recording))
            Assert.Equal(HttpStatusCode.Forbidden, others.StatusCode);
        // An id that does not exist is refused the same way, so the answer tells nothing about which do.
        using (var none = await second.Http.GetAsync(Regex.Replace(recording, "submissions/[0-9]+/", "submissions/999999/")))
            Assert.Equal(HttpStatusCode.Forbidden, none.StatusCode);

        Assert.Contains("HYPERLINK", Assert.Single(Cards(await second.Http.GetStringAsync("teacher/"))));
        Assert.Empty(Cards(await second.Http.GetStringAsync("teacher/?school=1"))); // asking for another school finds nothing

        string csv = await first.Http.GetStringAsync("teacher/answers.csv?locale=1");
        Assert.Contains("Amy Chan", csv);
        Assert.DoesNotContain("HYPERLINK", csv);
        string theirs = await second.Http.GetStringAsync("teacher/answers.csv?locale=1&school=1");
        Assert.DoesNotContain("Amy Chan", theirs);

        // The administrator sees all three; a teacher without a school sees none and is told why.
        Assert.Equal(3, Cards(await admin.GetStringAsync("teacher/")).Count);
        var nobody = await server.SignInAsync("teacher of no school", admin: false);
        string empty = await nobody.Http.GetStringAsync("teacher/");
        Assert.Empty(Cards(empty));
        Assert.Contains("Your account has no school yet", empty);
    }

    [Fact]
    public async Task Schools_given_by_the_administrator_count_at_the_next_request()
    {
        var teacher = await server.SignInAsync("moving teacher", admin: false, KeyOf(2));
        Assert.DoesNotContain("Amy Chan", await teacher.Http.GetStringAsync("teacher/"));
        var account = server.Context.Accounts.FindTeacher("moving teacher")!;
        server.Context.Accounts.SetSchools(account.Id, [1]);
        string page = await teacher.Http.GetStringAsync("teacher/");
        Assert.Contains("Amy Chan", page);
        Assert.DoesNotContain("HYPERLINK", page);

        server.Context.Accounts.RemoveTeacher(account.Id);
        using var gone = await teacher.Http.GetAsync("teacher/");
        Assert.StartsWith("/teacher/sign-in", gone.Headers.Location!.OriginalString);
    }
}

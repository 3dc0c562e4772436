/*
 * Walks a real browser through the teacher site served by a freshly started, seeded server, and
 * reads that server's store directly where the page alone would not prove a result. A test
 * prepares accounts and submissions through server code, drives the pages by label and role, and
 * passes them to Check under a name, which audits and photographs them. Findings gather in one
 * list, written to a text file after the last assertion. The steps of a test share a page and its
 * session, so their order matters. The last test needs no server: it shows that the audit can
 * report a violation.
 */
using Microsoft.Playwright;

namespace Zenta.Server.Tests;

/// <summary>
/// A teacher's visit in headless chromium: the submissions, a recording played, a submission deleted, with
/// axe-core on every page (no serious or critical violation) and screenshots at desktop and phone width.
/// ZENTA_TEST_SCREENSHOTS=DIR keeps the screenshots for a look.
/// </summary>
public class TeacherSiteFlowTests
{
    /// <summary>
    /// An unset or empty variable gives a new temporary folder at each call. A set one gives the
    /// same folder to all test cases, and an existing folder is accepted, so the file names carry
    /// the width to keep the cases apart.
    /// </summary>
    static string ScreenshotFolder() =>
        Environment.GetEnvironmentVariable("ZENTA_TEST_SCREENSHOTS") is { Length: > 0 } keep
            ? Directory.CreateDirectory(keep).FullName
            : Directory.CreateTempSubdirectory("zenta-teacher-site-").FullName;

    /// <summary>The accessibility check and both screenshots of the page as it is now.</summary>
    static async Task Check(IPage page, string name, string folder, List<string> found)
    {
        var violations = await TeacherSiteBrowser.AxeAsync(page);
        // Findings of any impact are recorded before the assertion, so minor and moderate ones
        // reach the text file without failing the test.
        found.AddRange(violations.Select(v => $"{name}: {v}"));
        var serious = violations.Where(v => v.Impact is "serious" or "critical").ToList();
        Assert.True(serious.Count == 0, $"{name} at {page.ViewportSize!.Width} px:\n{string.Join("\n", serious)}");
        // At 390 px the page named sign-in becomes sign-in-390.png. A name used twice in one test
        // would overwrite the earlier picture.
        await page.ScreenshotAsync(new() { Path = Path.Combine(folder, $"{name}-{page.ViewportSize!.Width}.png"), FullPage = true });
    }

    /// <summary>
    /// One long visit, run at both widths with a server of its own: later steps rely on the
    /// session, the submissions and the page left by earlier ones.
    /// </summary>
    [Theory]
    [InlineData(1280)]
    [InlineData(390)]
    public async Task A_teacher_sees_the_submissions_plays_a_recording_and_deletes_a_submission(int width)
    {
        await using var server = await TestServer.StartAsync(seed: true);
        var items = await Student.ItemsAsync(server, 1);
        // First throws if the seed holds no item of the kind, so a changed seed stops the test
        // here and not at a puzzling page assertion.
        var (stage, voice) = items.First(i => i.Item.GetProperty("kind").GetInt32() == 4);
        var (mcStage, mc) = items.First(i => i.Item.GetProperty("kind").GetInt32() == 2);
        string question = voice.GetProperty("content").GetString()!;
        // One submission with two answers to the same choice item and a recording of 1.5 seconds.
        // The length is compared with what the browser plays, and the number kept in amy with the
        // deletion message and the store.
        long amy = await Student.SubmitAsync(server, 1, 1, "Amy Chan 陳美兒",
            [new(mcStage, mc.GetProperty("id").GetInt64(), "0"), new(mcStage, mc.GetProperty("id").GetInt64(), "1"),
             new(stage, voice.GetProperty("id").GetInt64(), "", RecordingSeconds: 1.5)]);
        // An unfinished submission by someone else. Its card must still be there after Amy's is
        // deleted, which shows that the deletion took no more than it should.
        await Student.SubmitAsync(server, 1, 1, "Ben Lee", [new(mcStage, mc.GetProperty("id").GetInt64(), "2")], finish: false);

        string folder = ScreenshotFolder();
        var found = new List<string>();
        await using var browser = await TeacherSiteBrowser.LaunchAsync();
        var page = await browser.NewPageAsync(width);

        // Signing in: the teacher page sends the browser to the sign-in form, and back once signed in.
        string school = server.Context.Store.GetSchool(1)!.key;
        // With mustChangePassword false the sign-in leads straight to the teacher page. The
        // administrator's test leaves the argument out and lands on the password page.
        new Accounts.TeacherAccounts(server.Context.Accounts).Add("Ms Wong", "Ms Wong's own password", isAdmin: false,
            [server.Context.Store.FindSchoolByKey(school)!.id], mustChangePassword: false);
        await page.GotoAsync(new Uri(server.BaseAddress, "teacher/").ToString());
        Assert.Equal("Sign in", await page.Locator("h2").InnerTextAsync());
        await Check(page, "sign-in", folder, found);
        await page.GetByLabel("Name").FillAsync("Ms Wong");
        await page.GetByLabel("Password").FillAsync("Ms Wong's own password");
        await page.GetByRole(AriaRole.Button, new() { Name = "Sign in" }).ClickAsync();
        // The whole path is compared, without the query, so the wait cannot end while the browser
        // is still on the sign-in form.
        await page.WaitForURLAsync(url => new Uri(url).AbsolutePath == "/teacher/");
        Assert.Equal("Submitted answers", await page.Locator("h1").InnerTextAsync());
        Assert.Contains("Ms Wong", await page.GetByRole(AriaRole.Navigation, new() { Name = "Account" }).InnerTextAsync());
        // A locator is looked up afresh at each use, so amyCard stays usable through the media
        // changes further down.
        var amyCard = page.Locator("section.card", new() { HasText = "Amy Chan" });
        Assert.Equal(1, await amyCard.CountAsync());
        await Check(page, "teacher-page", folder, found);

        // The recording plays in the browser, with the teacher's session, under its own name.
        var player = page.GetByRole(AriaRole.Application, new() { Name = $"Recording of Amy Chan 陳美兒: {question}" })
            .Or(page.Locator($"audio[aria-label=\"Recording of Amy Chan 陳美兒: {question}\"]")).First;
        // Muted, because browsers let muted media start without a user's gesture. play() resolves
        // once playback has begun, so the listener for the end is in place well before the 1.5
        // seconds are over; a recording that cannot be loaded or decoded rejects play() and fails
        // the test.
        double played = await player.EvaluateAsync<double>("""
            async audio => {
              audio.muted = true;
              await audio.play();
              await new Promise(done => audio.addEventListener('ended', done, { once: true }));
              return audio.duration;
            }
            """);
        // The duration is in seconds: 1.5 were submitted, with 0.1 allowed either way.
        Assert.InRange(played, 1.4, 1.6);
        Assert.Equal(await player.GetAttributeAsync("src"),
            await amyCard.GetByRole(AriaRole.Link, new() { NameRegex = new("^Download") }).GetAttributeAsync("href"));

        // The first Tab reaches the skip link, which takes the keyboard past every player to the pager.
        await page.Keyboard.PressAsync("Tab");
        // Depends on nothing on this page having taken the focus yet: the steps so far only read
        // it and play by script. A click added above would change where the first Tab lands.
        Assert.Equal("Skip to the page links", await page.EvaluateAsync<string>("document.activeElement.textContent"));
        await page.Keyboard.PressAsync("Enter");
        // Checks the focus and not the scroll position: an element that cannot take focus does not
        // become activeElement.
        Assert.Equal("pager", await page.EvaluateAsync<string>("document.activeElement.id"));

        // Dark forced colours (Windows high contrast): the download link is still there to see and use.
        await page.EmulateMediaAsync(new() { ForcedColors = ForcedColors.Active, ColorScheme = ColorScheme.Dark });
        // Visibility as Playwright sees it says nothing about colours, so this picture is there
        // for the eye beside the assertion below.
        await page.ScreenshotAsync(new() { Path = Path.Combine(folder, $"teacher-page-forced-colours-{width}.png"), FullPage = true });
        Assert.True(await amyCard.GetByRole(AriaRole.Link, new() { NameRegex = new("^Download") }).IsVisibleAsync());
        // Emulated media stay set on the page until changed, so without this the later audits and
        // screenshots would run in forced colours.
        await page.EmulateMediaAsync(new() { ForcedColors = ForcedColors.None, ColorScheme = ColorScheme.Light });

        // Delete: a confirm step first, then the submission is gone and the page says so.
        await amyCard.GetByRole(AriaRole.Link, new() { NameRegex = new("^Delete") }).ClickAsync();
        Assert.Equal("Delete a submission", await page.Locator("h1").InnerTextAsync());
        await Check(page, "delete-confirm", folder, found);
        await page.GetByRole(AriaRole.Button, new() { Name = "Delete for good" }).ClickAsync();
        // The counts below answer at once, without waiting, so the new address must be reached
        // first or the old page could be counted.
        await page.WaitForURLAsync(url => url.Contains("deleted=", StringComparison.Ordinal));
        Assert.Contains($"Submission #{amy} was deleted", await page.GetByRole(AriaRole.Status).InnerTextAsync());
        Assert.Equal(0, await page.Locator("section.card", new() { HasText = "Amy Chan" }).CountAsync());
        Assert.Equal(1, await page.Locator("section.card", new() { HasText = "Ben Lee" }).CountAsync());
        // Asks the store itself, since a submission merely hidden from the page would pass the
        // counts above.
        Assert.Null(server.Context.Store.GetSubmission(amy));
        await Check(page, "teacher-page-after-delete", folder, found);

        await page.GotoAsync(new Uri(server.BaseAddress, "teacher/password").ToString());
        await Check(page, "password", folder, found);
        await page.GotoAsync(new Uri(server.BaseAddress, "teacher/").ToString());
        await page.GetByRole(AriaRole.Button, new() { Name = "Sign out" }).ClickAsync();
        await page.WaitForURLAsync(url => url.Contains("signed-out", StringComparison.Ordinal));
        Assert.Equal("You are signed out.", await page.GetByRole(AriaRole.Status).InnerTextAsync());
        // The sign-out message alone would not prove that the session ended; asking for the
        // teacher page again does.
        await page.GotoAsync(new Uri(server.BaseAddress, "teacher/").ToString());
        Assert.Equal("Sign in", await page.Locator("h2").InnerTextAsync()); // the session is over

        // Opened after signing out, so the agreement is read without a teacher's session.
        await page.GotoAsync(new Uri(server.BaseAddress, "agreement/lmvr_current_version.html").ToString());
        await Check(page, "agreement", folder, found);

        // Checked last, so that errors gathered on any page of the visit count.
        Assert.True(browser.Errors.Count == 0, string.Join("\n", browser.Errors));
        File.WriteAllLines(Path.Combine(folder, $"axe-{width}.txt"), found);
    }

    /// <summary>An administrator's first visit: the one-time password replaced on its page, then the accounts page.</summary>
    [Theory]
    [InlineData(1280)]
    [InlineData(390)]
    public async Task An_administrator_replaces_the_one_time_password_and_manages_the_accounts(int width)
    {
        await using var server = await TestServer.StartAsync(seed: true);
        // Added without mustChangePassword: false, so this password works for one sign-in and must
        // then be replaced. The administrator is given no schools.
        new Accounts.TeacherAccounts(server.Context.Accounts).Add("head", "head-0001-once", isAdmin: true, []);
        new Accounts.TeacherAccounts(server.Context.Accounts).Add("Ms Chan 陳", "chan-0001-once", isAdmin: false,
            [server.Context.Store.GetSchools()[0].id]);
        string folder = ScreenshotFolder();
        var found = new List<string>();
        await using var browser = await TeacherSiteBrowser.LaunchAsync();
        var page = await browser.NewPageAsync(width);

        await page.GotoAsync(new Uri(server.BaseAddress, "teacher/admin").ToString());
        await page.GetByLabel("Name").FillAsync("head");
        await page.GetByLabel("Password").FillAsync("head-0001-once");
        await page.GetByRole(AriaRole.Button, new() { Name = "Sign in" }).ClickAsync();
        // The browser asked for the accounts page, yet a one-time password leads to the password
        // page first.
        await page.WaitForURLAsync(url => new Uri(url).AbsolutePath == "/teacher/password");
        await Check(page, "password-first-time", folder, found);
        await page.GetByLabel("Current password").FillAsync("head-0001-once");
        // Labels match on part of their text, so "New password" alone would fit both fields and
        // Playwright would refuse the ambiguous locator.
        await page.GetByLabel("New password (at least 10 characters)").FillAsync("the head's own password");
        await page.GetByLabel("New password again").FillAsync("the head's own password");
        await page.GetByRole(AriaRole.Button, new() { Name = "Change password" }).ClickAsync();
        await page.WaitForURLAsync(url => new Uri(url).AbsolutePath == "/teacher/admin");
        Assert.Equal("Teachers' accounts", await page.Locator("h1").InnerTextAsync());
        await Check(page, "admin", folder, found);

        await page.GetByLabel("Name").FillAsync("Mr Lee");
        await page.GetByRole(AriaRole.Button, new() { Name = "Add and show a one-time password" }).ClickAsync();
        // Four groups of four joined by hyphens, such as abcd-efgh-jk23-mnp4; the digits 0 and 1
        // are not accepted.
        Assert.Matches("^[a-z2-9]{4}(-[a-z2-9]{4}){3}$", await page.Locator(".secret").InnerTextAsync());
        await Check(page, "admin-one-time-password", folder, found);
        Assert.NotNull(server.Context.Accounts.FindTeacher("Mr Lee"));

        Assert.True(browser.Errors.Count == 0, string.Join("\n", browser.Errors));
        File.WriteAllLines(Path.Combine(folder, $"axe-admin-{width}.txt"), found);
    }

    /// <summary>The check above can fail: the badge colours the page had before find axe's contrast rule.</summary>
    [Fact]
    public async Task Axe_finds_the_contrast_of_the_old_badges()
    {
        await using var browser = await TeacherSiteBrowser.LaunchAsync();
        var page = await browser.NewPageAsync(400);
        // White on these backgrounds gives a contrast of about 2.2:1 for the orange and 3.4:1 for
        // the green, both under the 4.5:1 that WCAG AA asks of text this small.
        await page.SetContentAsync("""
            <!DOCTYPE html><html lang="en"><head><title>Badges</title></head><body><main>
            <span style="color:#fff;background:#F2994A;font-size:13px">In progress</span>
            <span style="color:#fff;background:#2E9E5B;font-size:13px">Submitted</span></main></body></html>
            """);
        // axe reports a rule once with all the elements that break it, hence a single violation
        // with two targets.
        var contrast = Assert.Single(await TeacherSiteBrowser.AxeAsync(page), v => v.Id == "color-contrast");
        Assert.Equal("serious", contrast.Impact);
        Assert.Equal(2, contrast.Targets.Count);
    }
}

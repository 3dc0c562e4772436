/*
 * Drives the teacher's live page from sign-in to the end of a class, with one LiveClient as the
 * student Amy. Checks run in both directions: what Amy sends through the hub must appear on the
 * page, and what is clicked on the page must reach Amy as a guide message. The steps build on each
 * other, since the code read from the page lets Amy join, and her report puts the dot on the map.
 */
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Playwright;
using Zenta.Protocol.Live;

namespace Zenta.Server.Tests;

/// <summary>The teacher's live page in headless Chromium: it leads a class that a student's app (a SignalR client) follows.</summary>
public class LivePageBrowserTests
{
    [Fact]
    public async Task The_live_page_shows_the_roster_and_gaze_and_its_controls_move_the_class()
    {
        await using var server = await TestServer.StartAsync(seed: true);
        var trip = server.Context.Store.QueryLocales(new Storage.LocaleQuery { IsReady = 1, Count = 1000 }).Page
            .First(l => l.school_id != 0 && server.Context.Store.GetStages(l.id).Count(s => s.is_hidden == 0) >= 2);
        new Accounts.TeacherAccounts(server.Context.Accounts).Add("Mr Lau", "Mr Lau's own password", isAdmin: false,
            [trip.school_id], mustChangePassword: false);
        // Screenshots go to the folder named by the variable, created if needed; when it is unset
        // or empty, they go to a new temporary folder.
        string folder = Environment.GetEnvironmentVariable("ZENTA_TEST_SCREENSHOTS") is { Length: > 0 } keep
            ? Directory.CreateDirectory(keep).FullName
            : Directory.CreateTempSubdirectory("zenta-live-page-").FullName;

        await using var browser = await TeacherSiteBrowser.LaunchAsync();
        var page = await browser.NewPageAsync(1280);
        await page.GotoAsync(new Uri(server.BaseAddress, "teacher/live").ToString());
        await page.GetByLabel("Name").FillAsync("Mr Lau");
        await page.GetByLabel("Password").FillAsync("Mr Lau's own password");
        await page.GetByRole(AriaRole.Button, new() { Name = "Sign in" }).ClickAsync();
        // Only the path is compared, so a query string after signing in would not matter.
        await page.WaitForURLAsync(url => new Uri(url).AbsolutePath == "/teacher/live");
        await page.Locator("ul.trips li", new() { HasText = trip.locale_name }).GetByRole(AriaRole.Button, new() { Name = "Lead a class" }).ClickAsync();
        await page.WaitForURLAsync(url => new Uri(url).AbsolutePath.StartsWith("/teacher/live/", StringComparison.Ordinal));
        string code = await page.Locator("#code").InnerTextAsync();
        Assert.NotNull(ClassCode.Normalize(code));
        await Assertions.Expect(page.Locator("#status")).ToContainTextAsync("The class is on");

        await using var amy = await LiveClient.ConnectAsync(server.BaseAddress);
        var joined = await amy.JoinAsync(code, "Amy <i>Chan</i>");
        await amy.Hub.InvokeAsync(LiveWire.Report, new LiveReport(false, 1, joined.Guide.StageId, -90, 0));
        var row = page.Locator("#roster tr", new() { HasText = "Amy <i>Chan</i>" }); // a name is shown as text, never as markup
        await Assertions.Expect(row).ToContainTextAsync("connected");
        await Assertions.Expect(page.Locator("#map .gaze")).ToHaveCountAsync(1);
        var dot = await page.Locator("#map .gaze").BoundingBoxAsync();
        var map = await page.Locator("#map").BoundingBoxAsync();
        // The map spans 360 degrees of yaw from -180 at its left edge: (-90 + 180) / 360 = 0.25,
        // with 0.02 allowed either way. The dot's centre is measured, not its left edge.
        Assert.InRange((dot!.X + dot.Width / 2 - map!.X) / map.Width, 0.23, 0.27); // yaw -90: a quarter across

        // A click three quarters across and a quarter down points at yaw 90, pitch 45 in Amy's view.
        await page.Locator("#map").ClickAsync(new() { Position = new() { X = map.Width * 0.75f, Y = map.Height * 0.25f } });
        // The inverse sum: 0.75 * 360 - 180 = 90 for yaw and 90 - 0.25 * 180 = 45 for pitch. The
        // ranges leave two degrees for rounding to pixels.
        var pointed = await amy.GuideAsync(g => g.Pointer is not null);
        Assert.InRange(pointed.Pointer!.Yaw, 88, 92);
        Assert.InRange(pointed.Pointer.Pitch, 43, 47);
        await Assertions.Expect(page.Locator("#pointer")).ToBeVisibleAsync();
        await page.GetByRole(AriaRole.Button, new() { Name = "Look here" }).ClickAsync();
        await amy.GuideAsync(g => g.LookHere);

        await page.GetByRole(AriaRole.Button, new() { Name = "Pause" }).ClickAsync();
        await amy.GuideAsync(g => g.Paused);
        await Assertions.Expect(page.GetByRole(AriaRole.Button, new() { Name = "Resume" })).ToBeVisibleAsync();

        // Hidden stages are left out, so index 1 is the second visible one; its id is the value of
        // the option to select.
        var stages = server.Context.Store.GetStages(trip.id).Where(s => s.is_hidden == 0).ToList();
        await page.GetByLabel("Stage").SelectOptionAsync(stages[1].id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        await page.GetByRole(AriaRole.Button, new() { Name = "Go to stage" }).ClickAsync();
        await amy.GuideAsync(g => g.StageId == stages[1].id);
        await amy.Hub.InvokeAsync(LiveWire.Answer, 3L, "A waterfall");
        await Assertions.Expect(row).ToContainTextAsync("A waterfall");

        // Only serious and critical accessibility findings fail the test, and they are listed in
        // the failure message.
        var serious = (await TeacherSiteBrowser.AxeAsync(page)).Where(v => v.Impact is "serious" or "critical").ToList();
        Assert.True(serious.Count == 0, string.Join("\n", serious));
        await page.ScreenshotAsync(new() { Path = Path.Combine(folder, "live-page.png"), FullPage = true });

        // Must be attached before the click: without a listener Playwright dismisses dialogs, and
        // the class would not be ended.
        page.Dialog += (_, dialog) => dialog.AcceptAsync();
        await page.GetByRole(AriaRole.Button, new() { Name = "End the class" }).ClickAsync();
        await LiveClientWait.Until(() => amy.Ended.Count == 1);
        await Assertions.Expect(page.Locator("#status")).ToHaveTextAsync("The class has ended.");
        // Checked last so that it covers errors from every step above.
        Assert.Empty(browser.Errors); // no script or style refused by the page's policy, no script error
    }
}

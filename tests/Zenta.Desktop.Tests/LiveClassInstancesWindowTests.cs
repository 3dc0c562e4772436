using System.Text.Json.Nodes;
using Microsoft.Playwright;
using Zenta.App.Data.Records;
using Zenta.Desktop.Tests.Support;

namespace Zenta.Desktop.Tests;

/// <summary>
/// One live class across two server instances sharing a Redis, behind nginx, led from the teacher's live page in
/// headless Chromium. Each window joins by typing the class's code in the touch menu and comes in through a door
/// of its own (the first instance, or the second; the other one only while it is down). The teacher moves the
/// class to the second stage and pauses it, then points at a spot: both windows show the stage and the spot, and
/// the question due on that stage's clock does not come while paused. The second instance is killed: its window
/// comes back through nginx on the first and catches up (still paused, the spot shown). Resumed, the question comes
/// in both windows; an answer given in one appears on the page's roster, which shows both students throughout.
/// ZENTA_TEST_SCREENSHOTS=DIR keeps the screenshots.
/// </summary>
public sealed class LiveClassInstancesWindowTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    /// <summary>Seconds of the second stage's clock before its question comes (well past what the test needs before pausing).</summary>
    private const int QuestionAt = 8;

    private readonly string folder = Directory.CreateTempSubdirectory("zenta-live-instances-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string Shot(int window, string name) => Path.Combine(folder, $"window{window}-{name}.png");

    private static void Ok(DrivenApp app, string step, double timeout = 120)
    {
        var reply = app.Step(step, timeout);
        Assert.True(reply.StartsWith("ok", StringComparison.Ordinal), $"{step}: {reply}\n{app.output}");
    }

    [Fact]
    public async Task Two_windows_on_two_instances_follow_the_teachers_page_and_one_whose_instance_is_killed_reconnects_and_catches_up()
    {
        using var redis = await TestRedis.StartAsync();
        using var first = new ReferenceServer(["--Redis", redis.Setting]);
        var second = new ReferenceServer(["--Redis", redis.Setting]);
        var apps = new List<DrivenApp>();
        try
        {
            Uri A = new(first.url + "/"), B = new(second.url + "/");
            using var nginx = await TestNginx.StartAsync([([A, B], true), ([B, A], true)]);
            string choice = "";
            // Long stages without items, but for one question on the second stage's clock: it shows whether that clock runs.
            var (data, trip) = LiveClassRig.Students(folder, first.url, 2, l =>
            {
                var question = l.stage_list!.SelectMany(s => s.playback_list ?? []).First(p => p.kind == ItemKind.MultipleChoice);
                foreach (var stage in l.stage_list!)
                {
                    stage.duration = 600;
                    stage.playback_list = (stage.playback_list ?? []).Where(p => p != question).ToList();
                }
                DemoLocale.KeepItemsAway(l);
                question.trigger_time = QuestionAt;
                question.stage_id = l.stage_list[1].id;
                l.stage_list[1].playback_list = [.. l.stage_list[1].playback_list!, question];
                choice = (string)JsonNode.Parse(question.payload!)!["ans_arr"]!.AsArray()[0]!["text"]!;
            });
            var stages = trip.stage_list!;
            string[] names = [LiveClassRig.NameOf(data[0]), LiveClassRig.NameOf(data[1])];

            // The teacher signs in to the live page through nginx and leads a class on the trip.
            await first.TeacherAsync(); // the administrator's account, its password chosen
            await using var chromium = await TeacherSiteBrowser.LaunchAsync();
            var page = await chromium.NewPageAsync(1280);
            await page.GotoAsync(new Uri(nginx.Doors[0], "teacher/live").ToString());
            await page.GetByLabel("Name").FillAsync(ReferenceServer.TeacherName);
            await page.GetByLabel("Password").FillAsync(ReferenceServer.TeacherPassword);
            await page.GetByRole(AriaRole.Button, new() { Name = "Sign in" }).ClickAsync();
            await page.WaitForURLAsync(url => new Uri(url).AbsolutePath == "/teacher/live");
            await page.Locator("ul.trips li", new() { HasText = trip.locale_name }).GetByRole(AriaRole.Button, new() { Name = "Lead a class" }).ClickAsync();
            await page.WaitForURLAsync(url => new Uri(url).AbsolutePath.StartsWith("/teacher/live/", StringComparison.Ordinal));
            string code = (await page.Locator("#code").InnerTextAsync()).Trim();
            var slow = new LocatorAssertionsToContainTextOptions { Timeout = 60_000 };
            await Assertions.Expect(page.Locator("#status")).ToContainTextAsync("The class is on", slow);
            var rows = page.Locator("#roster tr");
            ILocator Row(int i) => page.Locator("#roster tr", new() { HasText = names[i] });
            // Both lines, both connected (the second cell: "not connected" would also contain "connected").
            async Task BothConnected()
            {
                await Assertions.Expect(rows).ToHaveCountAsync(2, new() { Timeout = 60_000 });
                for (int i = 0; i < 2; i++)
                    await Assertions.Expect(Row(i).Locator("td").Nth(1)).ToHaveTextAsync("connected", new() { Timeout = 60_000 });
            }

            // Each window joins by the code typed in the touch menu, through its own door.
            for (int i = 0; i < 2; i++)
            {
                var app = new DrivenApp(display.display, "--data-dir", data[i], "--server", nginx.Doors[i].ToString().TrimEnd('/'), "--max-fps", "60");
                apps.Add(app);
                Ok(app, "expect-screen Main_Menu 90");
                Ok(app, "wait-until-idle");
                Ok(app, "click-text \"Settings\" 30");
                Ok(app, "click-text \"Join a class\" 30");
                Ok(app, "click-node Field 10");
                Ok(app, $"type {code}");
                Ok(app, "key Enter");
            }
            foreach (var app in apps)
            {
                Ok(app, "expect-screen Playfield 90");
                Ok(app, "wait-until-idle");
                Ok(app, "look 0 0");
            }
            await BothConnected();
            for (int i = 0; i < 2; i++)
                await Assertions.Expect(Row(i)).ToContainTextAsync(stages[0].stage_name!, slow);
            for (int i = 0; i < 2; i++)
                Ok(apps[i], $"screenshot {Shot(i, "first")}");

            // The second stage, paused at once: its clock stands before the question is due.
            await page.GetByLabel("Stage").SelectOptionAsync(stages[1].id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            await page.GetByRole(AriaRole.Button, new() { Name = "Go to stage" }).ClickAsync();
            await page.GetByRole(AriaRole.Button, new() { Name = "Pause" }).ClickAsync();
            var paused = DateTime.UtcNow;
            await Assertions.Expect(page.Locator("#status")).ToHaveTextAsync("The class is paused.", new() { Timeout = 60_000 });
            for (int i = 0; i < 2; i++)
                await Assertions.Expect(Row(i)).ToContainTextAsync(stages[1].stage_name!, slow);
            for (int i = 0; i < 2; i++)
            {
                Ok(apps[i], "wait-until-idle");
                Ok(apps[i], $"screenshot {Shot(i, "second")}");
            }

            // A spot just right of where they look: a click on the page's map at yaw 12, pitch 0.
            var map = (await page.Locator("#map").BoundingBoxAsync())!;
            await page.Locator("#map").ClickAsync(new() { Position = new() { X = map.Width * (180 + 12) / 360f, Y = map.Height / 2 } });
            await Assertions.Expect(page.Locator("#pointer")).ToBeVisibleAsync();
            for (int i = 0; i < 2; i++)
            {
                Ok(apps[i], "wait 2");
                Ok(apps[i], $"screenshot {Shot(i, "pointed")}");
            }

            // Paused past the question's time: it has not come in either window.
            var pastDue = paused.AddSeconds(QuestionAt + 3) - DateTime.UtcNow;
            if (pastDue > TimeSpan.Zero) await Task.Delay(pastDue);
            foreach (var app in apps)
                Ok(app, $"expect-no-text \"{choice}\"");

            // The second instance is killed: the second window comes back through nginx on the first and catches up.
            second.Dispose();
            await LiveClassRig.Until(() => apps[1].output.Contains("live class: reconnected and caught up", StringComparison.Ordinal),
                "the second window back through nginx", () => apps[1].output, seconds: 60);
            Ok(apps[1], "expect-no-text \"Reconnecting…\" 30");
            Ok(apps[1], "wait 1");
            Ok(apps[1], $"screenshot {Shot(1, "back")}");
            Ok(apps[1], $"expect-no-text \"{choice}\""); // still paused
            await BothConnected();

            // Resumed: the question comes in both windows; the first window's answer reaches the page's roster.
            await page.GetByRole(AriaRole.Button, new() { Name = "Resume" }).ClickAsync();
            foreach (var app in apps)
                Ok(app, $"expect-text \"{choice}\" {QuestionAt + 30}");
            Ok(apps[0], "wait-until-idle");
            Ok(apps[0], $"screenshot {Shot(0, "question")}");
            Ok(apps[0], $"click-text \"{choice}\" 10");
            await Assertions.Expect(Row(0).Locator("td").Nth(4)).ToHaveTextAsync(choice, new() { Timeout = 60_000 });
            await BothConnected();
            await page.ScreenshotAsync(new() { Path = Path.Combine(folder, "teacher-page.png"), FullPage = true });

            foreach (var app in apps)
            {
                Ok(app, "quit");
                Assert.Equal(0, app.WaitForExit());
            }
            KeptScreenshots.CopyFrom(folder, "live-instances-");
            for (int i = 0; i < 2; i++)
            {
                Picture before = Picture.Load(Shot(i, "first")), moved = Picture.Load(Shot(i, "second")), pointed = Picture.Load(Shot(i, "pointed"));
                Assert.True(LiveClassRig.Changed(before, moved) > 0.01, $"window {i}: the second stage is not on the screen");
                var (ring, none) = LiveClassRig.RingRightOfCentre(moved, pointed);
                Assert.True(ring > none + 0.01, $"window {i}: no warm ring at the spot ({ring:P2} against {none:P2})");
            }
            var (ringBack, noneBack) = LiveClassRig.RingRightOfCentre(Picture.Load(Shot(1, "second")), Picture.Load(Shot(1, "back")));
            Assert.True(ringBack > noneBack + 0.01, $"the reconnected window lost the spot ({ringBack:P2} against {noneBack:P2})");
            Assert.Empty(chromium.Errors);
        }
        finally
        {
            foreach (var app in apps) app.Dispose();
            second.Dispose();
        }
    }
}

using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.SignalR.Client;
using Zenta.App.Data;
using Zenta.App.Data.Records;
using Zenta.Desktop.Tests.Support;
using Zenta.Protocol.Live;

namespace Zenta.Desktop.Tests;

/// <summary>
/// Two app windows (two data folders) joined to one live class by its link, led by a teacher's hub connection:
/// the teacher moves the class to the second stage (both windows show another panorama, both report it), then
/// points at a spot just right of where they look (both show the warm ring there). ZENTA_TEST_SCREENSHOTS=DIR
/// keeps the screenshots.
/// </summary>
public sealed class LiveClassWindowTests(VirtualDisplay display, ReferenceServer server)
    : IClassFixture<VirtualDisplay>, IClassFixture<ReferenceServer>, IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zenta-live-window-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string Shot(int window, string name) => Path.Combine(folder, $"window{window}-{name}.png");

    [Fact]
    public async Task Two_windows_follow_the_teacher_to_the_second_stage_and_show_the_spot_pointed_at()
    {
        var data = new[] { Path.Combine(folder, "data1"), Path.Combine(folder, "data2") };
        LocaleData? trip = null;
        foreach (var d in data)
        {
            Directory.CreateDirectory(d);
            trip = DemoLocale.Download(server.url, d, ViewMode.MagicWindow, edit: DemoLocale.KeepItemsAway);
            using var store = new Zenta.Engine.Storage.SqliteSettingsStore(Path.Combine(d, Zenta.Engine.Storage.SqliteSettingsStore.DefaultFileName));
            store.SetString(StoreKeys.DisplayName, "Student " + Path.GetFileName(d)); // a class is joined under a name
        }
        var first = trip!.stage_list![0].id;
        var second = trip.stage_list[1].id;

        var browser = await server.TeacherAsync();
        using var opened = await browser.PostFormAsync("teacher/live", "teacher/live/open", ("locale", trip.id.ToString()));
        Assert.Equal(HttpStatusCode.Redirect, opened.StatusCode);
        string code = opened.Headers.Location!.OriginalString.Split('/').Last();
        await using var teacher = new HubConnectionBuilder()
            .WithUrl(new Uri(new Uri(server.url + "/"), LiveWire.HubPath.TrimStart('/')), o => o.Cookies = browser.Cookies)
            .Build();
        var roster = new ConcurrentDictionary<string, LiveStudent>();
        teacher.On<LiveStudent>(LiveWire.StudentMessage, s => roster[s.Id] = s);
        await teacher.StartAsync();
        await teacher.InvokeAsync<LiveClass>(LiveWire.Lead, code);

        var windows = Enumerable.Range(0, 2).Select(i =>
        {
            var script = Path.Combine(folder, $"window{i}.script");
            File.WriteAllText(script, $"""
                expect-screen Playfield 90
                wait-until-idle
                look 0 0
                wait 2
                screenshot {Shot(i, "first")}
                wait 10
                screenshot {Shot(i, "second")}
                wait 6
                screenshot {Shot(i, "pointed")}
                quit
                """ + "\n");
            string[] args = ["--data-dir", data[i], "--server", server.url, "--script", script, "--max-fps", "60",
                "--open-locale", trip.id.ToString(), ClassCode.Link("zenta://", code)];
            return Task.Run(() => ChildProcess.RunDotnet(ChildProcess.DesktopAssembly(), args, display.display, TimeSpan.FromSeconds(240)));
        }).ToArray();

        async Task Until(Func<bool> condition, string what, int seconds = 120)
        {
            var deadline = DateTime.UtcNow.AddSeconds(seconds);
            while (!condition())
            {
                if (DateTime.UtcNow > deadline || windows.Any(w => w.IsCompleted))
                    throw new TimeoutException($"{what}; roster: {string.Join("; ", roster.Values)}; " +
                        string.Join("\n", windows.Where(w => w.IsCompleted).Select(w => w.Result.output)));
                await Task.Delay(100);
            }
        }

        // Both students joined by the link and stand on the first stage.
        await Until(() => roster.Values.Count(s => s is { Connected: true, Downloading: false } && s.StageId == first) == 2, "both on the first stage");
        await Until(() => File.Exists(Shot(0, "first")) && File.Exists(Shot(1, "first")), "the first screenshots");
        await teacher.InvokeAsync(LiveWire.GoToStage, second);
        await Until(() => roster.Values.Count(s => s.StageId == second) == 2, "both on the second stage", 30);
        await Until(() => File.Exists(Shot(0, "second")) && File.Exists(Shot(1, "second")), "the second screenshots", 60);
        await teacher.InvokeAsync(LiveWire.Point, 12.0, 0.0);
        await teacher.InvokeAsync(LiveWire.Pause);

        var results = await Task.WhenAll(windows);
        KeptScreenshots.CopyFrom(folder, "live-");
        foreach (var result in results)
        {
            Assert.False(result.timedOut, result.output);
            Assert.True(result.exitCode == 0, result.output);
        }
        for (int i = 0; i < 2; i++)
        {
            Picture before = Picture.Load(Shot(i, "first")), moved = Picture.Load(Shot(i, "second")), pointed = Picture.Load(Shot(i, "pointed"));
            // The demo's stages share their compass grid; the second one's own items stand elsewhere.
            Assert.True(Changed(before, moved, 0, 0, before.width, before.height) > 0.01, $"window {i}: the second stage is not on the screen");
            // The ring stands a little right of the centre, where the student looks.
            int cx = pointed.width / 2, cy = pointed.height / 2;
            double ringThere = pointed.Share(cx, cy - pointed.height / 8, pointed.width / 4, pointed.height / 4, "#F2994A", 40);
            double ringBefore = moved.Share(cx, cy - moved.height / 8, moved.width / 4, moved.height / 4, "#F2994A", 40);
            Assert.True(ringThere > ringBefore + 0.01, $"window {i}: no warm ring right of the centre ({ringThere:P2} against {ringBefore:P2})");
        }
    }

    /// <summary>The share of pixels in the rectangle that differ clearly between two pictures.</summary>
    private static double Changed(Picture a, Picture b, int x, int y, int w, int h)
    {
        int changed = 0, n = 0;
        for (var j = y; j < y + h; j += 4)
        for (var i = x; i < x + w; i += 4)
        {
            var (r1, g1, b1) = a[i, j];
            var (r2, g2, b2) = b[i, j];
            if (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 60) changed++;
            n++;
        }
        return (double)changed / n;
    }
}

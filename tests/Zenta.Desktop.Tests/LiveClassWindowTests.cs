using Microsoft.AspNetCore.SignalR.Client;
using Zenta.Desktop.Tests.Support;
using Zenta.Protocol.Live;

namespace Zenta.Desktop.Tests;

/// <summary>
/// Two app windows (two data folders) joined to one live class by its link, led by a teacher's hub connection:
/// the teacher moves the class to the second stage (both windows show another panorama, both report it), then
/// points at a spot just right of where they look (both show the warm ring there). And a window without the trip
/// that joins by code downloads it unasked. ZENTA_TEST_SCREENSHOTS=DIR keeps the screenshots.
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
        var (data, trip) = LiveClassRig.Students(folder, server.url, 2);
        var first = trip.stage_list![0].id;
        var second = trip.stage_list[1].id;

        var browser = await server.TeacherAsync();
        string code = await LiveClassRig.OpenAsync(browser, trip.id);
        var (teacher, _, roster, _) = await LiveClassRig.LeadAsync(new Uri(server.url + "/"), browser, code);
        await using var __ = teacher;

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

        Task Until(Func<bool> condition, string what, int seconds = 120) => LiveClassRig.Until(condition, what,
            () => $"roster: {string.Join("; ", roster.Values)}; " + string.Join("\n", windows.Where(w => w.IsCompleted).Select(w => w.Result.output)),
            () => windows.Any(w => w.IsCompleted), seconds);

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
            Assert.True(LiveClassRig.Changed(before, moved) > 0.01, $"window {i}: the second stage is not on the screen");
            // The ring stands a little right of the centre, where the student looks.
            var (ringThere, ringBefore) = LiveClassRig.RingRightOfCentre(moved, pointed);
            Assert.True(ringThere > ringBefore + 0.01, $"window {i}: no warm ring right of the centre ({ringThere:P2} against {ringBefore:P2})");
        }
    }

    /// <summary>
    /// A window without the class's trip joins by the code typed in the touch menu: the trip downloads with no
    /// question (the teacher hears the download), then plays on the stage the teacher had chosen.
    /// </summary>
    [Fact]
    public async Task A_window_without_the_trip_joins_by_code_downloads_it_unasked_and_plays_it_on_the_guides_stage()
    {
        var data = Path.Combine(folder, "fresh");
        Directory.CreateDirectory(data);
        MenuStart.Prepare(data, "en");
        using (var store = new Zenta.Engine.Storage.SqliteSettingsStore(Path.Combine(data, Zenta.Engine.Storage.SqliteSettingsStore.DefaultFileName)))
            store.SetString(Zenta.App.Data.StoreKeys.DisplayName, "Student fresh");
        var browser = await server.TeacherAsync();
        string list = await browser.Http.GetStringAsync("teacher/live");
        // The demo trip, as the site's "Lead a class" list names it.
        var listed = System.Text.RegularExpressions.Regex.Match(list, "value=\"(\\d+)\">(?:<span[^>]*>)+" + DemoLocale.Wetland);
        Assert.True(listed.Success, list);
        long tripId = long.Parse(listed.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        string code = await LiveClassRig.OpenAsync(browser, tripId);
        var (teacher, led, roster, heard) = await LiveClassRig.LeadAsync(new Uri(server.url + "/"), browser, code);
        await using var __ = teacher;
        long second = led.Stages[1].Id;
        await teacher.InvokeAsync(LiveWire.GoToStage, second);

        using var app = new DrivenApp(display.display, "--data-dir", data, "--server", server.url, "--max-fps", "60");
        foreach (var step in new[] { "expect-screen Main_Menu 90", "wait-until-idle", "click-text \"Settings\" 30", "click-text \"Join a class\" 30",
                     "click-node Field 10", $"type {code}", "key Enter", "expect-screen Playfield 120", "wait-until-idle", "look 0 0", "wait 2",
                     $"screenshot {Shot(0, "fresh")}" })
        {
            var reply = app.Step(step);
            Assert.True(reply.StartsWith("ok", StringComparison.Ordinal), $"{step}: {reply}\n{app.output}");
        }
        // The teacher heard the download under way, then the student ready on the stage chosen before they came.
        await LiveClassRig.Until(() => roster.TryGetValue("Student fresh", out var s) && s is { Downloading: false, Connected: true } && s.StageId == second,
            "the student ready on the second stage", () => string.Join("; ", heard) + "\n" + app.output, seconds: 30);
        Assert.Contains(heard, s => s is { Name: "Student fresh", Downloading: true });
        Assert.Contains("live class: downloading the class's trip", app.output);
        Assert.True(Picture.Load(Shot(0, "fresh")).DistinctColours() > 500, "no panorama on the screen");
        Assert.StartsWith("ok", app.Step("quit"));
        Assert.Equal(0, app.WaitForExit());
        KeptScreenshots.CopyFrom(folder, "live-fresh-");
        using var kept = new Zenta.Engine.Storage.SqliteSettingsStore(Path.Combine(data, Zenta.Engine.Storage.SqliteSettingsStore.DefaultFileName));
        Assert.Contains($"\"id\":{tripId}", kept.GetString(Zenta.App.Data.StoreKeys.InstalledLocales, "[]").Replace(" ", ""));
    }
}

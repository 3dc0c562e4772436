using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.SignalR.Client;
using Zenta.App.Data;
using Zenta.App.Data.Records;
using Zenta.Desktop.Tests.Support;
using Zenta.Protocol.Live;

namespace Zenta.Desktop.Tests;

/// <summary>
/// One live class across two server instances sharing a Redis, behind nginx: each window comes in through a door
/// of its own (the first instance, or the second; the other one only while it is down), the teacher leads on the
/// first. Both windows follow to the second stage; then the second instance is killed: its window says
/// "Reconnecting…" until it is back through nginx on the first, catches up with the spot the teacher pointed at
/// meanwhile, and shows it.
/// ZENTA_TEST_SCREENSHOTS=DIR keeps the screenshots.
/// </summary>
public sealed class LiveClassInstancesWindowTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zenta-live-instances-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string Shot(int window, string name) => Path.Combine(folder, $"window{window}-{name}.png");

    [Fact]
    public async Task A_window_whose_instance_is_killed_reconnects_through_nginx_to_the_other_and_catches_up()
    {
        using var redis = await TestRedis.StartAsync();
        using var first = new ReferenceServer(["--Redis", redis.Setting]);
        var second = new ReferenceServer(["--Redis", redis.Setting]);
        try
        {
            Uri A = new(first.url + "/"), B = new(second.url + "/");
            using var nginx = await TestNginx.StartAsync([([A, B], true), ([B, A], true)]);
            var data = new[] { Path.Combine(folder, "data1"), Path.Combine(folder, "data2") };
            LocaleData? trip = null;
            foreach (var d in data)
            {
                Directory.CreateDirectory(d);
                trip = DemoLocale.Download(first.url, d, ViewMode.MagicWindow, edit: DemoLocale.KeepItemsAway);
                using var store = new Zenta.Engine.Storage.SqliteSettingsStore(Path.Combine(d, Zenta.Engine.Storage.SqliteSettingsStore.DefaultFileName));
                store.SetString(StoreKeys.DisplayName, "Student " + Path.GetFileName(d));
            }
            long stage1 = trip!.stage_list![0].id, stage2 = trip.stage_list[1].id;

            var browser = await first.TeacherAsync();
            using var opened = await browser.PostFormAsync("teacher/live", "teacher/live/open", ("locale", trip.id.ToString()));
            Assert.Equal(HttpStatusCode.Redirect, opened.StatusCode);
            string code = opened.Headers.Location!.OriginalString.Split('/').Last();
            await using var teacher = new HubConnectionBuilder()
                .WithUrl(new Uri(A, LiveWire.HubPath.TrimStart('/')), o => o.Cookies = browser.Cookies)
                .Build();
            var roster = new ConcurrentDictionary<string, LiveStudent>();
            var heardAt = new ConcurrentDictionary<string, DateTime>();
            teacher.On<LiveStudent>(LiveWire.StudentMessage, s =>
            {
                roster[s.Name] = s;
                heardAt[s.Name] = DateTime.UtcNow;
            });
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
                    wait 8
                    expect-no-text "Reconnecting…" 60
                    wait 3
                    screenshot {Shot(i, "back")}
                    quit
                    """ + "\n");
                string[] args = ["--data-dir", data[i], "--server", nginx.Doors[i].ToString().TrimEnd('/'), "--script", script, "--max-fps", "60",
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

            await Until(() => roster.Values.Count(s => s is { Connected: true, Downloading: false } && s.StageId == stage1) == 2, "both on the first stage");
            await Until(() => File.Exists(Shot(0, "first")) && File.Exists(Shot(1, "first")), "the first screenshots");
            await teacher.InvokeAsync(LiveWire.GoToStage, stage2);
            await Until(() => roster.Values.Count(s => s.StageId == stage2) == 2, "both on the second stage", 30);
            await Until(() => File.Exists(Shot(0, "second")) && File.Exists(Shot(1, "second")), "the second screenshots", 60);

            // The second instance goes; the teacher points meanwhile. The window that came through it is heard again only once it is back.
            second.Dispose();
            var killed = DateTime.UtcNow;
            await teacher.InvokeAsync(LiveWire.Point, 12.0, 0.0);
            await Until(() => heardAt.TryGetValue("Student data2", out var at) && at > killed.AddSeconds(0.5) && roster["Student data2"].Connected,
                "the second window back through nginx", 40);
            Assert.Equal(2, roster.Count); // the same two lines throughout

            var results = await Task.WhenAll(windows);
            KeptScreenshots.CopyFrom(folder, "live-instances-");
            foreach (var result in results)
            {
                Assert.False(result.timedOut, result.output);
                Assert.True(result.exitCode == 0, result.output);
            }
            for (int i = 0; i < 2; i++)
            {
                Picture moved = Picture.Load(Shot(i, "second")), back = Picture.Load(Shot(i, "back"));
                int cx = back.width / 2, cy = back.height / 2;
                double ring = back.Share(cx, cy - back.height / 8, back.width / 4, back.height / 4, "#F2994A", 40);
                double before = moved.Share(cx, cy - moved.height / 8, moved.width / 4, moved.height / 4, "#F2994A", 40);
                Assert.True(ring > before + 0.01, $"window {i}: no warm ring at the spot after the instance went ({ring:P2} against {before:P2})");
            }
        }
        finally
        {
            second.Dispose();
        }
    }
}

using System.Text.Json.Nodes;
using Zenta.App;
using Zenta.App.Data;
using Zenta.App.Data.Records;
using Zenta.Desktop.Tests.Support;
using Zenta.Engine.Storage;

namespace Zenta.Desktop.Tests;

/// <summary>
/// A trip's answers submitted from the menu after the stage was closed, then the window closed by the window
/// manager (a real close, not a scripted quit): the store no longer holds the submitted answers, so the next
/// start has nothing to submit, and the teacher sees them once.
/// ZENTA_TEST_SCREENSHOTS=DIR keeps the screenshots.
/// </summary>
public sealed class SubmitAndCloseWindowTests(ManagedDisplay display, ReferenceServer server)
    : IClassFixture<ManagedDisplay>, IClassFixture<ReferenceServer>, IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zenta-submit-close-").FullName;

    public void Dispose()
    {
        KeptScreenshots.CopyFrom(folder, "submit-close-");
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task Answers_submitted_and_the_window_closed_are_not_there_at_the_next_start()
    {
        var data = Path.Combine(folder, "data");
        Directory.CreateDirectory(data);
        // No item comes during the test: the visit holds only the trip's stored answer.
        var locale = DemoLocale.Download(server.url, data, ViewMode.MagicWindow, edit: l =>
        {
            foreach (var item in l.stage_list!.SelectMany(s => s.playback_list ?? [])) item.trigger_time = 500;
        });
        var student = "Closed " + Guid.NewGuid().ToString("N")[..6];
        var mc = locale.stage_list!.SelectMany(s => s.playback_list ?? []).First(p => p.kind == ItemKind.MultipleChoice);
        var answer = new AnswerData(-1, locale.id, mc.stage_id, mc.id, "1", "2027-01-03 07:00:10", "2027-01-03 07:00:00", -1, "");
        using (var store = new SqliteSettingsStore(Path.Combine(data, SqliteSettingsStore.DefaultFileName)))
            store.WriteAll([
                SettingsWrite.OfText(StoreKeys.Answers, new JsonArray(new JsonArray(answer.ToJson())).ToJsonString()),
                SettingsWrite.OfText(StoreKeys.DisplayName, student),
            ]);

        using (var app = new DrivenApp(display.display, "--server", server.url, "--data-dir", data, "--max-fps", "60", "--open-locale", locale.id.ToString()))
        {
            Assert.StartsWith("ok", app.Step("expect-screen Playfield 60"));
            Assert.StartsWith("ok", app.Step("wait 1"));
            Assert.StartsWith("ok", app.Step("key Escape")); // the stage's close keeps the visit's answers
            Assert.StartsWith("ok", app.Step("expect-screen Main_Menu 30"));
            Assert.StartsWith("ok", app.Step($"click-text \"{locale.locale_name}\" 30"));
            Assert.StartsWith("ok", app.Step("click-text \"Submit Answer\" 30"));
            Assert.StartsWith("ok", app.Step("expect-text \"Upload Complete\" 60"));
            Assert.StartsWith("ok", app.Step($"screenshot {Path.Combine(folder, "uploaded.png")}"));
            // The window manager closes the window, as the user's close button does.
            // Focused first: a key sent to an unfocused window never reaches the window manager's bindings. On a
            // busy machine the window manager can miss the first press while it takes the focus: press again.
            for (var press = 0; press < 3; press++)
            {
                display.Xdotool("windowactivate", "--sync", display.AppWindow());
                display.Xdotool("key", "alt+F4");
                if (app.EndsWithin(15)) break;
            }
            Assert.Equal(0, app.WaitForExit());
            Assert.Contains("Window: closing.", app.output);
        }

        using (var store = new SqliteSettingsStore(Path.Combine(data, SqliteSettingsStore.DefaultFileName)))
        {
            Assert.DoesNotContain($"\"playback_id\":{mc.id}", store.GetString(StoreKeys.Answers));
            Assert.False(store.HasKey(Zenta.App.Net.QueuedSubmissionStore.STORE_KEY));
        }
        var page = await (await server.TeacherAsync()).Http.GetStringAsync(server.url + "/teacher/?student=" + Uri.EscapeDataString(student));
        Assert.Single(page.Split("<section class=\"card\">").Skip(1), s => s.Contains(student, StringComparison.Ordinal));
    }
}

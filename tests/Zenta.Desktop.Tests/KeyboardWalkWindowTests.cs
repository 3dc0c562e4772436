/*
 * Operates the app by real key events from xdotool, while the driven app's step channel waits,
 * checks and takes screenshots. Each test starts the app, waits for its first screen to be idle,
 * switches real input on and calls AppWindow before the first key. TabTo then moves the focus ring
 * to a control and a key press activates it. After a press that changes the screen, the test waits
 * for the new screen and for idle before it goes on, since an early Tab would go to the old
 * screen.
 */
using Zenta.App;
using Zenta.App.Data;
using Zenta.App.Data.Records;
using Zenta.App.View;
using Zenta.Desktop.Tests.Support;
using Zenta.Engine.Storage;

namespace Zenta.Desktop.Tests;

/// <summary>
/// A student with the keyboard alone, through real key events (xdotool under a window manager), against the
/// reference server: the first start's agreement, intro and setup choice, the touch menu's downloads, a trip's
/// question answered and the answer submitted to "Upload Complete". Tab moves the ring until it is on the control
/// wanted; Enter or Space presses it. ZENTA_TEST_SCREENSHOTS=DIR keeps the screenshots for a look.
/// </summary>
public sealed class KeyboardWalkWindowTests(ManagedDisplay display, ReferenceServer server)
    : IClassFixture<ManagedDisplay>, IClassFixture<ReferenceServer>, IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zenta-keyboard-").FullName;

    public void Dispose()
    {
        // The screenshots must be copied out before the folder holding them is deleted.
        KeptScreenshots.CopyFrom(folder, "keyboard-");
        Directory.Delete(folder, recursive: true);
    }

    private string Shot(string name) => Path.Combine(folder, name + ".png");

    /// <summary>
    /// Sends one step and fails the test unless the reply starts with "ok". The message carries the
    /// last 4000 characters of the app's log; Math.Max starts a shorter log at 0, so 1500
    /// characters are shown whole and 10000 from 6000 on.
    /// </summary>
    private static void Ok(DrivenApp app, string step)
    {
        var reply = app.Step(step);
        var log = app.output;
        Assert.True(reply.StartsWith("ok", StringComparison.Ordinal), reply + "\n" + log[Math.Max(0, log.Length - 4000)..]);
    }

    /// <summary>Presses Tab until the ring is on <paramref name="target"/> (a control's name or text).</summary>
    private void TabTo(DrivenApp app, string target, int most = 40)
    {
        // Tab is pressed before the ring is checked, so a control that already has the ring is
        // reached only after a full round. A miss is expected on the way, which is why the check
        // reads the reply itself instead of going through Ok.
        for (var i = 0; i < most; i++)
        {
            display.Xdotool("key", "Tab");
            Ok(app, "wait-frames 3"); // the key's event reaches the window within them
            if (app.Step($"expect-focus \"{target}\"").StartsWith("ok", StringComparison.Ordinal)) return;
        }
        // Shows where the ring ended up. Spaces become hyphens in the file name, as in
        // "lost-Submit-Answer".
        Ok(app, $"screenshot {Shot("lost-" + target.Replace(' ', '-'))}");
        Assert.Fail($"Tab never reached \"{target}\" in {most} presses.");
    }

    [Fact]
    public void From_the_first_start_to_a_submitted_answer_with_the_keyboard_alone()
    {
        var data = Path.Combine(folder, "data");
        Directory.CreateDirectory(data);
        // Filled inside the edit below while the trip is downloaded, and read by the steps after
        // it.
        string choice = "";
        // A trip of one short stage with its multiple-choice question, installed beforehand.
        var locale = DemoLocale.Download(server.url, data, ViewMode.MagicWindow, 2, l =>
        {
            var board = l.stage_list![0];
            // The question may come from a later stage, so it is looked up before the stage list
            // is cut down to the first one.
            var question = l.stage_list.SelectMany(s => s.playback_list!).First(p => p.kind == ItemKind.MultipleChoice);
            // The stage is short so that the trip's end, with its "Submit Answer", comes soon
            // after the answer. The question is triggered at 1, well within the 6.
            board.duration = 6;
            question.trigger_time = 1;
            board.playback_list = [question];
            var answers = System.Text.Json.Nodes.JsonNode.Parse(question.payload!)!["ans_arr"]!.AsArray();
            // ToString gives "1" for the number 1 and for the text "1" alike, so either form in
            // the payload marks the right answer.
            choice = (string)answers.First(a => a!["is_correct"]!.ToString() == "1")!["text"]!;
            l.stage_list = [board];
        });
        // The block closes the store before the app is started on the same data folder.
        using (var store = new SqliteSettingsStore(Path.Combine(data, SqliteSettingsStore.DefaultFileName)))
        {
            // Six hex digits of a new GUID make the name differ from run to run, as the answer is
            // submitted under it to a server the tests share.
            store.SetString(StoreKeys.DisplayName, "Keyboard " + Guid.NewGuid().ToString("N")[..6]);
            // The installer marked the first start done; this start is a first one again.
            foreach (var key in new[] { SceneController.STORE_KEY_AGREEMENT_ACCEPTED, SceneController.STORE_KEY_INTRO_WATCHED, SceneController.STORE_KEY_FIRST_TIME_SETUP })
                store.DeleteKey(key);
        }

        using var app = new DrivenApp(display.display, "--server", server.url, "--data-dir", data, "--max-fps", "60");
        Ok(app, "expect-screen Agreement 30");
        Ok(app, "expect-text \"I Agree\" 30");
        Ok(app, "wait-until-idle");
        // Switched on before the first xdotool key, and only once the agreement is idle.
        Ok(app, "real-input on");
        display.AppWindow();

        TabTo(app, "I Agree");
        Ok(app, $"screenshot {Shot("agreement")}");
        display.Xdotool("key", "Return");
        Ok(app, "expect-screen Intro 30");
        Ok(app, "wait-until-idle");
        TabTo(app, "Skip");
        display.Xdotool("key", "Return");
        Ok(app, "expect-screen Choose_Setup 30");
        Ok(app, "wait-until-idle");
        TabTo(app, "Phone");
        // Space here and Enter elsewhere, so the walk covers both keys that press a control.
        display.Xdotool("key", "space");
        Ok(app, "expect-screen Main_Menu 30");
        Ok(app, "wait-until-idle");
        TabTo(app, "Downloads");
        display.Xdotool("key", "Return");
        Ok(app, "wait-until-idle");
        Ok(app, $"screenshot {Shot("downloads")}");
        // The trip installed above is found in the list by its own name.
        TabTo(app, locale.locale_name!);
        display.Xdotool("key", "Return");
        Ok(app, "wait-until-idle");
        Ok(app, $"screenshot {Shot("details")}");
        TabTo(app, "Open");
        Ok(app, $"screenshot {Shot("open")}");
        display.Xdotool("key", "Return");
        Ok(app, "expect-screen Playfield 60");
        // The question opens by itself on the stage clock; the right choice's text on the screen
        // is the sign that it is there.
        Ok(app, $"expect-text \"{choice}\" 30");
        Ok(app, "wait-until-idle");
        TabTo(app, choice);
        Ok(app, $"screenshot {Shot("question")}");
        display.Xdotool("key", "Return");
        // The long wait covers the rest of the stage after the answer.
        Ok(app, "expect-text \"Submit Answer\" 60");
        Ok(app, "wait-until-idle");
        TabTo(app, "Submit Answer");
        Ok(app, $"screenshot {Shot("end")}");
        display.Xdotool("key", "Return");
        Ok(app, "expect-text \"Upload Complete\" 60");
        Ok(app, $"screenshot {Shot("submitted")}");
        Ok(app, "quit");
    }

    [Fact]
    public void Escape_with_a_question_open_closes_the_question_and_only_then_leaves_the_trip()
    {
        var data = Path.Combine(folder, "data-escape");
        Directory.CreateDirectory(data);
        string choice = "";
        var locale = DemoLocale.Download(server.url, data, ViewMode.MagicWindow, 2, l =>
        {
            var board = l.stage_list![0];
            var question = l.stage_list.SelectMany(s => s.playback_list!).First(p => p.kind == ItemKind.MultipleChoice);
            // Much longer than the 6 of the walk above, so that the stage does not run out while
            // the two Escapes are checked.
            board.duration = 120;
            question.trigger_time = 1;
            board.playback_list = [question];
            // Any choice will do here: its text only tells whether the question is on the screen,
            // so the first is taken, right or wrong.
            choice = (string)System.Text.Json.Nodes.JsonNode.Parse(question.payload!)!["ans_arr"]!.AsArray()[0]!["text"]!;
            l.stage_list = [board];
        });
        // The trip opens straight from the command line, and the first start is left marked as
        // done, so neither the agreement nor the menu comes first.
        using var app = new DrivenApp(display.display, "--server", server.url, "--data-dir", data, "--max-fps", "60",
            "--open-locale", locale.id.ToString());
        Ok(app, "expect-screen Playfield 60");
        Ok(app, $"expect-text \"{choice}\" 30");
        Ok(app, "wait-until-idle");
        Ok(app, "real-input on");
        display.AppWindow();
        display.Xdotool("key", "Escape");
        // Both checks are needed: the choice's text would also vanish if Escape had left the trip,
        // and the screen check rules that out.
        Ok(app, $"expect-no-text \"{choice}\" 10");
        Ok(app, "expect-screen Playfield");
        Ok(app, "wait-until-idle");
        Ok(app, $"screenshot {Shot("question-closed")}");
        display.Xdotool("key", "Escape");
        Ok(app, "expect-screen Main_Menu 30");
        Ok(app, "quit");
    }

    [Fact]
    public void A_trip_is_found_and_its_download_confirmed_with_the_keyboard_Enter_pressing_the_dialogs_default_button()
    {
        // Nothing is installed and the folder does not exist yet, so the app goes through its
        // first start and has to download the trip itself.
        var data = Path.Combine(folder, "data-search");
        using var app = new DrivenApp(display.display, "--server", server.url, "--data-dir", data, "--max-fps", "60");
        Ok(app, "expect-screen Agreement 30");
        Ok(app, "expect-text \"I Agree\" 30");
        Ok(app, "wait-until-idle");
        Ok(app, "real-input on");
        display.AppWindow();
        // Each pair is the control to press and the screen it must lead to: "I Agree" to Intro,
        // "Skip" to Choose_Setup, "Phone" to Main_Menu.
        foreach (var (target, screen) in new[] { ("I Agree", "Intro"), ("Skip", "Choose_Setup"), ("Phone", "Main_Menu") })
        {
            TabTo(app, target);
            display.Xdotool("key", "Return");
            Ok(app, $"expect-screen {screen} 30");
            Ok(app, "wait-until-idle");
        }
        TabTo(app, "Search");
        display.Xdotool("key", "Return");
        Ok(app, "wait-until-idle");
        TabTo(app, "Keyword");
        // The characters go to whatever has the focus, so the ring must be on the keyword field
        // first; Enter then starts the search.
        display.Xdotool("type", "Peak");
        display.Xdotool("key", "Return");
        Ok(app, "expect-text \"Victoria Peak at Dusk 太平山頂黃昏\" 30");
        Ok(app, "wait-until-idle");
        TabTo(app, "Details");
        display.Xdotool("key", "Return");
        Ok(app, "wait-until-idle");
        TabTo(app, "Get");
        display.Xdotool("key", "Return");
        Ok(app, "expect-text OK 10");
        Ok(app, "wait-until-idle");
        Ok(app, $"screenshot {Shot("confirm")}");
        // No ring in the dialog: Enter is its default button, OK.
        display.Xdotool("key", "Return");
        // "Open" on the trip's page is the sign that the download is complete, hence the long
        // limit.
        Ok(app, "expect-text Open 120");
        Ok(app, $"screenshot {Shot("downloaded")}");
        Ok(app, "quit");
    }
}

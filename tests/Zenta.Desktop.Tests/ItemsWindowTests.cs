/*
 * Plays a demo trip in the real desktop app by script and judges each run from screenshots, the
 * app's output and the answers left in its settings store. A test installs the trip into its own
 * data folder, picks item ids by stage and position, and hands a script of steps to Play. Scripts
 * end with quit, and the checks follow once Play has returned the output. Pixel checks measure
 * fixed rectangles, so they hold only for the window size, view mode and gaze direction the script
 * set before the screenshot.
 */
using System.Text.Json.Nodes;
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.Onboarding;
using Zenta.App.Playback;
using Zenta.Desktop.Tests.Support;
using Zenta.Engine.Storage;

namespace Zenta.Desktop.Tests;

/// <summary>
/// The wetland demo locale of the reference server played in the real window, in both view modes: its
/// items appear at their places, open by click and by the resting gaze, questions are answered and
/// stored, treasure is counted, and portals and teleports change the stage.
/// ZENTA_TEST_SCREENSHOTS=DIR keeps the screenshots.
/// </summary>
public sealed class ItemsWindowTests(VirtualDisplay display, ReferenceServer server) : IClassFixture<VirtualDisplay>, IClassFixture<ReferenceServer>, IDisposable
{
    private const string Label = "Mangroves can live in salty water.";
    private const string DarkPanel = "#1E262E";
    private const string Green = "#2E9E5B";
    private const string Red = "#D64545";
    private const string Warm = "#F2994A";
    /// <summary>
    /// Holds the data folders, the script and the screenshots of one test case: xUnit builds a new
    /// instance per case, while the display and the server are shared by the class.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("zenta-items-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The edit runs on the trip's data as part of the download, which lets a test reorder stages,
    /// drop items or change a text before the app reads them. Language 2, the default, is the one
    /// the English texts in the scripts belong to.
    /// </summary>
    private (string data, LocaleData locale) Installed(ViewMode viewMode, int language = 2, Action<LocaleData>? edit = null)
    {
        // View mode and language make the name, as in "data-MagicWindow-2"; two installs of the
        // same pair within one test would share a folder.
        var data = Path.Combine(folder, "data-" + viewMode + "-" + language);
        Directory.CreateDirectory(data);
        return (data, DemoLocale.Download(server.url, data, viewMode, language, edit));
    }

    /// <summary>The id of item <paramref name="index"/> of stage <paramref name="stage"/> as the server lists them.</summary>
    private static long Item(LocaleData locale, int stage, int index) => locale.stage_list![stage].playback_list![index].id;

    private string Shot(string name) => Path.Combine(folder, name + ".png");

    private string Play(string data, long id, string steps)
    {
        // The name is fixed, so a second Play in the same test would overwrite the first script.
        var script = Path.Combine(folder, "steps.script");
        File.WriteAllText(script, steps);
        return PlayfieldStart.RunScript(display, server, folder, data, id, script);
    }

    /// <summary>
    /// Reads the store once the app has quit. The value is a JSON array of arrays, flattened in
    /// order: [[a, b], [c]] gives a, b, c. With nothing stored, the fallback "[]" gives an empty
    /// list.
    /// </summary>
    private static List<JsonObject> StoredAnswers(string data)
    {
        using var store = new SqliteSettingsStore(Path.Combine(data, SqliteSettingsStore.DefaultFileName));
        var lists = JsonNode.Parse(store.GetString(StoreKeys.Answers, "[]"))!.AsArray();
        return lists.SelectMany(l => l!.AsArray()).Select(a => a!.AsObject()).ToList();
    }

    [Fact]
    public void In_the_magic_window_tags_open_by_click_an_arrow_points_at_an_unseen_tag_treasure_is_counted_and_an_answer_is_stored()
    {
        var (data, locale) = Installed(ViewMode.MagicWindow);
        // Positions count from 0 within the first stage; item 0 is the text label, which the
        // script finds by its text instead.
        long audio = Item(locale, 0, 1), image = Item(locale, 0, 2), treasure = Item(locale, 0, 3), question = Item(locale, 0, 4);
        // Node names carry the item's id, so a click aims at one item whatever its text. The two
        // numbers of look turn the view sideways and up or down: 54 9 faces the picture tag, 153
        // -22 the treasure, and 0 0 returns ahead, where the question opens. Bamboo, the wrong
        // choice, is clicked before Mangrove so that one screenshot shows both colours.
        var output = Play(data, locale.id, $"""
            expect-screen Playfield 60
            wait-until-idle
            expect-text "{Label}" 10
            screenshot {Shot("label")}
            expect-text "Listen to the guide" 10
            wait-until-idle
            screenshot {Shot("arrow")}
            click-node "CaptionBox {audio}"
            expect-text Pause 5
            wait-until-idle
            screenshot {Shot("audio")}
            click-node PanelClose
            look 54 9
            click-node "IconButton {image}" 10
            wait-until-idle
            screenshot {Shot("image")}
            click-node PanelClose
            look 153 -22
            click-node "IconButton {treasure}" 10
            wait-until-idle
            screenshot {Shot("treasure")}
            look 0 0
            expect-text Bamboo 20
            click-text Bamboo
            click-text Mangrove
            wait-until-idle
            screenshot {Shot("answered")}
            click-node Close 10
            expect-screen Main_Menu 20
            quit
            """);

        // The label 14° right and 11° up of straight ahead: its dark caption box under its icon.
        Assert.True(Picture.Load(Shot("label")).DarkPixels(660, 268, 300, 40, 80) > 3000, "the label's caption where the label stands");
        // The audio tag lies 54° to the left, out of view: an arrow on the circle around the centre points there.
        Assert.True(Picture.Load(Shot("arrow")).Share(412, 318, 56, 50, Warm, 40) > 0.15, "an arrow left of the centre");
        // The rectangle is x, y, width, height: 200 by 200 is 40000 pixels, so a quarter must be
        // dark. It touches the left edge because the view has not turned to the tag.
        Assert.True(Picture.Load(Shot("audio")).DarkPixels(0, 200, 200, 200, 80) > 10000, "the audio panel at the tag, on the left");
        // This rectangle spans x 440 to 840, centred on 640, the middle of the 1280 wide window,
        // because the view was turned to the tag before the click.
        Assert.True(Picture.Load(Shot("image")).DarkPixels(440, 140, 400, 440, 80) > 40000, "the picture panel ahead once turned to the tag");
        Assert.True(Picture.Load(Shot("treasure")).Share(620, 345, 40, 40, Warm, 40) > 0.35, "the found treasure in the warm colour");
        var answered = Picture.Load(Shot("answered"));
        // Red is sought left of the middle and green right of it, which also checks the order in
        // which the choices stand.
        Assert.True(answered.Share(470, 320, 120, 60, Red, 30) > 0.5, "the wrong choice red");
        Assert.True(answered.Share(700, 320, 110, 60, Green, 30) > 0.5, "the right choice green");
        Assert.Contains("Treasure " + treasure + " found (1 on this stage)", output);

        var answers = StoredAnswers(data);
        // The sequence comparison checks count and order as well: a lost, doubled or swapped
        // answer fails here. It also guarantees two records for the checks below, which would pass
        // on an empty list.
        Assert.Equal(["0", "1"], answers.Select(a => (string?)a["answer"]));
        Assert.All(answers, a => Assert.Equal(question, (long)a["playback_id"]!));
        Assert.All(answers, a => Assert.Equal(locale.id, (long)a["locale_id"]!));
    }

    /// <summary>
    /// Nothing is clicked here: look steers the gaze and wait lets it rest. Resting 1.2 s against
    /// the ring's 0.8 s leaves 0.4 s for the tag or answer to react before the next step.
    /// </summary>
    [Fact]
    public void In_the_headset_items_show_in_each_eye_and_a_resting_gaze_opens_a_tag_and_answers_a_question()
    {
        var (data, locale) = Installed(ViewMode.Cardboard);
        var question = Item(locale, 0, 4);
        // The question opens straight ahead: its first answer's confirm button 3° left, the second's 19° right.
        var output = Play(data, locale.id, $"""
            expect-screen Playfield 60
            wait-until-idle
            expect-text "{Label}" 10
            screenshot {Shot("label")}
            # The picture tag comes on the stage clock. Each gaze rests a fixed time, past the ring's 0.8 s: a tag
            # that opened goes on taking the gaze (it would close again), so no idle comes while the gaze stays.
            wait 7
            look 54 9
            wait 1.2
            screenshot {Shot("image")}
            look 0 0
            expect-text Bamboo 20
            wait 0.5
            look -3 0.7
            wait 1.2
            look 19 0.7
            wait 1.2
            screenshot {Shot("answered")}
            quit
            """);

        var label = Picture.Load(Shot("label"));
        // The two eyes' pictures stand side by side, 640 pixels each, so the same rectangle is
        // measured twice: from x 140 for the left eye and from x 780 for the right.
        foreach (var eye in new[] { 0, 640 })
            Assert.True(label.DarkPixels(eye + 140, 200, 360, 160, 80) > 2000, "the label's caption in the eye at " + eye);
        var image = Picture.Load(Shot("image"));
        foreach (var eye in new[] { 0, 640 })
            Assert.True(image.DarkPixels(eye + 140, 120, 360, 480, 80) > 30000, "the picture panel opened by the gaze, eye at " + eye);
        var answered = Picture.Load(Shot("answered"));
        foreach (var eye in new[] { 0, 640 })
            Assert.True(answered.Share(eye + 130, 330, 150, 60, Green, 30) > 0.4, "the right choice green, eye at " + eye);
        // The number in brackets grows from 1 to 2, so both gazes must have counted as separate
        // answers, in this order.
        Assert.Contains("Answer 0 to question " + question + " stored (1 in this visit)", output);
        Assert.Contains("Answer 1 to question " + question + " stored (2 in this visit)", output);
    }

    [Fact]
    public void A_portal_and_a_teleport_change_the_stage()
    {
        // The stage with the portal first: "Bird Hide", then "Mangrove Boardwalk" with its teleport.
        var (data, locale) = Installed(ViewMode.MagicWindow, edit: l =>
        {
            // Swapping the first and third stages leaves s[1] where it was, so the removal below
            // still hits the boardwalk.
            var s = l.stage_list!;
            (s[0], s[2]) = (s[2], s[0]);
            // The boardwalk's voice question holds its stage until answered; this test is about the way on.
            s[1].playback_list!.RemoveAll(p => p.kind == ItemKind.VoiceQuestion);
        });
        // The script must click this label before it can expect the portal's question; the
        // teleport is looked up in the second stage, which the portal leads to.
        long pausingLabel = Item(locale, 0, 0), teleport = Item(locale, 1, 1);
        var output = Play(data, locale.id, $"""
            expect-screen Playfield 60
            wait-until-idle
            click-node "CaptionBox {pausingLabel}" 15
            expect-text "Where would you like to go next?" 30
            wait-until-idle
            screenshot {Shot("portal")}
            click-text "Mangrove Boardwalk"
            expect-text "Bird Hide" 60
            look 90 -9
            wait-until-idle
            screenshot {Shot("teleport")}
            click-node "IconButton {teleport}"
            wait-until-idle
            expect-screen Playfield 30
            wait-until-idle
            quit
            """);

        Assert.True(Picture.Load(Shot("portal")).DarkPixels(400, 200, 480, 320, 80) > 30000, "the portal panel straight ahead");
        Assert.True(Picture.Load(Shot("teleport")).DarkPixels(560, 300, 160, 120, 80) > 2000, "the teleport where it stands");
        // Two further pictures prove two stage changes, one by the portal and one by the teleport.
        // The space after the number keeps "picture 2" from matching "picture 20".
        Assert.Contains("View: picture 2 ", output);
        Assert.Contains("View: picture 3 ", output);
    }

    /// <summary>
    /// Language 0 brings the simplified caption and 1 the traditional one. The caption replaces the
    /// label's text before the install, so the script can expect exactly these characters.
    /// </summary>
    [Theory]
    [InlineData(0, "红树林可以在咸水中生长，冬天有二百多种雀鸟。")]
    [InlineData(1, "紅樹林可以在鹹水中生長，冬天有二百多種雀鳥。")]
    public void Chinese_captions_and_panels_read_in_landscape_and_portrait(int language, string caption)
    {
        var (data, locale) = Installed(ViewMode.MagicWindow, language, l => l.stage_list![0].playback_list![0].content = caption);
        var audio = Item(locale, 0, 1);
        var tag = language == 0 ? "zh" : "zh-HK";
        // The window goes back to 1280 by 720 before the audio tag is opened, as the last
        // rectangle is laid out for that size. Turning to -54 first brings the panel to the
        // middle, unlike in the English test, where it opens at the left edge.
        Play(data, locale.id, $"""
            expect-screen Playfield 60
            wait-until-idle
            expect-text "{caption}" 10
            screenshot {Shot(tag + "-landscape")}
            resize 450 800
            wait-until-idle
            screenshot {Shot(tag + "-portrait")}
            resize 1280 720
            look -54 2
            click-node "CaptionBox {audio}" 10
            wait-until-idle
            screenshot {Shot(tag + "-audio")}
            quit
            """);

        Assert.True(Picture.Load(Shot(tag + "-landscape")).DarkPixels(640, 268, 340, 60, 80) > 3000, "the Chinese label");
        // The whole 450 by 800 window is measured, so this shows that dark content is there but
        // not where it stands.
        Assert.True(Picture.Load(Shot(tag + "-portrait")).DarkPixels(0, 0, 450, 800, 80) > 3000, "the label in portrait");
        Assert.True(Picture.Load(Shot(tag + "-audio")).DarkPixels(440, 200, 400, 300, 80) > 40000, "the audio panel");
    }
}

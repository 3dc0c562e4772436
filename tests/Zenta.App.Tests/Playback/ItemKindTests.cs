/*
 * Checks how questions, portals, teleports, treasures and tags behave on a running stage. Each
 * test puts records with a trigger time and usually a JSON payload into an ItemFixture, runs the
 * clock until the item is up, and fetches its controller by record id. It then clicks or hovers
 * and reads the outcome from the stage's paused state, the navigator's calls and the answers.
 * Those answers gather in the static LocaleVisit.instance.currentAnswerList, so the tests that
 * count them rely on it being empty when they start.
 */
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.Playback;
using Zenta.App.Kit;
using static Zenta.App.Tests.Playback.ItemFixture;

namespace Zenta.App.Tests.Playback;

/// <summary>
/// The waits lie on either side of a behaviour's time, not exactly on it, because the fixture's
/// clock moves in frames of 0.1 s. Keep that slack when changing one.
/// </summary>
public class ItemKindTests
{
    /// <summary>
    /// Tile 1 is the right answer. The flag comes as a number and as a string, and the string "0"
    /// must read as wrong too.
    /// </summary>
    private const string ThreeAnswers = "{\"ans_arr\":[{\"text\":\"Salt\",\"is_correct\":0},{\"text\":\"Fresh\",\"is_correct\":1},{\"text\":\"None\",\"is_correct\":\"0\"}]}";

    /// <summary>
    /// Brings up the three-answer question and hands back the fixture with it; the caller has to
    /// dispose of the fixture. The trigger mode is one less than the number of tries, so one try is
    /// mode 0 and three tries are mode 2.
    /// </summary>
    private static (ItemFixture s, MultipleChoiceController mc) Question(int tries, int pause = 1)
    {
        var s = new ItemFixture(Record(20, ItemKind.MultipleChoice, 1, ThreeAnswers, mode: tries - 1, pause: pause,
            content: "Which water do mangroves grow in?"));
        // Set before any tile is chosen, because a recorded answer carries this time.
        LocaleVisit.instance.localeEnterTime = "2026-12-23 10:00:00";
        // The question is due at 1 s. With pause 1 this returns once the stage is paused,
        // otherwise it runs on to 1.5 s.
        s.RunTo(1.5f);
        return (s, s.Item<MultipleChoiceController>(20));
    }

    [Fact]
    public void One_try_a_wrong_choice_settles_the_question_records_the_answer_and_closes_it_after_3_s()
    {
        var (s, mc) = Question(tries: 1);
        // A deconstructed tuple cannot be declared with using, so this second name is what
        // disposes of the fixture.
        using var _ = s;
        var panel = mc.panel!;
        Assert.IsType<MultipleChoicePanelNonVR>(panel);
        Assert.True(s.f.controller.GetIsStagePaused());
        Assert.True(ControlToggle.instance!.isPlayButtonFrozen);
        // A question of three answers shows three tiles.
        Assert.False(panel.mcTileArray[3].node.activeSelf);

        panel.mcTileArray[0].Click();
        var answer = Assert.Single(LocaleVisit.instance.currentAnswerList);
        // The answer is the tile's index as text. Stage 101 is the one Record gives its items, and
        // 20 is the record's own id.
        Assert.Equal((-1L, PlayfieldFixture.LocaleId, 101L, 20L, "0", "2026-12-23 10:00:00", -1L, ""),
            (answer.submission_id, answer.locale_id, answer.stage_id, answer.playback_id, answer.answer, answer.locale_enter_time, answer.file_id, answer.file_path));
        Assert.True(panel.isAnswered);
        Assert.True(panel.mcTileArray[0].isSelected);
        Assert.False(panel.mcTileArray[1].IsInteractable());

        // Still paused 2.8 s after the choice and running at 3.4 s, which brackets the 3 s until
        // the close.
        s.f.Run(2.8f);
        Assert.True(s.f.controller.GetIsStagePaused());
        s.f.Run(0.6f);
        // Closed: the stage runs again, the play button is given back, the item goes 5 s later.
        Assert.False(s.f.controller.GetIsStagePaused());
        Assert.False(ControlToggle.instance.isPlayButtonFrozen);
        s.f.Run(5.1f);
        Assert.True(mc.isDestroyed);
        // Neither the closing nor the removal of the item records a second answer.
        Assert.Single(LocaleVisit.instance.currentAnswerList);
    }

    [Fact]
    public void The_confirm_mark_shows_only_on_the_tile_being_chosen_and_a_settled_tile_reads_right_or_wrong_alone()
    {
        // Two tries, so the first wrong choice leaves the question open and the other tiles can
        // still be tested.
        var (s, mc) = Question(tries: 2);
        using var _ = s;
        // The fourth tile is hidden for a question of three answers, so it is left out.
        var tiles = mc.panel!.mcTileArray.Take(3).ToList();
        // Uses the whole hierarchy, so a mark also counts as hidden when a parent of it is.
        bool ConfirmShown(MultipleChoiceTile t) => t.confirmButton!.node.activeInHierarchy;
        Assert.All(tiles, t => Assert.False(ConfirmShown(t))); // nothing chosen yet: no marks at all

        // A pointer resting anywhere on a tile shows its confirm button and fills its ring; leaving early takes both away.
        tiles[0].Highlighted();
        s.f.Run(0.1f);
        Assert.True(ConfirmShown(tiles[0]));
        Assert.True(tiles[0].confirmButton!.progress > 0);
        Assert.False(ConfirmShown(tiles[1]));
        tiles[0].Normal();
        // As long as a full ring takes further down, so a ring that kept filling after the pointer
        // left would have chosen by now.
        s.f.Run(0.5f);
        Assert.False(ConfirmShown(tiles[0]));
        Assert.Empty(LocaleVisit.instance.currentAnswerList);

        // Resting until the ring is full chooses: a wrong answer is red with a cross, and nothing else on it.
        tiles[0].Highlighted();
        s.f.Run(0.5f);
        Assert.Equal("0", Assert.Single(LocaleVisit.instance.currentAnswerList).answer);
        Assert.True(tiles[0].isSelected);
        Assert.False(ConfirmShown(tiles[0]));
        Assert.Equal((IconShape.Cross, Zenta.App.View.Theme.Destructive), (tiles[0].answerIcon!.shape, tiles[0].background!.color));

        tiles[1].Highlighted();
        // The right answer settles the question on the second try.
        s.f.Run(0.5f);
        Assert.True(mc.panel.isAnswered);
        Assert.Equal((IconShape.Tick, Zenta.App.View.Theme.Positive), (tiles[1].answerIcon!.shape, tiles[1].background!.color));
        Assert.All(tiles, t => Assert.False(ConfirmShown(t)));
        tiles[2].Highlighted(); // settled: the last tile shows no confirm any more
        Assert.False(ConfirmShown(tiles[2]));
    }

    [Fact]
    public void Three_tries_record_every_choice_in_order_and_settle_on_the_right_one()
    {
        var (s, mc) = Question(tries: 3);
        using var _ = s;
        var tiles = mc.panel!.mcTileArray;
        tiles[0].Click();
        tiles[2].Click();
        // Two wrong choices leave one of the three tries, so the question is still open.
        Assert.False(mc.panel.isAnswered);
        Assert.True(tiles[1].IsInteractable());
        tiles[1].Click();
        // Wrong choices are kept as well, in the order they were made.
        Assert.Equal(["0", "2", "1"], LocaleVisit.instance.currentAnswerList.Select(a => a.answer));
        Assert.True(mc.panel.isAnswered);
    }

    /// <summary>
    /// The two ways to settle: running out of tries, or choosing the right answer with tries left.
    /// </summary>
    [Theory]
    [InlineData(1, 0)] // the last try, wrong
    [InlineData(3, 1)] // right at the first try
    public void A_settled_question_takes_no_more_choices_and_closes_once(int tries, int chosen)
    {
        var (s, mc) = Question(tries);
        using var _ = s;
        var tiles = mc.panel!.mcTileArray;
        tiles[chosen].Click();
        Assert.True(mc.panel.isAnswered);
        var closes = 0;
        var close = mc.panel.closeButtonOnClickAction;
        // Counts the closes and still calls the action it wraps; without that call the stage would
        // stay paused and the last assertion would fail.
        mc.panel.closeButtonOnClickAction = () => { closes++; close?.Invoke(); };
        // Invokes the action directly, past the button's own interactable check, so the panel
        // itself must ignore choices once settled.
        for (var i = 0; i < 3; i++) tiles[chosen].buttonOnClickAction?.Invoke(tiles[chosen]); // pointer, gaze or key: every way in
        foreach (var tile in tiles) tile.Click();
        Assert.Single(LocaleVisit.instance.currentAnswerList);
        // Long enough for the close that follows 3 s after settling, so a second one set off by
        // the extra choices would be counted too.
        s.f.Run(3.5f);
        Assert.Equal(1, closes);
        Assert.False(s.f.controller.GetIsStagePaused());
    }

    /// <summary>
    /// With no answer to choose, nothing could settle the question later. It has to count as
    /// settled from the start, or closing it would leave the stage paused for good.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"ans_arr\":[]}")]
    public void A_pausing_question_without_answers_shows_settled_and_its_close_lets_the_stage_go_on(string payload)
    {
        using var s = new ItemFixture(Record(20, ItemKind.MultipleChoice, 1, payload, pause: 1, content: "What did you see?"));
        s.RunTo(1.5f);
        var mc = s.Item<MultipleChoiceController>(20);
        Assert.True(s.f.controller.GetIsStagePaused());
        Assert.All(mc.panel!.mcTileArray, t => Assert.False(t.node.activeSelf)); // no empty tiles to press
        Assert.True(mc.isSettled);
        mc.panel.closeButton!.Click();
        s.f.Run(0.5f);
        Assert.False(s.f.controller.GetIsStagePaused());
        Assert.False(ControlToggle.instance!.isPlayButtonFrozen);
        Assert.Empty(LocaleVisit.instance.currentAnswerList);
    }

    /// <summary>
    /// Closing is not answering: while tries remain, the pause outlives the panel, and the icon is
    /// the way back to the question.
    /// </summary>
    [Fact]
    public void Closing_an_unsettled_question_keeps_the_stage_paused_and_its_icon_reopens_it()
    {
        var (s, mc) = Question(tries: 2);
        using var _ = s;
        mc.panel!.closeButton!.Click();
        s.f.Run(1);
        Assert.True(s.f.controller.GetIsStagePaused());
        Assert.True(mc.noticeDot!.activeSelf);
        Assert.True(mc.iconButton!.IsInteractable());

        mc.iconButton.Click();
        s.f.Run(0.5f);
        // The icon takes no input while the panel is open.
        Assert.False(mc.iconButton.IsInteractable());
        // The right answer settles it at the first try, after which it closes by itself and
        // releases the stage.
        mc.panel.mcTileArray[1].Click();
        s.f.Run(3.5f);
        Assert.False(s.f.controller.GetIsStagePaused());
    }

    /// <summary>
    /// Stage 102 is the fixture's second stage, named Boardwalk; 555 is not in the locale, so it
    /// gets no usable tile.
    /// </summary>
    [Fact]
    public void A_portal_offers_the_stages_of_this_locale_only_and_a_chosen_one_changes_the_stage()
    {
        using var s = new ItemFixture(Record(30, ItemKind.Portal, 1,
            "{\"portal_arr\":[{\"stage_id\":102,\"tn_id\":0},{\"stage_id\":555,\"tn_id\":0}]}", pause: 1, content: "Where next?"));
        s.RunTo(1.5f);
        var portal = s.Item<PortalController>(30);
        var tiles = portal.panel!.portalTileArray;
        Assert.Equal("Boardwalk", tiles[0].stageNameText!.text);
        Assert.True(tiles[0].IsInteractable());
        Assert.All(tiles.Skip(1), t => Assert.False(t.IsInteractable()));

        // Calls the refused tile's action directly. The single navigator call at the end shows
        // that it led nowhere and did not use up the portal either.
        tiles[1].buttonOnClickAction?.Invoke(tiles[1]);
        tiles[0].Click();
        s.f.Run(1);
        Assert.Equal(["stage 102"], s.f.navigator.calls);
    }

    /// <summary>
    /// Unlike an unsettled question, a portal closed without a choice releases the stage, and its
    /// item goes about 5 s later.
    /// </summary>
    [Fact]
    public void Closing_a_portal_resumes_the_stage_and_removes_the_portal()
    {
        using var s = new ItemFixture(Record(30, ItemKind.Portal, 1,
            "{\"portal_arr\":[{\"stage_id\":102,\"tn_id\":0}]}", pause: 1));
        s.RunTo(1.5f);
        var portal = s.Item<PortalController>(30);
        portal.panel!.closeButton!.Click();
        s.f.Run(1);
        Assert.False(s.f.controller.GetIsStagePaused());
        s.f.Run(5);
        Assert.True(portal.isDestroyed);
        Assert.Empty(s.f.navigator.calls);
    }

    /// <summary>
    /// The caption is the target stage's name and not the record's content, so a stage outside the
    /// locale leaves it blank and a click makes no call.
    /// </summary>
    [Theory]
    [InlineData("{\"stage_id\":102}", "Boardwalk", "stage 102")]
    [InlineData("{\"stage_id\":555}", "", null)]
    public void A_teleport_goes_only_to_a_stage_of_this_locale(string payload, string caption, string? call)
    {
        using var s = new ItemFixture(Record(40, ItemKind.Teleport, 2.6, payload, limit: -1, pause: 1, content: "not shown"));
        // The record's time is 2.6 s, yet the teleport is already up here: it appears ahead of its
        // trigger time.
        s.RunTo(2.05f);
        var teleport = s.Item<TeleportController>(40);
        Assert.Equal(caption, teleport.descriptionText!.text);
        // A teleport pauses the stage, its sound too, without holding it.
        Assert.True(s.f.controller.GetIsAudioPaused());
        Assert.Empty(s.f.controller.pauseRequestList);

        teleport.iconButton!.Click();
        Assert.Equal(call is null ? [] : [call], s.f.navigator.calls);
        // One click uses up the icon, whether or not it led to a stage.
        Assert.False(teleport.iconButton.IsInteractable());
    }

    /// <summary>
    /// The pointer leaves and comes back, so a find counted at every hover would give 2.
    /// </summary>
    [Fact]
    public void Resting_on_a_treasure_finds_it_once_and_it_stays_found()
    {
        using var s = new ItemFixture(Record(50, ItemKind.Treasure, 1, limit: -1, content: "A fiddler crab"));
        s.RunTo(1.5f);
        var treasure = s.Item<TreasureController>(50);
        treasure.iconButton!.Highlighted();
        treasure.iconButton.Normal();
        treasure.iconButton.Highlighted();
        Assert.True(treasure.isFound);
        Assert.Equal(1, s.items.treasureFoundCount);
        Assert.True(treasure.iconButton.animator!.GetBool("Found"));
    }

    /// <summary>
    /// The rows fit two steps. A longer side above 732 scales both sides down, then a side below
    /// 360 is raised to 360. So 1000 by 500 becomes 732 by 366, while 800 by 300 scales to 732 by
    /// 274.5 and ends at 732 by 360, no longer in the picture's own shape.
    /// </summary>
    [Theory]
    [InlineData(1000, 500, 732, 366)]
    [InlineData(500, 1000, 366, 732)]
    [InlineData(300, 200, 360, 360)]
    [InlineData(800, 300, 732, 360)]
    public void A_picture_panel_keeps_the_pictures_shape_within_360_and_732(float w, float h, float pw, float ph)
    {
        var size = PlaybackTagImage.SizeFor(w, h);
        Assert.Equal(pw, size.X, 0.01f);
        Assert.Equal(ph, size.Y, 0.01f);
    }

    [Fact]
    public void An_image_tag_opens_its_picture_by_itself_with_trigger_mode_1_and_a_label_opens_nothing()
    {
        // Both tags have trigger mode 1, so the payload alone decides that one opens a picture and
        // the other nothing.
        using var s = new ItemFixture(
            Record(60, ItemKind.Tag, 1, "{\"kind\":2,\"file_id\":7,\"image_size\":1}", limit: -1, mode: 1),
            Record(61, ItemKind.Tag, 1, null, limit: -1, mode: 1));
        // Written before the records are shown: the picture is one of the locale's files.
        File.WriteAllBytes(Path.Combine(s.f.app.Path("/localeFiles/" + PlayfieldFixture.LocaleId), "card.jpg"),
            Zenta.Engine.Devices.ImageCodec.Encode(new Zenta.Engine.Devices.RgbaImage(1000, 500, new byte[1000 * 500 * 4]), Zenta.Engine.Devices.ImageFormat.Jpeg));
        // Ties file id 7 of the payload to card.jpg. The file and this record must both be in
        // place before the tag comes up at 1 s.
        LocalLibrary.instance.RecordFiles(new List<FileData> { new(7, 0, PlayfieldFixture.LocaleId) { filename = "card.jpg" } });
        s.RunTo(1.5f);

        var image = s.Item<TagController>(60);
        var panel = Assert.IsType<PlaybackTagImage>(image.tagAttachment);
        // The 1000 by 500 picture gives the 732 by 366 of the size table, read from the node that
        // holds the image.
        Assert.Equal(new System.Numerics.Vector2(732, 366), panel.tagImage!.rectTransform.node.parent!.GetComponent<Zenta.Engine.UI.RectTransform>()!.sizeDelta);
        Assert.Equal(1.8f, panel.transform.localScale.X, 0.001f);
        Assert.False(image.iconButton!.IsInteractable());
        Assert.Null(s.Item<TagController>(61).tagAttachment);

        // The icon was locked while the picture was open; closing gives it back, so the picture
        // can be asked for again.
        panel.closeButton!.Click();
        Assert.True(image.iconButton.IsInteractable());
    }
}

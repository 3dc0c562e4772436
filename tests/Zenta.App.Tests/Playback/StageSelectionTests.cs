/*
 * Opens the stage selection over a running playfield screen and checks its tiles, pages and
 * previews, and how it pauses the stage. Locale installs the stages and enters the given ones in
 * turn, which unlocks them; Open shows the panel and CentrePage reads the tiles of the page in
 * front. Pages swap their tiles, and a replaced tile can still be listed under its slot, so
 * destroyed ones are filtered out before reading. At 60 s a stage does not end during the short
 * runs here.
 */
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.HeadsetControls;
using Zenta.App.Playback;
using Zenta.Engine;

namespace Zenta.App.Tests.Playback;

/// <summary>The stage selection on the whole playfield screen, in a locale of stages of 60 s.</summary>
public class StageSelectionTests
{
    /// <summary>
    /// The ids are entered in order, so the last is the current stage. With none given no screen is
    /// opened yet, which lets a test change the stage data first. The caller disposes the fixture.
    /// </summary>
    private static PlayfieldFixture Locale(ViewMode viewMode, int stages, params long[] entered)
    {
        var f = new PlayfieldFixture();
        var locale = f.Install(0, Enumerable.Range(0, stages).Select(_ => StageSpec.Image(60)).ToArray());
        for (var i = 0; i < stages; i++) locale.stage_list![i].stage_name = "Stage " + (i + 1);
        StudentSettings.instance.viewMode = viewMode;
        foreach (var id in entered)
        {
            f.EnterScreen(id);
            f.WaitUntilReady();
        }
        return f;
    }

    /// <summary>
    /// Needs an entered screen, since the dialogs belong to it. One frame passes after the panel is
    /// shown, before its tiles are read.
    /// </summary>
    private static StageSelectionPanel Open(PlayfieldFixture f)
    {
        f.playfieldDialogs!.ShowStageSelectionPanel();
        f.Frame();
        return f.playfieldDialogs.stageSelectionPanel!;
    }

    /// <summary>The centre page's tiles in order: the stage's name, or "locked".</summary>
    private static List<string> CentrePage(StageSelectionPanel panel) =>
        panel.pages[VRPanelController.PAGE_CENTER]!.tileArray
            .SelectMany(slot => slot.node.children.Where(c => !c.isDestroyed))
            .Select(tile => tile.GetComponent<PortalTile>() is { } t ? t.stageNameText!.text : "locked").ToList();

    [Theory]
    [InlineData(ViewMode.Cardboard)]
    [InlineData(ViewMode.MagicWindow)]
    public void Entered_stages_and_the_current_one_are_tiles_the_rest_locked_until_unlock_all_which_is_not_stored(ViewMode viewMode)
    {
        using var f = Locale(viewMode, 5, 101, 102);
        var panel = Open(f);
        Assert.Equal(["Stage 1", "Stage 2", "locked", "locked", "locked"], CentrePage(panel));
        var tile = panel.pages[VRPanelController.PAGE_CENTER]!.tileArray[0].node.children[0].GetComponent<PortalTile>()!;
        // The headset's tile is chosen by gaze on its confirm button, the magic window's by a tap.
        Assert.Equal(viewMode == ViewMode.Cardboard, tile.confirmButton is not null);
        Assert.Equal(viewMode == ViewMode.MagicWindow, tile is PortalTileNonVR);

        // Opens the tiles in this panel only; the library's unlocked ids stay as they were, as
        // checked below.
        panel.UnlockButtonOnClick();
        f.Frame();
        Assert.Equal(["Stage 1", "Stage 2", "Stage 3", "Stage 4", "Stage 5"], CentrePage(panel));
        Assert.Equal([101L, 102L], LocalLibrary.instance.unlockedStageIds);

        // Slot 4 is the fifth stage, 105. Its locked tile was just replaced, so the slot is
        // searched for the child that is not destroyed.
        var fifth = panel.pages[VRPanelController.PAGE_CENTER]!.tileArray[4].node.children.Single(c => !c.isDestroyed).GetComponent<PortalTile>()!;
        // Takes whichever way of choosing the tile has: the confirm button in the headset, a click
        // in the magic window. Both must lead to the same stage.
        if (fifth.confirmButton is { } confirm) confirm.Pressed();
        else fifth.Click();
        Assert.Equal("stage 105", f.navigator.calls.Last());

        // The next screen starts locked again.
        f.EnterScreen(102);
        // Entering 102 builds new dialogs, so the unlocking is gone and only the stored 101 and
        // 102 are open.
        Assert.Equal(["Stage 1", "Stage 2", "locked", "locked", "locked"], CentrePage(Open(f)));
    }

    [Fact]
    public void Eleven_stages_fill_two_pages_of_nine()
    {
        // Eleven stages at nine to a page leave 11 − 9 = 2 for the second page.
        using var f = Locale(ViewMode.Cardboard, 11, 101);
        var panel = Open(f);
        Assert.Equal(9, CentrePage(panel).Count);
        Assert.True(panel.nextPageButton!.activeSelf);
        Assert.False(panel.previousPageButton!.activeSelf);
        panel.nextPageButton.GetComponent<VRCustomButton>()!.Click();
        // Gives the page change half a second to finish before the centre page is read again.
        f.Run(0.5f);
        // After the turn the second page is the centre one. It holds stages 10 and 11, both locked
        // because only 101 was entered.
        Assert.Equal(["locked", "locked"], CentrePage(panel));
    }

    [Fact]
    public void A_stage_shows_its_preview_from_the_locale_folder_and_a_path_that_would_leave_it_shows_none()
    {
        // All three are entered so that each slot holds a PortalTile, as a locked tile has no
        // thumbnail to look at.
        using var f = Locale(ViewMode.Cardboard, 3, 101, 102, 103);
        var stages = LocalLibrary.instance.GetStageListByLocaleId(PlayfieldFixture.LocaleId)!;
        stages[0].movie_list![0].tn_path = "uploads/pano.jpg";
        // A picture that is there, but outside the locale's folder.
        File.WriteAllBytes(f.app.Path("/outside.jpg"), PlayfieldFixture.Jpeg());
        stages[1].movie_list![0].tn_path = "uploads/../../outside.jpg";
        // A stage without a movie list has no preview path at all; its tile must still be built,
        // with the thumbnail hidden.
        stages[2].movie_list = null;
        var panel = Open(f);
        var tiles = panel.pages[VRPanelController.PAGE_CENTER]!.tileArray.Take(3).Select(s => s.node.children.Single(c => !c.isDestroyed).GetComponent<PortalTile>()!).ToList();
        // The thumbnail is switched on as soon as there is a picture to show; the picture itself
        // arrives later, which is why the texture is awaited separately below.
        Assert.Equal([true, false, false], tiles.Select(t => t.thumbnailImage!.node.activeSelf));
        Assert.True(f.app.host.RunUntilReal(() => tiles[0].thumbnailImage!.texture is not null, TimeSpan.FromSeconds(20), dt: 0));
    }

    [Fact]
    public void From_the_deck_the_selection_halts_the_stage_and_back_resumes_it_unless_a_question_still_holds_it()
    {
        // No stage is entered yet, so the question below is in the stage's data before the screen
        // reads it.
        using var f = Locale(ViewMode.Cardboard, 2);
        LocalLibrary.instance.GetStageListByLocaleId(PlayfieldFixture.LocaleId)![0].playback_list =
            [ItemFixture.Record(20, ItemKind.MultipleChoice, 3, "{\"ans_arr\":[{\"text\":\"A\",\"is_correct\":1}]}", pause: 1)];
        f.EnterScreen(101);
        f.WaitUntilReady();
        var deck = ControlDeckPanel.instanceOrNull!;
        deck.FadeIn();
        deck.stageSelectButton!.Click();
        Assert.True(f.controller.GetIsStagePaused());
        Assert.False(deck.isVisible);
        var panel = f.playfieldDialogs!.stageSelectionPanel!;
        Assert.True(panel.backButton!.node.activeSelf);
        // Nothing else holds the stage at this point, so going back lets it run on.
        panel.backButton.Click();
        Assert.False(f.controller.GetIsStagePaused());

        // Passes the question's trigger time of 3 s; its pause: 1 makes it halt the stage.
        f.Run(3.5f);
        Assert.True(f.controller.GetIsStagePaused());
        deck.FadeIn();
        deck.stageSelectButton.Click();
        // Opening and closing the selection must lift only its own pause: the unanswered question
        // keeps the stage halted.
        panel.backButton.Click();
        Assert.True(f.controller.GetIsStagePaused());
    }
}

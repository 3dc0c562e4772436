/*
 * Exercises the headset's voice memo panel against memo files and library records, which each test
 * stores through PanelScene before it refreshes the panel. Tests then click tiles and buttons and
 * step frames until loading and playback reach a wanted state. A memo's timestamp serves as its
 * identity when the order of playing is checked, so timestamps within a test must differ. Tiles
 * show memos newest first while records are stored oldest first, so slot 0 holds the last memo
 * recorded.
 */
using Zenta.App.Data;
using Zenta.App.HeadsetControls;
using Zenta.App.Menu.Headset;

namespace Zenta.App.Tests.VrMenu;

public class VoiceMemoPanelTests
{
    private const long Id = 7;

    /// <summary>
    /// Looks below the slot's node for a memo tile. Gives null for a missing page, for a slot
    /// without a memo tile, and when the search finds just the slot's own tile. A slot number
    /// beyond the grid still throws.
    /// </summary>
    private static VRVoiceMemoTile? TileIn(VRTileGrid? page, int slot) =>
        page?.tileArray[slot].node.GetComponentInChildren<VRVoiceMemoTile>() is { } t && t != page.tileArray[slot] ? t : null;

    /// <summary>
    /// Empty slots are left out, so an index in the result equals the slot number as long as the
    /// filled slots come first.
    /// </summary>
    private static List<VRVoiceMemoTile> TilesOf(VRTileGrid? page) =>
        Enumerable.Range(0, page?.tileArray.Count ?? 0).Select(i => TileIn(page, i)).OfType<VRVoiceMemoTile>().ToList();

    /// <summary>Records memos at 10:00:01, 10:00:02, … (oldest first, as stored) in stages 11, 12, 13, 11, …</summary>
    private static PanelScene WithMemos(int count, float seconds = 0.4f, ViewMode viewMode = ViewMode.Cardboard)
    {
        var s = new PanelScene(viewMode);
        s.StoreLocale(Id);
        // Stages cycle by (i - 1) % 3: memo 4 is back at stage 11 and memo 6 gets 11 + 5 % 3 = 13.
        // The number is also the seconds of the timestamp, so count must stay below 60.
        for (var i = 1; i <= count; i++) s.RecordMemo(Id, 11 + (i - 1) % 3, $"2026-12-23 10:00:{i:00}", seconds);
        s.memoPanel.Refresh(Id);
        s.scene.Frame();
        return s;
    }

    /// <summary>Runs until the condition holds, noting each memo that becomes the one playing.</summary>
    private static List<string> RunNotingPlayed(PanelScene s, Func<bool> until, double seconds = 20)
    {
        // Consecutive polls of one memo collapse into one entry. A memo is noted when its tile
        // becomes current, even if its sound then fails to load.
        var played = new List<string>();
        s.scene.app.RunUntil(() =>
        {
            var tile = s.memoPanel.currentVoiceMemoTile ?? s.memoPanel.currentVoiceMemoTileNonVR;
            if (tile?.voiceMemoData?.record_timestamp is { } stamp && (played.Count == 0 || played[^1] != stamp)) played.Add(stamp);
            // Asked after the noting, so the tile current at the last poll is in the list too.
            return until();
        }, seconds);
        return played;
    }

    [Fact]
    public void Memos_fill_the_pages_newest_first_with_their_length_and_stage_and_page_on_to_the_oldest()
    {
        using var s = WithMemos(6);
        var panel = s.memoPanel;
        Assert.Equal((6, 4), (panel.pageItemCount, panel.tileSlots));
        var first = TilesOf(panel.pages[VRPanelController.PAGE_CENTER]);
        // Range(3, 4) is 3, 4, 5, 6; reversed it names the four newest of six memos, leaving 2 and
        // 1 for the next page.
        Assert.Equal(Enumerable.Range(3, 4).Reverse().Select(i => $"2026-12-23 10:00:{i:00}"), first.Select(t => t.timestampText!.text));
        Assert.Equal("00:00 · Roof", first[0].durationText!.text); // memo 6 was recorded in stage 13
        Assert.True(panel.nextPageButton!.activeSelf);
        Assert.False(panel.previousPageButton!.activeSelf);

        panel.nextPageButton.GetComponent<VRCustomButton>()!.Click();
        s.scene.Frames(10);
        // tileIndex is the index of the page's first memo, and the page moved to is again found at
        // PAGE_CENTER.
        Assert.Equal(4, panel.tileIndex);
        Assert.Equal(["2026-12-23 10:00:02", "2026-12-23 10:00:01"], TilesOf(panel.pages[VRPanelController.PAGE_CENTER]).Select(t => t.timestampText!.text));
        Assert.False(panel.nextPageButton.activeSelf);
        Assert.True(panel.previousPageButton.activeSelf);
    }

    [Fact]
    public void A_memo_of_a_stage_the_locale_no_longer_has_shows_its_length_alone()
    {
        using var s = new PanelScene();
        s.StoreLocale(Id);
        s.RecordMemo(Id, 99, "2026-12-23 10:00:00", 65);
        s.memoPanel.Refresh(Id);
        Assert.Equal("01:05", TileIn(s.memoPanel.pages[VRPanelController.PAGE_CENTER], 0)!.durationText!.text);
    }

    [Theory]
    [InlineData(ViewMode.Cardboard)]
    [InlineData(ViewMode.MagicWindow)]
    public void Play_all_plays_the_page_in_slot_order_then_stops_with_the_last_slider_full(ViewMode viewMode)
    {
        using var s = WithMemos(3, viewMode: viewMode);
        var panel = s.memoPanel;
        var tiles = TilesOf(panel.pages[VRPanelController.PAGE_CENTER]);
        // The magic window uses its own tile class, which TilesOf still finds because it derives
        // from VRVoiceMemoTile.
        Assert.All(tiles, t => Assert.Equal(viewMode == ViewMode.MagicWindow, t is VRVoiceMemoTileNonVR));

        panel.playAllButton!.Click();
        // The three parts work together: between two memos nothing sounds while the next clip
        // loads, and a source that does not exist yet must not count as silent.
        var played = RunNotingPlayed(s, () => !panel.isPlayingAll && !panel.isLoadingClip && panel.voiceMemoAudioSource?.isPlaying == false);
        Assert.Equal(["2026-12-23 10:00:03", "2026-12-23 10:00:02", "2026-12-23 10:00:01"], played);
        s.scene.Frame();
        Assert.Equal(1f, tiles[2].playbackProgress!.value, 3);
        Assert.True(tiles[2].playbackProgress!.node.activeSelf);
        Assert.False(tiles[0].playbackProgress!.node.activeSelf); // only the tile playing shows its progress
    }

    [Fact]
    public void Choosing_a_tile_plays_its_memo_and_its_slider_follows_the_sound()
    {
        using var s = WithMemos(2, seconds: 1);
        var panel = s.memoPanel;
        var older = TileIn(panel.pages[VRPanelController.PAGE_CENTER], 1)!;
        older.Click();
        s.scene.app.RunUntil(() => panel.voiceMemoAudioSource?.isPlaying == true, 10, "the memo to play");
        Assert.Same(older, panel.currentVoiceMemoTile);
        // The clip is named after the timestamp, with the space turned into an underscore and the
        // colons into hyphens.
        Assert.Equal("2026-12-23_10-00-01", panel.voiceMemoAudioSource!.clip!.name);
        s.scene.Frames(10); // half a second
        Assert.InRange(older.playbackProgress!.value, 0.3f, 0.7f);
    }

    public enum Interruption { TurnThePage, GoBack, ChooseATile }

    [Theory]
    [InlineData(Interruption.TurnThePage)]
    [InlineData(Interruption.GoBack)]
    [InlineData(Interruption.ChooseATile)]
    public void A_play_all_run_ends_when_the_page_turns_the_panel_closes_or_a_tile_is_chosen(Interruption how)
    {
        // Eight memos fill two pages of four, so there is a page to turn to and a tile in slot 3.
        // One second each leaves time to interrupt the first.
        using var s = WithMemos(8, seconds: 1);
        var panel = s.memoPanel;
        var page = TilesOf(panel.pages[VRPanelController.PAGE_CENTER]);
        panel.playAllButton!.Click();
        s.scene.app.RunUntil(() => panel.voiceMemoAudioSource?.isPlaying == true, 10, "the first memo to play");

        switch (how)
        {
            case Interruption.TurnThePage: panel.nextPageButton!.GetComponent<VRCustomButton>()!.Click(); break;
            case Interruption.GoBack: panel.backButton!.Click(); break;
            case Interruption.ChooseATile: page[3].Click(); break;
        }
        // No frame has run since the click, so the click itself must end the run.
        Assert.False(panel.isPlayingAll);
        if (how == Interruption.ChooseATile)
        {
            // The chosen memo plays to its end, and no run follows it.
            s.scene.app.RunUntil(() => panel.currentVoiceMemoTile == page[3] && panel.voiceMemoAudioSource!.isPlaying, 10, "the chosen memo");
            var played = RunNotingPlayed(s, () => !panel.voiceMemoAudioSource!.isPlaying && !panel.isLoadingClip);
            Assert.Equal([page[3].voiceMemoData!.record_timestamp!], played);
        }
        else Assert.False(panel.voiceMemoAudioSource!.isPlaying);
        s.scene.Frames(40); // two seconds: nothing else starts
        Assert.False(panel.voiceMemoAudioSource!.isPlaying);
        Assert.False(panel.isPlayingAll);
        if (how == Interruption.GoBack) Assert.Equal(("Fade Out", "Fade In"), (panel.animator!.currentState, s.localePanel.animator!.currentState));
    }

    [Fact]
    public void Delete_all_asks_first_then_removes_the_memo_files_and_records_and_the_locale_panels_memo_button()
    {
        using var s = WithMemos(3);
        var folder = s.scene.app.Path("/voiceMemos/" + Id);
        Assert.Equal(3, Directory.GetFiles(folder).Length);
        // The locale panel is given its data by hand, so that its memo button is enabled before
        // the deletion and the later change shows.
        s.localePanel.localeData = LocalLibrary.instance.GetLocalLocaleDataByLocaleId(Id);
        s.localePanel.Refresh();
        Assert.True(s.localePanel.voiceMemoButton!.IsInteractable());

        s.memoPanel.deleteAllButton!.Click();
        Assert.Equal("Delete all voice memos", s.dialogs.confirmDialog!.titleText!.text);
        s.dialogs.confirmDialog.rightButton!.Click(); // cancel
        Assert.Equal(3, LocalLibrary.instance.GetVoiceMemoListByLocaleId(Id)!.Count);
        Assert.True(Directory.Exists(folder));

        s.memoPanel.deleteAllButton.Click();
        s.dialogs.confirmDialog.leftButton!.Click();
        // With its memos gone the locale has no list at all: the library returns null, not an
        // empty list.
        Assert.Null(LocalLibrary.instance.GetVoiceMemoListByLocaleId(Id));
        Assert.False(Directory.Exists(folder));
        s.scene.Frame();
        Assert.False(s.localePanel.voiceMemoButton.IsInteractable());
        Assert.Equal(("Fade Out", "Fade In"), (s.memoPanel.animator!.currentState, s.localePanel.animator!.currentState)); // back to the locale
    }

    [Fact]
    public void A_memo_whose_file_is_missing_or_broken_says_so_and_a_run_goes_on_with_the_next()
    {
        using var s = new PanelScene();
        s.StoreLocale(Id);
        s.RecordMemo(Id, 11, "2026-12-23 10:00:01", 0.3f);
        var broken = s.RecordMemo(Id, 11, "2026-12-23 10:00:02", 0.3f);
        // The file stays in place with unusable content, so this memo fails while being read as
        // sound and not while being looked up.
        File.WriteAllText(s.scene.app.Path(broken.file_path!), "not a sound");
        s.RecordMemo(Id, 11, "2026-12-23 10:00:03", 0.3f, withFile: false);
        s.RecordMemo(Id, 11, "2026-12-23 10:00:04", 0.3f);
        s.memoPanel.Refresh(Id);
        var panel = s.memoPanel;
        // Slots run the other way from the recording: slot 0 is the playable :04, slot 1 the
        // missing :03, slot 2 the broken :02 and slot 3 the playable :01.
        var tiles = TilesOf(panel.pages[VRPanelController.PAGE_CENTER]);

        panel.playAllButton!.Click();
        var played = RunNotingPlayed(s, () => !panel.isPlayingAll && !panel.isLoadingClip && panel.voiceMemoAudioSource?.isPlaying == false);
        // The two memos that fail are counted as well, because their tiles become current before
        // the run moves on.
        Assert.Equal(4, played.Count);
        Assert.Equal("Recording missing", tiles[1].durationText!.text);
        Assert.Equal("Recording cannot be played", tiles[2].durationText!.text);
        Assert.StartsWith("00:00", tiles[0].durationText!.text);
        Assert.Equal(1f, tiles[3].playbackProgress!.value, 3); // the oldest, after the two that could not play

        // Chosen on its own, the missing one plays nothing and leaves no load hanging.
        tiles[1].Click();
        s.scene.Frames(5);
        Assert.False(panel.isLoadingClip);
        Assert.False(panel.voiceMemoAudioSource!.isPlaying);
    }
}

/*
 * Checks the headset menu's tiles (locale, voice memo and bottom tiles) by building them on a
 * simulated scene and stepping it frame by frame. A test puts a tile in a fixed slot, fills it
 * with RefreshDisplay, then moves the gaze with Look and lets Frames or FramesUntil pass the time
 * that a delay or a gaze ring needs. Results are read from the tile's own fields, from callbacks
 * that collect ids or names in a list, and from the requests recorded by the scene's HTTP device.
 * One frame stands for 0.05 s, so the frame counts are durations and change meaning if that step
 * changes.
 */
using Zenta.App.HeadsetControls;
using System.Numerics;
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.Kit;
using Zenta.App.Menu.Headset;
using Zenta.App.Net;
using Zenta.App.Tests.VrControls;
using Zenta.App.View;
using Zenta.Engine.Devices;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Tests.VrMenu;

public class TileTests
{
    /// <summary>A page slot of 400 × 400 pixels at the panel's top left.</summary>
    private static Node Slot(VrScene scene, Node? page = null)
    {
        // Without a page the slot hangs directly on the panel and is visible at once; tests that
        // need a hidden tile pass a page they can switch off. On the canvas the slot spans 50 to
        // 450 on both axes, numbers that the gaze tests below rely on.
        var slot = scene.world.CreateNode("Slot", page ?? scene.panel);
        slot.Rect().Place(Vector2.Zero, new Vector2(400, 400), new Vector2(50, 50));
        return slot;
    }

    private static Vector2 CentreOf(Node node)
    {
        // The rect is in canvas pixels, the same space that Look takes, so the result can be
        // passed to it directly.
        var r = RectTransform.Of(node).canvasRect;
        return new Vector2(r.x + r.width / 2, r.y + r.height / 2);
    }

    /// <summary>
    /// The id is part of the cover path, which is what lets CoverGets tell the requests of one
    /// locale from those of another.
    /// </summary>
    private static LocaleData Locale(long id) =>
        new(id, "Harbour walk") { school_name = "Bay School", file_tn_path = "locale/" + id + "/cover.jpg" };

    /// <summary>
    /// Matches on the end of the address, so the server part does not matter. The slash before the
    /// id keeps 7 from also matching 17.
    /// </summary>
    private static int CoverGets(VrScene scene, long id) => scene.app.http.gets.Count(g => g.url.EndsWith("locale/" + id + "/cover.jpg"));

    [Fact]
    public void A_locale_tile_filled_on_a_hidden_page_loads_its_cover_only_once_shown_and_after_its_delay()
    {
        using var scene = new VrScene(ViewMode.Cardboard);
        var page = scene.world.CreateNode("Page", scene.panel);
        page.Rect().Stretch();
        var tile = VRTileKit.LocaleTile<VRLocaleTile>(Slot(scene, page));
        // The page is hidden before the tile is filled, so the 0.5 s delay is asked for while
        // nothing is visible. The texts must still be set at once.
        page.SetActive(false);
        tile.RefreshDisplay(Locale(7), 0.5f);
        Assert.Equal("Harbour walk", tile.title!.text);
        Assert.Equal("Bay School", tile.subtitle!.text);

        // 1.5 s pass, three times the delay, but time spent hidden does not count towards it.
        scene.Frames(30);
        Assert.Equal(0, CoverGets(scene, 7));

        page.SetActive(true);
        scene.Frames(8); // 0.4 s shown
        Assert.Equal(0, CoverGets(scene, 7));
        // Hiding the page pauses the delay without resetting it: 0.4 s before and 0.15 s after
        // make 0.55 s, just past 0.5 s. A delay that started over would have reached only 0.15 s
        // and requested nothing.
        page.SetActive(false);
        scene.Frames(20);
        page.SetActive(true);
        scene.Frames(3); // 0.55 s shown in all
        Assert.Equal(1, CoverGets(scene, 7));
        // One more second on show must not request the same cover again.
        scene.Frames(20);
        Assert.Equal(1, CoverGets(scene, 7));
    }

    [Theory]
    // The bottom ninth decides, not the bottom third: a light strip under a dark picture gives black text.
    [InlineData(240, 230, 140, true)]
    [InlineData(20, 40, 120, false)]
    public void The_text_bar_takes_the_colour_of_the_covers_bottom_ninth_and_the_text_reads_on_it(byte r, byte g, byte b, bool blackText)
    {
        using var scene = new VrScene(ViewMode.Cardboard);
        var tile = VRTileKit.LocaleTile<VRLocaleTile>(Slot(scene));
        tile.RefreshDisplay(Locale(3), 0);
        // With a height of 90 the bottom ninth is 10 rows, 80 to 89. A bar that averaged the
        // bottom third would mix in 20 dark red rows: in the first case red would come out near
        // 165 instead of 240, far outside the tolerance of 0.03 (about 8 of 255).
        const int w = 40, h = 90;
        var pixels = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                // Four bytes per pixel, in the order red, green, blue, alpha; row 0 is the top of
                // the picture, so the strip lies at the end of the array.
                var i = (y * w + x) * 4;
                var strip = y >= h - h / 9;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = strip ? (r, g, b, (byte)255) : ((byte)128, (byte)10, (byte)10, (byte)255);
            }
        var cover = AppHost.textures.FromPixels(new RgbaImage(w, h, pixels));
        tile.SetCoverSprite(cover);

        Assert.Same(cover, tile.tnImage!.texture);
        // The picture keeps its own proportions, here 40 / 90 or about 0.444, rather than those of
        // the square slot.
        Assert.Equal(w / (float)h, tile.tnAspect!.aspectRatio, 0.001f);
        Assert.Equal(r / 255f, tile.textBar!.color.r, 0.03f);
        Assert.Equal(b / 255f, tile.textBar.color.b, 0.03f);
        Assert.Equal(0.9f, tile.textBar.color.a, 0.001f);
        // The text colour follows the brightness of the bar: the pale yellow case needs the dark
        // text, the deep blue case the light one.
        Assert.Equal(blackText ? View.Theme.Text : View.Theme.TextOnDark, tile.title!.color);
        Assert.Equal(tile.title.color, tile.subtitle!.color);
    }

    [Fact]
    public void Resting_the_gaze_on_a_locale_tiles_confirm_button_asks_for_its_previews_and_opens_its_panel()
    {
        using var scene = new VrScene(ViewMode.Cardboard);
        var tile = VRTileKit.LocaleTile<VRLocaleTile>(Slot(scene));
        var opened = new List<long>();
        // The panel is opened through this callback, so the tile can be tested without a menu
        // around it.
        tile.showLocalePanel = l => opened.Add(l.id);
        tile.RefreshDisplay(Locale(12), 0);
        scene.Frame();
        scene.Look(CentreOf(tile.confirmButton!.node));
        scene.FramesUntil(() => opened.Count > 0);

        Assert.Equal([12L], opened);
        // Single also fails when the previews are asked for twice, not just when the request is
        // missing.
        var preview = scene.app.http.posts.Single(p => p.Field("cmd") == Zenta.App.Net.APIController.GET_STAGE_PREVIEW);
        // All field texts are joined and stripped of spaces, so the check depends neither on which
        // field holds the JSON nor on its spacing. The id is expected as a quoted string.
        Assert.Contains("\"locale_id\":\"12\"", preview.fields.Select(f => f.text).Aggregate("", (a, t) => a + t).Replace(" ", ""));
    }

    [Theory]
    [InlineData("title")]
    [InlineData("cover corner")]
    public void Resting_the_gaze_anywhere_on_a_locale_tile_fills_its_ring_and_opens_it(string where)
    {
        using var scene = new VrScene(ViewMode.Cardboard);
        var tile = VRTileKit.LocaleTile<VRLocaleTile>(Slot(scene));
        var opened = new List<long>();
        tile.showLocalePanel = l => opened.Add(l.id);
        tile.RefreshDisplay(Locale(12), 0);
        scene.Frame();
        var card = RectTransform.Of(tile.node).canvasRect;
        // The corner point lies 30 pixels inside the card's top left, at (80, 80) for this slot.
        var at = where == "title" ? CentreOf(tile.title!.node) : new Vector2(card.x + 30, card.y + 30);
        Assert.False(RectTransform.Of(tile.confirmButton!.node).canvasRect.Contains(at)); // away from the ring itself
        scene.Look(at);
        // 0.2 s is a quarter of the 0.8 s the ring takes: enough to see it filling, too short to
        // choose the tile.
        scene.Frames(4);
        Assert.True(tile.confirmButton.progress > 0, "the ring fills from the " + where);
        // Looking away before it is full lets it empty and chooses nothing.
        scene.Look(new Vector2(card.x + card.width + 200, card.y));
        // One second away is enough for the ring to drain completely, so the next look starts from
        // zero.
        scene.Frames(20);
        Assert.Equal(0, tile.confirmButton.progress);
        Assert.Empty(opened);

        scene.Look(at);
        scene.FramesUntil(() => opened.Count > 0);
        Assert.Equal([12L], opened);
    }

    /// <summary>
    /// A tile that comes under a gaze already resting there (the menu opens with it straight ahead) does not
    /// choose itself: its ring stays empty until the gaze moves on it or leaves and comes back.
    /// </summary>
    [Theory]
    [InlineData("moves on the tile")]
    [InlineData("leaves and comes back")]
    [InlineData("rests on the ring")]
    public void A_tile_that_appears_under_a_resting_gaze_waits_for_the_gaze_to_come(string how)
    {
        using var scene = new VrScene(ViewMode.Cardboard);
        var page = scene.world.CreateNode("Page", scene.panel);
        page.Rect().Stretch();
        page.SetActive(false);
        var tile = VRTileKit.LocaleTile<VRLocaleTile>(Slot(scene, page));
        var opened = new List<long>();
        tile.showLocalePanel = l => opened.Add(l.id);
        tile.RefreshDisplay(Locale(12), 0);
        // The slot's place, where the tile will stand once its page shows.
        var (cardRight, cardTop) = (450f, 50f);
        // The ring sits in the middle of the tile, at (250, 250). The other point is low on the
        // left, on the tile but off the ring.
        var start = how == "rests on the ring" ? new Vector2(250, 250) : new Vector2(150, 380);
        // The gaze has to be at rest before the page appears; looking afterwards would count as an
        // arrival and fill the ring.
        scene.Look(start);
        scene.Frames(5);
        page.SetActive(true);
        scene.Frames(40); // 2 s: the ring takes 0.8 s
        Assert.True(RectTransform.Of(tile.node).canvasRect.Contains(start));
        // On the ring it is the button that reports the gaze, elsewhere the tile, so either one
        // will do. Without this check an empty ring could simply mean that the gaze missed.
        Assert.True(tile.isPointerResting || tile.confirmButton!.isPointerResting, "the gaze is on the tile");
        Assert.Equal(0, tile.confirmButton!.progress);
        Assert.Empty(opened);
        // A tremble of the head is not a look.
        scene.Look(start + new Vector2(GazeArrival.MoveDistance / 2, 0));
        // Half the move distance stays below the threshold, so even a further second leaves the
        // ring empty.
        scene.Frames(20);
        Assert.Equal(0, tile.confirmButton.progress);

        switch (how)
        {
            case "leaves and comes back":
                // 200 pixels beyond the right edge is off the tile. A single frame there is enough
                // for the return to the very same point to count as a new arrival.
                scene.Look(new Vector2(cardRight + 200, cardTop));
                scene.Frame();
                scene.Look(start);
                break;
            default:
                // Going up by 5 pixels more than the move distance passes the threshold while
                // staying on the tile. Two cases share this branch: a gaze on the ring is released
                // by the same move as one beside it.
                scene.Look(start + new Vector2(0, -GazeArrival.MoveDistance - 5));
                break;
        }
        scene.Frames(4);
        Assert.True(tile.confirmButton.progress > 0, how);
        scene.FramesUntil(() => opened.Count > 0);
        Assert.Equal([12L], opened);
    }

    [Theory]
    [InlineData(65.4, "01:05")]
    [InlineData(0, "00:00")]
    [InlineData(600, "10:00")]
    public void A_voice_memo_tile_shows_when_and_how_long(double seconds, string duration)
    {
        using var scene = new VrScene(ViewMode.Cardboard);
        var tile = VRTileKit.VoiceMemoTile<VRVoiceMemoTileNonVR>(Slot(scene));
        // The length is shown as minutes and seconds without the fraction: 65.4 s is 1 minute and
        // 5 seconds, so 01:05. The timestamp is shown exactly as it is stored.
        var memo = new VoiceMemoData(1, 2, "2026-12-23 10:15:00", seconds, "/voiceMemos/1/x.wav");
        tile.RefreshDisplay(memo);
        Assert.Same(memo, tile.voiceMemoData);
        Assert.Equal("2026-12-23 10:15:00", tile.timestampText!.text);
        Assert.Equal(duration, tile.durationText!.text);
    }

    [Fact]
    public void A_bottom_tile_is_chosen_by_gaze_and_drawn_over_its_neighbours_while_looked_at()
    {
        using var scene = new VrScene(ViewMode.Cardboard);
        var chosen = new List<string>();
        // Tiles 200 wide are set 210 apart, leaving gaps of 10. ToList builds them right here,
        // once; a lazy Select would create new tiles each time it was enumerated.
        var tiles = new[] { "Featured", "Latest", "Search" }.Select((name, i) =>
            VRTileKit.BottomTile(scene.panel, name, IconShape.Discover, "OK", new Vector2(200, 160), new Vector2(100 + i * 210, 700),
                b => chosen.Add(b.node.name))).ToList();
        scene.Frame();
        scene.Look(CentreOf(tiles[0].node));
        scene.Frame();
        // The last child is drawn on top. The tile looked at was created first of the three, so it
        // can only be last if the gaze moved it there.
        Assert.Same(tiles[0].node, scene.panel.children[^1]);
        scene.FramesUntil(() => chosen.Count > 0);
        Assert.Equal(["Featured"], chosen);
    }

    [Theory]
    [InlineData("nothing waiting", false)]
    [InlineData("answers stored", true)]
    [InlineData("update out", true)]
    [InlineData("installed, up to date", false)]
    public void The_reminder_shows_exactly_when_answers_wait_or_an_update_is_out_and_is_looked_at_again_when_shown(string state, bool shown)
    {
        using var scene = new VrScene(ViewMode.Cardboard);
        var tile = VRTileKit.LocaleTile<VRLocaleTile>(Slot(scene));
        tile.RefreshDisplay(Locale(5), 0);
        Assert.False(tile.actionReminder!.activeSelf);

        // The tile looks at the stored data again when it is shown, so it is hidden while the data
        // changes and shown once the state is complete.
        tile.node.SetActive(false);
        var data = scene.app.library;
        var remote = Locale(5);
        remote.date_update = "2026-12-20 10:00:00";
        // The catalogue knows the newer version in all four cases. With nothing installed that
        // alone is no update, which is why "nothing waiting" expects no reminder.
        Catalogue.instance.Remember(remote);
        if (state == "answers stored") LocalLibrary.instance.AddAnswers([new AnswerData(0, 5, 1, 1, "yes", null, null, 0, null)]);
        // The installed copy carries an earlier update date than the catalogue's, which makes an
        // update available; the next case installs the same date and so has none.
        if (state == "update out") LocalLibrary.instance.Install(new LocaleData(5, "Harbour walk") { date_update = "2026-12-01 10:00:00" });
        if (state == "installed, up to date") LocalLibrary.instance.Install(new LocaleData(5, "Harbour walk") { date_update = remote.date_update });
        tile.node.SetActive(true);
        Assert.Equal(shown, tile.actionReminder.activeSelf);
    }
}

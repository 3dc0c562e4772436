/*
 * Checks the sizing, colour, fading and caching rules of the touch menu's small pieces. Pure rules
 * such as the grid, the preview box, the button width and the image cuts are called directly with
 * numbers or made-up pixels. Rules that depend on layout or time run in a test app, where a
 * resize, scroll or pointer is followed by frames before anything is read. The cover test also
 * plays the server, by answering the recorded request itself.
 */
using System.Numerics;
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.Menu.Touch;
using Zenta.App.Tests.Flow;
using Zenta.App.View;
using Zenta.Engine.Devices;
using Zenta.Engine.Rendering;
using Zenta.Engine.UI;
using static Zenta.App.Tests.Menu.MenuApp;

namespace Zenta.App.Tests.Menu;

/// <summary>The layout rules and small pieces of the touch menu that decide something on their own.</summary>
public sealed class MenuWidgetTests
{
    [Theory]
    // width, spacing, column width → columns, cell width, cell height (5 : 3)
    [InlineData(2000, 20, 750, 2, 990, 594)]
    [InlineData(700, 20, 750, 1, 700, 420)]
    [InlineData(4000, 20, 750, 3, 1320, 792)]
    [InlineData(1232, 16, 340, 3, 400, 240)]   // a landscape window of the app
    [InlineData(402, 16, 340, 1, 402, 241.2)]  // a portrait phone
    public void The_grid_takes_one_column_per_column_width_up_to_three(float width, float spacing, float columnWidth,
        int columns, float cellWidth, double cellHeight)
    {
        // The gaps come off the width before it is shared out: (2000 - 20) / 2 = 990, and 990 /
        // 1.6666666 = 594. At 4000 five columns of 750 would fit, but three are used: (4000 - 40)
        // / 3 = 1320. A width below one column width still gives one column, as wide as the grid.
        var (c, w, h) = DynamicGridCellSize.Arrange(width, spacing, 1.6666666f, columnWidth);
        Assert.Equal((columns, cellWidth), (c, w));
        Assert.Equal(cellHeight, h, 0.5);
    }

    [Fact]
    public void A_lists_scroll_bar_shows_while_it_moves_fades_two_seconds_after_and_stays_while_touched()
    {
        using var app = Start();
        // Thirty locales make the list longer than its view; a list that fits could not be moved,
        // and its bar would have no reason to show.
        AnswerCatalogue(app, featured: 3, total: 30);
        var scroll = MenuOf(app).panelControllerArray[MainMenuController.MAIN_MENU_DISCOVER]!.scrollView!;
        var bar = scroll.verticalScrollbar!;
        var group = bar.node.GetComponent<Zenta.Engine.UI.CanvasGroup>()!;
        Assert.Equal(0, group.alpha); // hidden until the list moves

        // Runs one frame with exactly one pointer. The list is emptied afterwards as well, so the
        // frames of a later RunFor do not see the finger again. Callers have to keep the order
        // Began, then Moved or Stationary, then Ended.
        void Pointer(Vector2 at, Zenta.Engine.Input.PointerPhase phase, Vector2 delta = default)
        {
            app.input.pointers.Clear();
            app.input.pointers.Add(new Zenta.Engine.Input.Pointer(1, at, delta, phase));
            app.RunFrame();
            app.input.pointers.Clear();
        }
        // An upward drag of 100 in five steps, released where the last step left the finger.
        void DragList()
        {
            var from = Zenta.Engine.UI.RectTransform.Of(scroll.node).canvasRect.center;
            Pointer(from, Zenta.Engine.Input.PointerPhase.Began);
            for (var i = 1; i <= 5; i++) Pointer(from - new Vector2(0, 20 * i), Zenta.Engine.Input.PointerPhase.Moved, new Vector2(0, -20));
            Pointer(from - new Vector2(0, 100), Zenta.Engine.Input.PointerPhase.Ended);
        }

        var top = scroll.content!.anchoredPosition.Y;
        DragList();
        Assert.True(scroll.content.anchoredPosition.Y < top, $"moved {top} → {scroll.content.anchoredPosition.Y}");
        app.RunFor(1.5f);
        // At least half of the 100 dragged must remain, which rules out a list that springs back
        // after the release.
        Assert.True(scroll.content.anchoredPosition.Y < top - 50, $"stays moved {top} → {scroll.content.anchoredPosition.Y}");
        // 1.5 s after the release the bar is still full; one second more makes 2.5 s, past the two
        // seconds and the fade.
        Assert.Equal(1, group.alpha);
        app.RunFor(1);
        Assert.Equal(0, group.alpha); // 2 s after the release, and its fade

        // Touched within the two seconds, it stays as long as the finger is on it, then fades 2 s after.
        DragList();
        // One second is short of the two, so the bar is still there to be touched.
        app.RunFor(1);
        var onBar = Zenta.Engine.UI.RectTransform.Of(bar.node).canvasRect.center;
        Pointer(onBar, Zenta.Engine.Input.PointerPhase.Began);
        Assert.Equal(CustomScrollRect.PRESSED, bar.node.GetComponent<Zenta.Engine.UI.UiAnimator>()!.currentState);
        // The hold is longer than the two seconds after which an untouched bar would fade, so a
        // bar still full here is kept by the finger. A Stationary pointer has to be sent in each
        // frame, since the helper clears it.
        for (var i = 0; i < 180; i++) Pointer(onBar, Zenta.Engine.Input.PointerPhase.Stationary); // held for 3 s
        Assert.Equal(1, group.alpha);
        // Dragged down the bar, the list follows towards its end.
        var before = scroll.verticalNormalizedPosition;
        // Dragging down the bar lowers the position, which runs from 1 at the top to 0 at the end;
        // dragging the list itself goes the other way.
        for (var i = 1; i <= 5; i++) Pointer(onBar + new Vector2(0, 20 * i), Zenta.Engine.Input.PointerPhase.Moved, new Vector2(0, 20));
        Assert.True(scroll.verticalNormalizedPosition < before - 0.05f, $"the list moved with the bar: {before} → {scroll.verticalNormalizedPosition}");
        // The release has to happen where the last move ended, 100 further down.
        onBar += new Vector2(0, 100);
        Pointer(onBar, Zenta.Engine.Input.PointerPhase.Ended);
        app.RunFor(1.5f);
        Assert.Equal(1, group.alpha);
        app.RunFor(1);
        Assert.Equal(0, group.alpha);
    }

    [Fact]
    public void The_tabs_and_the_bottom_bar_keep_inside_the_safe_area_and_go_back_when_it_is_the_whole_window()
    {
        using var app = Start();
        app.Resize(800, 600);
        var root = app.world.screens.activeScreenRoot!;
        Zenta.Engine.UI.RectTransform Rect(string path) => Zenta.Engine.UI.RectTransform.Of(root.Find(path)!);
        var screen = View.ScreenController.InstanceOf(app.world)!;
        // A notch of 40 at the top, 30 on the left, 20 on the right and a system bar of 50 at the foot.
        screen.SetSafeAreaRect(new RectF(30, 40, 800 - 30 - 20, 600 - 40 - 50));
        app.RunFrame();
        app.Frames();
        var tabs = Rect("Tabs").rect;
        var bar = Rect("BottomBar").rect;
        // The area runs from 30 to 800 - 20 = 780 across and from 40 to 600 - 50 = 550 down. The
        // bar keeps its height of 64 and stands on the foot of the area.
        Assert.Equal((30f, 40f, 780f), (tabs.x, tabs.y, tabs.xMax));
        Assert.Equal((30f, 780f, 550f, 64f), (bar.x, bar.xMax, bar.yMax, bar.height));
        // The tabs end where the bar begins, at 550 - 64 = 486, with neither gap nor overlap.
        Assert.Equal(bar.y, tabs.yMax, 2);

        screen.SetSafeAreaRect(new RectF(0, 0, 800, 600));
        app.RunFrame();
        app.Frames();
        // With the whole window usable the insets are gone, and the tabs end at 600 - 64 = 536.
        // Insets added onto earlier ones instead of set afresh would show here.
        Assert.Equal((0f, 0f, 800f, 536f), (Rect("Tabs").rect.x, Rect("Tabs").rect.y, Rect("Tabs").rect.xMax, Rect("Tabs").rect.yMax));
        Assert.Equal((0f, 800f, 600f), (Rect("BottomBar").rect.x, Rect("BottomBar").rect.xMax, Rect("BottomBar").rect.yMax));
    }

    [Fact]
    public void Cards_on_a_very_wide_grid_get_a_taller_bar_larger_type_and_button_and_lose_them_when_it_narrows()
    {
        using var app = Start();
        AnswerCatalogue(app, featured: 0, total: 3);
        var card = ((MainMenuDiscoverPanel)MenuOf(app).panelControllerArray[MainMenuController.MAIN_MENU_DISCOVER]!).latestLocaleList[0];
        var large = card.node.GetComponent<LargeScreenCard>()!;
        // A new window size has to pass through the grid to the card and its contents, so a few
        // rounds are run before sizes are read.
        void Settle() { for (var i = 0; i < 3; i++) { app.Frames(); app.RunFrame(); } }
        Settle();
        Assert.False(large.isLarge);
        Assert.Equal(16, card.title!.fontSize);

        app.Resize(3200, 1400); // a wall screen: the grid is some 1600 units wide
        Settle();
        Assert.True(large.isLarge);
        // The large form is one and a half times the normal one: type 16 becomes 24, the bar 64
        // becomes 96, and the button is scaled by 1.5.
        Assert.Equal((24f, 96f), (card.title.fontSize, Zenta.Engine.UI.RectTransform.Of(card.textBar!.node).rect.height));
        Assert.Equal(new Vector2(1.5f, 1.5f), Zenta.Engine.UI.RectTransform.Of(card.downloadButton!.node).localScale);
        MenuOf(app).panelControllerArray[MainMenuController.MAIN_MENU_DISCOVER]!.scrollView!.verticalNormalizedPosition = 0; // the card's foot in view
        Settle();
        Assert.Contains("Locale 1", app.DrawnTexts());

        // The way back matters as much: the same card must return to 16 and 64, so the enlargement
        // cannot be a one-way change.
        app.Resize(1280, 720);
        Settle();
        Assert.False(large.isLarge);
        Assert.Equal((16f, 64f), (card.title.fontSize, Zenta.Engine.UI.RectTransform.Of(card.textBar.node).rect.height));
    }

    [Fact]
    public void The_canvas_size_detector_reports_a_new_rectangle_once()
    {
        using var app = Start();
        var detector = MenuOf(app).canvasDimension!;
        var calls = 0;
        detector.canvasDimensionChangeDelegate += () => calls++;
        // The first report counts as a change, and the equal one after it is dropped. Swapping
        // width and height, as when a phone is turned, is a change again.
        detector.Report(new RectF(0, 0, 800, 600));
        detector.Report(new RectF(0, 0, 800, 600));
        Assert.Equal(1, calls);
        detector.Report(new RectF(0, 0, 600, 800));
        Assert.Equal(2, calls);
    }

    /// <summary>
    /// The height is cut to a whole number before the width is taken from it: 1080 / 3 = 360 and
    /// 360 × 1.5 = 540; 656 / 3 = 218.67 becomes 218, and 218 × 1.5 = 327.
    /// </summary>
    [Theory]
    [InlineData(1200, 0, 1080, 360, 540)]
    [InlineData(1232, 16, 656, 218, 327)] // the window's height caps the box
    public void Preview_boxes_are_3_by_2_a_third_of_the_strip_but_never_above_a_third_of_the_height(
        float width, float padding, float height, int boxHeight, int boxWidth) =>
        Assert.Equal((boxHeight, boxWidth), MainMenuDetailsPanel.PreviewBox(width, padding, height));

    /// <summary>The subject strip fades at an edge only while more subjects lie beyond it, in a portrait and a landscape window.</summary>
    [Theory]
    [InlineData(390, 844)]
    [InlineData(1280, 720)]
    public void The_subject_strip_fades_where_more_subjects_lie_beyond(float width, float height)
    {
        using var app = Start();
        app.Resize(width, height);
        app.ClickOn("BottomBar/Search");
        app.RunFor(0.5f);
        var search = app.OnScreen<MainMenuSearchPanel>()!;
        var fade = search.klaEdgeFade!;
        var strip = search.klaScrollRect!;
        // A precondition: if the chips fitted, nothing would lie beyond either edge and the cases
        // below could not hold.
        Assert.True(RectTransform.Of(strip.content!.node).rect.width > RectTransform.Of(strip.node).rect.width, "the strip scrolls");
        // Scroll position, then whether the left and the right fade show: at the start only the
        // right one, in the middle both, at the end only the left one.
        foreach (var (at, left, right) in new[] { (0f, false, true), (0.5f, true, true), (1f, true, false) })
        {
            strip.horizontalNormalizedPosition = at;
            app.RunFrame();
            Assert.Equal((left, right), (fade.showsLeft, fade.showsRight));
        }
        // A press on the chip under the fade still chooses it.
        strip.horizontalNormalizedPosition = 0;
        app.RunFrame();
        // The first chip that reaches past the strip's right edge is the one partly hidden there.
        // The click below goes 10 units inside that edge, where the fade lies over it.
        var cut = search.klaButtonArray.First(b => RectTransform.Of(b.node).canvasRect.xMax > RectTransform.Of(strip.node).canvasRect.xMax);
        var r = RectTransform.Of(strip.node).canvasRect;
        app.Click(new System.Numerics.Vector2(r.xMax - 10, r.y + r.height / 2));
        app.RunFor(0.3f);
        Assert.Equal(Array.IndexOf(search.klaButtonArray, cut), search.currentKlaIndex);
    }

    /// <summary>A strip that scrolls shows whole buttons and four tenths of the next at its edge; one that holds them all shares its width.</summary>
    [Theory]
    [InlineData(1000, 20, 160, 10, 5)]  // five whole and a part: (1000 - 5 × 20) / 5.4
    [InlineData(342, 8, 160, 10, 1)]    // a narrow portrait strip: one whole and a part
    [InlineData(2000, 20, 160, 10, 10)] // all ten fit
    public void The_learning_area_strip_shows_a_part_of_the_next_button_when_it_scrolls(float width, float spacing, float smallest, int count, int whole)
    {
        // For the first row this gives (1000 - 100) / 5.4 = 166.7, and for the second (342 - 8) /
        // 1.4 = 238.6. When all ten fit, the part is dropped: (2000 - 9 × 20) / 10 = 182.
        var each = MainMenuSearchPanel.KlaButtonWidth(width, spacing, smallest, count);
        Assert.True(each >= smallest, $"{each}");
        // One spacing is added to the width because n buttons have n - 1 gaps between them. For
        // the first row 1020 / 186.7 = 5.46: the gaps shift the part a little from 0.4, which is
        // why a range is accepted below.
        var shown = (width + spacing) / (each + spacing); // buttons the strip shows, a part counted as a part
        if (whole == count) Assert.Equal(count, shown, 3);
        else
        {
            Assert.Equal(whole, (int)shown);
            Assert.InRange(shown - whole, 0.25, 0.6); // the next one is cut by the edge, clearly
        }
    }

    [Theory]
    [InlineData(0.9f, 0.9f, 0.9f, true)]
    [InlineData(0.7f, 0.7f, 0.7f, false)] // exactly 0.7 keeps white text
    [InlineData(0.1f, 0.3f, 0.2f, false)]
    public void Card_texts_turn_black_on_a_light_bar(float r, float g, float b, bool black) =>
        Assert.Equal(black ? View.Theme.Text : View.Theme.TextOnDark, LocaleItem.TextColourOn(r, g, b));

    [Fact]
    public void A_side_by_side_preview_shows_the_middle_of_its_left_eye()
    {
        // Four bytes a pixel, row by row. Left and right halves differ strongly in red, 200
        // against 10, so a pixel from the wrong eye stands out.
        var pixels = new byte[4096 * 2048 * 4];
        for (var y = 0; y < 2048; y++)
            for (var x = 0; x < 4096; x++)
            {
                var i = (y * 4096 + x) * 4;
                pixels[i] = (byte)(x < 2048 ? 200 : 10); // left eye red, right eye dark
                pixels[i + 3] = 255;
            }
        var cut = LocalePreview.Cut(new RgbaImage(4096, 2048, pixels), StageData.PanoramaFormat.STEREO_SBS);
        // Each eye is 2048 square, and the preview is 1024 square.
        Assert.Equal((1024, 1024), (cut.width, cut.height));
        // The whole middle row is checked, from edge to edge: a cut centred on the full picture
        // would take in the right eye and read 10 in part of it.
        Assert.All(Enumerable.Range(0, 1024), x => Assert.Equal(200, cut.pixels[(512 * 1024 + x) * 4]));
    }

    [Fact]
    public void The_bottom_third_of_a_cover_decides_the_bar_colour()
    {
        var pixels = new byte[30 * 30 * 4];
        // Rows 0 to 19 are yellow and rows 20 to 29, the lowest third, are green.
        for (var y = 0; y < 30; y++)
            for (var x = 0; x < 30; x++)
            {
                var i = (y * 30 + x) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = y < 20 ? ((byte)250, (byte)250, (byte)30, (byte)255) : ((byte)20, (byte)90, (byte)40, (byte)255);
            }
        var (r, g, b) = CoverCache.BottomThirdColour(new RgbaImage(30, 30, pixels));
        // In the yellow red equals green, so a colour taken from the upper rows alone fails the
        // first comparison; in the foot green is clearly the largest.
        Assert.True(g > r && g > b, $"the green foot, not the yellow sky: {r} {g} {b}");
    }

    [Fact]
    public void Cover_and_preview_paths_stay_in_their_folders_and_previews_are_kept_per_locale()
    {
        using var app = Start();
        var cache = Path.Combine(app.dataFolder, "cacheFiles");
        // Of the server's path only the last part is used; the folders come from the locale's id.
        Assert.Equal(Path.Combine(cache, "42", "thumbnail", "cover.jpg"), CoverCache.CoverPath(app.world, 42, "upload/locale/42/cover.jpg"));
        // Both previews are called stage1.jpg. Without the id in the path, one locale would show
        // the other's picture.
        Assert.NotEqual(CoverCache.PreviewPath(app.world, 1, "a/stage1.jpg"), CoverCache.PreviewPath(app.world, 2, "b/stage1.jpg"));
        Assert.StartsWith(Path.Combine(cache, "preview", "1") + Path.DirectorySeparatorChar, CoverCache.PreviewPath(app.world, 1, "a/stage1.jpg"));
        // A path whose last part is ".." would lead out of the folder, so such input yields null,
        // and callers have to expect that.
        foreach (var hostile in new[] { "..", "a/..", "", null })
            Assert.Null(CoverCache.CoverPath(app.world, 42, hostile));
    }

    [Fact]
    public void A_cover_is_fetched_once_kept_on_disk_and_then_read_from_there()
    {
        using var app = Start();
        AnswerCatalogue(app, featured: 0, total: 1);
        var card = ((MainMenuDiscoverPanel)MenuOf(app).panelControllerArray[MainMenuController.MAIN_MENU_DISCOVER]!).latestLocaleList[0];
        // The request is already recorded at this point, because the card asked for its cover when
        // the catalogue arrived. Single also fails if it was asked for twice.
        var get = app.http.gets.Single(g => g.url.EndsWith("locale/1/cover.jpg"));
        // A real JPEG is needed, since the bytes have to decode before a texture can appear.
        var jpeg = ImageCodec.Encode(new RgbaImage(50, 30, Enumerable.Repeat((byte)120, 50 * 30 * 4).ToArray()), ImageFormat.Jpeg);
        // Stands in for the network's reply, handing back the transaction id of this very request.
        get.onSuccess(jpeg, get.transactionId);
        // The texture is not there at once after the reply, so the test waits for it before it
        // looks for the file.
        Assert.True(app.RunUntilReal(() => card.tnImage!.texture is not null, 10), "the cover is shown");
        Assert.True(File.Exists(CoverCache.CoverPath(app.world, 1, "locale/1/cover.jpg")));

        card.RefreshDisplay(new LocaleData(2, "Other")); // the card moves on: its cover is let go
        Assert.Null(card.tnImage!.texture);
        card.RefreshDisplay(Catalogue.instance.Find(1));
        Assert.True(app.RunUntilReal(() => card.tnImage.texture is not null, 10), "the cover again, from the disk");
        // Still one request after the cover has been shown twice, which leaves the saved file as
        // the source of the second showing.
        Assert.Single(app.http.gets, g => g.url.EndsWith("locale/1/cover.jpg"));
    }
}

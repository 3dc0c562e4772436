/*
 * Drives the first start through the real screens with scripted clicks, wheel input and canned
 * HTTP answers, then checks what is drawn and what is stored. FlowApp supplies the frames:
 * RunUntilShown waits for a screen to be loaded and faded in, which has to happen before a click,
 * since the fade overlay takes clicks. OnChooseSetup skips the agreement and the intro for tests
 * that begin at the setup choice. The agreement tests answer the page request themselves, with a
 * long or a short text, to check scrolling.
 */
using System.Numerics;
using Zenta.App.Data;
using Zenta.App.Localisation;
using Zenta.App.Onboarding;
using Zenta.App.View;
using Zenta.Engine.Rendering;

namespace Zenta.App.Tests.Flow;

/// <summary>The road a user takes through the first start, clicked through the real screens.</summary>
public sealed class FirstStartRoadTests
{
    private const string Page = "<html><body><h1>Zenta user agreement</h1><h2>What we keep</h2><p>Your answers. Be kind.</p></body></html>";

    [Fact]
    public void First_start_agreement_intro_phone_then_the_second_start_goes_straight_to_the_touch_menu()
    {
        // Shared by both apps, so the second start finds the choices of the first. The first app
        // is disposed before the second is built, because AppHost is set up and torn down
        // statically.
        var store = new Zenta.Engine.Storage.MemorySettingsStore();
        using (var app = new FlowApp(store: store).Start())
        {
            Assert.True(app.RunUntilShown(SceneController.SCENE_AGREEMENT));
            Assert.Contains("Loading user agreement", app.DrawnTexts());
            app.http.gets.Single().Answer(Page);
            // Half a second is about 30 frames, time for the answered page to replace the loading
            // text.
            app.RunFor(0.5f);
            Assert.Contains("What we keep", app.DrawnTexts());
            // Uses the joined text because the paragraph may be wrapped into several drawn lines,
            // where no single entry would hold the whole sentence.
            Assert.Contains("Your answers. Be kind.", app.DrawnText());
            Assert.DoesNotContain("Loading user agreement", app.DrawnTexts());

            app.ClickOn("Agree");
            Assert.True(app.RunUntilShown(SceneController.SCENE_INTRO));
            Assert.Equal(int.Parse(DateTime.Now.ToString("yyyyMMdd")), store.GetInt(SceneController.STORE_KEY_AGREEMENT_ACCEPTED));
            Assert.Contains("Skip", app.DrawnTexts());

            app.ClickOn("Tutorial/Skip");
            Assert.True(app.RunUntilShown(SceneController.SCENE_CHOOSE_SETUP));
            Assert.Equal(1, store.GetInt(SceneController.STORE_KEY_INTRO_WATCHED));
            Assert.Contains("Phone", app.DrawnTexts());
            Assert.Contains("Headset", app.DrawnTexts());

            app.ClickOn("Choices/Phone");
            Assert.True(app.RunUntilShown(SceneController.SCENE_MAIN_MENU));
            // The default of -1 keeps a missing key from being read as a view mode whose value is
            // 0.
            Assert.Equal(ViewMode.MagicWindow, (ViewMode)store.GetInt(StoreKeys.ViewMode, -1));
            Assert.True(store.HasKey(SceneController.STORE_KEY_FIRST_TIME_SETUP));
            Assert.Empty(app.host.errors);
        }
        using (var again = new FlowApp(store: store).Start())
        {
            Assert.Equal(SceneController.SCENE_MAIN_MENU, again.Settle());
            Assert.Empty(again.http.gets); // no agreement page asked for
        }
    }

    [Fact]
    public void Choosing_the_headset_opens_the_headset_menu_with_the_headset_display()
    {
        using var app = OnChooseSetup();
        app.ClickOn("Choices/Headset");
        Assert.True(app.RunUntilShown(SceneController.SCENE_MAIN_MENU_VR));
        Assert.Equal(ViewMode.Cardboard, (ViewMode)app.store.GetInt(StoreKeys.ViewMode));
        Assert.True(app.screen.headsetDisplayOn);
        // In the headset the magic window's buttons are away.
        Assert.False(app.world.screens.activeScreenRoot!.Find("MagicWindowOverlay")!.activeSelf);
    }

    [Fact]
    public void Replay_tutorial_goes_to_the_intro_and_stores_no_choice()
    {
        using var app = OnChooseSetup();
        app.ClickOn("ReplayTutorial");
        Assert.True(app.RunUntilShown(SceneController.SCENE_INTRO));
        // Replaying must leave the setup unfinished, so the key's absence is checked and not just
        // the screen.
        Assert.False(app.store.HasKey(SceneController.STORE_KEY_FIRST_TIME_SETUP));
    }

    [Fact]
    public void Picking_a_language_on_the_screen_redraws_its_texts_in_it()
    {
        using var app = OnChooseSetup();
        // The options are addressed by position: 0 is zh-HK, 1 is zh and 2 is English. The extra
        // frame after each click lets the texts be redrawn before they are read.
        app.ClickOn("Language/Option0"); // 繁體中文
        app.RunFrame();
        Assert.Contains("頭戴裝置", app.DrawnTexts());
        Assert.Equal("zh-HK", app.store.GetString(LanguageController.APP_LANGUAGE_KEY));
        app.ClickOn("Language/Option1"); // 简体中文
        app.RunFrame();
        Assert.Contains("头戴设备", app.DrawnTexts());
        app.ClickOn("Language/Option2");
        app.RunFrame();
        Assert.Contains("Headset", app.DrawnTexts());
    }

    [Fact]
    public void While_a_fade_runs_the_white_overlay_is_drawn_on_top_and_takes_the_clicks()
    {
        using var app = OnChooseSetup();
        var loads = 0;
        // Subscribed after OnChooseSetup has finished, so the loads that led to the setup screen
        // are not counted.
        app.world.screens.screenLoaded += _ => loads++;
        app.scene.GoToIntro();
        // 0.15 s is about 9 of the 18 frames a fade-out takes, so the overlay should be near half
        // opacity. The range 0.3 to 0.7 below leaves room for a few frames either way.
        app.RunFor(0.15f);
        // Frames come in drawing order, so the last one lies on top.
        var top = app.Frames()[^1];
        Assert.Equal(ScreenController.FADE_SORTING_ORDER, top.sortingOrder);
        var fill = Assert.IsType<FillRect>(Assert.Single(top.drawList.items));
        Assert.InRange(fill.color.a, 0.3f, 0.7f);
        Assert.Equal(new RectF(0, 0, 1280, 720), fill.rect);
        app.ClickOn("Choices/Phone"); // half hidden: the press must not count
        Assert.False(app.store.HasKey(SceneController.STORE_KEY_FIRST_TIME_SETUP));
        Assert.True(app.RunUntilShown(SceneController.SCENE_INTRO));
        // One load means the click during the fade did not start a second change of screen.
        Assert.Equal(1, loads);
        // The overlay's canvas must be gone after the fade, not merely transparent, or it could go
        // on taking clicks.
        Assert.DoesNotContain(app.Frames(), f => f.sortingOrder == ScreenController.FADE_SORTING_ORDER);
    }

    [Fact]
    public void A_long_agreement_scrolls_with_the_wheel_and_its_bar_and_stops_at_its_ends()
    {
        using var app = new FlowApp().Start();
        Assert.True(app.RunUntilShown(SceneController.SCENE_AGREEMENT));
        var paragraphs = string.Concat(Enumerable.Range(1, 40).Select(i => $"<p>Paragraph {i} of the agreement.</p>"));
        app.http.gets.Single().Answer("<h1>Agreement</h1>" + paragraphs);
        app.RunFor(0.5f);
        var scroll = app.OnScreen<Zenta.Engine.UI.ScrollRect>()!;
        var bar = app.OnScreen<Zenta.Engine.UI.Scrollbar>()!;
        var viewport = Zenta.Engine.UI.RectTransform.Of(scroll.node).canvasRect;
        // The content has to exceed the viewport by a clear margin, or the scroll checks below
        // would have no distance to cover.
        Assert.True(scroll.content!.rect.height > viewport.height + 200, $"content {scroll.content.rect.height} in {viewport.height}");
        Assert.True(bar.node.activeInHierarchy, "a long text shows its scroll bar");
        Assert.InRange(bar.size, 0.05f, 0.9f);
        // A vertical position of 1 is the top of the text and 0 its end.
        Assert.Equal(1, scroll.verticalNormalizedPosition);
        // VisibleIn compares each text's y with the viewport, because a text can be in the draw
        // list while lying outside the clipped area.
        Assert.DoesNotContain("Paragraph 40 of the agreement.", VisibleIn(app, viewport));

        // The pointer has to hover over the viewport for the wheel to reach this scroll area.
        app.input.hoverPosition = viewport.center;
        for (var i = 0; i < 200; i++)
        {
            // Set anew for each frame, as the wheel is per-frame input. 200 steps are more than
            // the text needs, so the scroll is pushed against its end.
            app.input.wheel = -1; // towards the user: down the text
            app.RunFrame();
        }
        app.RunFor(0.5f); // an end pulled past comes back
        Assert.Equal(0, scroll.verticalNormalizedPosition, 3);
        Assert.Equal(0, bar.value, 3);
        Assert.Contains("Paragraph 40 of the agreement.", VisibleIn(app, viewport));
        for (var i = 0; i < 200; i++)
        {
            app.input.wheel = 1;
            app.RunFrame();
        }
        app.RunFor(0.5f);
        Assert.Equal(1, scroll.verticalNormalizedPosition, 3);

        // Checks the link in the other direction: so far the text moved the bar, now the bar moves
        // the text.
        bar.value = 0.5f; // the bar moves the text
        Assert.Equal(0.5f, scroll.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void A_short_agreement_shows_no_scroll_bar()
    {
        using var app = new FlowApp().Start();
        Assert.True(app.RunUntilShown(SceneController.SCENE_AGREEMENT));
        app.http.gets.Single().Answer("<h1>Agreement</h1><p>Be kind.</p>");
        app.RunFor(0.5f);
        // The pattern fails for null as well as for an inactive node, so the test accepts a bar
        // that is absent or one that is hidden.
        Assert.False(app.OnScreen<Zenta.Engine.UI.Scrollbar>() is { node.activeInHierarchy: true });
        Assert.Contains("Be kind.", app.DrawnTexts());
    }

    /// <summary>Texts drawn inside a rectangle (the clipped viewport).</summary>
    private static List<string> VisibleIn(FlowApp app, RectF area) =>
        app.Frames().SelectMany(f => f.drawList.items).OfType<DrawText>()
            .Where(t => t.position.Y >= area.y - 1 && t.position.Y < area.yMax).Select(t => t.text).ToList();

    /// <summary>
    /// Returns a running app resting on the setup choice, which the caller must dispose. The
    /// agreement and intro keys are stored before Start and the setup key is left out, so the start
    /// stops at this screen.
    /// </summary>
    private static FlowApp OnChooseSetup()
    {
        var app = new FlowApp();
        app.store.SetInt(SceneController.STORE_KEY_AGREEMENT_ACCEPTED, 20240131);
        app.store.SetInt(SceneController.STORE_KEY_INTRO_WATCHED, 1);
        app.Start();
        Assert.True(app.RunUntilShown(SceneController.SCENE_CHOOSE_SETUP));
        return app;
    }
}

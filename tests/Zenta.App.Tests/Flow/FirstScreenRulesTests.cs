/*
 * Starts the headless app with chosen stored keys and network state, and checks which screen it
 * ends on. The keys go into the store before FlowApp.Start, because the start reads them to choose
 * the first screen; Settle then runs frames until fades and loads have been quiet for ten frames.
 * Further tests change the network, the view mode or the target screen after the start, to check
 * the later transitions and the headset display that goes with them.
 */
using Zenta.App.Data;
using Zenta.App.Onboarding;

namespace Zenta.App.Tests.Flow;

/// <summary>Which screen the app opens with, from the stored first-start keys and the network.</summary>
public sealed class FirstScreenRulesTests
{
    /// <summary>
    /// The rows fix an order of precedence: a missing agreement comes first when online, then the
    /// intro, then the setup, and only then does the view mode pick between the two menus. In the
    /// last row intro and setup are done, yet the agreement still wins because the network is
    /// there.
    /// </summary>
    [Theory]
    // agreement, intro, setup, online, view mode → first screen
    [InlineData(false, false, false, true, ViewMode.MagicWindow, SceneController.SCENE_AGREEMENT)]
    [InlineData(false, false, false, false, ViewMode.MagicWindow, SceneController.SCENE_INTRO)] // without network the agreement waits
    [InlineData(true, false, false, true, ViewMode.MagicWindow, SceneController.SCENE_INTRO)]
    [InlineData(true, true, false, true, ViewMode.MagicWindow, SceneController.SCENE_CHOOSE_SETUP)]
    [InlineData(false, true, false, false, ViewMode.MagicWindow, SceneController.SCENE_CHOOSE_SETUP)]
    [InlineData(true, true, true, true, ViewMode.MagicWindow, SceneController.SCENE_MAIN_MENU)]
    [InlineData(true, true, true, true, ViewMode.Cardboard, SceneController.SCENE_MAIN_MENU_VR)]
    [InlineData(false, true, true, false, ViewMode.Cardboard, SceneController.SCENE_MAIN_MENU_VR)]
    [InlineData(false, true, true, true, ViewMode.Cardboard, SceneController.SCENE_AGREEMENT)] // a withdrawn agreement comes back first
    public void First_screen_follows_the_stored_keys_and_the_network(bool agreed, bool introWatched, bool setUp, bool online,
        ViewMode viewMode, string expected)
    {
        using var app = new FlowApp(online);
        if (agreed) app.store.SetInt(SceneController.STORE_KEY_AGREEMENT_ACCEPTED, 20240131);
        if (introWatched) app.store.SetInt(SceneController.STORE_KEY_INTRO_WATCHED, 1);
        if (setUp) app.store.SetString(SceneController.STORE_KEY_FIRST_TIME_SETUP, "");
        // Written in all rows, though it decides the outcome only where the three earlier steps
        // are passed.
        app.store.SetInt(StoreKeys.ViewMode, (int)viewMode);
        app.Start();
        Assert.Equal(expected, app.Settle());
        Assert.Empty(app.host.errors);
    }

    [Fact]
    public void The_first_screen_loads_at_once_and_fades_in_while_later_changes_still_fade_out_first()
    {
        // At the start only the window's backdrop shows: there is nothing to fade out of.
        using var app = new FlowApp().Start();
        // A fade-out first would take 18 frames of 1/60 s.
        for (var frame = 0; frame < 4 && app.currentScreen != SceneController.SCENE_AGREEMENT; frame++) app.RunFrame();
        // The loop allows at most 4 frames, about 0.07 s, while a fade-out would need 18 frames or
        // 0.3 s. Arriving here on the agreement therefore shows that no fade-out came first.
        Assert.Equal(SceneController.SCENE_AGREEMENT, app.currentScreen);
        Assert.True(app.screen.isFading);
        // Direction 1 is the fade-in and -1 the fade-out, as the check after GoToIntro shows.
        Assert.Equal(1, app.screen.screenFadeDirection);

        Assert.True(app.RunUntilShown(SceneController.SCENE_AGREEMENT));
        // Asked for only once the first fade-in is over, so the fade seen one frame later belongs
        // to this change. The old screen must still be loaded then.
        app.scene.GoToIntro();
        app.RunFrame();
        Assert.Equal(SceneController.SCENE_AGREEMENT, app.currentScreen);
        Assert.Equal(-1, app.screen.screenFadeDirection);
        Assert.Equal(SceneController.SCENE_INTRO, app.Settle());
    }

    [Fact]
    public void Headset_menu_at_start_turns_the_headset_display_on_and_keeps_the_screen_awake()
    {
        using var app = new FlowApp().WithFirstStartDone(ViewMode.Cardboard);
        app.Start();
        Assert.Equal(SceneController.SCENE_MAIN_MENU_VR, app.Settle());
        Assert.True(app.screen.headsetDisplayOn);
        Assert.Equal("cardboard", app.screen.currentDevice);
        Assert.True(app.screen.keepScreenAwake);
    }

    [Fact]
    public void Offline_touch_menu_opens_on_the_downloaded_locales()
    {
        using var app = new FlowApp(online: false).WithFirstStartDone(ViewMode.MagicWindow);
        app.Start();
        Assert.Equal(SceneController.SCENE_MAIN_MENU, app.Settle());
        Assert.True(app.scene.showLocalLocale);
        Assert.False(app.screen.headsetDisplayOn);
        Assert.False(app.screen.keepScreenAwake);
    }

    [Fact]
    public void An_unknown_stored_view_mode_asks_for_the_setup_again_instead_of_leaving_the_window_empty()
    {
        // C# lets any integer be cast to an enum, so this stores a 7 that names no known view
        // mode, although the other first-start keys are complete.
        using var app = new FlowApp().WithFirstStartDone(viewMode: (ViewMode)7);
        app.Start();
        Assert.Equal(SceneController.SCENE_CHOOSE_SETUP, app.Settle());
    }

    [Fact]
    public void Accepting_the_agreement_moves_on_to_the_intro()
    {
        using var app = new FlowApp().Start();
        Assert.True(app.RunUntilShown(SceneController.SCENE_AGREEMENT));
        var agreement = app.world.screens.activeScreenRoot!.GetComponentInChildren<AgreementController>()!;
        // A fixed clock makes the stored number predictable: year 2024, month 01 and day 31 become
        // 20240131, and the late hour leaves no trace in it.
        agreement.today = () => new DateTime(2024, 1, 31, 23, 59, 0);
        // Single also checks that the screen made exactly one request. The page is answered before
        // the button handler is called.
        app.http.gets.Single().Answer("<p>Be kind.</p>");
        agreement.AgreeButtonOnClicked();
        Assert.Equal(20240131, app.store.GetInt(SceneController.STORE_KEY_AGREEMENT_ACCEPTED));
        Assert.Equal(SceneController.SCENE_INTRO, app.Settle());
    }

    [Fact]
    public void Offline_first_start_shows_the_intro_and_the_agreement_once_the_network_is_back()
    {
        using var app = new FlowApp(online: false).Start();
        Assert.Equal(SceneController.SCENE_INTRO, app.Settle());
        app.network.isReachable = true;
        // The agreement key is still absent, so the request for the menu is diverted to the
        // agreement now that the network is reachable.
        app.scene.GoToMainMenu(false); // what the end of the intro does
        Assert.Equal(SceneController.SCENE_AGREEMENT, app.Settle());
    }

    [Fact]
    public void Main_menu_request_with_an_unknown_view_mode_keeps_the_current_screen()
    {
        using var app = new FlowApp().WithFirstStartDone(ViewMode.MagicWindow).Start();
        Assert.Equal(SceneController.SCENE_MAIN_MENU, app.Settle());
        // Set on the live settings rather than in the store, because the app has already started
        // with a valid mode.
        StudentSettings.instance.viewMode = (ViewMode)5;
        app.scene.GoToMainMenu(false);
        Assert.Equal(SceneController.SCENE_MAIN_MENU, app.Settle());
    }
}

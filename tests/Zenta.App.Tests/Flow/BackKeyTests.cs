using Zenta.App.Data;
using Zenta.App.Menu.Touch;
using Zenta.Engine;

namespace Zenta.App.Tests.Flow;

/// <summary>What the back key (Escape) does on each screen.</summary>
public sealed class BackKeyTests
{
    private static FlowApp On(string screen, ViewMode viewMode = ViewMode.MagicWindow)
    {
        var app = new FlowApp().WithFirstStartDone(viewMode).Start();
        try
        {
            app.Settle();
            app.world.screens.LoadScreen(screen);
            Assert.Equal(screen, app.Settle());
            return app;
        }
        catch
        {
            app.Dispose(); // an app left running would break the tests after this one
            throw;
        }
    }

    [Theory]
    [InlineData(SceneController.SCENE_INTRO, ViewMode.MagicWindow, SceneController.SCENE_MAIN_MENU)]
    [InlineData(SceneController.SCENE_INTRO, ViewMode.Cardboard, SceneController.SCENE_MAIN_MENU_VR)]
    [InlineData(SceneController.SCENE_PLAYFIELD, ViewMode.MagicWindow, SceneController.SCENE_MAIN_MENU)]
    [InlineData(SceneController.SCENE_PLAYFIELD, ViewMode.Cardboard, SceneController.SCENE_MAIN_MENU_VR)]
    [InlineData(SceneController.SCENE_CHOOSE_SETUP, ViewMode.MagicWindow, SceneController.SCENE_CHOOSE_SETUP)]
    [InlineData(SceneController.SCENE_CHOOSE_SETUP, ViewMode.Cardboard, SceneController.SCENE_CHOOSE_SETUP)]
    public void Back_key_leads_from_each_screen_where_it_should(string from, ViewMode viewMode, string expected)
    {
        using var app = On(from, viewMode);
        app.PressBack();
        Assert.Equal(expected, app.Settle());
        Assert.False(app.world.hasQuit);
        Assert.Equal(viewMode, (ViewMode)app.store.GetInt(StoreKeys.ViewMode)); // only the headset menu's back changes it
        Assert.Empty(app.host.errors);
    }

    [Fact]
    public void The_headsets_close_button_is_the_back_key()
    {
        using var app = On(SceneController.SCENE_PLAYFIELD, ViewMode.Cardboard);
        Zenta.Engine.Scene.DisplayMode.Of(app.world).ReportClosePressed();
        Assert.Equal(SceneController.SCENE_MAIN_MENU_VR, app.Settle());
        Assert.True(app.scene.showLocalLocale);
        Assert.False(Zenta.Engine.Scene.DisplayMode.Of(app.world).TakeClosePressed(), "one press, taken once");
    }

    [Theory]
    [InlineData(ViewMode.MagicWindow, false, SceneController.SCENE_MAIN_MENU)]
    [InlineData(ViewMode.Cardboard, true, SceneController.SCENE_MAIN_MENU_VR)]
    public void Leaving_a_stage_by_the_back_key_or_the_headsets_close_keeps_the_visits_choices(ViewMode viewMode, bool headsetClose, string menu)
    {
        using var app = On(SceneController.SCENE_PLAYFIELD, viewMode);
        var visit = LocaleVisit.InstanceOf(app.world);
        visit.currentLocaleId = 12;
        visit.AddAnswer(new Zenta.App.Data.Records.AnswerData(-1, 12, 101, 20, "1", "2027-01-03 07:00:00", "2027-01-03 06:59:00", -1, ""));
        if (headsetClose) Zenta.Engine.Scene.DisplayMode.Of(app.world).ReportClosePressed();
        else app.PressBack();
        Assert.Equal(menu, app.Settle());
        Assert.Equal(["1"], app.library.GetAnswerListByLocaleId(12)!.Select(a => a.answer));
        app.RunFrame();
        Assert.Contains("\"answer\":\"1\"", app.store.GetString(StoreKeys.Answers)); // and written, not only in memory
    }

    [Fact]
    public void A_screen_without_a_back_rule_ignores_any_number_of_presses()
    {
        using var app = On(SceneController.SCENE_CHOOSE_SETUP);
        for (var i = 0; i < 5; i++) app.PressBack();
        app.host.RunFrames(30);
        Assert.Equal(SceneController.SCENE_CHOOSE_SETUP, app.Settle());
        Assert.Equal("", app.scene.fadeToScene); // no change on its way
    }

    [Fact]
    public void Back_key_in_the_playfield_opens_the_menu_on_the_downloaded_locales()
    {
        using var app = On(SceneController.SCENE_PLAYFIELD);
        app.PressBack();
        Assert.Equal(SceneController.SCENE_MAIN_MENU, app.Settle());
        Assert.True(app.scene.showLocalLocale);
    }

    [Fact]
    public void Back_key_in_the_headset_menu_switches_to_the_phone_and_its_menu()
    {
        using var app = new FlowApp().WithFirstStartDone(ViewMode.Cardboard).Start();
        Assert.Equal(SceneController.SCENE_MAIN_MENU_VR, app.Settle());
        Assert.True(app.screen.headsetDisplayOn);
        app.PressBack();
        Assert.Equal(SceneController.SCENE_MAIN_MENU, app.Settle());
        Assert.Equal(ViewMode.MagicWindow, (ViewMode)app.store.GetInt(StoreKeys.ViewMode));
        Assert.False(app.screen.headsetDisplayOn);
    }

    [Fact]
    public void Back_key_in_the_touch_menu_is_handed_to_the_menu_which_quits_when_nothing_is_open()
    {
        using var app = On(SceneController.SCENE_MAIN_MENU);
        Assert.NotNull(app.OnScreen<Zenta.App.Menu.Touch.MainMenuController>());
        app.PressBack();
        Assert.True(app.world.hasQuit);
    }

    [Fact]
    public void Back_key_on_the_agreement_quits_and_tells_the_window()
    {
        using var app = new FlowApp().Start();
        Assert.True(app.RunUntilShown(SceneController.SCENE_AGREEMENT));
        var told = 0;
        app.scene.quitRequested += () => told++;
        app.PressBack();
        Assert.Equal(1, told);
        Assert.True(app.world.hasQuit);
        Assert.Null(SceneController.instanceOrNull);
        Assert.Empty(app.host.errors);
    }
}

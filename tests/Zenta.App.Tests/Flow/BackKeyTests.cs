/*
 * Checks where the back key and the headset's close button lead, and what they leave in the stored
 * settings and answers. Many tests bring the app to one screen through On, press, and let Settle
 * run the change to its end before they look at the screen it returns. The view mode decides
 * whether the touch menu or the headset menu is the target. In a stage the back key leaves
 * directly, whereas the close button first opens stageLeavePanel, and while that asks, the back
 * key means Stay.
 */
using Zenta.App.Data;
using Zenta.App.Menu.Touch;
using Zenta.Engine;

namespace Zenta.App.Tests.Flow;

/// <summary>What the back key (Escape) does on each screen.</summary>
public sealed class BackKeyTests
{
    /// <summary>
    /// Loads the wanted screen directly instead of clicking through the menus. The first Settle
    /// lets the start's own screen change finish, so that it cannot compete with the one asked for
    /// here. The caller receives a running app and has to dispose it.
    /// </summary>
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

    /// <summary>
    /// Each row gives the screen, the view mode and the screen expected after one press. The
    /// choose-setup rows expect the screen they started on, because the key does nothing there. The
    /// two menus are tested separately, since back there quits or changes the view mode.
    /// </summary>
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
    public void The_headsets_close_button_is_the_back_key_outside_a_stage()
    {
        using var app = new FlowApp().WithFirstStartDone(ViewMode.Cardboard).Start();
        Assert.Equal(SceneController.SCENE_MAIN_MENU_VR, app.Settle());
        // This only reports the press. The app takes it in one of the frames that Settle runs, and
        // then acts as if the back key had been pressed.
        Zenta.Engine.Scene.DisplayMode.Of(app.world).ReportClosePressed();
        Assert.Equal(SceneController.SCENE_MAIN_MENU, app.Settle());
        // Taking a press clears it. If it were still there, the touch menu now on screen could
        // receive it as a second back and quit.
        Assert.False(Zenta.Engine.Scene.DisplayMode.Of(app.world).TakeClosePressed(), "one press, taken once");
    }

    /// <summary>
    /// In a stage the headset's close button (pressed by a resting gaze) asks before the trip is left, and the
    /// stage halts meanwhile; a second press keeps asking. Leave leaves for the downloaded locales, Stay and the
    /// back key stay on the stage as it was.
    /// </summary>
    [Theory]
    [InlineData("Leave")]
    [InlineData("Stay")]
    [InlineData("back key")]
    public void The_headsets_close_button_in_a_stage_asks_before_leaving(string answer)
    {
        using var app = On(SceneController.SCENE_PLAYFIELD, ViewMode.Cardboard);
        var stage = Zenta.App.Playback.StageController.InstanceOf(app.world)!;
        var leave = app.OnScreen<Zenta.App.Playback.PlayfieldDialogController>()!.stageLeavePanel!;
        Assert.False(stage.isStagePaused);
        for (var press = 0; press < 2; press++)
        {
            Zenta.Engine.Scene.DisplayMode.Of(app.world).ReportClosePressed();
            // App time passes while the question is open, so a panel that closed by itself or a
            // stage that went on would be noticed.
            app.RunFor(1);
            Assert.Equal(SceneController.SCENE_PLAYFIELD, app.Settle());
            Assert.True(leave.isAsking);
            Assert.True(stage.isStagePaused, "the stage halts while it asks");
            Assert.Contains("Leave this ZENTA?", app.DrawnText());
            Assert.Contains("Stay", app.DrawnTexts());
        }

        switch (answer)
        {
            case "Leave":
                leave.leaveButton!.Click();
                Assert.Equal(SceneController.SCENE_MAIN_MENU_VR, app.Settle());
                Assert.True(app.scene.showLocalLocale);
                // Leave ends the test here: the checks after the switch describe a stage that is
                // still on screen, and this one is gone.
                return;
            case "Stay":
                leave.stayButton!.Click();
                break;
            default:
                // With the question open the key only closes it. The same key without a question
                // would leave the stage.
                app.PressBack();
                break;
        }
        app.RunFor(1);
        Assert.Equal(SceneController.SCENE_PLAYFIELD, app.Settle());
        Assert.False(leave.isAsking);
        Assert.False(stage.isStagePaused, "the stage goes on");
        Assert.DoesNotContain("Leave this ZENTA?", app.DrawnText());
        Assert.Empty(app.host.errors);
    }

    /// <summary>
    /// The two rows leave by different routes, the back key in one press and the close button by
    /// way of the panel, and both must hand the answers of the visit over to the library and the
    /// store.
    /// </summary>
    [Theory]
    [InlineData(ViewMode.MagicWindow, false, SceneController.SCENE_MAIN_MENU)]
    [InlineData(ViewMode.Cardboard, true, SceneController.SCENE_MAIN_MENU_VR)]
    public void Leaving_a_stage_by_the_back_key_or_the_headsets_close_keeps_the_visits_choices(ViewMode viewMode, bool headsetClose, string menu)
    {
        using var app = On(SceneController.SCENE_PLAYFIELD, viewMode);
        var visit = LocaleVisit.InstanceOf(app.world);
        visit.currentLocaleId = 12;
        // The answer belongs to locale 12, the id under which the library is asked for it after
        // the stage has been left.
        visit.AddAnswer(new Zenta.App.Data.Records.AnswerData(-1, 12, 101, 20, "1", "2027-01-03 07:00:00", "2027-01-03 06:59:00", -1, ""));
        if (headsetClose)
        {
            Zenta.Engine.Scene.DisplayMode.Of(app.world).ReportClosePressed();
            // The press is taken during a frame, so one has to run before the panel's Leave button
            // is clicked.
            app.RunFrame();
            app.OnScreen<Zenta.App.Playback.PlayfieldDialogController>()!.stageLeavePanel!.leaveButton!.Click();
        }
        else app.PressBack();
        Assert.Equal(menu, app.Settle());
        Assert.Equal(["1"], app.library.GetAnswerListByLocaleId(12)!.Select(a => a.answer));
        // The stored text is read one frame later than the list in memory, which leaves room for a
        // write that waits for the next frame.
        app.RunFrame();
        Assert.Contains("\"answer\":\"1\"", app.store.GetString(StoreKeys.Answers)); // and written, not only in memory
    }

    [Fact]
    public void A_screen_without_a_back_rule_ignores_any_number_of_presses()
    {
        using var app = On(SceneController.SCENE_CHOOSE_SETUP);
        // There is no Settle between the presses, so they would also pile up if each one were
        // queued.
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
        // On is not needed here: with Cardboard stored, the app starts in the headset menu by
        // itself.
        using var app = new FlowApp().WithFirstStartDone(ViewMode.Cardboard).Start();
        Assert.Equal(SceneController.SCENE_MAIN_MENU_VR, app.Settle());
        Assert.True(app.screen.headsetDisplayOn);
        app.PressBack();
        Assert.Equal(SceneController.SCENE_MAIN_MENU, app.Settle());
        // The stored mode has to change along with the screen. If it stayed Cardboard, the next
        // start would open the headset menu again.
        Assert.Equal(ViewMode.MagicWindow, (ViewMode)app.store.GetInt(StoreKeys.ViewMode));
        Assert.False(app.screen.headsetDisplayOn);
    }

    [Fact]
    public void Back_key_in_the_touch_menu_is_handed_to_the_menu_which_quits_when_nothing_is_open()
    {
        using var app = On(SceneController.SCENE_MAIN_MENU);
        Assert.NotNull(app.OnScreen<Zenta.App.Menu.Touch.MainMenuController>());
        app.PressBack();
        // Read straight after the press, because quitting is not a screen change and has no fade
        // to wait for.
        Assert.True(app.world.hasQuit);
    }

    [Fact]
    public void Back_key_on_the_agreement_quits_and_tells_the_window()
    {
        using var app = new FlowApp().Start();
        Assert.True(app.RunUntilShown(SceneController.SCENE_AGREEMENT));
        var told = 0;
        // Counting instead of setting a flag shows that the window is told once and not twice.
        app.scene.quitRequested += () => told++;
        app.PressBack();
        Assert.Equal(1, told);
        Assert.True(app.world.hasQuit);
        // Quitting also takes away the static instance, so code that looks it up afterwards has to
        // cope with null.
        Assert.Null(SceneController.instanceOrNull);
        Assert.Empty(app.host.errors);
    }
}

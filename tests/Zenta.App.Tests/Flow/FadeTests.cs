/*
 * Checks the timed fade of the screen controller and the screen changes built on it. A change
 * fades out to white, loads the new screen while it is covered and then fades in. Since the load
 * waits for the end of the fade-out, a later request can still replace an earlier one. Tests of
 * the fade alone step time with RunFor and count screenFadeEndAction; tests of changes wait with
 * Settle and record screenLoaded.
 */
using Zenta.App.Data;
using Zenta.Engine.Rendering;

namespace Zenta.App.Tests.Flow;

/// <summary>The 0.3 s white fade between screens, and the rule that the last change asked for wins.</summary>
public sealed class FadeTests
{
    /// <summary>
    /// Settles first, so that the fade and the load of the start are over before a test begins to
    /// count.
    /// </summary>
    private static FlowApp StartedOnTheTouchMenu()
    {
        var app = new FlowApp().WithFirstStartDone(ViewMode.MagicWindow).Start();
        Assert.Equal(SceneController.SCENE_MAIN_MENU, app.Settle());
        return app;
    }

    [Fact]
    public void A_fade_out_takes_three_tenths_of_a_second_and_ends_once_fully_white()
    {
        using var app = StartedOnTheTouchMenu();
        var ends = 0;
        app.screen.screenFadeEndAction += () => ends++;
        app.screen.FadeOut(ColorRgba.White);
        Assert.True(app.screen.fadeCatchesInput);
        app.RunFor(0.15f);
        // Half of the 0.3 s has passed, so the alpha should be near 0.5; the range allows for
        // whole frames.
        Assert.InRange(app.screen.fadeColor.a, 0.4f, 0.6f);
        app.RunFor(0.1f); // 0.25 s
        Assert.True(app.screen.isFading);
        Assert.Equal(0, ends);
        app.RunFor(0.1f); // 0.35 s
        Assert.False(app.screen.isFading);
        Assert.Equal(1, ends);
        Assert.Equal(1f, app.screen.fadeColor.a);
        // The screen stays white for another second, which shows that the event comes once per
        // fade and not on every frame after it.
        app.RunFor(1);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void A_fade_started_during_another_restarts_with_the_new_direction_and_ends_once()
    {
        using var app = StartedOnTheTouchMenu();
        var ends = 0;
        app.screen.screenFadeEndAction += () => ends++;
        app.screen.FadeOut(ColorRgba.White);
        app.RunFor(0.2f);
        app.screen.FadeIn(ColorRgba.White);
        app.RunFor(0.25f); // 0.45 s after the first start: the first would have ended
        // The second fade has run for only 0.25 s. A count of 1 here would mean that the replaced
        // fade had kept its own timer.
        Assert.Equal(0, ends);
        Assert.True(app.screen.isFading);
        app.RunFor(0.1f);
        Assert.Equal(1, ends);
        Assert.Equal(0f, app.screen.fadeColor.a);
        Assert.False(app.screen.fadeCatchesInput);
    }

    [Fact]
    public void Two_screen_changes_in_a_row_load_only_the_last_one()
    {
        using var app = StartedOnTheTouchMenu();
        var loaded = new List<string>();
        app.world.screens.screenLoaded += loaded.Add;
        app.scene.GoToMainMenuVR(false);
        // 0.1 s lies within the fade-out, so the headset menu has not been loaded when the second
        // request arrives.
        app.RunFor(0.1f);
        app.scene.GoToMainMenu2D(false);
        Assert.Equal(SceneController.SCENE_MAIN_MENU, app.Settle());
        // The touch menu is loaded anew although it was on screen before, so the list holds one
        // entry and is not empty.
        Assert.Equal([SceneController.SCENE_MAIN_MENU], loaded);
    }

    [Fact]
    public void A_change_fades_out_loads_the_screen_and_fades_it_in()
    {
        using var app = StartedOnTheTouchMenu();
        // If no load came, -1 would make the difference below negative and the range check would
        // fail.
        var loadedAt = -1.0;
        app.world.screens.screenLoaded += _ => loadedAt = app.world.clock.unscaledTime;
        var askedAt = app.world.clock.unscaledTime;
        app.scene.GoToPlayfield();
        Assert.Equal(SceneController.SCENE_PLAYFIELD, app.Settle());
        // One frame for the display switch, 0.3 s of fade-out, then the load.
        Assert.InRange(loadedAt - askedAt, 0.3, 0.45);
        Assert.Equal(0f, app.screen.fadeColor.a);
    }

    [Fact]
    public void Every_stage_change_reloads_the_playfield_and_identifiers_of_zero_or_less_change_nothing()
    {
        using var app = StartedOnTheTouchMenu();
        var loads = 0;
        app.world.screens.screenLoaded += name => { if (name == SceneController.SCENE_PLAYFIELD) loads++; };
        app.scene.ChangeStageById(42);
        app.Settle();
        Assert.Equal(42, LocaleVisit.instance.currentStageId);
        // The playfield already shows this stage, yet asking for it again must load the screen a
        // second time.
        app.scene.ChangeToCurrentStage();
        app.Settle();
        Assert.Equal(2, loads);
        app.scene.ChangeStageById(0);
        app.scene.ChangeStageById(-1);
        app.scene.ChangeToNextStage(); // no locale: no next stage
        app.scene.GoToEntryStage(); // no locale: no entry stage
        // One Settle serves all four calls: a change started by any of them would load the
        // playfield again and raise the count above 2.
        app.Settle();
        Assert.Equal(2, loads);
        Assert.Equal(42, LocaleVisit.instance.currentStageId);
    }
}

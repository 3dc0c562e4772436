/*
 * Drives stages of a test locale through PlayfieldFixture and checks how they start, pause, end,
 * restart and quit. A test installs its stages, enters one, lets time pass with Frame, Run or
 * RunUntilFinished, then reads the controller and the calls the fixture's navigator recorded as
 * text. Stage ids count up from 101 in the order of the installed specs. Settings, the library and
 * the current visit are reached through static instances, which the tests fill after creating the
 * fixture and before the step that reads them.
 */
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.Playback;
using Zenta.App.View;
using Zenta.Engine.Scene;

namespace Zenta.App.Tests.Playback;

public class StageFlowTests
{
    [Fact]
    public void Entering_a_stage_twice_unlocks_it_once()
    {
        using var f = new PlayfieldFixture();
        f.Install(0, StageSpec.Image(10), StageSpec.Image(10));

        f.Enter();
        f.Enter();
        f.Enter(102);

        // The list keeps the order of entering: the second Enter() opens 101 again and adds
        // nothing, and 102 follows it.
        Assert.Equal([101L, 102L], LocalLibrary.instance.unlockedStageIds);
    }

    [Fact]
    public void The_entry_stage_of_a_manual_locale_opens_paused_with_the_start_panel_and_its_second_stage_starts_at_once()
    {
        using var f = new PlayfieldFixture();
        // The first argument, 1, makes this a locale started by hand; the other tests here pass 0.
        f.Install(1, StageSpec.Video(3, 3), StageSpec.Video(3, 3));
        f.Enter();
        f.Frame();

        Assert.Equal(1, f.dialogs.startPanels);
        Assert.True(f.controller.GetIsStagePaused());
        // The pause does not hold back loading: the video gets ready behind the panel.
        Assert.True(f.media.mediaReady);
        var player = f.video.players.Single();
        Assert.False(player.isPlaying); // ready, but halted until the panel resumes it
        // Five seconds would outlast the 3 s video, so an unfinished stage shows that the pause
        // stops its clock too.
        f.Run(5);
        Assert.False(f.finished);

        f.controller.ResumeStage(0, resumeAudio: true);
        Assert.True(player.isPlaying);
        Assert.NotNull(f.RunUntilFinished(5));
        Assert.Equal(["stage 102"], f.navigator.calls);

        f.Enter(102);
        f.Frame();
        // The count runs over both stages, so it staying at 1 means the second stage opened no
        // panel of its own.
        Assert.Equal(1, f.dialogs.startPanels);
        Assert.False(f.controller.GetIsStagePaused());
        // The players are kept in the order they were made, so index 1 is the second stage's.
        Assert.True(f.video.players[1].isPlaying);
    }

    [Fact]
    public void Without_a_current_stage_nothing_runs()
    {
        using var f = new PlayfieldFixture();
        f.Install(0, StageSpec.Image(1));
        // Only 101 is installed, so 555 finds no stage.
        f.Enter(555);
        // Three seconds is longer than the installed 1 s stage, which would have finished by now
        // had it been run instead.
        f.Run(3);

        Assert.Null(f.controller.currentStageData);
        Assert.Empty(LocalLibrary.instance.unlockedStageIds);
        Assert.False(f.finished);
    }

    [Theory]
    [InlineData(ViewMode.MagicWindow, "menu2D True")]
    [InlineData(ViewMode.Cardboard, "menuVR True")]
    public void Quitting_keeps_the_answers_under_the_locale_and_opens_the_menu_of_the_view_mode(ViewMode viewMode, string expected)
    {
        using var f = new PlayfieldFixture();
        f.Install(0, StageSpec.Image(10));
        StudentSettings.instance.viewMode = viewMode;
        LocaleVisit.instance.ReplaceAnswers([new AnswerData(-1) { locale_id = PlayfieldFixture.LocaleId, stage_id = 101, playback_id = 5 }]);
        f.Enter();

        f.controller.QuitStage();

        Assert.Equal([expected], f.navigator.calls);
        // The library holds the very list of the visit, not a copy, so a later change to one shows
        // in the other.
        Assert.Same(LocaleVisit.instance.currentAnswerList, LocalLibrary.instance.GetAnswerListByLocaleId(PlayfieldFixture.LocaleId));
    }

    [Fact]
    public void Restarting_reloads_the_current_stage()
    {
        using var f = new PlayfieldFixture();
        f.Install(0, StageSpec.Image(10));
        f.Enter();
        f.controller.RestartStage();
        Assert.Equal(["restart"], f.navigator.calls);
    }

    [Theory]
    [InlineData(60, ViewMode.Cardboard)]
    [InlineData(90, ViewMode.Cardboard)]
    [InlineData(30, ViewMode.Cardboard)]
    [InlineData(90, ViewMode.MagicWindow)]
    [InlineData(30, ViewMode.MagicWindow)]
    public void The_stage_shows_the_stored_field_of_view_in_the_single_view_and_both_eyes(int stored, ViewMode viewMode)
    {
        using var f = new PlayfieldFixture();
        f.Install(0, StageSpec.Image(100));
        StudentSettings.instance.fieldOfView = stored;
        StudentSettings.instance.viewMode = viewMode;
        // With 30 stored, the magic window then needs 30 × 0.1 = 3 s to ease and gets 3.3 s;
        // Cardboard is checked without a further run.
        f.Enter();
        // The magic window opens at 60 and eases to the stored value (0.1 s a degree).
        if (viewMode == ViewMode.MagicWindow) f.Run(Math.Abs(stored - 60) * 0.1f + 0.3f);

        var cam = f.stage!.camera;
        Assert.Equal(stored, cam.fieldOfView, 3);
        // The headset's own field of view (60 here) scaled by stored ÷ 60.
        Assert.Equal(stored, Projection.Parameters(cam.GetStereoProjectionMatrix(Eye.Left)).fov, 2);
        Assert.Equal(stored, Projection.Parameters(cam.GetStereoProjectionMatrix(Eye.Right)).fov, 2);
    }

    [Fact]
    public void Opening_a_locale_sets_the_visit_and_goes_to_its_entry_stage()
    {
        using var f = new PlayfieldFixture();
        f.Install(0, StageSpec.Image(10), StageSpec.Image(10));
        var stored = new List<AnswerData> { new(-1) { locale_id = PlayfieldFixture.LocaleId, stage_id = 101, playback_id = 5 } };
        LocalLibrary.instance.AddAnswers(stored);
        // Cleared so that the locale id checked below can only have come from Start.
        LocaleVisit.instance.currentLocaleId = 0;

        Assert.True(OpenLocale.Start(f.world, PlayfieldFixture.LocaleId, f.navigator));

        Assert.Equal(PlayfieldFixture.LocaleId, LocaleVisit.instance.currentLocaleId);
        Assert.Same(LocalLibrary.instance.GetAnswerListByLocaleId(PlayfieldFixture.LocaleId), LocaleVisit.instance.currentAnswerList); // the stored list itself
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d$", LocaleVisit.instance.localeEnterTime);
        Assert.Equal(["stage 101"], f.navigator.calls);

        // An unknown locale is refused before anything changes: the visit keeps its locale and the
        // navigator gets no second call.
        Assert.False(OpenLocale.Start(f.world, 999, f.navigator));
        Assert.Equal(PlayfieldFixture.LocaleId, LocaleVisit.instance.currentLocaleId);
        Assert.Single(f.navigator.calls);
    }
}

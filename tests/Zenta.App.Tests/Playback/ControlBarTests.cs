/*
 * Drives the touch control bar through a whole playfield in magic window mode. Each test builds a
 * Screen, which installs a locale of two 60 s picture stages, enters it and waits until it is
 * ready. The test then presses buttons and compares the pressable ones, the icons and the texts
 * with the controller's paused state. The bar comes from the static ControlToggle.instance and the
 * view mode is set on the shared StudentSettings.instance, so a Screen must be built before the
 * bar is read. Restart requests are read from the navigator's list of calls.
 */
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.Kit;
using Zenta.App.Playback;
using Zenta.Engine.UI;
using static Zenta.App.Tests.Playback.ItemFixture;

namespace Zenta.App.Tests.Playback;

/// <summary>The magic window's touch control bar on the whole playfield screen: a 60 s stage and a second one.</summary>
public class ControlBarTests
{
    /// <summary>
    /// Owns the playfield fixture, so the using declaration in each test disposes of the playfield
    /// even when an assertion fails.
    /// </summary>
    private sealed class Screen : IDisposable
    {
        public readonly PlayfieldFixture f = new();

        /// <summary>
        /// Passes manualPlay 0, with which the stage runs on entry; the start panel test passes 1.
        /// </summary>
        public Screen(params PlaybackData[] items) : this(0, items) { }

        public Screen(int manualPlay, params PlaybackData[] items)
        {
            var locale = f.Install(manualPlay, StageSpec.Image(60), StageSpec.Image(60));
            // Name, items and view mode are all set before EnterScreen, so the screen is entered
            // with them in place.
            locale.stage_list![0].stage_name = "Jetty";
            locale.stage_list[0].playback_list = items.ToList();
            StudentSettings.instance.viewMode = ViewMode.MagicWindow;
            f.EnterScreen();
            f.WaitUntilReady();
        }

        /// <summary>
        /// Read from the static instance at each access, so it gives the bar that is current at
        /// that moment.
        /// </summary>
        public ControlToggle bar => ControlToggle.instance!;
        public bool Shown(Button? b) => b!.node.activeInHierarchy;

        /// <summary>Which of the bar's buttons a finger can press now.</summary>
        public string Pressable() => string.Join(" ", new[] { ("Stage", bar.BtnStage), ("Restart", bar.BtnRestart), ("Play", bar.BtnPlay), ("Back", bar.BtnBack), ("Unlock", bar.BtnUnlock) }
            .Where(b => b.Item2!.node.activeInHierarchy && b.Item2.IsInteractable()).Select(b => b.Item1));

        public void Dispose() => f.Dispose();
    }

    [Fact]
    public void The_toggle_opens_the_stage_controls_which_pause_resume_and_restart_and_closed_they_take_no_touch()
    {
        using var s = new Screen();
        var bar = s.bar;
        Assert.Equal(("", IconShape.More), (s.Pressable(), bar.toggleSprite!.shape));
        // The closed bar's button is pressed on purpose: the stage must go on running.
        bar.BtnPlay!.Press();
        Assert.False(s.f.controller.GetIsStagePaused());

        bar.OnToggleTriggered();
        // Names come in the order of the array in Pressable, not in their order on screen.
        Assert.Equal(("Stage Restart Play", IconShape.Close), (s.Pressable(), bar.toggleSprite.shape));
        Assert.Equal("Jetty", bar.stageNameText!.text);
        Assert.Matches(@"^\d\d:\d\d$", bar.timeText!.text);

        bar.BtnPlay.Press();
        Assert.True(s.f.controller.GetIsStagePaused());
        s.f.Run(1);
        // The clock is sampled a second into the pause and again a second later, so the media
        // itself must stand still, not just the paused flag be set.
        var halted = s.f.media.GetTimeElapsed();
        s.f.Run(1);
        Assert.Equal(halted, s.f.media.GetTimeElapsed());
        bar.BtnPlay.Press();
        Assert.False(s.f.controller.GetIsStagePaused());

        bar.BtnRestart!.Press();
        Assert.Equal("restart", s.f.navigator.calls.Last());
        bar.OnToggleTriggered();
        Assert.Equal("", s.Pressable());
    }

    /// <summary>
    /// Each row holds the state to bring about, then the expected icon, text key and whether the
    /// button can be pressed. Icon and text name the next action, so a running stage shows Pause.
    /// </summary>
    public static TheoryData<string, IconShape, string, bool> PlayStates => new()
    {
        { "playing", IconShape.Pause, "Pause", true },
        { "paused by the student", IconShape.Play, "Resume", true },
        { "held by a question", IconShape.Play, "Resume", false },
        { "question settled", IconShape.Pause, "Pause", true },
    };

    [Theory]
    [MemberData(nameof(PlayStates))]
    public void The_play_button_says_what_a_press_would_do_and_is_frozen_while_a_question_holds_the_stage(string state, IconShape icon, string key, bool pressable)
    {
        // The question is due at 1 s and pauses the stage. Its one answer is right, so a single
        // click settles it; the first two rows are checked before it comes up.
        using var s = new Screen(Record(20, ItemKind.MultipleChoice, 1, "{\"ans_arr\":[{\"text\":\"A\",\"is_correct\":1}]}", pause: 1));
        var bar = s.bar;
        bar.OnToggleTriggered();
        switch (state)
        {
            case "paused by the student":
                bar.BtnPlay!.Press();
                break;
            case "held by a question":
            case "question settled":
                // Bounded to 100 frames, so a question that never pauses the stage fails the next
                // assertion instead of hanging the test.
                for (var guard = 0; guard < 100 && !s.f.controller.GetIsStagePaused(); guard++) s.f.Frame();
                Assert.True(bar.isPlayButtonFrozen);
                if (state == "question settled")
                {
                    var question = Zenta.Engine.TreeComponents<MultipleChoiceController>.Of(s.f.world).all.Single(q => !q.isDestroyed);
                    question.panel!.mcTileArray[0].Click();
                    // Longer than the 3 s or so a settled question takes to close and release the
                    // stage.
                    s.f.Run(3.5f);
                }
                break;
        }
        s.f.Frame();
        Assert.Equal((icon, key, pressable), (bar.BtnPlaySprite!.shape, bar.playButtonText!.key, bar.BtnPlay!.IsInteractable()));
        Assert.Equal(state == "held by a question", bar.BtnPlaySprite.color.a < 1);
        if (state != "held by a question") return;
        // A press on the frozen button cannot resume the stage under the question.
        bar.BtnPlay.Press();
        // Calls the handler past the button, so being non-interactable is not enough: the handler
        // must refuse as well.
        bar.OnPlayButtonClicked();
        Assert.True(s.f.controller.GetIsStagePaused());
    }

    [Fact]
    public void The_stage_button_halts_the_stage_and_brings_the_selection_with_back_and_unlock_on_the_bar_and_back_resumes()
    {
        using var s = new Screen();
        var bar = s.bar;
        var selection = s.f.playfieldDialogs!.stageSelectionPanel!;
        bar.OnToggleTriggered();
        bar.BtnStage!.Press();
        s.f.Frame();
        Assert.True(s.f.controller.GetIsStagePaused());
        Assert.True(selection.node.activeSelf);
        Assert.Equal("Back Unlock", s.Pressable());
        // The panel's own back and unlock are the headset's; here the bar carries them.
        Assert.False(selection.backButton!.node.activeSelf);
        // Closing and opening the bar keeps the selection's controls.
        bar.OnToggleTriggered();
        bar.OnToggleTriggered();
        Assert.Equal("Back Unlock", s.Pressable());

        bar.BtnUnlock!.Press();
        Assert.True(selection.unlockAllStage);
        bar.BtnBack!.Press();
        s.f.Frame();
        Assert.False(s.f.controller.GetIsStagePaused());
        Assert.Equal("Stage Restart Play", s.Pressable());
        // Looks at the canvas group, because what matters is that the panel no longer catches the
        // pointer.
        Assert.False(selection.node.GetComponent<CanvasGroup>()!.blocksRaycasts);
    }

    [Fact]
    public void The_start_panel_keeps_the_bar_away_until_the_stage_starts_and_the_end_panel_puts_it_away()
    {
        using var s = new Screen(manualPlay: 1);
        Assert.False(s.bar.toggleSprite!.node.activeInHierarchy);
        s.f.playfieldDialogs!.stageStartPanel!.startButton!.Click();
        Assert.True(s.bar.toggleSprite.node.activeInHierarchy);
        Assert.False(s.f.controller.GetIsStagePaused());

        // Called directly, which spares running the stage through its 60 s.
        s.f.playfieldDialogs.ShowStageEndPanel();
        Assert.False(s.bar.toggleSprite.node.activeInHierarchy);
    }
}

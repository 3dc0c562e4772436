/*
 * Ties the deck's buttons to the running stage and decides from the gaze when the deck closes.
 * FadeIn marks it visible, FadeInCallback settles it, and only then does Update look at the gaze
 * target. The stage is looked up through StageController.instance at each use, so without a stage
 * the buttons do nothing.
 */
using System.Globalization;
using Zenta.App.Screens.Kit;
using Zenta.App.VrControls;
using Zenta.Engine;
using Zenta.Engine.UI;

namespace Zenta.App.Playback;

/// <summary>
/// The headset's control deck: the stage's name, the time, restart, pause/resume and quit. It closes as
/// soon as the gaze, having been on it, leaves it for empty space; the gaze on another object keeps it open.
/// </summary>
public sealed class ControlDeckPanel : PlaybackPanel
{
    public const string DECK_NAME = "Control Deck";

    public VRConfirmButton? restartStageButton;
    public VRConfirmButton? pauseStageButton;
    public VRConfirmButton? quitStageButton;
    public Text? stageNameText;
    public LocalisedText? pauseButtonText;
    public Icon? pauseButtonIcon;
    public Text? timeText;
    public IconShape playIcon = IconShape.Play;
    public IconShape pauseIcon = IconShape.Pause;
    public bool isVisible;
    public bool isHighlighted;
    /// <summary>The fade-in is over: before that the deck is not yet solid under the gaze and must not close for it.</summary>
    private bool isSettled;

    protected override void OnCreate()
    {
        if (restartStageButton is not null) restartStageButton.buttonOnClickAction = _ => RestartStageButtonOnClick();
        if (pauseStageButton is not null) pauseStageButton.buttonOnClickAction = _ => PauseStageButtonOnClick();
        if (quitStageButton is not null) quitStageButton.buttonOnClickAction = _ => QuitStageButtonOnClick();
    }

    protected override void Start()
    {
        // Read once, here: missing game data or no current stage leaves the name empty.
        if (stageNameText is not null) stageNameText.text = Data.GameData.instance?.GetStageDataOfCurrentStage()?.stage_name ?? "";
    }

    protected override void Update()
    {
        // Set before the visibility check, so the clock also runs while the deck is faded out.
        if (timeText is not null) timeText.text = DateTime.Now.ToString("HH:mm", CultureInfo.InvariantCulture);
        if (!isVisible || !isSettled) return;
        var hit = EventSystem.Of(world).gazeTarget;
        if (hit is not null && IsOnDeck(hit)) isHighlighted = true;
        if (isHighlighted && hit is null)
        {
            // Cleared before closing, so the next frame does not ask to close again.
            isHighlighted = false;
            CloseButtonOnClick(closeButton!);
        }
    }

    private static bool IsOnDeck(Node hit)
    {
        // The gaze usually meets a button or label, so the search climbs through the parents until
        // a name contains DECK_NAME.
        for (var n = hit; n is not null; n = n.parent)
            if (n.name.Contains(DECK_NAME, StringComparison.Ordinal)) return true;
        return false;
    }

    public override void FadeIn()
    {
        base.FadeIn();
        isVisible = true;
        // Starts true: if the gaze rests on nothing once the deck has settled, the next Update
        // closes it.
        isHighlighted = true;
        RefreshPauseButton();
    }

    /// <summary>
    /// Copies isVisible, so a callback arriving after FadeOut does not settle a hidden deck.
    /// </summary>
    public override void FadeInCallback() => isSettled = isVisible;

    public override void FadeOut()
    {
        base.FadeOut();
        isVisible = false;
        isSettled = false;
    }

    public void RefreshPauseButton()
    {
        // No stage counts as running, which shows the pause icon.
        var paused = StageController.instance?.isStagePaused ?? false;
        if (pauseButtonIcon is not null) pauseButtonIcon.shape = paused ? playIcon : pauseIcon;
        if (pauseButtonText is not null) pauseButtonText.key = paused ? "Resume" : "Pause";
    }

    public void PauseStageButtonOnClick()
    {
        if (StageController.instance is not { } stage) return;
        if (stage.isStagePaused) stage.ResumeStage(0, true);
        else stage.PauseStage(0, true);
        // The label follows the stage's own flag, so it is read again after the call.
        RefreshPauseButton();
    }

    public void RestartStageButtonOnClick() => StageController.instance?.RestartStage();
    public void QuitStageButtonOnClick() => StageController.instance?.QuitStage();
}

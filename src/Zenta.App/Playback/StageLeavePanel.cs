using Zenta.Engine.UI;

namespace Zenta.App.Playback;

/// <summary>
/// The question the headset's close button asks in a stage before the trip is left: a gaze that rests on the
/// close button while looking around would otherwise end the trip unasked. The stage halts while it asks;
/// "Leave" quits the stage as its own quit does (the visit's answers are kept), "Stay" goes back to where the
/// stage was, paused only if it was paused before.
/// </summary>
public sealed class StageLeavePanel : VRPanelController
{
    /// <summary>The pause this question holds on the stage, released when the student stays.</summary>
    public const int PAUSE_ID = 0x1EA7E;

    public VRConfirmButton? leaveButton;
    public VRConfirmButton? stayButton;
    public bool isAsking { get; private set; }
    /// <summary>The stage was halted already as the question came (by the student or an item): it stays so.</summary>
    private bool wasPaused;

    protected override void OnCreate()
    {
        if (leaveButton is not null) leaveButton.buttonOnClickAction = _ => LeaveButtonOnClick();
        if (stayButton is not null) stayButton.buttonOnClickAction = _ => StayButtonOnClick();
    }

    public override void Show()
    {
        base.Show();
        isAsking = true;
        Gate(true);
        var stage = StageController.instance;
        wasPaused = stage.isStagePaused;
        if (!wasPaused) stage.PauseStage(PAUSE_ID, true);
    }

    public override void Hide()
    {
        base.Hide();
        isAsking = false;
        Gate(false);
    }

    public void LeaveButtonOnClick()
    {
        if (!isAsking) return;
        isAsking = false;
        Gate(false);
        StageController.instance.QuitStage();
    }

    public void StayButtonOnClick()
    {
        if (!isAsking) return;
        PlayfieldDialogController.instance.HideStageLeavePanel();
        if (!wasPaused) StageController.instance.ResumeStage(PAUSE_ID, true);
    }

    /// <summary>Faded out (or leaving), the panel catches no gaze: a second look at where Leave was does nothing.</summary>
    private void Gate(bool shown)
    {
        if (node.GetComponent<CanvasGroup>() is not { } group) return;
        group.interactable = shown;
        group.blocksRaycasts = shown;
    }
}

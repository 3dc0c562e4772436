using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Menu.Headset;

/// <summary>
/// The base of the VR menu's dialogs: an optional title and content text and up to two gaze buttons.
/// The buttons are wired to <see cref="LeftButtonOnClick"/> and <see cref="RightButtonOnClick"/> the
/// first time the dialog is shown; the base versions only run the stored callback.
/// </summary>
public abstract class VRDialog : Component
{
    public VRConfirmButton? leftButton, rightButton;
    public Action? leftButtonOnClickAction, rightButtonOnClickAction;
    public Text? titleText, content;
    private bool wired;

    /// <summary>Wires the buttons once; the controller calls it before it shows the dialog.</summary>
    public void Wire()
    {
        if (wired) return;
        wired = true;
        if (leftButton is not null) leftButton.buttonOnClickAction = LeftButtonOnClick;
        if (rightButton is not null) rightButton.buttonOnClickAction = RightButtonOnClick;
        OnFirstRun();
    }

    /// <summary>The first-run hook: a dialog with more buttons wires them here.</summary>
    protected virtual void OnFirstRun() { }

    public virtual void LeftButtonOnClick(VRCustomButton button) => leftButtonOnClickAction?.Invoke();
    public virtual void RightButtonOnClick(VRCustomButton button) => rightButtonOnClickAction?.Invoke();

    public virtual void SetTitle(string title)
    {
        if (titleText is not null) titleText.text = title;
    }

    public void SetContent(string text)
    {
        if (content is not null) content.text = text;
    }

    /// <summary>
    /// Runs a callback and closes the layer, unless the callback opened another dialog (a confirmation
    /// that leads to an alert): that one stays open.
    /// </summary>
    protected void RunAndClose(Action? callback)
    {
        var controller = VRDialogController.InstanceOf(world);
        var opening = controller.openCount;
        callback?.Invoke();
        if (controller is not null && controller.openCount == opening) controller.HideDialog();
    }
}

/// <summary>Two buttons that each run their callback and close the dialog.</summary>
public abstract class VRClosingDialog : VRDialog
{
    public override void LeftButtonOnClick(VRCustomButton button) => RunAndClose(leftButtonOnClickAction);
    public override void RightButtonOnClick(VRCustomButton button) => RunAndClose(rightButtonOnClickAction);
}

/// <summary>A message with one button.</summary>
public sealed class VRAlertDialog : VRClosingDialog;

/// <summary>A question with a confirm (left) and a cancel (right) button.</summary>
public sealed class VRConfirmDialog : VRClosingDialog;

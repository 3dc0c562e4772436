using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Menu.Headset;

/// <summary>
/// The VR menu's dialog layer: alert, confirmation, text input, number chooser and checklist. One
/// dialog at a time: opening one replaces the one open (its callbacks are not run). While a dialog is
/// open the menu behind it lets the gaze pass (its canvas group stops catching the pointer), and while
/// the layer is closed it lets the gaze pass itself, so a faded-out dialog is never pressed.
/// </summary>
public sealed class VRDialogController : SingleInstance<VRDialogController>
{
    public VRAlertDialog? alertDialog;
    public VRConfirmDialog? confirmDialog;
    public VRInputDialog? inputDialog;
    public VRValueDialog? valueDialog;
    public VRChecklistDialog? checklistDialog;
    public bool isDialogVisible;
    public UiAnimator? animator;
    /// <summary>The dialog layer's group: it catches the pointer only while a dialog is open.</summary>
    public CanvasGroup? layerGroup;
    /// <summary>The menu's canvas group, which stops catching the pointer while a dialog is open.</summary>
    public CanvasGroup? menuCanvasGroup;
    /// <summary>Counts the openings, so a callback that opened a dialog is not closed after it.</summary>
    public int openCount { get; private set; }

    private IEnumerable<VRDialog?> dialogs => [alertDialog, confirmDialog, inputDialog, valueDialog, checklistDialog];

    /// <summary>The dialog that is open, or null.</summary>
    public VRDialog? openDialog => isDialogVisible ? dialogs.FirstOrDefault(d => d is not null && d.node.activeSelf) : null;

    public void ShowAlertDialog(string title, string content, Action? confirmCallback) =>
        Open(alertDialog, title, content, null, confirmCallback);

    public void ShowConfirmDialog(string title, string content, Action? confirmCallback, Action? cancelCallback)
    {
        SetButtonKeys(confirmDialog, "Confirm", "Cancel");
        Open(confirmDialog, title, content, confirmCallback, cancelCallback);
    }

    /// <summary>A failure in the confirmation dialog: "Try Again" (left) runs <paramref name="retry"/>, "Close" only closes.</summary>
    public void ShowRetryDialog(string title, string content, Action retry)
    {
        Open(confirmDialog, title, content, retry, null);
        SetButtonKeys(confirmDialog, "Try Again", "Close");
    }

    private static void SetButtonKeys(VRDialog? dialog, string left, string right)
    {
        if (dialog?.leftButton?.buttonText?.node.GetComponent<Kit.LocalisedText>() is { } l) l.key = left;
        if (dialog?.rightButton?.buttonText?.node.GetComponent<Kit.LocalisedText>() is { } r) r.key = right;
    }

    public void ShowInputDialog(string placeholder, string content, Action? confirmCallback, Action? cancelCallback)
    {
        Open(inputDialog, null, null, confirmCallback, cancelCallback);
        inputDialog?.SetData(placeholder, content);
    }

    public void ShowValueDialog(string title, string content, int value, int increment, int min, int max,
        Action? confirmCallback, Action? cancelCallback)
    {
        Open(valueDialog, null, null, confirmCallback, cancelCallback);
        valueDialog?.SetData(title, content, value, increment, min, max);
    }

    public void ShowChecklistDialog(string title, string[] itemTitleArray, Action? confirmCallback, Action? cancelCallback)
    {
        Open(checklistDialog, title, null, confirmCallback, cancelCallback);
        checklistDialog?.SetItems(itemTitleArray);
    }

    public void HideAlertDialog() => HideDialog();
    public void HideConfirmDialog() => HideDialog();
    public void HideInputDialog() => HideDialog();
    public void HideValueDialog() => HideDialog();
    public void HideChecklistDialog() => HideDialog();

    public string GetInputFieldText() => inputDialog?.text ?? "";
    public int GetValue() => valueDialog?.currentValue ?? 0;

    /// <summary>Opens the layer with every dialog put away; the caller shows its own.</summary>
    public void ShowDialog()
    {
        isDialogVisible = true;
        openCount++;
        foreach (var d in dialogs) d?.node.SetActive(false);
        ToggleMenuRaycast(false);
        if (layerGroup is not null) layerGroup.blocksRaycasts = true;
        animator?.SetTrigger("Fade In");
    }

    /// <summary>Closes the layer (once: closing a closed layer does nothing). The dialog stays active until the next opening.</summary>
    public void HideDialog()
    {
        if (!isDialogVisible) return;
        isDialogVisible = false;
        ToggleMenuRaycast(true);
        if (layerGroup is not null) layerGroup.blocksRaycasts = false;
        animator?.SetTrigger("Fade Out");
    }

    /// <summary>The menu behind (its group here, and the headset menu's canvases) catches the pointer again, or stops.</summary>
    private void ToggleMenuRaycast(bool on)
    {
        if (menuCanvasGroup is not null) menuCanvasGroup.blocksRaycasts = on;
        menuInputChanged?.Invoke(on);
    }

    /// <summary>Whether the menu behind may take the pointer (false while a dialog is open); the screen hands it to the headset menu.</summary>
    public event Action<bool>? menuInputChanged;

    private void Open(VRDialog? dialog, string? title, string? content, Action? left, Action? right)
    {
        ShowDialog();
        if (dialog is null) return;
        dialog.node.SetActive(true);
        dialog.Wire();
        dialog.leftButtonOnClickAction = left;
        dialog.rightButtonOnClickAction = right;
        if (title is not null) dialog.SetTitle(title);
        if (content is not null) dialog.SetContent(content);
    }
}

/*
 * Fills the menu's dialogs and its list and details panels, and shows them. Callbacks are set
 * before a dialog is shown, and if the dialog is absent the call does nothing, so no callback
 * runs. Where a cancel callback is used, null stands for the matching Hide method; one that is
 * passed replaces that default rather than adding to it. The dialog objects are reused, so what
 * one call sets stays until another overwrites it.
 */
using System.Globalization;
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.Localisation;
using Zenta.App.Net;

namespace Zenta.App.Menu.Touch;

/// <summary>The menu's dialogs, filled and shown for the panels (nothing else reaches a dialog directly).</summary>
public sealed partial class MainMenuController
{
    public void ShowAlertDialog(string title, string content, Action? confirmCallback)
    {
        if (alertDialog is null) return;
        alertDialog.SetTitle(title);
        alertDialog.SetContent(content);
        // No default stands in for null here: a caller that wants the button to close the alert
        // passes HideAlertDialog.
        alertDialog.rightButtonOnClickAction = confirmCallback;
        alertDialog.Show();
    }

    public void HideAlertDialog() => alertDialog?.Hide();

    public void ShowConfirmDialog(string title, string content, Action? confirmCallback, Action? cancelCallback)
    {
        if (confirmDialog is null) return;
        // Put back on each call because ShowRetryDialog relabels the buttons of this same dialog.
        SetButtonKeys(confirmDialog, "OK", "Cancel");
        confirmDialog.SetTitle(title);
        confirmDialog.SetContent(content);
        confirmDialog.rightButtonOnClickAction = confirmCallback;
        confirmDialog.leftButtonOnClickAction = cancelCallback ?? HideConfirmDialog;
        confirmDialog.Show();
    }

    /// <summary>A failure in the confirmation dialog, its buttons saying "Try Again" and "Close".</summary>
    public void ShowRetryDialog(string title, string content, Action retry)
    {
        if (confirmDialog is null) return;
        ShowConfirmDialog(title, content, () =>
        {
            // Hidden before retrying, so that if the retry fails at once and shows this dialog
            // again, it stays open.
            HideConfirmDialog();
            retry();
        }, HideConfirmDialog);
        // Has to follow ShowConfirmDialog, which sets the keys to OK and Cancel.
        SetButtonKeys(confirmDialog, "Try Again", "Close");
    }

    /// <summary>
    /// Changes the localisation key, not the text itself; a button without a LocalisedText
    /// component is passed over.
    /// </summary>
    private static void SetButtonKeys(Dialog dialog, string right, string left)
    {
        if (dialog.rightButtonText?.node.GetComponent<Kit.LocalisedText>() is { } r) r.key = right;
        if (dialog.leftButtonText?.node.GetComponent<Kit.LocalisedText>() is { } l) l.key = left;
    }

    public void HideConfirmDialog() => confirmDialog?.Hide();

    public void ShowInputDialog(string title, string content, Action? confirmCallback, Action? cancelCallback)
    {
        if (inputDialog is null) return;
        inputDialog.SetTitle(title);
        // Here content is the field's starting text, not a message, and it replaces what was typed
        // last time.
        inputDialog.SetInputFieldText(content);
        inputDialog.rightButtonOnClickAction = confirmCallback;
        inputDialog.leftButtonOnClickAction = cancelCallback ?? HideInputDialog;
        inputDialog.Show();
        inputDialog.inputField?.Focus();
    }

    public string GetInputFieldText() => inputDialog?.GetInputFieldText() ?? "";

    public void HideInputDialog()
    {
        inputDialog?.inputField?.Unfocus();
        inputDialog?.Hide();
    }

    public void ShowSliderDialog(string title, string content, int min, int max, int value,
        Action? confirmCallback, Action? cancelCallback, Action<float>? onValueChangedCallback)
    {
        if (sliderDialog is null) return;
        sliderDialog.SetTitle(title);
        sliderDialog.SetContent(content);
        sliderDialog.SetSliderMinValue(min);
        sliderDialog.SetSliderMaxValue(max);
        sliderDialog.SetSliderValue(value);
        // The labels show ten times the slider's own numbers: min 1, max 12 and value 5 read 10,
        // 120 and 50.
        sliderDialog.SetSliderMinText(Whole(min * 10));
        sliderDialog.SetSliderMaxText(Whole(max * 10));
        sliderDialog.SetSliderValueText(Whole(value * 10));
        sliderDialog.sliderOnValueChangedAction = onValueChangedCallback;
        sliderDialog.rightButtonOnClickAction = confirmCallback;
        sliderDialog.leftButtonOnClickAction = cancelCallback ?? HideSliderDialog;
        sliderDialog.Show();
    }

    /// <summary>
    /// Scaled like the labels, so a slider at 5 returns 50; divide by ten before handing the result
    /// back to ShowSliderDialog as value. Without a dialog it is 0.
    /// </summary>
    public int GetSliderValue() => (sliderDialog?.GetSliderValue() ?? 0) * 10;
    /// <summary>
    /// Takes the text exactly as it is to appear; the factor of ten is the caller's to apply.
    /// </summary>
    public void SetSliderValueText(string value) => sliderDialog?.SetSliderValueText(value);
    public void HideSliderDialog() => sliderDialog?.Hide();

    /// <summary>A reminder only informs: both buttons close it, whatever is passed.</summary>
    public void ShowReminderDialog(string title, string content, Action? confirmCallback, Action? cancelCallback)
    {
        if (reminderDialog is null) return;
        reminderDialog.SetTitle(title);
        reminderDialog.SetContent(content);
        reminderDialog.leftButtonOnClickAction = HideReminderDialog;
        reminderDialog.rightButtonOnClickAction = HideReminderDialog;
        reminderDialog.Show();
    }

    public void HideReminderDialog() => reminderDialog?.Hide();

    public void ShowInternetReminder() =>
        ShowReminderDialog(Texts.Get(world, "Internet Unavailable"), Texts.Get(world, "Check your connection."), null, null);

    public void ShowChecklistDialog(string title, string[] itemTitleArray, Action? confirmCallback, Action? cancelCallback)
    {
        if (checklistDialog is null) return;
        checklistDialog.SetTitle(title);
        // Emptied first, so the items of an earlier showing don't mix with these.
        checklistDialog.ClearChecklistItem();
        checklistDialog.AddChecklistItemArray(itemTitleArray);
        checklistDialog.rightButtonOnClickAction = confirmCallback;
        checklistDialog.leftButtonOnClickAction = cancelCallback ?? HideChecklistDialog;
        checklistDialog.Show();
    }

    public void HideChecklistDialog() => checklistDialog?.Hide();

    public void ShowAudioPlayerDialog(string title, VoiceMemoData[] voiceMemoDataArray, Action? confirmCallback, Action? cancelCallback)
    {
        if (audioPlayerDialog is null) return;
        audioPlayerDialog.SetTitle(title);
        audioPlayerDialog.ClearListItem();
        audioPlayerDialog.AddListItemArray(voiceMemoDataArray);
        audioPlayerDialog.leftButtonOnClickAction = cancelCallback ?? HideAudioPlayerDialog;
        audioPlayerDialog.Show();
    }

    public void HideAudioPlayerDialog() => audioPlayerDialog?.Hide();

    public void ShowLocaleAction(long localeId, Action? cancelCallback)
    {
        if (actionDialog is null) return;
        actionDialog.leftButtonOnClickAction = cancelCallback ?? HideLocaleAction;
        actionDialog.SetLocaleId(localeId);
        // Both buttons depend on what is stored locally for this stage, so they are worked out
        // again at each showing.
        actionDialog.ToggleSubmitButton(LocalLibrary.instance.IsAnswerListExistInLocal(localeId));
        actionDialog.ToggleUpdateLocaleButton(LocalLibrary.instance.IsUpdateNeeded(localeId));
        actionDialog.Show();
    }

    public void HideLocaleAction() => actionDialog?.Hide();

    public MainMenuListPanel? GetListPanel() => mainMenuListPanel;

    /// <summary>
    /// Shows the list empty and loading. The spinner is not turned off here, so whoever fills the
    /// list has to do it.
    /// </summary>
    public void ShowListPanel(bool useGrid)
    {
        if (mainMenuListPanel is not { } list) return;
        list.ToggleLoadingSpinner(true);
        list.ToggleCenterText(false);
        list.ClearList();
        list.ClearGrid();
        list.ResetGridCellSize();
        list.gridTransform?.node.SetActive(useGrid);
        list.ScrollToTop();
        // ChangePanel passes a signed tab difference as the direction; 0 favours neither side.
        list.Show(0);
    }

    /// <summary>
    /// Null is ignored, leaving the panel with the data it had.
    /// </summary>
    public void SetLocaleToDetailsPanel(LocaleData? localeData)
    {
        if (localeData is not null) mainMenuDetailsPanel?.SetLocaleData(localeData);
    }

    /// <summary>
    /// Passes no data, so the stage has to come through SetLocaleToDetailsPanel.
    /// </summary>
    public void ShowDetailsPanel()
    {
        if (mainMenuDetailsPanel is not { } details) return;
        details.Show(0);
        details.ScrollPreviewsToStart();
    }

    /// <summary>
    /// The invariant culture keeps the number's format the same whatever the device's language.
    /// </summary>
    private static string Whole(int value) => value.ToString(CultureInfo.InvariantCulture);
}

namespace Zenta.App.Menu.Shared;

/// <summary>The two offers the menu work queue puts to the user in a dialog of its own.</summary>
public enum MenuOffer
{
    /// <summary>A prepared download waiting for consent (name and size, OK or Cancel).</summary>
    Download,
    /// <summary>The school's pushed locales, offered together in a checklist.</summary>
    Pushed,
}

/// <summary>
/// The few dialogs <see cref="MenuWorkQueue"/> needs, as each main menu draws them. Texts come localised.
/// Every dialog closes itself on either answer before its callback runs.
/// </summary>
public interface IMenuDialogs
{
    /// <summary>Any dialog of the menu is open: queued work waits until none is.</summary>
    bool isAnyDialogOpen { get; }

    /// <summary>The dialog the offer is shown in is open now.</summary>
    bool IsShowing(MenuOffer offer);

    /// <summary>
    /// An alert is about to take the offer's place: the offer's dialog goes without an answer where
    /// the next dialog would not replace it anyway (a menu whose dialogs stack).
    /// </summary>
    void PutAway(MenuOffer offer);

    /// <summary>A question with OK and Cancel (the download consent, the update prompt).</summary>
    void ShowConfirm(string title, string content, Action confirmed, Action? declined);

    /// <summary>The pushed offers; <paramref name="confirmed"/> gets which of them were chosen, in order.</summary>
    void ShowChecklist(string title, string[] items, Action<bool[]> confirmed);

    /// <summary>Told at once, even over an open dialog (see <see cref="PutAway"/>).</summary>
    void ShowAlert(string title, string content);

    /// <summary>A reminder that only informs; told at once like an alert.</summary>
    void ShowReminder(string title, string content);

    /// <summary>A line of text to type (a display name, say), with OK and Cancel; <paramref name="entered"/> gets it on OK.</summary>
    void ShowTextInput(string title, Action<string> entered);

    /// <summary>A failure with "Try Again" (runs <paramref name="retry"/>) and "Close"; told at once like an alert.</summary>
    void ShowRetry(string title, string content, Action retry);
}

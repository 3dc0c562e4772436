using System.Text.Json.Nodes;
using Zenta.App.Menu.Shared;
using Zenta.App.Net;

namespace Zenta.App.Menu.Touch;

/// <summary>
/// The work other parts queue for the touch menu goes through the shared <see cref="MenuWorkQueue"/>;
/// here are the touch dialogs it is offered in. Touch dialogs stack (one shown over another leaves the
/// first open), so an offer an alert interrupts is closed here before the queue puts it back in line.
/// </summary>
public sealed partial class MainMenuController : IMenuDialogs
{
    private MenuWorkQueue? workQueue;
    public MenuWorkQueue queue => workQueue ??= new MenuWorkQueue(this, world);

    public void AddToConfirmDownloadQueue(JsonNode fileListReply) => queue.AddToConfirmDownloadQueue(fileListReply);

    public void ShowReminder(string title, string text) => queue.ShowReminder(title, text);

    public void OfferServerPushDownloads() => queue.OfferPushedDownloads();

    public void DownloadLocale(long localeId) => MenuQueueRules.DownloadLocale(world, localeId);

    private void OnReplyArrived(ReplyArrived m)
    {
        if (m.Cmd == APIController.VERSION_CHECK) queue.OnVersionChecked(m.Body);
    }

    bool IMenuDialogs.isAnyDialogOpen => isDialogVisible;

    bool IMenuDialogs.IsShowing(MenuOffer offer) => DialogOf(offer)?.visible == true;

    void IMenuDialogs.PutAway(MenuOffer offer) => DialogOf(offer)?.Hide();

    private Dialog? DialogOf(MenuOffer offer) => offer == MenuOffer.Download ? confirmDialog : checklistDialog;

    void IMenuDialogs.ShowConfirm(string title, string content, Action confirmed, Action? declined) =>
        ShowConfirmDialog(title, content, () =>
        {
            HideConfirmDialog();
            confirmed();
        }, () =>
        {
            HideConfirmDialog();
            declined?.Invoke();
        });

    /// <summary>Only the ticked entries count.</summary>
    void IMenuDialogs.ShowChecklist(string title, string[] items, Action<bool[]> confirmed) =>
        ShowChecklistDialog(title, items, () =>
        {
            var ticked = checklistDialog?.GetItemListResult() ?? [];
            HideChecklistDialog();
            confirmed(ticked);
        }, null);

    void IMenuDialogs.ShowAlert(string title, string content) => ShowAlertDialog(title, content, HideAlertDialog);

    void IMenuDialogs.ShowReminder(string title, string content) => ShowReminderDialog(title, content, null, null);

    void IMenuDialogs.ShowTextInput(string title, Action<string> entered) =>
        ShowInputDialog(title, "", () =>
        {
            var text = GetInputFieldText();
            HideInputDialog();
            entered(text);
        }, HideInputDialog);

    void IMenuDialogs.ShowRetry(string title, string content, Action retry) => ShowRetryDialog(title, content, retry);

    private void OnDownloadError(DownloadError m) => queue.OnDownloadFailed(m);
}

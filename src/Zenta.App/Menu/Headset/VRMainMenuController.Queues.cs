using System.Text.Json.Nodes;
using Zenta.App.Menu.Shared;
using Zenta.App.Net;

namespace Zenta.App.Menu.Headset;

/// <summary>
/// The work other parts queue for the headset menu goes through the shared <see cref="MenuWorkQueue"/>;
/// here are the VR dialogs it is offered in. One VR dialog is open at a time: an alert replaces the
/// open one (its callbacks are not run), so an interrupted offer needs no closing here.
/// </summary>
public sealed partial class VRMainMenuController : IMenuDialogs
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

    // The dialog layer is part of the headset menu's screen: an offer made without it is a fault.
    private VRDialogController menuDialogs => VRDialogController.instance;

    // Quiet: a menu built without its dialog layer (the panel test scenes) has no dialog open to wait for.
    bool IMenuDialogs.isAnyDialogOpen => VRDialogController.instanceOrNull?.isDialogVisible == true;

    bool IMenuDialogs.IsShowing(MenuOffer offer)
    {
        var d = menuDialogs;
        return d.openDialog is { } open && open == (offer == MenuOffer.Download ? (VRDialog?)d.confirmDialog : d.checklistDialog);
    }

    void IMenuDialogs.PutAway(MenuOffer offer) { } // the alert that follows takes its place

    void IMenuDialogs.ShowConfirm(string title, string content, Action confirmed, Action? declined) =>
        menuDialogs.ShowConfirmDialog(title, content, confirmed, declined);

    void IMenuDialogs.ShowRetry(string title, string content, Action retry) => menuDialogs.ShowRetryDialog(title, content, retry);

    private void OnDownloadError(DownloadError m) => queue.OnDownloadFailed(m);

    /// <summary>Every offered locale is taken, in the order offered (the VR checklist lists them).</summary>
    void IMenuDialogs.ShowChecklist(string title, string[] items, Action<bool[]> confirmed) =>
        menuDialogs.ShowChecklistDialog(title, items, () => confirmed(items.Select(_ => true).ToArray()), null);

    void IMenuDialogs.ShowAlert(string title, string content) => menuDialogs.ShowAlertDialog(title, content, null);

    void IMenuDialogs.ShowReminder(string title, string content) => menuDialogs.ShowAlertDialog(title, content, null);

    void IMenuDialogs.ShowTextInput(string title, Action<string> entered) =>
        menuDialogs.ShowInputDialog(title, "", () => entered(menuDialogs.GetInputFieldText()), null);
}

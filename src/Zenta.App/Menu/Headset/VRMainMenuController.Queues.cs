using System.Text.Json.Nodes;
using Zenta.App.Data;
using Zenta.App.Localisation;
using Zenta.App.Menu.Shared;
using Zenta.App.Menu.Touch;
using Zenta.App.Net;
using Zenta.Engine.Logging;

namespace Zenta.App.Menu.Headset;

/// <summary>
/// The work other parts queue for the headset menu: download confirmations, the school's pushed offers,
/// deep-linked locales and the deep-link check's outcome, and the once-a-run version check. Each offer
/// is a VR dialog; the frame loop hands out the next only while no dialog is open.
/// </summary>
public sealed partial class VRMainMenuController
{
    /// <summary>A pushed offer was put away by an alert shown over it: it is made again once no dialog is open.</summary>
    private bool pushOfferInterrupted;

    public void AddToConfirmDownloadQueue(JsonNode fileListReply) => confirmDownloadQueue.Add(fileListReply);

    /// <summary>A reminder is told at once, even over an open dialog (see <see cref="PutBackInterruptedOffer"/>).</summary>
    public void ShowReminder(string title, string text)
    {
        if (dialogs is not { } d) return;
        PutBackInterruptedOffer(d);
        d.ShowAlertDialog(Texts.Get(title), Texts.Get(text), null);
    }

    public void OfferServerPushDownloads() => ConfirmServerPushLocale();

    public void ConsumeConfirmDownloadQueue()
    {
        if (confirmDownloadQueue.Count == 0) return;
        var reply = confirmDownloadQueue[0];
        confirmDownloadQueue.RemoveAt(0);
        currentConfirmDownload = reply;
        ConfirmDownload(reply);
    }

    /// <summary>
    /// Offers one file list: the locale's name and total size. OK and Cancel act on the locale the dialog
    /// shows; a locale already queued or downloading is not offered again.
    /// </summary>
    public void ConfirmDownload(JsonNode reply)
    {
        if (MenuQueueRules.OfferOf(reply) is not { } offer || dialogs is not { } d)
        {
            currentConfirmDownload = null;
            return;
        }
        d.ShowConfirmDialog(Texts.Get("Download"), offer.content, () =>
        {
            MenuQueueRules.Accept(reply);
            if (ReferenceEquals(currentConfirmDownload, reply)) currentConfirmDownload = null;
        }, () =>
        {
            if (ReferenceEquals(currentConfirmDownload, reply)) currentConfirmDownload = null;
            MenuQueueRules.Decline(offer.localeId);
        });
    }

    /// <summary>File lists still waiting when the screen goes (or the one whose dialog is open) were prepared for nobody: withdrawn.</summary>
    private void WithdrawUnconfirmedDownloads()
    {
        MenuQueueRules.WithdrawAll(confirmDownloadQueue, currentConfirmDownload);
        currentConfirmDownload = null;
    }

    public void DownloadLocale(long localeId) => MenuQueueRules.DownloadLocale(localeId);

    /// <summary>One deep-linked id a call; the frame loop takes the next while no dialog is open.</summary>
    public void ConsumeDeepLinkQueue() => MenuQueueRules.DownloadNextDeepLink(gameData);

    /// <summary>
    /// The deep-link check's outcome is told even over an open dialog, which the alert replaces. An offer
    /// of this menu it replaces is not lost: the download goes back to the front of the queue, a pushed
    /// offer is made again, each once no dialog is open.
    /// </summary>
    private void ShowDeepLinkStatus()
    {
        if (dialogs is not { } d || MenuQueueRules.TakeDeepLinkAlert(gameData) is not var (title, content)) return;
        PutBackInterruptedOffer(d);
        d.ShowAlertDialog(Texts.Get(title), Texts.Get(content), null);
    }

    /// <summary>Before an alert replaces the open dialog: an offer of this menu there goes back to wait for its turn.</summary>
    private void PutBackInterruptedOffer(VRDialogController d)
    {
        if (!d.isDialogVisible) return;
        if (currentConfirmDownload is { } waiting && d.openDialog == d.confirmDialog)
        {
            confirmDownloadQueue.Insert(0, waiting);
            currentConfirmDownload = null;
        }
        if (d.openDialog == d.checklistDialog && gameData.serverPushConfirmList.Count > 0)
        {
            gameData.serverPushLocaleList.InsertRange(0, gameData.serverPushConfirmList);
            gameData.serverPushConfirmList.Clear();
            pushOfferInterrupted = true;
        }
    }

    public void ConfirmServerPushLocale()
    {
        gameData.serverPushConfirmList.Clear();
        if (gameData.serverPushLocaleList.Count == 0 || dialogs is not { } d || d.isDialogVisible) return;
        gameData.serverPushConfirmList.AddRange(gameData.serverPushLocaleList);
        var titles = gameData.serverPushLocaleList.Select(l => l.locale_name ?? "").ToArray();
        gameData.serverPushLocaleList.Clear();
        d.ShowChecklistDialog(Texts.Get("Download"), titles, ServerPushLocaleConfirmClicked, null);
    }

    /// <summary>Every offered locale is downloaded, in the order offered; the dialog closes itself.</summary>
    public void ServerPushLocaleConfirmClicked()
    {
        foreach (var locale in gameData.serverPushConfirmList.ToList()) DownloadLocale(locale.id);
    }

    public void VersionCheck() =>
        APIController.POSTRequest(APIController.VERSION_CHECK, RecordJson.ToText(new JsonObject { ["version"] = Config.APP_VERSION }));

    /// <summary>A newer app is offered once no other dialog is open (the prompt would otherwise replace it and lose its answer).</summary>
    public void OnVersionChecked(ReplyArrived m)
    {
        if (m.Cmd != APIController.VERSION_CHECK) return;
        if (Helper.Converter.JsonToText(m.Body["result"]) != "1")
        {
            Log.Line("No update");
            return;
        }
        updatePromptWaiting = true;
    }

    private bool updatePromptWaiting;

    private void ShowUpdatePrompt()
    {
        updatePromptWaiting = false;
        dialogs?.ShowConfirmDialog(Texts.Get("Update"), Texts.Get("New App version is available. Do you want to update?"),
            () => UrlOpening.Open(Config.STORE_PAGE_URL), null);
    }
}

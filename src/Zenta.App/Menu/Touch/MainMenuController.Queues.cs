using System.Text.Json.Nodes;
using Zenta.App.Data;
using Zenta.App.Localisation;
using Zenta.App.Menu.Shared;
using Zenta.App.Net;

namespace Zenta.App.Menu.Touch;

/// <summary>The work other parts queue for the menu: download confirmations, deep links and pushed offers.</summary>
public sealed partial class MainMenuController
{
    public void AddToConfirmDownloadQueue(JsonNode fileListReply) => confirmDownloadQueue.Add(fileListReply);

    public void ShowReminder(string title, string text) => ShowReminderDialog(Texts.Get(title), Texts.Get(text), null, null);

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
    /// Offers one file list: the locale's name and total size. OK and Cancel act on the locale
    /// the dialog shows; a locale already queued is not offered again (its prepared entry stays
    /// with the queued download).
    /// </summary>
    public void ConfirmDownload(JsonNode reply)
    {
        if (MenuQueueRules.OfferOf(reply) is not { } offer)
        {
            currentConfirmDownload = null;
            return;
        }
        ShowConfirmDialog(Texts.Get("Download"), offer.content, () =>
        {
            MenuQueueRules.Accept(reply);
            currentConfirmDownload = null;
            HideConfirmDialog();
        }, () =>
        {
            currentConfirmDownload = null;
            HideConfirmDialog();
            MenuQueueRules.Decline(offer.localeId);
        });
    }

    /// <summary>File lists still waiting when the screen goes were prepared for nobody: withdrawn.</summary>
    private void WithdrawUnconfirmedDownloads()
    {
        MenuQueueRules.WithdrawAll(confirmDownloadQueue, currentConfirmDownload);
        currentConfirmDownload = null;
    }

    public void DownloadLocale(long localeId) => MenuQueueRules.DownloadLocale(localeId);

    /// <summary>One deep-linked id a call; the frame loop takes the next while no dialog is open.</summary>
    public void ConsumeDeepLinkQueue() => MenuQueueRules.DownloadNextDeepLink(gameData);

    private void ShowDeepLinkStatus()
    {
        if (MenuQueueRules.TakeDeepLinkAlert(gameData) is var (title, content))
            ShowAlertDialog(Texts.Get(title), Texts.Get(content), HideAlertDialog);
    }

    public void ConfirmServerPushLocale()
    {
        gameData.serverPushConfirmList.Clear();
        if (gameData.serverPushLocaleList.Count == 0 || checklistDialog?.visible == true) return;
        gameData.serverPushConfirmList.AddRange(gameData.serverPushLocaleList);
        var titles = gameData.serverPushLocaleList.Select(l => l.locale_name ?? "").ToArray();
        gameData.serverPushLocaleList.Clear();
        ShowChecklistDialog(Texts.Get("Download"), titles, ServerPushLocaleConfirmClicked, null);
    }

    public void ServerPushLocaleConfirmClicked()
    {
        var ticked = checklistDialog?.GetItemListResult() ?? [];
        var offered = gameData.serverPushConfirmList.ToList();
        for (var i = 0; i < ticked.Length && i < offered.Count; i++)
            if (ticked[i]) DownloadLocale(offered[i].id);
        HideChecklistDialog();
    }
}

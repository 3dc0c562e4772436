/*
 * Works through three kinds of waiting download work: file lists to confirm, deep-linked ids and
 * locales pushed by the server. Deep links and ticked pushes both end in DownloadLocale, which
 * prepares a known locale or asks the server for its record. File lists wait in
 * confirmDownloadQueue and are offered one at a time, with the offered one held in
 * currentConfirmDownload until it is answered. An accepted list goes to DownloadController's
 * queue; a refused or abandoned one is cancelled there.
 */
using System.Text.Json.Nodes;
using Zenta.App.Data;
using Zenta.App.Localisation;
using Zenta.App.Net;

namespace Zenta.App.MenuTouch;

/// <summary>The work other parts queue for the menu: download confirmations, deep links and pushed offers.</summary>
public sealed partial class MainMenuController
{
    /// <summary>
    /// Only appends; no dialog opens until ConsumeConfirmDownloadQueue takes the reply, oldest
    /// first.
    /// </summary>
    public void AddToConfirmDownloadQueue(JsonNode fileListReply) => confirmDownloadQueue.Add(fileListReply);

    /// <summary>
    /// Both arguments are lookup keys for Texts.Get, so callers pass the untranslated strings.
    /// </summary>
    public void ShowReminder(string title, string text) => ShowReminderDialog(Texts.Get(title), Texts.Get(text), null, null);

    public void OfferServerPushDownloads() => ConfirmServerPushLocale();

    /// <summary>
    /// Takes one reply a call. currentConfirmDownload holds a single reply, so call this only when
    /// the previous offer has been answered; otherwise WithdrawUnconfirmedDownloads can no longer
    /// find the earlier one.
    /// </summary>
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
        // A missing "result", one that is not an array and an empty array all fail this pattern,
        // so no dialog opens for a reply without files.
        if (reply["result"] is not JsonArray { Count: > 0 })
        {
            currentConfirmDownload = null;
            return;
        }
        // Both callbacks capture this id and the reply, so an answer acts on the locale shown even
        // if currentConfirmDownload has changed meanwhile.
        var localeId = Helper.Converter.JsonToLong(reply["locale_id"]);
        var downloads = DownloadController.instance;
        if (downloads is null) return;
        if (downloads.IsLocaleInDownloadQueue(localeId) || downloads.currentDownloadLocaleId == localeId)
        {
            currentConfirmDownload = null;
            return;
        }
        // Either lookup may find nothing; the dialog then shows an empty name line above the size.
        var locale = gameData.GetDownloadLocaleDataByLocaleId(localeId) ?? gameData.GetRemoteLocaleDataByLocaleId(localeId);
        var size = downloads.GetTotalFileSize(reply);
        ShowConfirmDialog(Texts.Get("Download"), (locale?.locale_name ?? "") + "\n" + Utility.GetFileSizeString(size), () =>
        {
            // Checked again because the queue can change while the dialog is open, and the locale
            // must not be queued twice.
            if (!downloads.IsLocaleInDownloadQueue(localeId)) downloads.AddToDownloadQueue(reply, false);
            currentConfirmDownload = null;
            HideConfirmDialog();
        }, () =>
        {
            currentConfirmDownload = null;
            HideConfirmDialog();
            // Refusing the offer must not cancel a download of the same locale that was queued or
            // started while the dialog was open.
            if (!downloads.IsLocaleInDownloadQueue(localeId) && downloads.currentDownloadLocaleId != localeId)
                downloads.CancelDownload(localeId);
        });
    }

    /// <summary>
    /// File lists still waiting when the screen goes were prepared for nobody: withdrawn, so the
    /// locale is not left "being downloaded" for good (deep links would call it invalid, pushes would skip it).
    /// </summary>
    private void WithdrawUnconfirmedDownloads()
    {
        var downloads = DownloadController.instance;
        if (downloads is null || GameData.instance is null) return;
        // Copies the waiting replies before the queue is cleared, then adds the one on show, which
        // has already left the queue. Both places are emptied before the loop, so a second call
        // finds nothing to cancel.
        var pending = new List<JsonNode>(confirmDownloadQueue);
        if (currentConfirmDownload is not null) pending.Add(currentConfirmDownload);
        confirmDownloadQueue.Clear();
        currentConfirmDownload = null;
        foreach (var reply in pending)
        {
            var id = Helper.Converter.JsonToLong(reply["locale_id"]);
            if (!downloads.IsLocaleInDownloadQueue(id) && downloads.currentDownloadLocaleId != id) downloads.CancelDownload(id);
        }
    }

    /// <summary>
    /// A locale in the remote list can be prepared at once. For an unknown id this only sends a
    /// request for the record, so nothing has been prepared when the method returns.
    /// </summary>
    public void DownloadLocale(long localeId)
    {
        if (gameData.GetRemoteLocaleDataByLocaleId(localeId) is { } record)
            DownloadController.instance?.PrepareToDownload(record);
        else
            APIController.POSTRequest(APIController.GET_LOCALE_BY_ID,
                RecordJson.ToText(new JsonObject { ["locale_id"] = GameDataController.Decimal(localeId) }));
    }

    /// <summary>One deep-linked id a call; the frame loop takes the next while no dialog is open.</summary>
    public void ConsumeDeepLinkQueue()
    {
        var queue = gameData.deepLinkLocaleList;
        if (queue.Count == 0) return;
        var id = queue[0];
        // Removed before the download is asked for, so an id that leads nowhere is not tried again
        // on the next call.
        queue.RemoveAt(0);
        DownloadLocale(id);
    }

    private void ShowDeepLinkStatus()
    {
        var status = gameData.deepLinkStatus;
        if (status == GameData.DeepLinkStatus.NORMAL) return;
        // Reset before the dialog opens, so each status is reported once and not again on the next
        // call.
        gameData.deepLinkStatus = GameData.DeepLinkStatus.NORMAL;
        // A status without an arm of its own gives an empty title and is dropped by the check
        // below, so a new status needs an arm here to be seen.
        var (title, content) = status switch
        {
            GameData.DeepLinkStatus.WRONG_LOCALE_ID => ("ZENTA ID error", "This ZENTA ID is not valid. Please check the ZENTA ID and try again."),
            GameData.DeepLinkStatus.ALREADY_IN_QUEUE => ("Already in Download Queue", "This ZENTA is already in the download queue. Please wait for the download to finish."),
            GameData.DeepLinkStatus.ALREADY_DOWNLOADED => ("Already Downloaded", "This ZENTA has already been downloaded."),
            GameData.DeepLinkStatus.WAITING_FOR_CONNECTION => ("Internet Unavailable", "The ZENTA will download when the connection is back."),
            _ => ("", ""),
        };
        if (title.Length == 0) return;
        ShowAlertDialog(Texts.Get(title), Texts.Get(content), HideAlertDialog);
    }

    public void ConfirmServerPushLocale()
    {
        gameData.serverPushConfirmList.Clear();
        if (gameData.serverPushLocaleList.Count == 0 || checklistDialog?.visible == true) return;
        gameData.serverPushConfirmList.AddRange(gameData.serverPushLocaleList);
        // Titles follow the order of serverPushConfirmList, and a missing name becomes an empty
        // title instead of being skipped, because the answer is matched to the locales by
        // position.
        var titles = gameData.serverPushLocaleList.Select(l => l.locale_name ?? "").ToArray();
        gameData.serverPushLocaleList.Clear();
        ShowChecklistDialog(Texts.Get("Download"), titles, ServerPushLocaleConfirmClicked, null);
    }

    /// <summary>
    /// Pairs ticks with offers by index: ticks true, false, true over ids 5, 7, 9 download 5 and 9.
    /// The loop stops at the shorter of the two lists, and without a dialog there are no ticks, so
    /// nothing is downloaded.
    /// </summary>
    public void ServerPushLocaleConfirmClicked()
    {
        var ticked = checklistDialog?.GetItemListResult() ?? [];
        var offered = gameData.serverPushConfirmList.ToList();
        for (var i = 0; i < ticked.Length && i < offered.Count; i++)
            if (ticked[i]) DownloadLocale(offered[i].id);
        HideChecklistDialog();
    }
}

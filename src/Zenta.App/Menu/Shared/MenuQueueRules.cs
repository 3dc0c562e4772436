using System.Text.Json.Nodes;
using Zenta.App.Data;
using Zenta.App.Net;
using Zenta.Engine;

namespace Zenta.App.Menu.Shared;

/// <summary>
/// What both main menus (touch and headset) do with the work queued for them, the same way: offering a
/// prepared download for confirmation, accepting or declining it, withdrawing the offers nobody answered,
/// starting a locale's download, and the alert a deep link's check ends in. Each rule works on the
/// download queue and catalogue of the world it is given.
/// </summary>
public static class MenuQueueRules
{
    /// <summary>A download waiting for the user's consent: its locale, and the dialog's text (name, line break, total size).</summary>
    public readonly record struct Offer(long localeId, string content);

    /// <summary>
    /// The offer a file-list reply makes, or null when there is nothing to ask: an empty list, or a locale
    /// already queued or downloading (its prepared entry stays with that download).
    /// </summary>
    public static Offer? OfferOf(World world, JsonNode reply)
    {
        if (reply["result"] is not JsonArray { Count: > 0 }) return null;
        var downloads = DownloadController.InstanceOf(world);
        var localeId = Helper.Converter.JsonToLong(reply["locale_id"]);
        if (IsTaken(downloads, localeId)) return null;
        var locale = PendingLocales.InstanceOf(world).FindPrepared(localeId) ?? Catalogue.InstanceOf(world).Find(localeId);
        return new Offer(localeId, (locale?.locale_name ?? "") + "\n" + Utility.GetFileSizeString(downloads.GetTotalFileSize(reply)));
    }

    /// <summary>OK: the reply joins the download queue unless its locale is there already.</summary>
    public static void Accept(World world, JsonNode reply)
    {
        var downloads = DownloadController.InstanceOf(world);
        if (!downloads.IsLocaleInDownloadQueue(Helper.Converter.JsonToLong(reply["locale_id"]))) downloads.AddToDownloadQueue(reply, false);
    }

    /// <summary>Cancel: the prepared locale is withdrawn, unless it is queued or downloading by now (that download goes on).</summary>
    public static void Decline(World world, long localeId)
    {
        var downloads = DownloadController.InstanceOf(world);
        if (!IsTaken(downloads, localeId)) downloads.CancelDownload(localeId);
    }

    /// <summary>
    /// File lists still waiting when a menu goes were prepared for nobody: withdrawn, so the locale is not
    /// left "being downloaded" for good (deep links would call it invalid, pushes would skip it).
    /// </summary>
    public static void Withdraw(World world, IEnumerable<JsonNode> pending)
    {
        // Quiet: a menu that goes as the app quits may find the download queue gone, and nothing left to withdraw from.
        if (world.Get<DownloadController>() is null) return;
        foreach (var reply in pending.ToList()) Decline(world, Helper.Converter.JsonToLong(reply["locale_id"]));
    }

    /// <summary>A menu's waiting file lists and the one its dialog shows, all withdrawn (see <see cref="Withdraw"/>); the queue is emptied.</summary>
    public static void WithdrawAll(World world, List<JsonNode> queue, JsonNode? current)
    {
        var pending = new List<JsonNode>(queue);
        if (current is not null) pending.Add(current);
        queue.Clear();
        Withdraw(world, pending);
    }

    /// <summary>The first deep-linked id leaves the queue and its download starts; one id a call.</summary>
    public static void DownloadNextDeepLink(World world, PendingLocales pending)
    {
        if (pending.TakeNextDeepLink() is { } id) DownloadLocale(world, id);
    }

    /// <summary>Starts one locale's download: prepared at once when the catalogue knows it, else asked for by id first.</summary>
    public static void DownloadLocale(World world, long localeId)
    {
        if (Catalogue.InstanceOf(world).Find(localeId) is { } record)
            DownloadController.InstanceOf(world).PrepareToDownload(record);
        else
            APIController.POSTRequest(world, APIController.GET_LOCALE_BY_ID,
                RecordJson.ToText(new JsonObject { ["locale_id"] = GameDataController.Decimal(localeId) }));
    }

    /// <summary>The title and text keys of the alert a deep-link status calls for; null for none.</summary>
    public static (string title, string content)? DeepLinkAlert(DeepLinkStatus status) => status switch
    {
        DeepLinkStatus.WRONG_LOCALE_ID => ("ZENTA ID error", "This ZENTA ID is not valid. Please check the ZENTA ID and try again."),
        DeepLinkStatus.ALREADY_IN_QUEUE => ("Already in Download Queue", "This ZENTA is already in the download queue. Please wait for the download to finish."),
        DeepLinkStatus.ALREADY_DOWNLOADED => ("Already Downloaded", "This ZENTA has already been downloaded."),
        DeepLinkStatus.WAITING_FOR_CONNECTION => ("Internet Unavailable", "The ZENTA will download when the connection is back."),
        _ => null,
    };

    /// <summary>Takes the deep-link status to show (setting it back to normal); null when there is none.</summary>
    public static (string title, string content)? TakeDeepLinkAlert(PendingLocales pending) =>
        pending.TakeDeepLinkStatus() is { } status ? DeepLinkAlert(status) : null;

    private static bool IsTaken(DownloadController downloads, long localeId) =>
        downloads.IsLocaleInDownloadQueue(localeId) || downloads.currentDownloadLocaleId == localeId;
}

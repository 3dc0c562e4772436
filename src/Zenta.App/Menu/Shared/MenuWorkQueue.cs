using System.Text.Json.Nodes;
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.Localisation;
using Zenta.App.Net;
using Zenta.Engine.Logging;

namespace Zenta.App.Menu.Shared;

/// <summary>
/// The work other parts queue for a main menu, the same for the touch and the headset menu: download
/// confirmations, deep-linked locales, the school's pushed offers, the deep-link check's outcome and the
/// once-a-run version check. Offers are made one at a time, only while no dialog is open (the menu's
/// frame calls <see cref="Step"/>); alerts and reminders are told at once, and an offer they replace is
/// not lost: a download goes back to the front of its queue, pushed offers are made again, each once
/// no dialog is open.
/// </summary>
public sealed class MenuWorkQueue(IMenuDialogs dialogs, World world)
{
    /// <summary>File-list replies waiting for the user's consent, first in line first.</summary>
    public readonly List<JsonNode> confirmDownloadQueue = new();
    /// <summary>The file list whose consent dialog is open, if any.</summary>
    public JsonNode? currentConfirmDownload { get; private set; }
    /// <summary>Pushed locales wait to be offered: they came, or were put back, while a dialog was open.</summary>
    public bool pushOfferWaiting { get; private set; }
    /// <summary>A newer app waits to be offered once no dialog is open (the prompt would replace it and lose its answer).</summary>
    public bool updatePromptWaiting { get; private set; }

    private PendingLocales pending => world.Require<PendingLocales>();

    /// <summary>As the menu starts: a deep link waiting, the pushed offers, and once a run (online) the version check.</summary>
    public void Start()
    {
        MenuQueueRules.DownloadNextDeepLink(world, pending);
        OfferPushedDownloads();
        // Offline there is nobody to ask: the next menu that starts online asks.
        if (!pending.askedForUpdate && Utility.IsInternetConnected(world))
        {
            APIController.POSTRequest(world, APIController.VERSION_CHECK, RecordJson.ToText(new JsonObject { ["version"] = Config.APP_VERSION }));
            pending.askedForUpdate = true;
        }
    }

    /// <summary>One frame: the next waiting offer while no dialog is open, then the deep-link check's outcome.</summary>
    public void Step()
    {
        if (!dialogs.isAnyDialogOpen)
        {
            if (confirmDownloadQueue.Count > 0) { OfferNextDownload(); return; }
            if (pending.deepLinkLocaleList.Count > 0) { MenuQueueRules.DownloadNextDeepLink(world, pending); return; }
            if (pushOfferWaiting && pending.serverPushLocaleList.Count > 0) { OfferPushedDownloads(); return; }
            if (updatePromptWaiting) { ShowUpdatePrompt(); return; }
            if (AskNameForClass()) return;
        }
        ShowDeepLinkStatus();
    }

    /// <summary>A class's link came while no display name is set: the name is asked for, then the app joins.</summary>
    private bool AskNameForClass()
    {
        // Absent only in hosts without the app-wide node (some tests): no classes there.
        if (LiveClassController.instanceOrNull is not { status: LiveClassStatus.NeedsName, pendingCode: { } code } live) return false;
        live.NameAskedFor();
        dialogs.ShowTextInput(Texts.Get(world, "Display Name"), name => live.Join(code, name));
        return true;
    }

    /// <summary>As the menu goes: file lists still waiting (or the one whose dialog is open) were prepared for nobody, withdrawn.</summary>
    public void Leave()
    {
        MenuQueueRules.WithdrawAll(world, confirmDownloadQueue, currentConfirmDownload);
        currentConfirmDownload = null;
    }

    public void AddToConfirmDownloadQueue(JsonNode fileListReply) => confirmDownloadQueue.Add(fileListReply);

    /// <summary>A reminder is told at once, even over an open dialog (an offer it replaces is put back).</summary>
    public void ShowReminder(string title, string text)
    {
        PutBackInterruptedOffer();
        dialogs.ShowReminder(Texts.Get(world, title), Texts.Get(world, text));
    }

    /// <summary>
    /// A given-up download is told at once with its reason and a "Try Again" that asks for the locale
    /// again (an installed one as an update). A download the user stopped is no failure and says nothing.
    /// </summary>
    public void OnDownloadFailed(DownloadError failed)
    {
        if (failed.Failure is not { } failure) return;
        var localeId = failed.LocaleId;
        var name = Catalogue.InstanceOf(world).Find(localeId)?.locale_name
                   ?? LocalLibrary.InstanceOf(world).GetLocalLocaleDataByLocaleId(localeId)?.locale_name ?? "";
        PutBackInterruptedOffer();
        var content = string.Format(Texts.Get(world, "\"{0}\" could not be downloaded. {1}"), name, failure.Describe(world));
        dialogs.ShowRetry(Texts.Get(world, "Download Failed"), content, () =>
        {
            if (LocalLibrary.InstanceOf(world).IsLocaleExistInLocal(localeId)) pending.AwaitUpdate(localeId);
            MenuQueueRules.DownloadLocale(world, localeId);
        });
    }

    /// <summary>
    /// Offers the pushed locales together, once no dialog is open; while one is, they wait (the list the
    /// open checklist offers stays as it is, so its answer still counts).
    /// </summary>
    public void OfferPushedDownloads()
    {
        if (pending.serverPushLocaleList.Count == 0) return;
        if (dialogs.isAnyDialogOpen)
        {
            pushOfferWaiting = true;
            return;
        }
        pushOfferWaiting = false;
        var offered = pending.OfferPushed();
        dialogs.ShowChecklist(Texts.Get(world, "Download"), offered.Select(l => l.locale_name ?? "").ToArray(), chosen =>
        {
            for (var i = 0; i < chosen.Length && i < offered.Count; i++)
                if (chosen[i]) MenuQueueRules.DownloadLocale(world, offered[i].id);
        });
    }

    /// <summary>The version check's reply: a newer app ("1") is offered once no dialog is open.</summary>
    public void OnVersionChecked(JsonNode reply)
    {
        var result = Helper.Converter.JsonToText(reply["result"]);
        Log.Line("Version check: " + result);
        if (result != "1")
        {
            Log.Line("No update");
            return;
        }
        updatePromptWaiting = true;
    }

    private void OfferNextDownload()
    {
        var reply = confirmDownloadQueue[0];
        confirmDownloadQueue.RemoveAt(0);
        currentConfirmDownload = reply;
        ConfirmDownload(reply);
    }

    /// <summary>
    /// Offers one file list: the locale's name and total size. OK and Cancel act on the locale the dialog
    /// shows; a locale already queued or downloading is not offered again.
    /// </summary>
    private void ConfirmDownload(JsonNode reply)
    {
        if (MenuQueueRules.OfferOf(world, reply) is not { } offer)
        {
            currentConfirmDownload = null;
            return;
        }
        dialogs.ShowConfirm(Texts.Get(world, "Download"), offer.content, () =>
        {
            MenuQueueRules.Accept(world, reply);
            if (ReferenceEquals(currentConfirmDownload, reply)) currentConfirmDownload = null;
        }, () =>
        {
            if (ReferenceEquals(currentConfirmDownload, reply)) currentConfirmDownload = null;
            MenuQueueRules.Decline(world, offer.localeId);
        });
    }

    /// <summary>The deep-link check's outcome is told even over an open dialog; an offer it replaces is put back.</summary>
    private void ShowDeepLinkStatus()
    {
        if (MenuQueueRules.TakeDeepLinkAlert(pending) is not var (title, content)) return;
        PutBackInterruptedOffer();
        dialogs.ShowAlert(Texts.Get(world, title), Texts.Get(world, content));
    }

    /// <summary>Before an alert takes the open dialog's place: an offer of this queue there goes back to wait for its turn.</summary>
    private void PutBackInterruptedOffer()
    {
        if (!dialogs.isAnyDialogOpen) return;
        if (currentConfirmDownload is { } waiting && dialogs.IsShowing(MenuOffer.Download))
        {
            dialogs.PutAway(MenuOffer.Download);
            confirmDownloadQueue.Insert(0, waiting);
            currentConfirmDownload = null;
        }
        if (dialogs.IsShowing(MenuOffer.Pushed) && pending.serverPushConfirmList.Count > 0)
        {
            dialogs.PutAway(MenuOffer.Pushed);
            pending.PutOfferBack();
            pushOfferWaiting = true;
        }
    }

    private void ShowUpdatePrompt()
    {
        updatePromptWaiting = false;
        dialogs.ShowConfirm(Texts.Get(world, "Update"), Texts.Get(world, "New App version is available. Do you want to update?"),
            () => UrlOpening.Open(world, Config.STORE_PAGE_URL), null);
    }
}

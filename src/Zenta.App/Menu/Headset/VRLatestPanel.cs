using Zenta.Engine.Messaging;
using System.Text.Json.Nodes;
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.Net;
using Zenta.Engine;

namespace Zenta.App.Menu.Headset;

/// <summary>
/// The latest tab: the newest locales of the public catalogue or the school's, fetched page by page
/// as the user pages towards the end. Showing it reloads it after a minute or after a change of
/// source. Only the reply to the latest request counts: a slow answer for the other source or to a
/// page asked before a reload is dropped before it reaches the store.
/// </summary>
public partial class VRLatestPanel : VRLocaleListPanel
{
    /// <summary>Seconds after which showing the panel reloads it.</summary>
    public const int refreshThreshold = 60;
    public const string FAILED_TEXT = "The server cannot be reached. Check your connection and try again.";
    public const string PAGE_FAILED_TEXT = "More ZENTAS could not be loaded. Check your connection and try again.";

    public float refreshTimestamp;
    /// <summary>The catalogue source the list was asked for.</summary>
    public LocaleSource latestLocaleSource = LocaleSource.Public;
    /// <summary>Seconds a fetched page waits before it is shown (the paging message's delay).</summary>
    public float pagingDelay = 1;
    public bool isGettingMoreLatestLocale;

    private string listTransactionId = "", pageTransactionId = "";

    public const string REMINDER_TEXT = "No ZENTAS here yet";
    public VRLocaleSourceButton? localeSourceButton;

    public static VRLatestPanel Build(Node parent)
    {
        var panel = VRCatalogueKit.LocaleListPanel<VRLatestPanel>(parent, "LatestPanel", "Latest", new VRPanelLayout { reminderKey = REMINDER_TEXT }, out var frame);
        var source = VRLocaleHeaderKit.SourceButton(frame.root, VRCatalogueKit.HeaderButtonPlace(frame));
        if (source.progressImage is { } ring) ring.rectTransform.localScale = System.Numerics.Vector2.Zero; // the ring grows only while looked at
        source.localeSourceOnClickAction = panel.LocaleSourceButtonOnClick;
        panel.localeSourceButton = source;
        return panel;
    }

    /// <summary>The pages were built or asked for already (the menu may show the panel, or a list arrive, before its first run).</summary>
    private bool loaded;

    protected override void OnCreate()
    {
        refreshTimestamp = (float)clock.unscaledTime;
        latestLocaleSource = Catalogue.instance.source;
        MessageDispatcher.Of(world).AddListener<LocaleDataReady>(OnLocaleDataReady);
        MessageDispatcher.Of(world).AddListener<LocalePagingReady>(OnLocalePagingReady);
    }

    protected override void OnDestroy()
    {
        MessageDispatcher.Of(world).RemoveListener<LocaleDataReady>(OnLocaleDataReady);
        MessageDispatcher.Of(world).RemoveListener<LocalePagingReady>(OnLocalePagingReady);
    }

    protected override LocaleData? LocaleAt(int index) =>
        index >= 0 && index < Catalogue.instance.latest.all.Count ? Catalogue.instance.latest.all[index] : null;

    private int loadedCount => Catalogue.instance.latest.all.Count;
    private bool moreOnServer => loadedCount < Catalogue.instance.latest.totalCount;

    protected override void OnFirstRun()
    {
        if (loaded) return;
        if (loadedCount == 0 && Utility.IsInternetConnected(world))
        {
            // The start-up list has not come (or never will): ask for it, with a spinner and a try-again if it fails.
            Refresh();
            return;
        }
        pageItemCount = loadedCount;
        ToggleLoadingSpinner(false);
        HideFailure();
        ToggleEmptyResultReminder(pageItemCount == 0);
        InitPages();
        refreshTimestamp = (float)clock.unscaledTime;
        latestLocaleSource = Catalogue.instance.source;
        loaded = true;
    }

    public override void Show()
    {
        FadeIn();
        if (clock.unscaledTime - refreshTimestamp > refreshThreshold || Catalogue.instance.source != latestLocaleSource) Refresh();
    }

    /// <summary>The source button's action: the source has just been switched, so the list is asked for again.</summary>
    public void LocaleSourceButtonOnClick() => Refresh();

    private SearchData Query() =>
        Catalogue.instance.source == LocaleSource.Public ? Catalogue.PublicQuery() : Catalogue.PrivateQuery(StudentSettings.instance.schoolId);

    public void Refresh()
    {
        loaded = true;
        ClearPanel();
        ToggleLoadingSpinner(true);
        ToggleEmptyResultReminder(false);
        HideFailure();
        refreshTimestamp = (float)clock.unscaledTime;
        latestLocaleSource = Catalogue.instance.source;
        isGettingMoreLatestLocale = false;
        pageTransactionId = "";
        if (!Utility.IsInternetConnected(world))
        {
            // Nobody to ask: say so at once rather than spin.
            listTransactionId = "";
            ShowFailure(FAILED_TEXT, Refresh);
            return;
        }
        listTransactionId = APIController.POSTRequestReportingFailure(world, APIController.GET_LOCALE_LIST, RecordJson.ToText(Query()),
            OnListReply, OnListFailed);
    }

    private void OnListReply(byte[] bytes, string transactionId)
    {
        if (transactionId != listTransactionId) return; // asked for before a reload (another source, perhaps)
        if (APIController.ParseReply(bytes)?["result"] is null) OnListFailed(transactionId);
        else APIController.OnPostCompleted(world, bytes, transactionId);
    }

    private void OnListFailed(string transactionId)
    {
        if (transactionId != listTransactionId) return;
        listTransactionId = "";
        ShowFailure(FAILED_TEXT, Refresh);
    }

    public void OnLocaleDataReady(LocaleDataReady m)
    {
        loaded = true;
        listTransactionId = "";
        ShowFirstList(loadedCount, moreOnServer, GetMoreLatestLocale);
    }

    /// <summary>Asks for the next page, one at a time, only online and only while the server holds more.</summary>
    public void GetMoreLatestLocale()
    {
        if (isGettingMoreLatestLocale || !moreOnServer || !Utility.IsInternetConnected(world)) return;
        isGettingMoreLatestLocale = true;
        HideFailure();
        Catalogue.instance.latest.ForgetNewPage();
        var query = Query();
        query.offset = Catalogue.instance.latest.nextOffset;
        pageTransactionId = APIController.POSTRequestReportingFailure(world, APIController.GET_LOCALE_LIST, RecordJson.ToText(query),
            OnPageReply, OnPageFailed);
    }

    private void OnPageReply(byte[] bytes, string transactionId)
    {
        if (transactionId != pageTransactionId) return; // a page of a list since reloaded
        var reply = APIController.ParseReply(bytes);
        if (reply?["result"] is null)
        {
            OnPageFailed(transactionId);
            return;
        }
        MessageDispatcher.Of(world).Send(new LocalePageArrived(Helper.Converter.JsonToText(reply["cmd"]), reply), pagingDelay);
    }

    private void OnPageFailed(string transactionId)
    {
        if (transactionId != pageTransactionId) return;
        pageTransactionId = "";
        isGettingMoreLatestLocale = false;
        ShowFailure(PAGE_FAILED_TEXT, GetMoreLatestLocale);
    }

    public void OnLocalePagingReady(LocalePagingReady m)
    {
        if (!isGettingMoreLatestLocale) return;
        isGettingMoreLatestLocale = false;
        pageTransactionId = "";
        var before = pageItemCount;
        pageItemCount = loadedCount;
        Catalogue.instance.latest.ForgetNewPage();
        ShowArrivedItems(before);
    }

    public override void GoToNextPage(Zenta.App.HeadsetControls.VRCustomButton button)
    {
        base.GoToNextPage(button);
        if (tileIndex + tileSlots >= pageItemCount && moreOnServer) GetMoreLatestLocale();
    }
}

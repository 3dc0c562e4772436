using Zenta.Engine.Messaging;
using System.Text.Json.Nodes;
using System.Globalization;
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.Net;
using Zenta.Engine;

namespace Zenta.App.Menu.Headset;

/// <summary>
/// The locales of one learning area, in the chosen sort order, fetched page by page as the user
/// pages towards the end. A search is known by its transaction id: replies to an older search (or
/// its pages) change nothing, neither here nor in the store.
/// </summary>
public partial class VRResultPanel : VRLocaleListPanel
{
    public const string FAILED_TEXT = "The search could not be done. Check your connection and try again.";
    public const string PAGE_FAILED_TEXT = "More ZENTAS could not be loaded. Check your connection and try again.";

    /// <summary>The category's name over the pages.</summary>
    public LocalisedText? titleText;
    public VRConfirmButton? backButton;
    /// <summary>The query sent to the server.</summary>
    public readonly SearchData searchData = new();
    public int currentKlaIndex;
    /// <summary>0 most downloaded, 1 created latest, 2 updated latest.</summary>
    public int currentSortOrder;
    public string currentTransactionId = "";
    /// <summary>Seconds a fetched page waits before it is shown (the paging message's delay).</summary>
    public float pagingDelay = 1;
    public bool isGettingMoreSearchResult;

    public const string REMINDER_TEXT = "No ZENTAS in this subject yet";
    public VRLocaleSortButton? localeSortButton;

    public static VRResultPanel Build(Node parent)
    {
        var panel = VRCatalogueKit.LocaleListPanel<VRResultPanel>(parent, "ResultPanel", Utility.KlaIdToString(0),
            new VRPanelLayout { reminderKey = REMINDER_TEXT, backButton = true }, out var frame);
        panel.titleText = frame.title.node.GetComponent<LocalisedText>();
        panel.backButton = frame.backButton;
        var sort = VRLocaleHeaderKit.SortButton(frame.root, VRCatalogueKit.HeaderButtonPlace(frame));
        if (sort.progressImage is { } ring) ring.rectTransform.localScale = System.Numerics.Vector2.Zero; // the ring grows only while looked at
        sort.localeSortOnClickAction = () => panel.LocaleSortButtonOnClick(sort.GetSortOrder());
        panel.localeSortButton = sort;
        return panel;
    }

    protected override void OnCreate()
    {
        MessageDispatcher.Of(world).AddListener<SearchDataReady>(OnSearchDataReady);
        MessageDispatcher.Of(world).AddListener<SearchPagingReady>(OnSearchPagingReady);
    }

    protected override void OnDestroy()
    {
        // Quiet: the app-wide store may be gone first when the whole world ends.
        Catalogue.instanceOrNull?.StopAwaitingSearch(currentTransactionId);
        MessageDispatcher.Of(world).RemoveListener<SearchDataReady>(OnSearchDataReady);
        MessageDispatcher.Of(world).RemoveListener<SearchPagingReady>(OnSearchPagingReady);
    }

    protected override void OnFirstRun()
    {
        if (backButton is not null) backButton.buttonOnClickAction = BackButtonOnClick;
    }

    protected override LocaleData? LocaleAt(int index) =>
        index >= 0 && index < Catalogue.instance.search.all.Count ? Catalogue.instance.search.all[index] : null;

    private int loadedCount => Catalogue.instance.search.all.Count;
    private bool moreOnServer => loadedCount < Catalogue.instance.search.totalCount;

    public static string OrderByOf(int sortOrder) => sortOrder switch
    {
        0 => "download_count",
        1 => "date_created",
        2 => "date_update",
        _ => "",
    };

    public void SetCurrentKLAIndex(int index)
    {
        currentKlaIndex = index;
        if (titleText is not null) titleText.key = Utility.KlaIdToString(index);
    }

    /// <summary>Starts the search of the current category and order from its first page.</summary>
    public void RefreshSearchResult()
    {
        ToggleLoadingSpinner(true);
        ToggleEmptyResultReminder(false);
        HideFailure();
        isGettingMoreSearchResult = false;
        Catalogue.instance.search.Clear();
        Catalogue.instance.search.ForgetNewPage();
        searchData.filter["school_id"] = Catalogue.instance.source == LocaleSource.Private && StudentSettings.instance.school is { } school
            ? school.id.ToString(CultureInfo.InvariantCulture) : "";
        searchData.filter["kla"] = currentKlaIndex.ToString(CultureInfo.InvariantCulture);
        searchData.offset = 0;
        searchData.order_by = OrderByOf(currentSortOrder);
        if (!Utility.IsInternetConnected(world))
        {
            Forget();
            ShowFailure(FAILED_TEXT, RefreshSearchResult);
            return;
        }
        Remember(APIController.POSTRequestReportingFailure(world, APIController.SEARCH_LOCALE, RecordJson.ToText(searchData),
            OnSearchReply, OnSearchFailed));
    }

    /// <summary>The newest search is the store's too, so a reply to an older one does not overwrite its results.</summary>
    private void Remember(string transactionId)
    {
        currentTransactionId = transactionId;
        Catalogue.instance.AwaitSearch(transactionId);
    }

    private void Forget()
    {
        Catalogue.instance.StopAwaitingSearch(currentTransactionId);
        currentTransactionId = "";
    }

    private void OnSearchReply(byte[] bytes, string transactionId)
    {
        if (transactionId != currentTransactionId) return;
        if (APIController.ParseReply(bytes)?["result"] is null) OnSearchFailed(transactionId);
        else APIController.OnPostCompleted(world, bytes, transactionId);
    }

    private void OnSearchFailed(string transactionId)
    {
        if (transactionId != currentTransactionId) return;
        ShowFailure(FAILED_TEXT, RefreshSearchResult);
    }

    private bool IsCurrent(JsonNode reply) =>
        Helper.Converter.JsonToText(reply["transactionId"]) == currentTransactionId && currentTransactionId != "";

    public void OnSearchDataReady(SearchDataReady m)
    {
        if (!IsCurrent(m.Reply)) return;
        ShowFirstList(loadedCount, moreOnServer, GetMoreSearchResult);
    }

    /// <summary>Asks for the next page, one at a time, only online and only while the server holds more.</summary>
    public void GetMoreSearchResult()
    {
        if (isGettingMoreSearchResult || !moreOnServer || !Utility.IsInternetConnected(world)) return;
        isGettingMoreSearchResult = true;
        HideFailure();
        searchData.offset = Catalogue.instance.search.nextOffset;
        Remember(APIController.POSTRequestReportingFailure(world, APIController.SEARCH_LOCALE, RecordJson.ToText(searchData),
            OnPageReply, OnPageFailed));
    }

    private void OnPageReply(byte[] bytes, string transactionId)
    {
        if (transactionId != currentTransactionId) return;
        var reply = APIController.ParseReply(bytes);
        if (reply?["result"] is null)
        {
            OnPageFailed(transactionId);
            return;
        }
        reply["transactionId"] = transactionId;
        MessageDispatcher.Of(world).Send(new SearchPageArrived(Helper.Converter.JsonToText(reply["cmd"]), reply), pagingDelay);
    }

    private void OnPageFailed(string transactionId)
    {
        if (transactionId != currentTransactionId) return;
        isGettingMoreSearchResult = false;
        ShowFailure(PAGE_FAILED_TEXT, GetMoreSearchResult);
    }

    public void OnSearchPagingReady(SearchPagingReady m)
    {
        if (!IsCurrent(m.Reply)) return;
        isGettingMoreSearchResult = false;
        var before = pageItemCount;
        pageItemCount = loadedCount;
        Catalogue.instance.search.ForgetNewPage();
        ShowArrivedItems(before);
    }

    public override void GoToNextPage(VRCustomButton button)
    {
        base.GoToNextPage(button);
        if (tileIndex + tileSlots >= pageItemCount && moreOnServer) GetMoreSearchResult();
    }

    /// <summary>A new sort order: the results are cleared and searched again from the first page.</summary>
    public void LocaleSortButtonOnClick(int sortOrder)
    {
        currentSortOrder = sortOrder;
        ClearPanel();
        RefreshSearchResult();
    }

    /// <summary>Choosing a result: the locale panel opens over the results and returns to them when it closes.</summary>
    public override void TileOnSelect(VRCustomButton button)
    {
        VRMainMenuController.instance.FromResultToLocalePanel();
        base.TileOnSelect(button);
    }

    public override void BackButtonOnClick(VRCustomButton button)
    {
        base.BackButtonOnClick(button);
        VRMainMenuController.instance.HideResultPanel();
    }
}

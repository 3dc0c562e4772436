using Zenta.Engine.Messaging;
using System.Collections;
using Zenta.App.Data;
using Zenta.App.Localisation;
using Zenta.App.Net;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Menu.Touch;

/// <summary>
/// The discover tab: a featured row (a random pick of the featured locales, one a column of its
/// grid, with "see all"), and the latest locales of the chosen source, growing by pages of 12 when
/// the user scrolls to the end or presses "load more". A failed page says so and can be tried again.
/// </summary>
public sealed class MainMenuDiscoverPanel : MainMenuPanelController
{
    public Node? featuredList, latestList;
    public DynamicGridCellSize? featuredGrid, latestGrid;
    public Button? seeAllButton;
    public LocaleSourceButton? localeSourceButton;
    public Button? loadMoreButton;
    public Node? loadMoreHolder;
    public Node? featuredLoadingInstance, latestLoadingInstance;
    /// <summary>Shown when a page could not be fetched, with its try-again button.</summary>
    public Node? latestFailure;
    public Button? retryButton;
    public readonly List<LocaleItem> featuredLocaleList = new(), latestLocaleList = new();
    public int featuredLocaleListIndex, latestLocaleListIndex;
    public int featuredGridColumns;
    public LocaleSource localeSource = LocaleSource.Public;
    public bool isUpdatingGoodLocaleList, isUpdatingLatestLocaleList, isGettingMoreLatestLocale;
    /// <summary>Fixed for a run in tests; random otherwise.</summary>
    public Random random = new();
    /// <summary>
    /// The featured locales' shuffled order, drawn once per featured list: a resize that changes the
    /// number of columns shows more or fewer of the same order instead of a new draw.
    /// </summary>
    private List<int>? featuredOrder;

    private Routine? showAllRoutine, featuredRoutine, latestRoutine, pageRoutine;
    private readonly System.Diagnostics.Stopwatch sinceLoaded = System.Diagnostics.Stopwatch.StartNew();
    private bool firstCoversLogged;

    // Listening from the screen's build on, so a catalogue reply that lands before the first frame is heard.
    protected override void Awake()
    {
        base.Awake();
        var m = MessageDispatcher.Of(world);
        m.AddListener<GoodLocaleDataReady>(OnGoodLocaleDataReady);
        m.AddListener<LocaleDataReady>(OnLocaleDataReady);
        m.AddListener<LocalePagingReady>(OnLocalePagingReady);
        m.AddListener<CatalogueUnavailable>(OnCatalogueUnavailable);
    }

    protected override void Start()
    {
        base.Start();
        seeAllButton?.onClick.AddListener(SeeAllButtonOnClick);
        loadMoreButton?.onClick.AddListener(LoadMoreOnClick);
        retryButton?.onClick.AddListener(RetryOnClick);
        if (localeSourceButton is not null)
        {
            localeSourceButton.localeSourceButtonOnClickAction = LocaleSourceButtonOnClick;
            localeSourceButton.SetLocaleSource(Catalogue.instance.source);
        }
        if (featuredGrid is not null) featuredGrid.gridColumnChangeDelegate += OnGridColumnChanged;
        if (!isUpdatingGoodLocaleList) featuredRoutine = StartRoutine(UpdateGoodLocaleList());
        if (!isUpdatingLatestLocaleList) latestRoutine = StartRoutine(UpdateLatestLocaleList());
        if (MainMenuController.instance.mainMenuListPanel is { } list) list.panelOnHideDelegate += OnListPanelHide;
        loadMoreHolder?.SetActive(false);
        latestFailure?.SetActive(false);
        // The first lists failed before this tab was built: it says so at once.
        if (Catalogue.instance.firstListsMissing && Utility.IsInternetConnected(world)) OnCatalogueUnavailable(new CatalogueUnavailable());
    }

    protected override void OnDestroy()
    {
        var m = MessageDispatcher.Of(world);
        m.RemoveListener<GoodLocaleDataReady>(OnGoodLocaleDataReady);
        m.RemoveListener<LocaleDataReady>(OnLocaleDataReady);
        m.RemoveListener<LocalePagingReady>(OnLocalePagingReady);
        m.RemoveListener<CatalogueUnavailable>(OnCatalogueUnavailable);
        world.framePresented -= OnFirstCoversPresented;
        if (featuredGrid is not null) featuredGrid.gridColumnChangeDelegate -= OnGridColumnChanged;
        // Quiet: torn down with its screen, the menu may already be gone.
        if (MainMenuController.instanceOrNull?.mainMenuListPanel is { } list) list.panelOnHideDelegate -= OnListPanelHide;
    }

    private bool moreOnServer => Catalogue.instance.latest.all.Count < Catalogue.instance.latest.totalCount;

    private LocaleItem CardAt(List<LocaleItem> owned, int index, Node? parent)
    {
        if (index < owned.Count) return owned[index];
        var card = LocaleItemPool.instance!.FetchItemFromPool(parent);
        owned.Add(card);
        return card;
    }

    private static void DeactivateFrom(List<LocaleItem> owned, int index)
    {
        for (var i = index; i < owned.Count; i++) owned[i].node.SetActive(false);
    }

    public IEnumerator UpdateGoodLocaleList()
    {
        isUpdatingGoodLocaleList = true;
        yield return null;
        while (featuredGridColumns == 0) yield return new WaitForEndOfFrame();
        var featured = Catalogue.instance.featuredLocales;
        if (featured.Count > 0)
        {
            featuredLoadingInstance?.SetActive(false);
            var n = Math.Min(featuredGridColumns, featured.Count);
            if (featuredOrder is null || featuredOrder.Count != featured.Count)
                featuredOrder = Enumerable.Range(0, featured.Count).OrderBy(_ => random.Next()).ToList();
            var picks = featuredOrder.Take(n).ToList();
            foreach (var index in picks)
            {
                var card = CardAt(featuredLocaleList, featuredLocaleListIndex++, featuredList);
                card.RefreshDisplay(featured[index]);
                yield return null;
            }
        }
        DeactivateFrom(featuredLocaleList, featuredLocaleListIndex);
        isUpdatingGoodLocaleList = false;
    }

    public void OnGoodLocaleDataReady(GoodLocaleDataReady m)
    {
        featuredOrder = null; // a new list: a new draw
        RestartFeatured();
    }

    private void RestartFeatured()
    {
        StopRoutine(featuredRoutine);
        featuredLocaleListIndex = 0;
        featuredRoutine = StartRoutine(UpdateGoodLocaleList());
    }

    public void OnGridColumnChanged(int column, float cellWidth, float cellHeight)
    {
        featuredGridColumns = column;
        foreach (var holder in new[] { featuredLoadingInstance, latestLoadingInstance, loadMoreHolder, latestFailure })
            if (holder?.GetComponent<LayoutElement>() is { } element) element.minHeight = cellHeight;
        RestartFeatured();
    }

    public IEnumerator UpdateLatestLocaleList()
    {
        isUpdatingLatestLocaleList = true;
        var latest = Catalogue.instance.latest.all;
        if (latest.Count > 0)
        {
            latestLoadingInstance?.SetActive(false);
            foreach (var locale in latest.ToList())
            {
                CardAt(latestLocaleList, latestLocaleListIndex++, latestList).RefreshDisplay(locale);
            }
        }
        DeactivateFrom(latestLocaleList, latestLocaleListIndex);
        loadMoreHolder?.SetActive(moreOnServer);
        isUpdatingLatestLocaleList = false;
        yield break; // a page of cards is filled in one frame: cheap, and the covers start loading at once
    }

    public void OnLocaleDataReady(LocaleDataReady m)
    {
        if (!firstCoversLogged)
            Zenta.Engine.Logging.Log.Line($"Menu: the latest list arrived {sinceLoaded.Elapsed.TotalMilliseconds:0} ms after the screen was built");
        // The list may come from another source than this tab chose (a school bound in the settings).
        if (localeSource != Catalogue.instance.source)
        {
            localeSource = Catalogue.instance.source;
            localeSourceButton?.SetLocaleSource(localeSource);
        }
        StopRoutine(latestRoutine);
        StopRoutine(pageRoutine);
        isGettingMoreLatestLocale = false;
        latestFailure?.SetActive(false);
        latestLoadingInstance?.SetActive(false);
        latestLocaleListIndex = 0;
        latestRoutine = StartRoutine(UpdateLatestLocaleList());
    }

    public void LocaleSourceButtonOnClick(LocaleSource source)
    {
        localeSource = source;
        Catalogue.instance.source = source;
        var query = source == LocaleSource.Public ? Catalogue.PublicQuery() : Catalogue.PrivateQuery(StudentSettings.instance.schoolId);
        APIController.POSTRequest(world, APIController.GET_LOCALE_LIST, RecordJson.ToText(query));
        foreach (var card in latestLocaleList) card.node.SetActive(false);
        loadMoreHolder?.SetActive(false);
        latestLoadingInstance?.SetActive(true);
    }

    public override void OnScrollViewValueChanged(System.Numerics.Vector2 position)
    {
        if (ScrollPaging.AtBottom(scrollView)) GetMoreLatestLocale();
    }

    public void LoadMoreOnClick() => GetMoreLatestLocale();

    /// <summary>The next page, when none is being fetched and the server holds more.</summary>
    public void GetMoreLatestLocale()
    {
        if (isGettingMoreLatestLocale || isUpdatingLatestLocaleList || !moreOnServer) return;
        if (!Utility.IsInternetConnected(world)) return;
        isGettingMoreLatestLocale = true;
        Catalogue.instance.latest.ForgetNewPage();
        latestFailure?.SetActive(false);
        latestLoadingInstance?.SetActive(true);
        loadMoreHolder?.SetActive(false);
        var query = localeSource == LocaleSource.Public ? Catalogue.PublicQuery() : Catalogue.PrivateQuery(StudentSettings.instance.schoolId);
        query.offset = Catalogue.instance.latest.nextOffset;
        query.count = Config.PAGING_COUNT;
        APIController.POSTRequest(world, APIController.GET_LOCALE_LIST, RecordJson.ToText(query), GetLocaleListForPagingOK, OnPageFailed);
    }

    public void GetLocaleListForPagingOK(byte[] bytes, string transactionId)
    {
        var reply = APIController.ParseReply(bytes);
        if (reply?["result"] is null)
        {
            OnPageFailed(transactionId);
            return;
        }
        MessageDispatcher.Of(world).Send(new LocalePageArrived(Helper.Converter.JsonToText(reply["cmd"]), reply), PagingDelay);
    }

    /// <summary>A short pause before a page is shown, so a quick scroll does not ask for several.</summary>
    public float PagingDelay = 1;

    /// <summary>The page did not come: say so where the user looks, offer to try again, and let scrolling ask again.</summary>
    public void OnPageFailed(string transactionId)
    {
        isGettingMoreLatestLocale = false;
        latestLoadingInstance?.SetActive(false);
        SetFailureText(PAGE_FAILED);
        RevealFailure(latestFailure);
    }

    public void RetryOnClick()
    {
        latestFailure?.SetActive(false);
        if (Catalogue.instance.firstListsMissing)
        {
            // Nothing came yet: the first lists are asked for again, not a further page.
            latestLoadingInstance?.SetActive(true);
            CatalogueRequests.Discover(world);
            return;
        }
        GetMoreLatestLocale();
    }

    /// <summary>Failure texts of the latest list: its first page, or a further one.</summary>
    public const string FIRST_LISTS_FAILED = "ZENTAS could not be loaded. Check your connection and try again.",
        PAGE_FAILED = "More ZENTAS could not be loaded. Check your connection and try again.";

    /// <summary>
    /// The first lists did not come: instead of "Loading" for good, the tab says so and offers to try again
    /// (they are also asked for again by themselves, and the note goes when they arrive).
    /// </summary>
    public void OnCatalogueUnavailable(CatalogueUnavailable m)
    {
        if (Catalogue.instance.latest.all.Count > 0) return; // an earlier list is shown: nothing is missing for the eye
        featuredLoadingInstance?.SetActive(false);
        latestLoadingInstance?.SetActive(false);
        SetFailureText(FIRST_LISTS_FAILED);
        RevealFailure(latestFailure);
    }

    private void SetFailureText(string key)
    {
        if (latestFailure?.Find("Text")?.GetComponent<Kit.LocalisedText>() is { } text) text.key = key;
    }

    public void OnLocalePagingReady(LocalePagingReady m)
    {
        if (!isGettingMoreLatestLocale) return;
        StopRoutine(pageRoutine);
        latestLoadingInstance?.SetActive(false);
        pageRoutine = StartRoutine(FillPage());
    }

    private IEnumerator FillPage()
    {
        foreach (var locale in Catalogue.instance.latest.newPage.ToList())
        {
            CardAt(latestLocaleList, latestLocaleListIndex++, latestList).RefreshDisplay(locale);
        }
        DeactivateFrom(latestLocaleList, latestLocaleListIndex);
        loadMoreHolder?.SetActive(moreOnServer);
        Catalogue.instance.latest.ForgetNewPage();
        isGettingMoreLatestLocale = false;
        yield break;
    }

    public void SeeAllButtonOnClick()
    {
        var menu = MainMenuController.instance;
        if (menu.mainMenuListPanel is not { } list || list.visible) return;
        list.SetTitle(Texts.Get(world, "Featured"));
        list.GetTopBar()?.ToggleLeftButton(true);
        list.GetTopBar()?.ToggleRightButton(false);
        menu.ShowListPanel(true);
        list.ToggleLoadingSpinner(false);
        StopRoutine(showAllRoutine);
        showAllRoutine = StartRoutine(ShowAll(list));
    }

    private IEnumerator ShowAll(MainMenuListPanel list)
    {
        foreach (var locale in Catalogue.instance.featuredLocales.ToList())
        {
            var card = LocaleItemPool.instance!.FetchItemFromPool(null);
            list.AddObjectToGrid(card.node);
            card.RefreshDisplay(locale);
            yield return null;
        }
    }

    public void OnListPanelHide() => StopRoutine(showAllRoutine);

    /// <summary>
    /// Logs once how long after the screen was built the first page's covers were all given to their cards,
    /// and when the frame that draws them was on screen (the benchmark reads both).
    /// </summary>
    protected override void LateUpdate()
    {
        if (firstCoversLogged || latestLocaleList.Count == 0) return;
        var firstPage = latestLocaleList.Take(Config.PAGING_COUNT).ToList();
        if (firstPage.Count < Math.Min(Config.PAGING_COUNT, Catalogue.instance.latest.totalCount)) return;
        if (!firstPage.All(card => card.hasCover)) return;
        firstCoversLogged = true;
        firstCoverCount = firstPage.Count;
        Zenta.Engine.Logging.Log.Line($"Menu: the first {firstPage.Count} covers were shown {sinceLoaded.Elapsed.TotalMilliseconds:0} ms after the screen was built");
        world.framePresented += OnFirstCoversPresented;
    }

    private int firstCoverCount;

    /// <summary>The frame after the covers were given out is the first to draw them.</summary>
    private void OnFirstCoversPresented()
    {
        world.framePresented -= OnFirstCoversPresented;
        Zenta.Engine.Logging.Log.Line($"Menu: the first {firstCoverCount} covers were on screen {sinceLoaded.Elapsed.TotalMilliseconds:0} ms after the screen was built");
    }
}

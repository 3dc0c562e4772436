using Zenta.Engine.Messaging;
using System.Collections;
using System.Globalization;
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.Localisation;
using Zenta.App.Net;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Menu.Touch;

/// <summary>
/// The search tab: a keyword, one learning area from a strip of buttons, the source and a sort
/// order. Every change starts a new search from the first page; further pages of 12 come on
/// scrolling to the end or "load more". Replies are matched to the latest request by transaction
/// id, so a slow answer to an earlier search never replaces a later one's cards.
/// </summary>
public sealed class MainMenuSearchPanel : MainMenuPanelController
{
    public static readonly string[] SortOptionKeys = ["Most Downloaded", "Created (Latest)", "Updated (Latest)"];

    public InputField? searchInputField;
    public CustomButton[] klaButtonArray = [];
    public ScrollRect? klaScrollRect;
    public HorizontalLayoutGroup? klaButtonLayoutGroup;
    /// <summary>The fades at the strip's clipped edges, where more subjects lie beyond.</summary>
    public StripEdgeFade? klaEdgeFade;
    public float klaButtonWidth = 160;
    public LocaleSourceButton? localeSourceButton;
    public Button? resetButton;
    public Dropdown? sortLocaleDropdown;
    public Node? localList;
    public DynamicGridCellSize? resultGrid;
    public Node? emptyResultCardInstance, currentLoadingInstance, loadMoreHolder;
    public Button? loadMoreButton;
    /// <summary>Shown when a search or a page could not be fetched, with its try-again button.</summary>
    public Node? failureInstance;
    public Button? retryButton;

    public readonly SearchData searchData = new();
    public string currentKeyword = "";
    public int currentKlaIndex;
    public LocaleSource currentLocaleSource = LocaleSource.Public;
    public int currentSortOrder;
    public string currentTransactionId = "";
    public bool isUpdatingSearchResult;
    public readonly List<LocaleItem> searchResultList = new();
    public int searchResultListIndex;
    /// <summary>A short pause before a page is shown, so a quick scroll does not ask for several.</summary>
    public float PagingDelay = 1;

    private Routine? resultRoutine, pageRoutine;
    private bool lastRequestWasPage;

    // Listening from the screen's build on: listeners join at the dispatcher's next step, and a server
    // on this machine answers the first search within a frame of its request.
    protected override void Awake()
    {
        base.Awake();
        var m = MessageDispatcher.Of(world);
        m.AddListener<SearchDataReady>(OnSearchDataReady);
        m.AddListener<SearchPagingReady>(OnSearchPagingReady);
        m.AddListener<LanguageChanged>(OnLanguageChanged);
    }

    protected override void Start()
    {
        base.Start();
        searchInputField?.onEndEdit.AddListener(OnKeywordEdited);
        for (var i = 0; i < klaButtonArray.Length; i++)
        {
            var index = i;
            klaButtonArray[i].primaryButton?.onClick.AddListener(() => KlaButtonOnClick(index));
        }
        if (localeSourceButton is not null) localeSourceButton.localeSourceButtonOnClickAction = OnSourceChanged;
        resetButton?.onClick.AddListener(ResetOnClick);
        sortLocaleDropdown?.onValueChanged.AddListener(OnSortOrderChanged);
        loadMoreButton?.onClick.AddListener(GetMoreSearchResult);
        retryButton?.onClick.AddListener(RetryOnClick);
        if (resultGrid is not null) resultGrid.gridColumnChangeDelegate += OnGridColumnChanged;
        Highlight(currentKlaIndex, true);
        SetSortLocaleDropdown();
        RefreshSearchResult();
        loadMoreHolder?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // Quiet: the app-wide store may be gone first when the whole world ends.
        Catalogue.instanceOrNull?.StopAwaitingSearch();
        var m = MessageDispatcher.Of(world);
        m.RemoveListener<SearchDataReady>(OnSearchDataReady);
        m.RemoveListener<SearchPagingReady>(OnSearchPagingReady);
        m.RemoveListener<LanguageChanged>(OnLanguageChanged);
        if (resultGrid is not null) resultGrid.gridColumnChangeDelegate -= OnGridColumnChanged;
    }

    private void OnLanguageChanged(LanguageChanged m) => SetSortLocaleDropdown();

    public void SetSortLocaleDropdown()
    {
        if (sortLocaleDropdown is null) return;
        sortLocaleDropdown.options.Clear();
        foreach (var key in SortOptionKeys) sortLocaleDropdown.options.Add(Texts.Get(world, key));
        sortLocaleDropdown.SetValueWithoutNotify(currentSortOrder);
        sortLocaleDropdown.RefreshShownValue();
    }

    public static string OrderByOf(int sortOrder) => sortOrder switch
    {
        0 => "download_count",
        1 => "date_created",
        2 => "date_update",
        _ => "",
    };

    private void Highlight(int index, bool on)
    {
        if (index >= 0 && index < klaButtonArray.Length)
            klaButtonArray[index].animator?.SetTrigger(on ? MainMenuController.HIGHLIGHTED : MainMenuController.NORMAL);
    }

    public void RefreshSearchResult()
    {
        StopRoutine(resultRoutine);
        StopRoutine(pageRoutine);
        isUpdatingSearchResult = true;
        currentLoadingInstance?.SetActive(true);
        loadMoreHolder?.SetActive(false);
        emptyResultCardInstance?.SetActive(false);
        failureInstance?.SetActive(false);
        foreach (var card in searchResultList) card.node.SetActive(false);
        searchResultListIndex = 0;
        Catalogue.instance.search.Clear();
        Catalogue.instance.search.ForgetNewPage();
        searchData.filter["school_id"] = currentLocaleSource == LocaleSource.Private && StudentSettings.instance.school is { } school
            ? school.id.ToString(CultureInfo.InvariantCulture) : "";
        searchData.filter["keyword"] = currentKeyword;
        searchData.filter["kla"] = currentKlaIndex.ToString(CultureInfo.InvariantCulture);
        searchData.offset = 0;
        searchData.order_by = OrderByOf(currentSortOrder);
        lastRequestWasPage = false;
        if (!Utility.IsInternetConnected(world))
        {
            Catalogue.instance.StopAwaitingSearch();
            // Nothing to ask offline: say so at once, with try-again, instead of a spinner that never ends.
            currentTransactionId = "";
            OnRequestFailed("");
            return;
        }
        currentTransactionId = APIController.POSTRequestReportingFailure(world, APIController.SEARCH_LOCALE, RecordJson.ToText(searchData), OnRequestFailed);
        Catalogue.instance.AwaitSearch(currentTransactionId);
    }

    public void OnKeywordEdited(string text)
    {
        currentKeyword = text ?? "";
        RefreshSearchResult();
    }

    public void KlaButtonOnClick(int index)
    {
        if (index == currentKlaIndex) return;
        Highlight(currentKlaIndex, false);
        Highlight(index, true);
        currentKlaIndex = index;
        RefreshSearchResult();
    }

    public void OnSortOrderChanged(int value)
    {
        if (value == currentSortOrder) return;
        currentSortOrder = value;
        RefreshSearchResult();
    }

    public void OnSourceChanged(LocaleSource source)
    {
        currentLocaleSource = source;
        RefreshSearchResult();
    }

    public void ResetOnClick()
    {
        localeSourceButton?.SetLocaleSource(LocaleSource.Public);
        currentLocaleSource = LocaleSource.Public;
        currentKeyword = "";
        searchInputField?.SetTextWithoutNotify("");
        if (currentKlaIndex != 0)
        {
            Highlight(currentKlaIndex, false);
            Highlight(0, true);
            currentKlaIndex = 0;
        }
        if (currentSortOrder != 0)
        {
            currentSortOrder = 0;
            sortLocaleDropdown?.SetValueWithoutNotify(0);
        }
        if (klaScrollRect is not null) klaScrollRect.horizontalNormalizedPosition = 0;
        RefreshSearchResult();
    }

    public void OnSearchDataReady(SearchDataReady m)
    {
        if (Helper.Converter.JsonToText(m.Reply["transactionId"]) != currentTransactionId) return;
        currentLoadingInstance?.SetActive(false);
        loadMoreHolder?.SetActive(false);
        if (Catalogue.instance.search.all.Count > 0) resultRoutine = StartRoutine(Fill(Catalogue.instance.search.all, clearPaging: false));
        else
        {
            emptyResultCardInstance?.SetActive(true);
            isUpdatingSearchResult = false;
        }
    }

    private IEnumerator Fill(IReadOnlyList<LocaleData> locales, bool clearPaging)
    {
        foreach (var locale in locales.ToList())
        {
            LocaleItem card;
            if (searchResultListIndex < searchResultList.Count) card = searchResultList[searchResultListIndex];
            else
            {
                card = LocaleItemPool.instance!.FetchItemFromPool(localList);
                searchResultList.Add(card);
            }
            searchResultListIndex++;
            card.RefreshDisplay(locale);
        }
        yield return null;
        for (var i = searchResultListIndex; i < searchResultList.Count; i++) searchResultList[i].node.SetActive(false);
        loadMoreHolder?.SetActive(Catalogue.instance.search.all.Count < Catalogue.instance.search.totalCount);
        if (clearPaging) Catalogue.instance.search.ForgetNewPage();
        isUpdatingSearchResult = false;
    }

    public override void OnScrollViewValueChanged(System.Numerics.Vector2 position)
    {
        if (ScrollPaging.AtBottom(scrollView)) GetMoreSearchResult();
    }

    public void GetMoreSearchResult()
    {
        if (!visible || isUpdatingSearchResult || Catalogue.instance.search.all.Count >= Catalogue.instance.search.totalCount) return;
        if (!Utility.IsInternetConnected(world)) return;
        isUpdatingSearchResult = true;
        currentLoadingInstance?.SetActive(true);
        loadMoreHolder?.SetActive(false);
        failureInstance?.SetActive(false);
        searchData.offset = Catalogue.instance.search.nextOffset;
        lastRequestWasPage = true;
        currentTransactionId = APIController.POSTRequest(world, APIController.SEARCH_LOCALE, RecordJson.ToText(searchData),
            GetSearchResultForPagingOK, OnRequestFailed);
        Catalogue.instance.AwaitSearch(currentTransactionId);
    }

    public void GetSearchResultForPagingOK(byte[] bytes, string transactionId)
    {
        var reply = APIController.ParseReply(bytes);
        if (reply?["result"] is null)
        {
            OnRequestFailed(transactionId);
            return;
        }
        reply["transactionId"] = transactionId;
        MessageDispatcher.Of(world).Send(new SearchPageArrived(Helper.Converter.JsonToText(reply["cmd"]), reply), PagingDelay);
    }

    public void OnSearchPagingReady(SearchPagingReady m)
    {
        if (Helper.Converter.JsonToText(m.Reply["transactionId"]) != currentTransactionId) return;
        currentLoadingInstance?.SetActive(false);
        loadMoreHolder?.SetActive(false);
        StopRoutine(pageRoutine);
        pageRoutine = StartRoutine(Fill(Catalogue.instance.search.newPage, clearPaging: true));
    }

    /// <summary>The latest request failed: say so and let the user try again (older requests' failures are ignored).</summary>
    public void OnRequestFailed(string transactionId)
    {
        if (transactionId != currentTransactionId) return;
        isUpdatingSearchResult = false;
        currentLoadingInstance?.SetActive(false);
        RevealFailure(failureInstance);
    }

    public void RetryOnClick()
    {
        failureInstance?.SetActive(false);
        if (lastRequestWasPage) GetMoreSearchResult();
        else RefreshSearchResult();
    }

    public void OnGridColumnChanged(int column, float cellWidth, float cellHeight)
    {
        foreach (var holder in new[] { emptyResultCardInstance, loadMoreHolder, currentLoadingInstance, failureInstance })
            if (holder?.GetComponent<LayoutElement>() is { } element) element.minHeight = MathF.Min(cellHeight, 160);
        SizeKlaButtons();
    }

    /// <summary>
    /// Sizes the buttons so the strip shows that it scrolls: whole buttons and a part of the next at its edge
    /// (beside the fade there); when every button fits, they share the width.
    /// </summary>
    public void SizeKlaButtons()
    {
        if (klaScrollRect is null || klaButtonArray.Length == 0) return;
        var width = RectTransform.Of(klaScrollRect.node).rect.width;
        var spacing = klaButtonLayoutGroup?.spacing ?? 0;
        var each = KlaButtonWidth(width, spacing, klaButtonWidth, klaButtonArray.Length);
        foreach (var button in klaButtonArray)
            if (button.node.GetComponent<LayoutElement>() is { } element) element.minWidth = element.preferredWidth = each;
    }

    /// <summary>The share of the next button shown at the edge of a strip that scrolls.</summary>
    public const float KlaPeek = 0.4f;

    /// <summary>
    /// A button's width for a strip: as many whole buttons (none narrower than <paramref name="smallest"/>) as leave
    /// room for <see cref="KlaPeek"/> of the next, so one is always cut by the edge; all <paramref name="count"/> side by
    /// side when they fit.
    /// </summary>
    public static float KlaButtonWidth(float stripWidth, float spacing, float smallest, int count)
    {
        if (count * smallest + (count - 1) * spacing <= stripWidth) return (stripWidth - spacing * (count - 1)) / count;
        var n = Math.Max(1, (int)((stripWidth - KlaPeek * smallest) / (smallest + spacing)));
        return (stripWidth - spacing * n) / (n + KlaPeek);
    }
}

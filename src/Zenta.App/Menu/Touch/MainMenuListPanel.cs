using Zenta.Engine.Messaging;
using System.Numerics;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Menu.Touch;

/// <summary>
/// The overlay list of the menu: a top bar, a vertical list and a grid, a loading spinner and a
/// centre text. The discover panel fills it with every featured locale.
/// </summary>
public sealed class MainMenuListPanel : MainMenuPanelController
{
    public TopBar? topBar;
    public RectTransform? listTransform, gridTransform;
    public Node? loadingSpinnerTransform;
    public Text? centerText;
    public readonly List<Node> contentList = new(), gridList = new();

    protected override void Awake()
    {
        base.Awake();
        isOverlay = true;
    }

    protected override void Start()
    {
        base.Start();
        topBar?.leftButton?.primaryButton?.onClick.AddListener(() => Hide(-1));
        topBar?.rightButton?.primaryButton?.onClick.AddListener(() => Hide(-1));
    }

    public void SetTitle(string value)
    {
        topBar?.SetTitle(value);
        topBar?.node.SetActive(true);
    }

    public TopBar? GetTopBar() => topBar;
    public void SetCenterText(string value) { if (centerText is not null) centerText.text = value; }
    public void ToggleCenterText(bool on) => centerText?.node.SetActive(on);
    public void ToggleLoadingSpinner(bool on) => loadingSpinnerTransform?.SetActive(on);

    /// <summary>Cards go back to the pool for reuse; other elements are destroyed.</summary>
    public void ClearList() => Clear(contentList);
    public void ClearGrid() => Clear(gridList);

    private static void Clear(List<Node> added)
    {
        foreach (var element in added)
        {
            if (element.isDestroyed) continue;
            if (element.GetComponent<LocaleItem>() is { } card) LocaleItemPool.InstanceOf(card.world).ReturnItemToPool(card);
            else element.Destroy();
        }
        added.Clear();
    }

    public void AddObjectToList(Node element) => Add(element, listTransform, contentList);
    public void AddObjectToGrid(Node element) => Add(element, gridTransform, gridList);

    private static void Add(Node element, RectTransform? container, List<Node> added)
    {
        if (container is null) return;
        element.SetParent(container.node);
        RectTransform.Of(element).localScale = Vector2.One;
        added.Add(element);
    }

    public void SetGridCellSize(float aspectRatio) => gridTransform?.node.GetComponent<DynamicGridCellSize>()?.CalculateGridCellSize(aspectRatio);
    public void ResetGridCellSize() => SetGridCellSize(-1);

    public override void OnScrollViewValueChanged(Vector2 position)
    {
        if (visible && ScrollPaging.AtBottom(scrollView)) MessageDispatcher.Of(world).Send(new ListPanelScrollToBottom());
    }
}

/// <summary>When a list counts as scrolled to its end (where the next page is asked for).</summary>
public static class ScrollPaging
{
    /// <summary>Units from the end within which the next page is fetched, so it arrives before the user waits.</summary>
    public const float NearEnd = 8;

    public static bool AtBottom(ScrollRect? scroll)
    {
        if (scroll?.content is not { } content) return false;
        var view = (scroll.viewport ?? RectTransform.Of(scroll.node)).currentRect;
        var c = content.currentRect;
        return c.height > view.height && c.y + c.height <= view.y + view.height + NearEnd;
    }
}

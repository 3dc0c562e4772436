/*
 * Keeps an index into a list of strings and builds its pop-up from plain nodes each time it opens.
 * Show creates two nodes, a full-canvas click-away blocker and the list with one button per
 * option, and Hide destroys both. A click on an item goes through Pick, which closes the list and
 * assigns value; the setter ends in Set, which clamps, refreshes the caption and raises
 * onValueChanged. Disabling or destroying the control also runs Hide.
 */
using System.Numerics;
using Zenta.Engine.Rendering;

namespace Zenta.Engine.UI;

/// <summary>
/// Shows the chosen option; a click opens the list of options over everything else on its canvas
/// (below the control, or above when there is no room below; scrolling when long). Picking one sets
/// <see cref="value"/> and closes the list; a press anywhere else closes it unchanged.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    /// <summary>
    /// Never negative, but it can lie past the end once options shrinks, until the next Set clamps
    /// it.
    /// </summary>
    int currentValue;
    /// <summary>
    /// Set together by Show and cleared together by Hide. The blocker hangs under the top canvas,
    /// not under this node, so destroying this node alone would leave it covering the UI.
    /// </summary>
    Node? list, blocker;

    /// <summary>
    /// Show copies these into rows, so changes made while the list is open appear at the next
    /// opening.
    /// </summary>
    public readonly List<string> options = new();
    public Text? captionText;
    public UiEvent<int> onValueChanged { get; } = new();

    // How the list looks.
    public float itemHeight = 44;
    public float itemFontSize = 18;
    public int maxVisibleItems = 6;
    public float listCornerRadius = 8;
    public ColorRgba listColor = ColorRgba.White;
    public ColorRgba itemTextColor = ColorRgba.Black;
    public ColorRgba selectedItemColor = new(0.9f, 0.94f, 1f);
    /// <summary>An option under the pointer (or pressed); the chosen one keeps <see cref="selectedItemColor"/>.</summary>
    public ColorRgba hoveredItemColor = new(0.94f, 0.94f, 0.94f);
    public ColorRgba outlineColor = new(0.8f, 0.8f, 0.8f);
    /// <summary>The sorting order the open list draws with (its click-away blocker just under it).</summary>
    public int listSortingOrder = 30000;

    public bool isExpanded => list is { isDestroyed: false };
    /// <summary>The open list's node (its items are "Item 0", "Item 1", ... under "Viewport/Content"), or null.</summary>
    public Node? listNode => isExpanded ? list : null;

    public int value
    {
        get => currentValue;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, notify: false);

    void Set(int v, bool notify)
    {
        // Math.Clamp throws when its maximum is below its minimum, hence the separate case for no
        // options. With 3 options, 7 becomes 2.
        v = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        var changed = v != currentValue;
        currentValue = v;
        // Runs before the event, so listeners already see the new value and caption.
        RefreshShownValue();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    /// <summary>Shows the current option in the caption (after changing <see cref="options"/>).</summary>
    public void RefreshShownValue()
    {
        if (captionText != null) captionText.text = currentValue < options.Count ? options[currentValue] : "";
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        RefreshShownValue();
    }

    /// <summary>Keeps the caption in line when the options are changed after the value was set.</summary>
    protected override void LateUpdate()
    {
        base.LateUpdate();
        RefreshShownValue();
    }

    protected override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    protected override void OnDestroy() => Hide();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        if (isExpanded) Hide(); else Show();
    }

    public void Show()
    {
        if (isExpanded || !IsInteractable() || options.Count == 0) return;
        var canvas = FindCanvas();
        if (canvas == null) return;
        var top = canvas.topCanvas;

        blocker = world.CreateNode("Blocker", top.node);
        RectTransform.Of(blocker).Stretch();
        var blockerCanvas = blocker.AddComponent<Canvas>();
        blockerCanvas.overrideSorting = true;
        // One below the list, so hit-testing from the highest order down reaches the items first
        // and the blocker for presses elsewhere.
        blockerCanvas.sortingOrder = listSortingOrder - 1;
        blocker.AddComponent<Image>().color = ColorRgba.Transparent;
        blocker.AddComponent<Button>().onClick.AddListener(Hide);

        // As a child of this node, the list passes clicks that no item takes up to OnPointerClick,
        // which closes it.
        list = world.CreateNode("Dropdown List", node);
        var visible = Math.Min(options.Count, Math.Max(1, maxVisibleItems));
        // The extra 8 is the viewport's inset of 4 at top and bottom. Ten options at the defaults
        // give 6 rows: 6 × 44 + 8 = 272.
        var height = visible * itemHeight + 8;
        var own = RectTransform.Of(node).rect;
        // Dividing by the scale turns frame pixels into layout units, the units the list height is
        // in.
        var room = top.framePixelSize.Y / top.effectiveScale - own.yMax;
        // Opens above only if it does not fit below and does fit above. For a height of 272 with
        // 220 free below, a control at y 456 opens upward, one at y 200 still downward.
        var below = room >= height || own.y < height;
        var rt = RectTransform.Of(list);
        // Y runs downward, so anchor 1 with pivot 0 hangs the list's top from the control's bottom
        // edge; the other case mirrors this, each with a gap of 4.
        rt.anchorMin = new Vector2(0, below ? 1 : 0);
        rt.anchorMax = new Vector2(1, below ? 1 : 0);
        rt.pivot = new Vector2(0.5f, below ? 0 : 1);
        rt.sizeDelta = new Vector2(0, height);
        rt.anchoredPosition = new Vector2(0, below ? 4 : -4);
        var listCanvas = list.AddComponent<Canvas>();
        listCanvas.overrideSorting = true;
        listCanvas.sortingOrder = listSortingOrder;
        var background = list.AddComponent<Image>();
        background.color = listColor;
        background.cornerRadius = listCornerRadius;
        background.outlineColor = outlineColor;
        background.outlineThickness = 1;

        var viewport = world.CreateNode("Viewport", list);
        var viewRt = RectTransform.Of(viewport).Stretch(0, 4, 0, 4);
        viewport.AddComponent<RectMask>();
        viewport.AddComponent<Image>().color = ColorRgba.Transparent;
        var content = world.CreateNode("Content", viewport);
        var contentRt = RectTransform.Of(content);
        contentRt.anchorMin = Vector2.Zero;
        contentRt.anchorMax = new Vector2(1, 0);
        contentRt.pivot = Vector2.Zero;
        contentRt.sizeDelta = new Vector2(0, options.Count * itemHeight);
        var layout = content.AddComponent<VerticalLayoutGroup>();
        layout.childForceExpandWidth = true;
        var scroll = viewport.AddComponent<ScrollRect>();
        scroll.content = contentRt;
        scroll.viewport = viewRt;
        scroll.movementType = MovementType.Clamped;

        for (var i = 0; i < options.Count; i++)
        {
            // A for loop shares one variable among its lambdas; without this copy every item would
            // pick options.Count.
            var index = i;
            var item = world.CreateNode($"Item {i}", content);
            item.AddComponent<LayoutElement>().preferredHeight = itemHeight;
            var itemImage = item.AddComponent<Image>();
            itemImage.color = i == currentValue ? selectedItemColor : ColorRgba.Transparent;
            var button = item.AddComponent<Button>();
            button.onClick.AddListener(() => Pick(index));
            var rest = itemImage.color;
            // The index test applies to both states, since the "or" belongs to the pattern.
            button.onStateChanged.AddListener(state =>
                itemImage.color = state is SelectionState.Highlighted or SelectionState.Pressed && index != currentValue ? hoveredItemColor : rest);
            var label = world.CreateNode("Label", item);
            RectTransform.Of(label).Stretch(16, 0, 16, 0);
            var text = label.AddComponent<Text>();
            text.text = options[i];
            text.fontSize = itemFontSize;
            text.color = itemTextColor;
            text.bold = i == currentValue;
            text.alignment = TextAnchor.MiddleLeft;
            text.horizontalOverflow = HorizontalWrapMode.Overflow;
            text.raycastTarget = false;
        }
        // The chosen option in view.
        var above = Math.Max(0, currentValue - visible + 1);
        // Moves the content up just enough to make the chosen row the last visible one: value 8
        // with 6 visible gives 3 rows, or 132 units.
        contentRt.anchoredPosition = new Vector2(0, -above * itemHeight);
    }

    void Pick(int index)
    {
        // Closed first, so onValueChanged listeners find no open list. Picking the current option
        // again only closes it.
        Hide();
        value = index;
    }

    public void Hide()
    {
        if (list is { isDestroyed: false }) list.Destroy();
        if (blocker is { isDestroyed: false }) blocker.Destroy();
        list = blocker = null;
    }

    Canvas? FindCanvas()
    {
        // Starts at this node itself and passes over disabled canvases; with none found, Show does
        // nothing.
        for (var n = node; n != null; n = n.parent)
            if (n.GetComponent<Canvas>() is { enabled: true } c) return c;
        return null;
    }
}

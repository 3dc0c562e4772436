/*
 * Builds the node trees of three menu tabs and hands each back as a panel component. Each builder
 * gets its panel and scrolling column from MenuKit, adds the sections from top to bottom, and
 * stores the nodes and controls in the panel's fields. Nothing is loaded here, and the plain
 * buttons made here get empty click handlers, so the trees are structure and looks only. Panels
 * come out of MenuKit at alpha 0 and not taking input. Two small components at the end keep
 * working per frame: one rearranges the discover head when its width changes, the other tells a
 * panel that its chip strip is being dragged.
 */
using Zenta.App.Kit;
using System.Numerics;
using Zenta.App.Data;
using Zenta.App.Localisation;
using Zenta.App.View;
using Zenta.Engine.Rendering;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Menu.Touch;

/// <summary>The node trees of the discover, search and downloads tabs.</summary>
public static class MainMenuTabs
{
    private const float SectionRowHeight = 48;

    public static MainMenuDiscoverPanel BuildDiscover(Node parent)
    {
        var panel = MenuKit.Panel<MainMenuDiscoverPanel>(parent, "Discover");
        // The top inset is 0 because this tab has no title bar; the downloads tab passes the bar's
        // height instead.
        var (scroll, column) = MenuKit.ScrollColumn(panel.node, 0, Theme.Space(2));
        panel.scrollView = scroll;

        // 88 is only the starting height: DiscoverHeadLayout writes the row's height again each
        // frame, so a change here has to be made there too.
        var head = MenuKit.Row(column, "Head", 88);
        var title = UiKit.Label(head, "Title", "Discover", Theme.Title, Theme.Text);
        title.node.Rect().Stretch(0, Theme.Space(2), 0, 40);
        // Neither the subtitle nor the source button is placed here. DiscoverHeadLayout does that
        // for both, as their positions depend on the width.
        var subtitle = UiKit.Label(head, "Subtitle", "Field trips to explore, from teachers everywhere.", Theme.Body, Theme.TextMuted);
        panel.localeSourceButton = SourceButton(head);
        var headLayout = head.AddComponent<DiscoverHeadLayout>();
        headLayout.subtitle = subtitle.node;
        headLayout.source = panel.localeSourceButton.node;

        var featuredRow = MenuKit.Row(column, "FeaturedRow", SectionRowHeight);
        // The right inset of 160 keeps the heading clear of the 140 wide See All button, with 20
        // between them.
        UiKit.Label(featuredRow, "Title", "Featured", Theme.Heading, Theme.Text, TextAnchor.MiddleLeft).node.Rect().Stretch(0, 0, 160, 0);
        panel.seeAllButton = UiKit.Button(featuredRow, "SeeAll", "See All", UiKit.ButtonStyle.Quiet, () => { });
        panel.seeAllButton.node.Place(new Vector2(1, 0.5f), new Vector2(140, Theme.ButtonHeight));
        // The panel keeps both the sizing component and its node, which are two views of one grid.
        panel.featuredGrid = MenuKit.Grid(column, "FeaturedList");
        panel.featuredList = panel.featuredGrid.node;
        panel.featuredLoadingInstance = MenuKit.Loading(column, "FeaturedLoading", "Loading");

        var latestRow = MenuKit.Row(column, "LatestRow", SectionRowHeight);
        UiKit.Label(latestRow, "Title", "Latest", Theme.Heading, Theme.Text, TextAnchor.MiddleLeft).node.Rect().Stretch();
        panel.latestGrid = MenuKit.Grid(column, "LatestList");
        panel.latestList = panel.latestGrid.node;
        panel.latestLoadingInstance = MenuKit.Loading(column, "LatestLoading", "Loading");
        var (failure, retry) = MenuKit.Failure(column, "LatestFailure", "More ZENTAS could not be loaded. Check your connection and try again.");
        panel.latestFailure = failure;
        panel.retryButton = retry;
        var holder = MenuKit.Row(column, "LoadMore", 72);
        panel.loadMoreHolder = holder;
        panel.loadMoreButton = UiKit.Button(holder, "LoadMoreButton", "Load More", UiKit.ButtonStyle.Secondary, () => { });
        panel.loadMoreButton.node.Place(UiKit.Centre, new Vector2(220, Theme.ButtonHeight));
        return panel;
    }

    /// <summary>
    /// Makes the button that shows whose content is listed. It is returned without a position, so
    /// the caller must place it: the search tab does so directly, the discover tab through
    /// DiscoverHeadLayout.
    /// </summary>
    public static LocaleSourceButton SourceButton(Node parent)
    {
        var button = UiKit.Button(parent, "Source", "From Everyone", UiKit.ButtonStyle.Secondary, () => { });
        var label = button.node.Find("Label")!;
        label.GetComponent<LocalisedText>()!.Destroy(); // the button writes its own caption
        var source = button.node.AddComponent<LocaleSourceButton>();
        source.primaryButton = button;
        source.primaryText = label.GetComponent<Text>();
        return source;
    }

    public static MainMenuSearchPanel BuildSearch(Node parent)
    {
        var panel = MenuKit.Panel<MainMenuSearchPanel>(parent, "Search");
        var (scroll, column) = MenuKit.ScrollColumn(panel.node, 0, Theme.Space(2));
        panel.scrollView = scroll;
        var head = MenuKit.Row(column, "Head", 64);
        UiKit.Label(head, "Title", "Search", Theme.Title, Theme.Text).node.Rect().Stretch(0, Theme.Space(2), 0, 0);

        var fieldRow = MenuKit.Row(column, "FieldRow", Theme.ButtonHeight);
        var field = UiKit.Panel(fieldRow, "Keyword", Theme.Card, Theme.ButtonRadius);
        field.outlineColor = Theme.Divider;
        field.outlineThickness = 1;
        // The right inset is the reset button's width of 120 plus one gap, so the two numbers must
        // change together.
        field.node.Rect().Stretch(0, 0, 120 + Theme.Space(1), 0);
        MenuKit.Glyph(field.node, IconShape.Search, Theme.TextMuted, 20, new Vector2(0, 0.5f), new Vector2(Theme.Space(2), 0));
        var input = field.node.AddComponent<InputField>();
        // The left inset clears the magnifier: it starts at Space(2) and is 20 wide, which leaves
        // 8 before the text. The placeholder below repeats the same insets, so hint and typed text
        // start at the same place.
        var typed = UiKit.Verbatim(MenuKit.TextViewport(field.node, Theme.Space(2) + 28, Theme.Space(2)), "Text", "", Theme.Body, Theme.Text, TextAnchor.MiddleLeft);
        typed.node.Rect().Stretch();
        var hint = UiKit.Label(field.node, "Placeholder", "Search by name, school or topic", Theme.Body, Theme.TextMuted, TextAnchor.MiddleLeft);
        hint.node.Rect().Stretch(Theme.Space(2) + 28, 0, Theme.Space(2), 0);
        input.textComponent = typed;
        input.placeholder = hint;
        input.targetGraphic = field;
        panel.searchInputField = input;
        panel.resetButton = UiKit.Button(fieldRow, "Reset", "Reset", UiKit.ButtonStyle.Quiet, () => { });
        panel.resetButton.node.Place(new Vector2(1, 0.5f), new Vector2(120, Theme.ButtonHeight));

        BuildKlaStrip(column, panel);

        var options = MenuKit.Row(column, "Options", Theme.ButtonHeight);
        panel.localeSourceButton = SourceButton(options);
        // The source button (188) hangs on the left edge and the sort box (212) on the right, so
        // they stay apart only while the row is wider than 400.
        panel.localeSourceButton.node.Place(new Vector2(0, 0.5f), new Vector2(188, Theme.ButtonHeight));
        var sort = UiKit.Panel(options, "Sort", Theme.Card, Theme.ButtonRadius);
        sort.outlineColor = Theme.Divider;
        sort.outlineThickness = 1;
        sort.node.Place(new Vector2(1, 0.5f), new Vector2(212, Theme.ButtonHeight));
        // The dropdown gets its colours and caption here but no items, and the caption starts
        // empty.
        var dropdown = sort.node.AddComponent<Dropdown>();
        dropdown.highlightedColor = ColorRgba.White;
        HoverVeil.Add(dropdown, sort.node, Theme.HoverOnLight, Theme.ButtonRadius);
        dropdown.hoveredItemColor = Theme.AccentSoft.WithAlpha(0.6f);
        var caption = UiKit.Verbatim(sort.node, "Caption", "", Theme.Body, Theme.Text, TextAnchor.MiddleLeft);
        caption.node.Rect().Stretch(Theme.Space(2), 0, Theme.Space(2), 0);
        dropdown.captionText = caption;
        dropdown.targetGraphic = sort;
        dropdown.itemFontSize = Theme.BodySize;
        dropdown.selectedItemColor = Theme.AccentSoft;
        dropdown.outlineColor = Theme.Divider;
        dropdown.itemTextColor = Theme.Text;
        panel.sortLocaleDropdown = dropdown;

        panel.resultGrid = MenuKit.Grid(column, "Results");
        panel.localList = panel.resultGrid.node;
        panel.currentLoadingInstance = MenuKit.Loading(column, "Loading", "Searching");
        var empty = MenuKit.Holder(column, "EmptyResult", 120);
        UiKit.Label(empty, "Text", "No ZENTAS match your search. Try other words or another subject.", Theme.Body, Theme.TextMuted,
            TextAnchor.MiddleCenter).node.Rect().Stretch();
        panel.emptyResultCardInstance = empty;
        // The empty and failure holders start inactive, so neither message shows before a search
        // has given a result. The loading holder is left active.
        empty.SetActive(false);
        var (failure, retry) = MenuKit.Failure(column, "Failure", "The search could not be done. Check your connection and try again.");
        panel.failureInstance = failure;
        panel.retryButton = retry;
        failure.SetActive(false);
        var holder = MenuKit.Row(column, "LoadMore", 72);
        panel.loadMoreHolder = holder;
        panel.loadMoreButton = UiKit.Button(holder, "LoadMoreButton", "Load More", UiKit.ButtonStyle.Secondary, () => { });
        panel.loadMoreButton.node.Place(UiKit.Centre, new Vector2(220, Theme.ButtonHeight));
        return panel;
    }

    /// <summary>
    /// Builds the sideways scrolling strip of subject chips and stores it in the panel. It reads
    /// klaButtonWidth from the panel while building, so a later change of that value does not reach
    /// the chips.
    /// </summary>
    private static void BuildKlaStrip(Node column, MainMenuSearchPanel panel)
    {
        var strip = MenuKit.Row(column, "Areas", 44);
        strip.AddComponent<RectMask>();
        // The transparent image gives the strip a surface that takes drags in the gaps between
        // chips as well.
        strip.AddComponent<Image>().color = ColorRgba.Transparent;
        var content = UiKit.Box(strip, "Content");
        var rect = content.Rect();
        // The content is pinned to the strip's left edge and stretched over its height. With the
        // pivot on the left, the width set by the size fitter grows to the right only.
        rect.anchorMin = new Vector2(0, 0);
        rect.anchorMax = new Vector2(0, 1);
        rect.pivot = new Vector2(0, 0.5f);
        rect.sizeDelta = Vector2.Zero;
        var row = content.AddComponent<HorizontalLayoutGroup>();
        row.spacing = Theme.Space(1);
        // The group takes the chips' widths from their layout elements, and the fitter makes the
        // content as wide as the sum. With chips of 100 and a gap of 8, ten chips give 10 × 100 +
        // 9 × 8 = 1072.
        row.childControlWidth = true;
        row.childControlHeight = true;
        row.childForceExpandHeight = true;
        content.AddComponent<ContentSizeFitter>().horizontalFit = FitMode.PreferredSize;
        var scroll = strip.AddComponent<ScrollRect>();
        scroll.content = rect;
        scroll.horizontal = true;
        scroll.vertical = false;
        var buttons = new List<CustomButton>();
        // Ids run from 0 to 9 without gaps and the buttons are added in that order, so an index in
        // klaButtonArray is also the area id.
        for (var id = 0; id <= 9; id++)
        {
            var chip = UiKit.Panel(content, "Area" + id, Theme.Card, 22);
            // The radius of 22 is half the strip's height of 44, which makes the chip's ends
            // round. The hover veil uses the same radius to match its outline.
            chip.outlineColor = Theme.Divider;
            chip.outlineThickness = 1;
            var element = chip.node.AddComponent<LayoutElement>();
            // Minimum and preferred width are equal, so the layout cannot squeeze the chips; a
            // narrow window scrolls the strip instead.
            element.minWidth = element.preferredWidth = panel.klaButtonWidth;
            var button = chip.node.AddComponent<Button>();
            button.targetGraphic = chip;
            button.highlightedColor = ColorRgba.White;
            HoverVeil.Add(button, chip.node, Theme.HoverOnLight, 22);
            var label = UiKit.Label(chip.node, "Label", Utility.KlaIdToString(id), Theme.BodyBold, Theme.Text, TextAnchor.MiddleCenter);
            label.node.Rect().Stretch(Theme.Space(1), 0, Theme.Space(1), 0);
            var animator = chip.node.AddComponent<UiAnimator>();
            // Each state fades fill and caption together, because the dark-on-light caption of the
            // normal state needs its light counterpart on the accent fill.
            animator.AddState(MainMenuController.HIGHLIGHTED, UiTween.Colour(chip, Theme.Accent, Theme.QuickFadeDuration),
                UiTween.Colour(label, Theme.TextOnDark, Theme.QuickFadeDuration));
            animator.AddState(MainMenuController.NORMAL, UiTween.Colour(chip, Theme.Card, Theme.QuickFadeDuration),
                UiTween.Colour(label, Theme.Text, Theme.QuickFadeDuration));
            var custom = chip.node.AddComponent<CustomButton>();
            custom.primaryButton = button;
            custom.primaryText = label;
            custom.animator = animator;
            buttons.Add(custom);
        }
        panel.klaButtonArray = buttons.ToArray();
        panel.klaScrollRect = scroll;
        panel.klaButtonLayoutGroup = row;
        panel.klaEdgeFade = StripEdgeFade.Attach(strip, scroll, Theme.Background);
        // The watcher must sit on the strip itself, since it looks for the ScrollRect on its own
        // node.
        strip.AddComponent<StripDragWatch>().panel = panel;
    }

    public static MainMenuDownloadsPanel BuildDownloads(Node parent)
    {
        var panel = MenuKit.Panel<MainMenuDownloadsPanel>(parent, "Downloads");
        // The column starts below the title bar, which is a separate child of the panel and so
        // does not scroll with the list.
        var (scroll, column) = MenuKit.ScrollColumn(panel.node, MenuKit.TopBarHeight, Theme.Space(2));
        panel.scrollView = scroll;
        panel.topBar = MenuKit.TopBar(panel.node, "Delete", IconShape.Trash, "Select");
        // The bar's title is a verbatim text, so the key is translated here before it is set.
        panel.topBar.SetTitle(Zenta.App.Localisation.Texts.Get(parent.world, "Downloads"));
        // Caption and icon are recoloured separately: IconButton copied the caption's colour into
        // the icon when it was built, so a later change to one does not reach the other.
        if (panel.topBar.leftButton?.primaryText is { } deleteText) deleteText.color = Theme.Destructive;
        if (panel.topBar.leftButton?.node.Find("Icon")?.GetComponent<Icon>() is { } bin) bin.color = Theme.Destructive;
        panel.downloadList = MenuKit.Grid(column, "DownloadList").node;
        panel.localList = MenuKit.Grid(column, "LocalList").node;
        var empty = MenuKit.Holder(column, "Empty", 200);
        MenuKit.Glyph(empty, IconShape.Download, Theme.Accent, 48, UiKit.TopCentre, new Vector2(0, Theme.Space(4)));
        // The insets stack under the icon, which begins at Space(4) and is 48 high: the title
        // starts 12 below it, and the text 36 below the title's top.
        UiKit.Label(empty, "Title", "Nothing downloaded yet", Theme.Heading, Theme.Text, TextAnchor.UpperCenter).node
            .Rect().Stretch(0, Theme.Space(4) + 60, 0, 0);
        UiKit.Label(empty, "Text", "Find a ZENTA in Discover or Search and press Get.", Theme.Body, Theme.TextMuted, TextAnchor.UpperCenter).node
            .Rect().Stretch(0, Theme.Space(4) + 96, 0, 0);
        panel.emptyLocaleReminder = empty;
        return panel;
    }
}

/// <summary>The discover tab's head: the source switch beside the title in a wide window, under the subtitle in a narrow one.</summary>
public sealed class DiscoverHeadLayout : Component
{
    /// <summary>
    /// The limit itself counts as wide: a head of exactly 640 keeps the button beside the title.
    /// </summary>
    public const float NarrowWidth = 640;
    public Node? subtitle, source;

    /// <summary>
    /// Runs each frame, so the head follows a resized window. It measures the head row, not the
    /// window, and needs the LayoutElement that MenuKit.Row adds.
    /// </summary>
    protected override void LateUpdate()
    {
        if (subtitle is null || source is null) return;
        var narrow = RectTransform.Of(node).rect.width < NarrowWidth;
        var element = node.GetComponent<LayoutElement>()!;
        // The narrow head grows by exactly the bottom inset given to the subtitle below. With a
        // button height of 44 and a gap of 8 it is 140 high, and the subtitle still ends at 140 -
        // 52 = 88, as in the wide form.
        element.minHeight = element.preferredHeight = narrow ? 88 + Theme.ButtonHeight + Theme.Space(1) : 88;
        var size = new Vector2(188, Theme.ButtonHeight);
        if (narrow)
        {
            subtitle.Rect().Stretch(0, Theme.Space(2) + 40, 0, Theme.ButtonHeight + Theme.Space(1));
            source.Place(UiKit.BottomLeft, size);
        }
        else
        {
            // The right inset of 200 leaves 12 between the subtitle and the 188 wide button.
            subtitle.Rect().Stretch(0, Theme.Space(2) + 40, 200, 0);
            source.Place(new Vector2(1, 0), size, new Vector2(0, Theme.Space(2)));
        }
    }
}

/// <summary>While the learning-area strip is dragged, the search panel takes no swipe between tabs.</summary>
public sealed class StripDragWatch : Component
{
    public MainMenuPanelController? panel;

    /// <summary>
    /// Copies the drag state each frame, false as well as true, so the flag clears by itself once
    /// the drag ends. Another writer's value would last only until the next update.
    /// </summary>
    protected override void Update()
    {
        if (panel is not null && node.GetComponent<ScrollRect>() is { } strip) panel.isDraggingWithinPanel = strip.isDragging;
    }
}

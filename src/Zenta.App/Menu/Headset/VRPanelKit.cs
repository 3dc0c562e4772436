using System.Numerics;
using Zenta.App.Playback.Playfield;
using Zenta.App.View;
using Zenta.Engine.Rendering;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Menu.Headset;

/// <summary>How a paged panel's frame is laid out: its grid of tile slots and its optional parts.</summary>
public sealed class VRPanelLayout
{
    public int columns { get; init; } = 3;
    public int rows { get; init; } = 2;
    /// <summary>One tile slot, canvas pixels.</summary>
    public Vector2 tileSize { get; init; } = new(300, 260);
    public float gap { get; init; } = 20;
    /// <summary>A back button at the top left (the overlay panels have one).</summary>
    public bool backButton { get; init; }
    /// <summary>The text key of the reminder shown when there is nothing to list; none leaves it empty.</summary>
    public string? reminderKey { get; init; }
    /// <summary>The title is shown as given (a name from the data) instead of looked up as a key.</summary>
    public bool titleVerbatim { get; init; }
    /// <summary>
    /// Where the page area starts, from the panel's top; none centres the page between the title and the
    /// panel's bottom edge. A panel that lays out its own parts under the page gives its place.
    /// </summary>
    public float? pageTop { get; init; }

    public Vector2 pageSize => new(columns * tileSize.X + (columns - 1) * gap, rows * tileSize.Y + (rows - 1) * gap);
    public int slots => columns * rows;
}

/// <summary>The parts of one paged panel's frame, for the panel to take (see <see cref="VRPanelKit.Attach{T}"/>).</summary>
public sealed record VRPanelFrame(
    Node root,
    Text title,
    Node pageParent,
    Template tileGridTemplate,
    VRConfirmButton previousPageButton,
    VRConfirmButton nextPageButton,
    Node loadingSpinner,
    Text emptyResultReminder,
    VRConfirmButton? backButton,
    UiAnimator animator,
    CanvasGroup group,
    VRPanelLayout layout);

/// <summary>
/// Builds the frame every paged panel of the VR menu shares, on the node the menu gives a panel (a
/// <see cref="PanelSize"/> area of a world canvas): the title along the top, the page area in the middle
/// with a round previous-page and next-page button at its sides, a spinner and an empty-result reminder
/// over the page area, and an optional back button at the top left. Pages slide inside the page area,
/// which clips them, so only the centre page is seen and can be looked at; a page has
/// <see cref="VRPanelLayout.slots"/> tile slots, each an empty <see cref="VRTile"/> node that a panel
/// fills with its own tile (<see cref="VRTileKit"/>). The frame fades in and out on "Fade In", "Fade Out"
/// and "Normal", and lets the pointer through while faded out.
/// <code>
/// public static VRFeaturedPanel Build(Node parent)
/// {
///     var frame = VRPanelKit.Frame(parent, "FeaturedPanel", "Featured", new VRPanelLayout { reminderKey = "…" });
///     var panel = VRPanelKit.Attach&lt;VRFeaturedPanel&gt;(frame);
///     panel.emptyLocaleReminder = frame.emptyResultReminder.node;
///     return panel;
/// }
/// </code>
/// </summary>
public static class VRPanelKit
{
    /// <summary>The area the menu gives each panel, canvas pixels (one pixel spans 0.045°: about 54° × 36°, an eye's width).</summary>
    public static readonly Vector2 PanelSize = new(1200, 800);
    public const float TitleHeight = 80;
    /// <summary>The space between the title and the back button beside it.</summary>
    public const float TitleGap = 24;
    /// <summary>The title's top edge, from the panel's top.</summary>
    public const float TitleTop = 24;
    public const float TitleSize = 48;
    public const float TextSize = 40;
    public const float PageButtonSize = 100;
    public const float BackButtonSize = 90;
    /// <summary>Space above the page area for the title and the header buttons a panel adds (sort, source).</summary>
    public const float HeaderHeight = 120;

    /// <summary>The page area's top, from the panel's top: the layout's, or centred under the title (never above <see cref="HeaderHeight"/>).</summary>
    public static float PageTop(VRPanelLayout layout)
    {
        if (layout.pageTop is { } top) return top;
        var titleBottom = TitleTop + TitleHeight;
        return MathF.Max(HeaderHeight, titleBottom + MathF.Max(0, PanelSize.Y - titleBottom - layout.pageSize.Y) / 2);
    }

    /// <summary>The centre of a tile slot of the centre page, panel pixels (where a look at the tile goes).</summary>
    public static Vector2 SlotCentre(VRPanelLayout layout, int slot)
    {
        var left = (PanelSize.X - layout.pageSize.X) / 2 + slot % layout.columns * (layout.tileSize.X + layout.gap);
        var top = PageTop(layout) + slot / layout.columns * (layout.tileSize.Y + layout.gap);
        return new Vector2(left, top) + layout.tileSize / 2;
    }

    /// <summary>Builds the frame under <paramref name="parent"/>, filling it; <paramref name="titleKey"/> is a text key unless the layout says verbatim.</summary>
    public static VRPanelFrame Frame(Node parent, string name, string titleKey, VRPanelLayout? layout = null)
    {
        layout ??= new VRPanelLayout();
        var world = parent.world;
        var root = UiKit.Box(parent, name);
        root.Rect().Stretch();
        var group = root.AddComponent<CanvasGroup>();
        var animator = root.AddComponent<UiAnimator>();
        animator.AddState("Fade In", UiTween.Fade(group, 1, Theme.FadeDuration));
        animator.AddState("Normal", UiTween.Fade(group, 1, 0));
        animator.AddState("Fade Out", UiTween.Fade(group, 0, Theme.QuickFadeDuration));
        root.AddComponent<FadedPanelGate>().group = group;
        var backdrop = UiKit.Panel(root, "Backdrop", Theme.DarkPanel, 32);
        backdrop.raycastTarget = false;
        backdrop.node.Rect().Stretch();

        var font = new FontSpec(TitleSize, true);
        var title = layout.titleVerbatim
            ? UiKit.Verbatim(root, "Title", titleKey, font, Theme.TextOnDark, TextAnchor.MiddleCenter)
            : UiKit.Label(root, "Title", titleKey, font, Theme.TextOnDark, TextAnchor.MiddleCenter);
        // Clear of the back button's place on both sides (centred), with a gap so a long title does not touch it.
        title.node.Place(UiKit.TopCentre, new Vector2(layout.pageSize.X - 2 * (BackButtonSize + TitleGap), TitleHeight), new Vector2(0, TitleTop));
        title.bestFit = true;
        title.minFontSize = 32;
        title.ellipsis = true;

        var pageSize = layout.pageSize;
        var pageTop = PageTop(layout);
        var area = UiKit.Box(root, "PageArea");
        area.Place(UiKit.TopCentre, pageSize, new Vector2(0, pageTop));
        area.AddComponent<RectMask>();
        var pageParent = UiKit.Box(area, "Pages");
        pageParent.Rect().Stretch();

        var sideY = pageTop + (pageSize.Y - PageButtonSize) / 2;
        var sideX = (PanelSize.X - pageSize.X) / 2;
        var previous = PlayfieldItemKit.IconButton(root, "PreviousPageButton", IconShape.Back, PageButtonSize, out _);
        previous.node.Place(UiKit.TopLeft, new Vector2(PageButtonSize, PageButtonSize), new Vector2((sideX - PageButtonSize) / 2, sideY));
        previous.node.SetActive(false);
        var next = PlayfieldItemKit.IconButton(root, "NextPageButton", IconShape.Forward, PageButtonSize, out _);
        next.node.Place(UiKit.TopRight, new Vector2(PageButtonSize, PageButtonSize), new Vector2(-(sideX - PageButtonSize) / 2, sideY));
        next.node.SetActive(false);

        var spinner = UiKit.Box(root, "LoadingSpinner");
        spinner.Place(UiKit.TopCentre, new Vector2(120, 120), new Vector2(0, pageTop + (pageSize.Y - 120) / 2));
        spinner.AddComponent<Spinner>();
        spinner.SetActive(false);

        var reminder = layout.reminderKey is { } key
            ? UiKit.Label(root, "EmptyResultReminder", key, new FontSpec(TextSize), Theme.TextOnDark, TextAnchor.MiddleCenter)
            : UiKit.Verbatim(root, "EmptyResultReminder", "", new FontSpec(TextSize), Theme.TextOnDark, TextAnchor.MiddleCenter);
        reminder.node.Place(UiKit.TopCentre, new Vector2(pageSize.X - 80, 200), new Vector2(0, pageTop + (pageSize.Y - 200) / 2));
        reminder.node.SetActive(false);

        VRConfirmButton? back = null;
        if (layout.backButton)
        {
            back = PlayfieldItemKit.IconButton(root, "BackButton", IconShape.Back, BackButtonSize, out _);
            back.node.Place(UiKit.TopLeft, new Vector2(BackButtonSize, BackButtonSize), new Vector2(sideX, 18));
        }

        return new VRPanelFrame(root, title, pageParent, PageTemplate(layout), previous, next, spinner, reminder, back, animator, group, layout);
    }

    /// <summary>Adds the panel to the frame's root and gives it the frame's parts.</summary>
    public static T Attach<T>(VRPanelFrame frame) where T : VRPanelController, new()
    {
        var panel = frame.root.AddComponent<T>();
        panel.animator = frame.animator;
        panel.pageParent = frame.pageParent;
        panel.tileGridTemplate = frame.tileGridTemplate;
        panel.previousPageButton = frame.previousPageButton.node;
        panel.nextPageButton = frame.nextPageButton.node;
        panel.loadingSpinner = frame.loadingSpinner;
        panel.tileSlots = frame.layout.slots;
        return panel;
    }

    /// <summary>One page: the grid of empty tile slots, with the page moves of <see cref="VRPageAnimations"/>.</summary>
    public static Template PageTemplate(VRPanelLayout layout) => (world, parent) =>
    {
        var page = world.CreateNode("Page", parent);
        var rect = RectTransform.Of(page);
        rect.Stretch();
        var group = page.AddComponent<CanvasGroup>();
        var animator = page.AddComponent<UiAnimator>();
        VRPageAnimations.Define(animator, rect, group, layout.pageSize.X + layout.gap);
        var grid = page.AddComponent<VRTileGrid>();
        for (var r = 0; r < layout.rows; r++)
        for (var c = 0; c < layout.columns; c++)
        {
            var slot = UiKit.Box(page, "Slot" + grid.tileArray.Count);
            slot.Place(UiKit.TopLeft, layout.tileSize, new Vector2(c * (layout.tileSize.X + layout.gap), r * (layout.tileSize.Y + layout.gap)));
            grid.tileArray.Add(slot.AddComponent<VRTile>());
        }
        return page;
    };
}

/// <summary>A faded-out panel is not there for the pointer: it stops catching it until it shows again.</summary>
public sealed class FadedPanelGate : Component
{
    public CanvasGroup? group;

    protected override void LateUpdate()
    {
        if (group is not null) group.blocksRaycasts = group.alpha > 0.5f;
    }
}

using System.Numerics;
using Zenta.App.View;
using Zenta.Engine.Rendering;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Menu.Touch;

/// <summary>The touch menu's building blocks: panels that fade, scrolling columns, rows, pills and grids.</summary>
public static class MenuKit
{
    /// <summary>
    /// The box a field's typed text scrolls in, <paramref name="left"/> and <paramref name="right"/> in from the
    /// field's sides: it clips what it holds, so a word longer than the field stays inside it.
    /// </summary>
    public static Node TextViewport(Node field, float left, float right)
    {
        var viewport = UiKit.Box(field, "Viewport");
        viewport.Rect().Stretch(left, 0, right, 0);
        viewport.AddComponent<RectMask>();
        return viewport;
    }

    /// <summary>Width of one grid column of cards: three across a landscape window, one in a portrait phone.</summary>
    public const float CardColumnWidth = 340;
    /// <summary>Height of the title bars of panels.</summary>
    public const float TopBarHeight = 64;
    /// <summary>Side margin of panel content.</summary>
    public static readonly float Margin = Theme.Space(3);

    /// <summary>A node filling its parent that fades and slides in and out as a menu panel.</summary>
    public static T Panel<T>(Node parent, string name) where T : MainMenuPanelController, new()
    {
        var node = UiKit.Box(parent, name);
        var group = node.AddComponent<CanvasGroup>();
        group.alpha = 0;
        group.blocksRaycasts = group.interactable = false;
        var animator = node.AddComponent<UiAnimator>();
        var rect = node.Rect();
        var slide = Theme.PanelSlideDistance;
        void State(string state, float alpha, float fromX, float toX) =>
            animator.AddState(state, UiTween.Fade(group, alpha, Theme.QuickFadeDuration),
                UiTween.Slide(rect, new Vector2(toX, 0), Theme.QuickFadeDuration, new Vector2(fromX, 0)));
        State("Fade In Left", 1, -slide, 0);
        State("Fade In Right", 1, slide, 0);
        State("Fade Out Left", 0, 0, -slide);
        State("Fade Out Right", 0, 0, slide);
        var panel = node.AddComponent<T>();
        panel.group = group;
        panel.animator = animator;
        return panel;
    }

    /// <summary>A vertical scroll view below <paramref name="top"/> units; its content is a padded column.</summary>
    public static (ScrollRect scroll, Node content) ScrollColumn(Node parent, float top, float spacing)
    {
        var viewport = UiKit.Box(parent, "Scroll");
        viewport.Rect().Stretch(0, top, 0, 0);
        viewport.AddComponent<RectMask>();
        var hit = viewport.AddComponent<Image>(); // the whole view takes drags, also between cards
        hit.color = ColorRgba.Transparent;
        var content = UiKit.Box(viewport, "Content");
        var rect = content.Rect();
        rect.anchorMin = new Vector2(0, 0);
        rect.anchorMax = new Vector2(1, 0);
        rect.pivot = new Vector2(0.5f, 0);
        rect.sizeDelta = Vector2.Zero;
        UiKit.Column(content, spacing, new Padding(Margin, Theme.Space(1), Margin, Theme.Space(4)));
        content.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        var scroll = viewport.AddComponent<ScrollRect>();
        scroll.content = rect;
        scroll.horizontal = false;
        scroll.vertical = true;
        scroll.scrollSensitivity = 56;
        scroll.verticalScrollbar = FadingScrollBar(viewport);
        scroll.enabled = false; // hooks the bar up: dragging it moves the list
        scroll.enabled = true;
        viewport.AddComponent<CustomScrollRect>();
        return (scroll, content);
    }

    /// <summary>Width of a list's scroll bar where it takes touches; its thumb is narrower.</summary>
    public const float ScrollBarWidth = 16;

    /// <summary>
    /// A thin scroll bar along a view's right edge: hidden until the list moves or the bar is touched,
    /// and faded out again a little after (the view's <see cref="CustomScrollRect"/> drives it).
    /// </summary>
    public static Scrollbar FadingScrollBar(Node viewport)
    {
        var track = UiKit.Box(viewport, "ScrollBar");
        var rect = track.Rect();
        rect.anchorMin = new Vector2(1, 0);
        rect.anchorMax = new Vector2(1, 1);
        rect.pivot = new Vector2(1, 0.5f);
        rect.sizeDelta = new Vector2(ScrollBarWidth, -2 * Theme.Space(1));
        rect.anchoredPosition = new Vector2(-2, 0);
        track.AddComponent<Image>().color = ColorRgba.Transparent; // where it takes touches
        var group = track.AddComponent<CanvasGroup>();
        group.alpha = 0;
        var handle = UiKit.Box(track, "Handle");
        var thumb = UiKit.Panel(handle, "Thumb", Theme.TextMuted.WithAlpha(0.55f), 3);
        thumb.node.Rect().Stretch(ScrollBarWidth - 6, 0, 0, 0);
        thumb.raycastTarget = false;
        var bar = track.AddComponent<Scrollbar>();
        bar.handleRect = handle.Rect();
        bar.direction = SliderDirection.BottomToTop;
        bar.targetGraphic = null;
        track.AddComponent<ScrollbarEventTrigger>();
        var animator = track.AddComponent<UiAnimator>();
        var quick = Theme.QuickFadeDuration;
        animator.AddState(CustomScrollRect.NORMAL, UiTween.Fade(group, 1, quick), UiTween.Colour(thumb, Theme.TextMuted.WithAlpha(0.55f), quick));
        animator.AddState(CustomScrollRect.HIGHLIGHTED, UiTween.Fade(group, 1, quick), UiTween.Colour(thumb, Theme.AccentHover, quick));
        animator.AddState(CustomScrollRect.PRESSED, UiTween.Fade(group, 1, quick), UiTween.Colour(thumb, Theme.AccentPressed, quick));
        animator.AddState(CustomScrollRect.DISABLED, UiTween.Fade(group, 0, ScreenFade));
        return bar;
    }

    /// <summary>How long a scroll bar takes to fade out.</summary>
    private const float ScreenFade = 0.3f;

    /// <summary>A row of a column with a fixed height; its children are placed inside it by anchors.</summary>
    public static Node Row(Node column, string name, float height)
    {
        var row = UiKit.Box(column, name);
        var element = row.AddComponent<LayoutElement>();
        element.minHeight = element.preferredHeight = height;
        return row;
    }

    /// <summary>A panel's title and a line under it.</summary>
    public static void Header(Node column, string titleKey, string subtitleKey)
    {
        var title = UiKit.Label(column, "Title", titleKey, Theme.Title, Theme.Text);
        title.node.AddComponent<LayoutElement>().minHeight = 40;
        if (subtitleKey.Length > 0) UiKit.Label(column, "Subtitle", subtitleKey, Theme.Body, Theme.TextMuted);
    }

    /// <summary>A grid of cards that picks its columns from its width.</summary>
    public static DynamicGridCellSize Grid(Node column, string name)
    {
        var node = UiKit.Box(column, name);
        var grid = node.AddComponent<GridLayoutGroup>();
        grid.spacing = new Vector2(Theme.CardGap, Theme.CardGap);
        // The column gives the grid its width; the grid never asks for more (its cells follow the width).
        node.AddComponent<LayoutElement>().minWidth = 0;
        var sizing = node.AddComponent<DynamicGridCellSize>();
        sizing.columnWidth = CardColumnWidth;
        sizing.gridLayoutGroup = grid;
        return sizing;
    }

    /// <summary>A card-high holder in a column (loading, empty, load more, failure); its height follows the grid's cells.</summary>
    public static Node Holder(Node column, string name, float height = 160)
    {
        var node = Row(column, name, height);
        return node;
    }

    /// <summary>A spinner with a caption, centred in a holder.</summary>
    public static Node Loading(Node column, string name, string key)
    {
        var holder = Holder(column, name, 120);
        UiKit.Waiting(holder, "Waiting", key);
        return holder;
    }

    /// <summary>A holder saying something went wrong, with a try-again button; returns the holder and its button.</summary>
    public static (Node holder, Button retry) Failure(Node column, string name, string key)
    {
        var holder = Holder(column, name, 120);
        var text = UiKit.Label(holder, "Text", key, Theme.Body, Theme.Text, TextAnchor.UpperCenter);
        text.node.Place(UiKit.TopCentre, new Vector2(Theme.ReadingWidth, 48), new Vector2(0, Theme.Space(2)));
        FitWidth.To(text.node, Theme.ReadingWidth, Theme.Space(2));
        var retry = UiKit.Button(holder, "TryAgain", "Try Again", UiKit.ButtonStyle.Secondary, () => { });
        retry.node.Place(UiKit.TopCentre, new Vector2(200, Theme.ButtonHeight), new Vector2(0, Theme.Space(2) + 52));
        return (holder, retry);
    }

    /// <summary>An icon of the app's set.</summary>
    public static Icon Glyph(Node parent, IconShape shape, ColorRgba colour, float size, Vector2 anchor, Vector2 position = default)
    {
        var icon = UiKit.Box(parent, "Icon").AddComponent<Icon>();
        icon.shape = shape;
        icon.color = colour;
        icon.node.Place(anchor, new Vector2(size, size), position);
        return icon;
    }

    /// <summary>A button with an icon and a caption, as a <see cref="CustomButton"/> (primary text = caption).</summary>
    public static CustomButton IconButton(Node parent, string name, IconShape shape, string key, UiKit.ButtonStyle style, Vector2 size)
    {
        var button = UiKit.Button(parent, name, key, style, () => { });
        button.node.Rect().SetSize(size);
        var label = button.node.Find("Label")!;
        label.Rect().Stretch(Theme.Space(2) + Theme.IconSize + Theme.Space(1), 0, Theme.Space(2), 0);
        var ink = label.GetComponent<Text>()!;
        ink.alignment = TextAnchor.MiddleLeft;
        Glyph(button.node, shape, ink.color, 20, new Vector2(0, 0.5f), new Vector2(Theme.Space(2), 0));
        var custom = button.node.AddComponent<CustomButton>();
        custom.primaryButton = button;
        custom.primaryText = ink;
        return custom;
    }

    /// <summary>A title bar with a back button, a title and an optional right button.</summary>
    public static TopBar TopBar(Node parent, string leftKey, IconShape leftIcon, string rightKey)
    {
        var bar = UiKit.Panel(parent, "TopBar", Theme.Card);
        var rect = bar.node.Rect();
        rect.anchorMin = new Vector2(0, 0);
        rect.anchorMax = new Vector2(1, 0);
        rect.pivot = new Vector2(0.5f, 0);
        rect.sizeDelta = new Vector2(0, TopBarHeight);
        var line = UiKit.Panel(bar.node, "Line", Theme.Divider);
        line.node.Rect().Stretch(0, TopBarHeight - 1, 0, 0);
        var topBar = bar.node.AddComponent<TopBar>();
        topBar.leftButton = IconButton(bar.node, "Left", leftIcon, leftKey, UiKit.ButtonStyle.Quiet, new Vector2(132, Theme.ButtonHeight));
        topBar.leftButton.node.Place(new Vector2(0, 0.5f), new Vector2(132, Theme.ButtonHeight), new Vector2(Theme.Space(1), 0));
        // One line, cut where the bar's buttons begin.
        var clip = UiKit.Box(bar.node, "TitleClip");
        clip.Rect().Stretch(148, 0, 148, 0);
        clip.AddComponent<RectMask>();
        topBar.titleClip = clip.Rect();
        var title = UiKit.Verbatim(clip, "Title", "", Theme.Heading, Theme.Text, TextAnchor.MiddleCenter);
        title.horizontalOverflow = HorizontalWrapMode.Overflow;
        title.bestFit = true; // a long name shrinks first, down to the smallest type size
        title.minFontSize = Theme.CaptionSize;
        topBar.title = title;
        if (rightKey.Length > 0)
        {
            var right = UiKit.Button(bar.node, "Right", rightKey, UiKit.ButtonStyle.Quiet, () => { });
            right.node.Place(new Vector2(1, 0.5f), new Vector2(132, Theme.ButtonHeight), new Vector2(-Theme.Space(1), 0));
            var custom = right.node.AddComponent<CustomButton>();
            custom.primaryButton = right;
            custom.primaryText = right.node.Find("Label")!.GetComponent<Text>();
            topBar.rightButton = custom;
        }
        return topBar;
    }
}

/// <summary>Keeps a node at most <see cref="maxWidth"/> wide and inside its parent with a margin (dialogs, notes in narrow windows).</summary>
public sealed class FitWidth : Component
{
    public float maxWidth, margin;

    public static FitWidth To(Node node, float maxWidth, float margin)
    {
        var fit = node.AddComponent<FitWidth>();
        fit.maxWidth = maxWidth;
        fit.margin = margin;
        return fit;
    }

    protected override void LateUpdate()
    {
        if (node.parent is not { } parent) return;
        var rect = node.Rect();
        var width = MathF.Min(maxWidth, RectTransform.Of(parent).rect.width - 2 * margin);
        if (width > 0 && MathF.Abs(rect.sizeDelta.X - width) > 0.1f && rect.anchorMin.X == rect.anchorMax.X)
            rect.sizeDelta = rect.sizeDelta with { X = width };
    }
}

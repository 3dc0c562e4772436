/*
 * Assembles a locale card and its download button out of UI kit pieces and hands the parts that
 * change later to the fields of LocaleItem, LargeScreenCard and DownloadButton.
 * LocaleCardTemplate.Build works from the back of the card to the front, calls
 * DownloadButtonTemplate.Build for the button in the text bar, and returns the LocaleItem, which
 * makes it fit LocaleItemPool.template. No locale is known here: titles start empty, and the
 * marker and selection layer start inactive, until LocaleItem.RefreshDisplay and its other methods
 * fill or switch them.
 */
using Zenta.App.Kit;
using System.Numerics;
using Zenta.App.View;
using Zenta.Engine.Rendering;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Menu.Touch;

/// <summary>
/// The node tree of a locale card: the cover over the whole card, a text bar across its foot with
/// the name and school and the download button, a details button in the top corner, the marker (which
/// opens the actions) and the selection overlay.
/// </summary>
public static class LocaleCardTemplate
{
    /// <summary>
    /// The insets of the two text lines are measured against this height, so change them together.
    /// </summary>
    public const float TextBarHeight = 64;
    public const float DownloadButtonWidth = 112;

    public static LocaleItem Build(Node parent)
    {
        var card = UiKit.Card(parent, "LocaleCard");
        card.node.AddComponent<RectMask>();
        // LocaleItem.Hook attaches its click handlers once and skips a button that is still null,
        // so the button fields must be filled before Start or RefreshDisplay runs it.
        var item = card.node.AddComponent<LocaleItem>();

        var cover = UiKit.Box(card.node, "Cover");
        cover.Rect().Stretch();
        item.tnImage = cover.AddComponent<RawImage>();
        // The same colour LocaleItem.ReleaseCover puts back, so a card without a picture looks
        // alike before the first load and after a release.
        item.tnImage.color = Theme.Divider;
        item.coverButton = cover.AddComponent<Button>();
        item.coverButton.targetGraphic = item.tnImage;
        item.coverButton.highlightedColor = ColorRgba.White;
        item.coverButton.pressedColor = new ColorRgba(0.85f, 0.85f, 0.85f);
        HoverVeil.Add(item.coverButton, cover, Theme.HoverOnPicture, Theme.CardRadius);

        var bar = UiKit.Panel(card.node, "TextBar", ColorRgba.White.WithAlpha(0.9f));
        var barRect = bar.node.Rect();
        // Y grows downward: anchors and pivot at 1 pin the bar to the card's foot. The anchors
        // span the full width, so a width of 0 in sizeDelta means as wide as the card.
        barRect.anchorMin = new Vector2(0, 1);
        barRect.anchorMax = new Vector2(1, 1);
        barRect.pivot = new Vector2(0.5f, 1);
        barRect.sizeDelta = new Vector2(0, TextBarHeight);
        item.textBar = bar;
        item.detailButton = bar.node.AddComponent<Button>();
        // With no target graphic the button has nothing to tint, which leaves the bar's colour to
        // LocaleItem.SetCoverSprite.
        item.detailButton.targetGraphic = null;
        HoverVeil.Add(item.detailButton, bar.node, Theme.HoverOnLight, 0);
        // Right inset of both lines: the button's width plus Space(3), which covers the button's
        // own right margin of Space(1.5) and a gap before it.
        var textRight = DownloadButtonWidth + Theme.Space(3);
        // Each line in a box that clips it (a mask clips what it holds, not its own node's text), so a long
        // name ends at the box's edge instead of running under the Get button.
        var titleBox = ClippingBox(bar.node, "TitleBox");
        titleBox.Rect().Stretch(Theme.CardPadding, Theme.Space(1.25f), textRight, 30);
        item.title = UiKit.Verbatim(titleBox, "Title", "", Theme.BodyBold, Theme.Text, TextAnchor.UpperLeft);
        item.title.node.Rect().Stretch();
        item.title.horizontalOverflow = HorizontalWrapMode.Overflow;
        var subtitleBox = ClippingBox(bar.node, "SubtitleBox");
        // In the 64-unit bar the title box ends at 64 - 30 = 34 and this one runs from 36 to 64 -
        // 8 = 56, so the lines stay 2 units apart.
        subtitleBox.Rect().Stretch(Theme.CardPadding, 36, textRight, 8);
        item.subtitle = UiKit.Verbatim(subtitleBox, "Subtitle", "", Theme.Caption, Theme.Text, TextAnchor.UpperLeft);
        item.subtitle.node.Rect().Stretch();
        item.subtitle.horizontalOverflow = HorizontalWrapMode.Overflow;

        item.downloadButton = DownloadButtonTemplate.Build(bar.node, new Vector2(DownloadButtonWidth, 40));
        item.downloadButton.node.Place(new Vector2(1, 0.5f), new Vector2(DownloadButtonWidth, 40), new Vector2(-Theme.Space(1.5f), 0));
        // Takes the boxes, not the texts, because the boxes carry the insets and the texts just
        // stretch to fill them. At 1.5 times the bar is 96 high, the title ends at 96 - 45 = 51
        // and the subtitle starts at 54, so the layout keeps its proportions.
        var large = card.node.AddComponent<LargeScreenCard>();
        (large.textBar, large.title, large.subtitle, large.downloadButton) =
            (barRect, titleBox.Rect(), subtitleBox.Rect(), item.downloadButton.node.Rect());
        (large.titleText, large.subtitleText) = (item.title, item.subtitle);

        // A radius of half the side (20 of 40) makes the panel round; the marker, ring, tick and
        // stop button follow the same rule.
        var more = UiKit.Panel(card.node, "Details", Theme.Card.WithAlpha(0.92f), 20);
        more.node.Place(UiKit.TopRight, new Vector2(40, 40), new Vector2(-Theme.Space(1), Theme.Space(1)));
        var moreButton = more.node.AddComponent<Button>();
        moreButton.targetGraphic = more;
        moreButton.highlightedColor = ColorRgba.White;
        HoverVeil.Add(moreButton, more.node, Theme.HoverOnLight, 20);
        // Attached here because LocaleItem has no field for this button. The buttons it does have
        // fields for get their handlers in Hook; adding those here too would run them twice per
        // click.
        moreButton.onClick.AddListener(item.DetailButtonOnClick);
        MenuKit.Glyph(more.node, IconShape.More, Theme.Text, 22, UiKit.Centre);

        var marker = UiKit.Panel(card.node, "ActionAvailable", Theme.Warm, 20);
        marker.node.Place(UiKit.TopLeft, new Vector2(40, 40), new Vector2(Theme.Space(1), Theme.Space(1)));
        item.actionButton = marker.node.AddComponent<Button>();
        item.actionButton.targetGraphic = marker;
        MenuKit.Glyph(marker.node, IconShape.Upload, Theme.TextOnDark, 20, UiKit.Centre);
        item.localeActionAvailable = marker.node;
        // Hidden until LocaleItem.RefreshActionButton finds stored answers or a needed update.
        marker.node.SetActive(false);

        // Selection mode: the whole card takes the press; a ring shows it can be ticked, the tint that it is.
        var select = UiKit.Panel(card.node, "Select", ColorRgba.Transparent);
        // Transparent but still hit by presses, and added last so that it lies over the card's
        // other buttons while active.
        select.node.Rect().Stretch();
        item.selectButton = select.node.AddComponent<Button>();
        item.selectButton.targetGraphic = null;
        var ring = UiKit.Panel(select.node, "Ring", Theme.Card.WithAlpha(0.9f), 22);
        ring.outlineColor = Theme.Accent;
        ring.outlineThickness = 2;
        ring.raycastTarget = false;
        ring.node.Place(UiKit.TopLeft, new Vector2(44, 44), new Vector2(Theme.Space(1), Theme.Space(1)));
        var tint = UiKit.Panel(select.node, "Tint", Theme.Accent.WithAlpha(0.25f), Theme.CardRadius);
        tint.outlineColor = Theme.Accent;
        tint.outlineThickness = 4;
        tint.raycastTarget = false;
        tint.node.Rect().Stretch();
        // One group fades tint and tick together: LocaleItem.SelectLocale sets its alpha to 1 or
        // 0. The ring is outside it, so it shows on unticked cards too.
        item.selectOverlay = tint.node.AddComponent<CanvasGroup>();
        item.selectOverlay.alpha = 0;
        item.selectOverlay.blocksRaycasts = false;
        var tick = UiKit.Panel(tint.node, "Tick", Theme.Accent, 22);
        tick.raycastTarget = false;
        tick.node.Place(UiKit.TopLeft, new Vector2(44, 44), new Vector2(Theme.Space(1), Theme.Space(1)));
        MenuKit.Glyph(tick.node, IconShape.Tick, Theme.TextOnDark, 24, UiKit.Centre);
        // LocaleItem.SetSelectable turns this layer on for selection mode.
        select.node.SetActive(false);
        return item;
    }

    private static Node ClippingBox(Node parent, string name)
    {
        var box = UiKit.Box(parent, name);
        box.AddComponent<RectMask>();
        return box;
    }
}

/// <summary>The download button's four faces: "Get", waiting, progress with a stop button, and "Open".</summary>
public static class DownloadButtonTemplate
{
    public static DownloadButton Build(Node parent, Vector2 size)
    {
        var root = UiKit.Box(parent, "DownloadButton");
        root.Rect().SetSize(size);
        var button = root.AddComponent<DownloadButton>();
        // An invisible press area for the whole button: the pills and the progress bar ignore
        // raycasts, so one statusButton serves whichever face shows.
        var hit = root.AddComponent<Image>();
        hit.color = ColorRgba.Transparent;
        button.statusButton = root.AddComponent<Button>();
        button.statusButton.targetGraphic = null;

        // The index tells the faces apart: 0 Get, 1 waiting, 2 progress, 3 Open. Slot 2 is filled
        // further down, as it is built from more than a pill.
        button.faces[0] = Pill(root, "Get", "Get", Theme.Accent, Theme.TextOnDark, IconShape.Download);
        button.faces[1] = Pill(root, "Pending", "Waiting", Theme.AccentSoft, Theme.Accent, IconShape.Hourglass);
        button.faces[3] = Pill(root, "Open", "Open", Theme.Positive, Theme.TextOnDark, IconShape.Play);

        var progress = UiKit.Panel(root, "Progress", Theme.AccentSoft, Theme.ButtonRadius);
        progress.node.Rect().Stretch();
        progress.raycastTarget = false;
        var fill = UiKit.Panel(progress.node, "Fill", Theme.Accent, Theme.ButtonRadius);
        fill.node.Rect().Stretch();
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        // The fill always spans the whole bar and fillAmount sets the share drawn: 0 draws
        // nothing, 0.25 a quarter of the width.
        fill.fillAmount = 0;
        fill.raycastTarget = false;
        button.progressBar = fill;
        // The percent and the size over the bar, clear of the stop button at its right end.
        var words = UiKit.Verbatim(progress.node, "Label", "", Theme.Caption, Theme.TextOnDark, TextAnchor.MiddleCenter);
        // The stop button takes 32 units plus a margin of 4, so a right inset of 40 leaves 4 units
        // between it and the words.
        words.node.Rect().Stretch(Theme.Space(1), 0, 40, 0);
        words.bold = true;
        words.bestFit = true;
        words.minFontSize = 9;
        button.progressText = words;
        var stop = UiKit.Panel(progress.node, "Stop", Theme.Card, 16);
        stop.node.Place(new Vector2(1, 0.5f), new Vector2(32, 32), new Vector2(-4, 0));
        // The stop panel keeps its raycast target, unlike the bar beneath, so a press on it goes
        // to stopButton and not to statusButton.
        button.stopButton = stop.node.AddComponent<Button>();
        button.stopButton.targetGraphic = stop;
        MenuKit.Glyph(stop.node, IconShape.Stop, Theme.Accent, 16, UiKit.Centre);
        button.faces[2] = progress.node;
        // Over whichever face shows ("Get", "Open", the progress bar), a step lighter under the mouse.
        HoverVeil.Add(button.statusButton, root, Theme.HoverOnColour, Theme.ButtonRadius);
        // Comes last, once all four faces and the progress parts exist.
        button.SetStatus(DownloadButton.DownloadStatus.STATUS_GET);
        return button;
    }

    private static Node Pill(Node parent, string name, string key, ColorRgba fill, ColorRgba ink, IconShape icon)
    {
        var pill = UiKit.Panel(parent, name, fill, Theme.ButtonRadius);
        pill.node.Rect().Stretch();
        pill.raycastTarget = false;
        MenuKit.Glyph(pill.node, icon, ink, 18, new Vector2(0, 0.5f), new Vector2(Theme.Space(1.5f), 0));
        var label = UiKit.Label(pill.node, "Label", key, Theme.BodyBold, ink, TextAnchor.MiddleCenter);
        // The icon starts at Space(1.5) and is 18 wide, so the label begins where it ends and is
        // centred in the remaining width, not in the whole pill.
        label.node.Rect().Stretch(Theme.Space(1.5f) + 18, 0, Theme.Space(1), 0);
        return pill.node;
    }
}

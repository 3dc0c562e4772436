/*
 * Builds the node tree of the overlay that shows one locale and stores the parts that change later
 * in the panel's fields, so the panel can fill them without searching the tree. Build adds to the
 * scroll column in reading order: preview strip, texts, buttons, action tiles, description and
 * facts. The value texts start empty, because the panel writes them in its Refresh. For the strip
 * only a factory, BuildPreview, is handed over; the panel calls it when its pool has no spare box.
 * ActionFace also serves the menu's action dialog, so a change to the tile shows in both places.
 */
using Zenta.App.Kit;
using System.Numerics;
using Zenta.App.View;
using Zenta.Engine.Rendering;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Menu.Touch;

/// <summary>The node tree of the details overlay and of its stage previews.</summary>
public static class MainMenuDetails
{
    public static MainMenuDetailsPanel Build(Node parent, DetectCanvasDimensionChange dimension)
    {
        var panel = MenuKit.Panel<MainMenuDetailsPanel>(parent, "DetailsPanel");
        panel.canvasDimension = dimension;
        UiKit.Panel(panel.node, "Background", Theme.Background).node.Rect().Stretch();
        var (scroll, column) = MenuKit.ScrollColumn(panel.node, MenuKit.TopBarHeight, Theme.Space(2));
        // Must be set before BuildPreviewStrip runs, because that method copies this reference
        // into the strip's passthrough target.
        panel.scrollView = scroll;
        panel.topBar = MenuKit.TopBar(panel.node, "Back", IconShape.Back, "Done");

        BuildPreviewStrip(column, panel);

        var name = UiKit.Verbatim(column, "Name", "", Theme.Title, Theme.Text);
        panel.localeName = name;
        panel.schoolName = UiKit.Verbatim(column, "School", "", Theme.Body, Theme.TextMuted);
        // What Get would fetch, just above it ("12 MB · 5 stages"); shown only when the server told it.
        panel.sizeText = UiKit.Verbatim(column, "Size", "", Theme.Body, Theme.TextMuted);

        var actions = MenuKit.Row(column, "Actions", Theme.ButtonHeight);
        var pairWidth = ActionPairLayout.Width;
        panel.downloadButton = DownloadButtonTemplate.Build(actions, new Vector2(pairWidth, Theme.ButtonHeight));
        panel.downloadButton.node.Place(new Vector2(0, 0.5f), new Vector2(pairWidth, Theme.ButtonHeight));
        // The empty callback leaves the button idle; the panel's Start adds the listener that
        // opens the actions of the shown locale.
        panel.actionButton = UiKit.Button(actions, "More", "More Actions", UiKit.ButtonStyle.Secondary, () => { });
        // Offset by one button width plus the gap, so the second button begins where the first one
        // and its gap end.
        panel.actionButton.node.Place(new Vector2(0, 0.5f), new Vector2(pairWidth, Theme.ButtonHeight), new Vector2(pairWidth + Theme.Space(2), 0));
        var pair = actions.AddComponent<ActionPairLayout>();
        pair.first = panel.downloadButton.node;
        pair.second = panel.actionButton.node;
        // Its own row, shown only while the microphone is not allowed, so it never crowds the buttons above.
        var micRow = MenuKit.Row(column, "Microphone", Theme.ButtonHeight);
        var mic = UiKit.Button(micRow, "MicOff", "Allow Microphone", UiKit.ButtonStyle.Quiet, () => { });
        mic.node.Place(new Vector2(0, 0.5f), new Vector2(220, Theme.ButtonHeight));
        // The field holds the row, not the button: hiding the row also removes its space from the
        // column, and the panel looks the button up among the row's children.
        panel.micOffButton = micRow;

        panel.localeActionController = BuildActionRow(column);

        var description = UiKit.Verbatim(column, "Description", "", Theme.Body, Theme.Text);
        description.lineSpacing = Theme.LineHeight;
        panel.localeDesc = description;

        var facts = UiKit.Card(column, "Facts");
        UiKit.Column(facts.node, 0, Padding.All(Theme.Space(1)));
        // The panel's Refresh fills each of these rows through SetFact; here they only get their
        // captions.
        panel.authorButton = Fact(facts.node, "Author");
        panel.klaButton = Fact(facts.node, "Subject");
        panel.downloadCountButton = Fact(facts.node, "Downloads");
        panel.createdButton = Fact(facts.node, "Created");
        panel.updatedButton = Fact(facts.node, "Updated");
        return panel;
    }

    /// <summary>
    /// Makes a clipped, sideways scrolling strip with a list inside that is as wide as its boxes.
    /// It expects panel.scrollView to be set and leaves the strip empty.
    /// </summary>
    private static void BuildPreviewStrip(Node column, MainMenuDetailsPanel panel)
    {
        var strip = UiKit.Box(column, "Previews");
        var container = strip.AddComponent<LayoutElement>();
        // Only a starting height: once the strip has been laid out, AdjustPreviewImageLayout
        // replaces it with one worked out from the strip's width.
        container.minHeight = container.preferredHeight = 240;
        panel.previewImageContainer = container;
        strip.AddComponent<RectMask>();
        // The preview boxes let the pointer through, so this invisible image is what receives
        // drags for the strip.
        strip.AddComponent<Image>().color = ColorRgba.Transparent;
        var list = UiKit.Box(strip, "List");
        var rect = list.Rect();
        // Pinned to the left edge over the full height, with the pivot on that edge, so the list
        // grows to the right as boxes are added and the first box stays at the start.
        rect.anchorMin = new Vector2(0, 0);
        rect.anchorMax = new Vector2(0, 1);
        rect.pivot = new Vector2(0, 0.5f);
        rect.sizeDelta = Vector2.Zero;
        var row = list.AddComponent<HorizontalLayoutGroup>();
        row.spacing = Theme.CardGap;
        // Lets the row apply the sizes that the panel's SizePreview writes into each box's
        // LayoutElement.
        row.childControlWidth = true;
        row.childControlHeight = true;
        list.AddComponent<ContentSizeFitter>().horizontalFit = FitMode.PreferredSize;
        var scroll = strip.AddComponent<ScrollRect>();
        scroll.content = rect;
        scroll.horizontal = true;
        scroll.vertical = false;
        // A mostly vertical drag on the strip scrolls the page, as a drag beside it would.
        var passthrough = strip.AddComponent<PassthroughScrollRect>();
        passthrough.lockHorizontalDrag = true;
        passthrough.passthroughTarget = panel.scrollView;
        panel.previewImageList = list;
        panel.previewLayout = row;
        panel.previewScrollRect = scroll;
        panel.previewTemplate = BuildPreview;
    }

    /// <summary>
    /// Makes one box for the panel's pool. Its LayoutElement is left without sizes, because the
    /// panel sets them when it takes the box into use.
    /// </summary>
    public static LocalePreview BuildPreview(Node parent)
    {
        var box = UiKit.Card(parent, "Preview");
        box.node.AddComponent<LayoutElement>();
        box.node.AddComponent<RectMask>();
        // Box, picture and name bar all switch this off, so a drag that starts on a preview
        // reaches the strip behind it.
        box.raycastTarget = false;
        var preview = box.node.AddComponent<LocalePreview>();
        var picture = UiKit.Box(box.node, "Picture");
        picture.Rect().Stretch();
        preview.previewImage = picture.AddComponent<RawImage>();
        preview.previewImage.raycastTarget = false;
        var fitter = picture.AddComponent<AspectRatioFitter>();
        // The picture keeps its 2 : 1 shape and covers the whole box, and the RectMask cuts off
        // what sticks out. In a box of 300 by 200 it becomes 400 by 200, so 50 are cut at each
        // side.
        fitter.aspectMode = AspectMode.EnvelopeParent;
        fitter.aspectRatio = 2;
        var nameBar = UiKit.Panel(box.node, "NameBar", ColorRgba.White.WithAlpha(0.3f));
        var barRect = nameBar.node.Rect();
        // Y runs downwards in these layouts, so an anchor and pivot of 1 put the bar on the box's
        // bottom edge. The zero width delta makes it as wide as the box.
        barRect.anchorMin = new Vector2(0, 1);
        barRect.anchorMax = new Vector2(1, 1);
        barRect.pivot = new Vector2(0.5f, 1);
        barRect.sizeDelta = new Vector2(0, 40);
        nameBar.raycastTarget = false;
        preview.stageNameBG = nameBar;
        preview.stageNameText = UiKit.Verbatim(nameBar.node, "StageName", "", Theme.BodyBold, Theme.Text, TextAnchor.MiddleLeft);
        preview.stageNameText.node.Rect().Stretch(Theme.CardPadding, 0, Theme.CardPadding, 0);
        preview.SetPlaceholder();
        return preview;
    }

    /// <summary>
    /// The controller is added before the tiles because its methods are their click callbacks. It
    /// learns its locale later, from the panel's SetLocaleData.
    /// </summary>
    private static LocaleActionController BuildActionRow(Node column)
    {
        var row = MenuKit.Row(column, "LocaleActions", 88); // room for a caption of two lines
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = Theme.Space(1);
        layout.childForceExpandWidth = true;
        layout.childForceExpandHeight = true;
        var controller = row.AddComponent<LocaleActionController>();
        controller.submitAnswerButton = ActionFace(row, "Submit", "Submit Answer", IconShape.Upload, controller.SubmitAnswerButtonOnClick);
        controller.voiceMemoButton = ActionFace(row, "VoiceMemo", "Voice Memo", IconShape.Memo, controller.VoiceMemoButtonOnClick);
        controller.updateLocaleButton = ActionFace(row, "Update", "Update ZENTAS", IconShape.Refresh, controller.UpdateLocaleButtonOnClick);
        controller.resetLocaleButton = ActionFace(row, "Reset", "Reset ZENTAS", IconShape.Replay, controller.ResetLocaleButtonOnClick);
        return controller;
    }

    /// <summary>An action tile: an icon over its caption.</summary>
    public static ActionButtonFace ActionFace(Node parent, string name, string key, IconShape shape, Action onClick)
    {
        var tile = UiKit.Card(parent, name);
        tile.node.AddComponent<LayoutElement>().flexibleWidth = 1;
        var face = tile.node.AddComponent<ActionButtonFace>();
        face.group = tile.node.AddComponent<CanvasGroup>();
        face.button = tile.node.AddComponent<Button>();
        // The card itself is the graphic that shows the button's states, so the whole tile reacts
        // and not only its icon.
        face.button.targetGraphic = tile;
        // White leaves the card bright under the pointer; the veil added next shows the hover
        // instead, while a press still darkens the card.
        face.button.highlightedColor = ColorRgba.White;
        HoverVeil.Add(face.button, tile.node, Theme.HoverOnLight, Theme.CardRadius);
        face.button.pressedColor = new ColorRgba(0.9f, 0.9f, 0.9f);
        face.button.onClick.AddListener(onClick);
        face.icon = MenuKit.Glyph(tile.node, shape, Theme.Accent, Theme.IconSize, UiKit.TopCentre, new Vector2(0, Theme.Space(1.5f)));
        face.label = UiKit.Label(tile.node, "Label", key, Theme.Caption, Theme.Text, TextAnchor.UpperCenter);
        // The top inset repeats the icon's offset and size and adds 6, so the caption begins just
        // under the icon. Move or resize the icon and this must follow.
        face.label.node.Rect().Stretch(4, Theme.Space(1.5f) + Theme.IconSize + 6, 4, 0);
        return face;
    }

    /// <summary>
    /// The key serves both as the row's node name and as the caption's text key, so it must be a
    /// key the localised texts know.
    /// </summary>
    private static CustomButton Fact(Node facts, string key)
    {
        var row = MenuKit.Row(facts, key, 44);
        var custom = row.AddComponent<CustomButton>();
        custom.primaryText = UiKit.Label(row, "Label", key, Theme.Body, Theme.TextMuted, TextAnchor.MiddleLeft);
        custom.primaryText.node.Rect().Stretch(Theme.Space(1), 0, 0, 0);
        custom.secondaryText = UiKit.Verbatim(row, "Value", "", Theme.BodyBold, Theme.Text, TextAnchor.MiddleRight);
        // Leaves the first 160 units to the caption. The caption's own area spans the row, so a
        // longer one would run into the value.
        custom.secondaryText.node.Rect().Stretch(160, 0, Theme.Space(1), 0);
        return custom;
    }
}

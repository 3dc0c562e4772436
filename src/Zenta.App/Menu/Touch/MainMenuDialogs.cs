/*
 * Builds the menu's dialogs once, hidden, and stores each in a field of the menu controller. Every
 * builder starts with Frame, which makes the shared backdrop, card, title and buttons, and then
 * adds its own parts to the card that Frame returns. Parts are placed by insets from the card's
 * edges in the order left, top, right, bottom, so a part of fixed height gets its bottom inset by
 * subtracting from the card's height; Frame and the builder must use the same height. The
 * checklist and the audio player also receive a factory for their lines. Buttons get empty
 * callbacks here, so their work has to be attached elsewhere.
 */
using System.Numerics;
using Zenta.App.Localisation;
using Zenta.App.View;
using Zenta.Engine.Rendering;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Menu.Touch;

/// <summary>The node trees of the menu's dialogs: a dimmed backdrop and a white card with a title, text and buttons.</summary>
public static class MainMenuDialogs
{
    public const float DialogWidth = 480;

    /// <summary>The dialogs' heights and the places of their parts, on the 8-pixel grid where they can be.</summary>
    private static class Layout
    {
        /// <summary>
        /// Heights of whole cards. The builders subtract from them to turn a distance from the top
        /// into a bottom inset, so a changed height moves the buttons while parts measured from the
        /// top stay in place.
        /// </summary>
        public const float MessageHeight = 232;
        public const float InputHeight = 216;
        public const float SliderHeight = 276;
        public const float ListHeight = 420;
        public const float ActionsHeight = 260;
        /// <summary>
        /// The title fills Space(3) to Space(3) + 32. The tops below it add 40 or more to Space(3),
        /// which leaves a gap of at least 8.
        /// </summary>
        public const float TitleHeight = 32;
        /// <summary>Where a dialog's text starts: under its title.</summary>
        public static readonly float BelowTitle = Theme.Space(3) + 44;
        /// <summary>Where a dialog's text ends: over its buttons.</summary>
        public static readonly float AboveButtons = Theme.Space(3) + Theme.ButtonHeight + Theme.Space(2);
        public const float ButtonWidth = 160;
        /// <summary>The quiet button beside the main one is this much narrower.</summary>
        public const float CancelNarrower = 24;
        public const float SideButtonWidth = 150;
        public const float FieldRadius = 12;
        public const float OutlineThickness = 1;
        public static readonly float SliderTextTop = Theme.Space(3) + 40;
        public const float SliderTextHeight = 24;
        /// <summary>
        /// Measured from the card's top: the track runs from 132 to 140. A handle of 28 centred on
        /// it reaches down to 150, just clear of the values at 156.
        /// </summary>
        public const float TrackTop = 132;
        public const float TrackHeight = 8;
        public const float TrackRadius = 4;
        public const float HandleSize = 28;
        public const float ValuesTop = 156;
        public const float ValuesHeight = 24;
        public static readonly float NoteTop = Theme.Space(3) + 40;
        public const float NoteHeight = 44;
        /// <summary>
        /// The note above ends at Space(3) + 84, so the list starts 8 under it. A longer note needs
        /// both numbers changed.
        /// </summary>
        public static readonly float ChecklistTop = Theme.Space(3) + 92;
        public const float ChecklistLineHeight = 52;
        public static readonly ColorRgba LineHighlight = new(0.96f, 0.96f, 0.96f);
        public const float BoxSize = 28;
        public const float BoxRadius = 6;
        public const float BoxOutline = 2;
        public const float TickSize = 22;
        /// <summary>
        /// The index starts at 52 and the title at 84, which leaves 32 for the number.
        /// </summary>
        public const float IndexLeft = 52;
        public const float LineTitleLeft = 84;
        public const float MemoLineHeight = 60;
        /// <summary>A memo line: its texts and bar start right of the play icon; the time, the length and the bar from the top.</summary>
        public const float MemoTextLeft = 48;
        /// <summary>
        /// Tops count from the line's upper edge and bottoms from its lower one. In a line of 60
        /// the time fills 8 to 30, the length 32 to 54 and the bar 56 to 60, so these values only
        /// fit together with MemoLineHeight.
        /// </summary>
        public const float TimeTop = 8;
        public const float TimeBottom = 30;
        public const float LengthTop = 32;
        public const float LengthBottom = 6;
        public const float BarTop = 56;
        /// <summary>
        /// The heading ends at Space(3) + 32, so the tiles start 16 under it.
        /// </summary>
        public static readonly float ActionsTop = Theme.Space(3) + 48;
    }

    /// <summary>
    /// Puts all dialogs under one node and fills the menu's fields. Nothing becomes visible, since
    /// every frame starts with an alpha of 0.
    /// </summary>
    public static void Build(Node root, MainMenuController menu)
    {
        var layer = UiKit.Box(root, "Dialogs");
        menu.confirmDialog = Simple<Dialog>(layer, "ConfirmDialog", Layout.MessageHeight, twoButtons: true);
        menu.alertDialog = Simple<Dialog>(layer, "AlertDialog", Layout.MessageHeight, twoButtons: false);
        menu.reminderDialog = Simple<Dialog>(layer, "ReminderDialog", Layout.MessageHeight, twoButtons: false);
        menu.inputDialog = BuildInput(layer);
        menu.sliderDialog = BuildSlider(layer);
        menu.checklistDialog = BuildChecklist(layer);
        menu.audioPlayerDialog = BuildAudioPlayer(layer);
        menu.actionDialog = BuildActions(layer);
    }

    /// <summary>The dialog's frame: hidden at first, fading in and out, blocking touches while shown.</summary>
    private static (T dialog, Node card) Frame<T>(Node layer, string name, float height, bool twoButtons) where T : Dialog, new()
    {
        var node = UiKit.Box(layer, name);
        var group = node.AddComponent<CanvasGroup>();
        group.alpha = 0;
        // A group with an alpha of 0 could still catch touches, and the hidden dialogs would then
        // cover the menu; so both flags start off as well.
        group.blocksRaycasts = group.interactable = false;
        var animator = node.AddComponent<UiAnimator>();
        // The two fades change only the alpha. The touch flags are not part of them and have to be
        // switched through the group that the dialog receives below.
        animator.AddState(Dialog.FADE_IN, UiTween.Fade(group, 1, Theme.QuickFadeDuration));
        animator.AddState(Dialog.FADE_OUT, UiTween.Fade(group, 0, Theme.QuickFadeDuration));
        UiKit.Panel(node, "Scrim", Theme.Scrim).node.Rect().Stretch();
        var card = UiKit.Card(node, "Card");
        card.node.Place(UiKit.Centre, new Vector2(DialogWidth, height));
        FitWidth.To(card.node, DialogWidth, Theme.Space(2));
        var dialog = node.AddComponent<T>();
        dialog.animator = animator;
        dialog.group = group;
        dialog.title = UiKit.Verbatim(card.node, "Title", "", Theme.Heading, Theme.Text);
        // The bottom inset is what remains of the card under the title: at a height of 232 it is
        // 200 less Space(3), which leaves exactly 32 for the title.
        dialog.title.node.Rect().Stretch(Theme.Space(3), Theme.Space(3), Theme.Space(3), height - Theme.Space(3) - Layout.TitleHeight);
        const float buttonWidth = Layout.ButtonWidth;
        // Every dialog gets this button, also those with one button only; two builders below move
        // it to the left field.
        dialog.rightButton = UiKit.Button(card.node, "OK", "OK", UiKit.ButtonStyle.Primary, () => { });
        // Y runs downwards, so the negative offset lifts the button off the card's lower edge.
        dialog.rightButton.node.Place(UiKit.BottomRight, new Vector2(buttonWidth, Theme.ButtonHeight), new Vector2(-Theme.Space(3), -Theme.Space(3)));
        // Relies on UiKit.Button naming its caption node "Label"; under another name the lookup
        // would find nothing and the build would fail here.
        dialog.rightButtonText = dialog.rightButton.node.Find("Label")!.GetComponent<Text>();
        if (twoButtons)
        {
            dialog.leftButton = UiKit.Button(card.node, "Cancel", "Cancel", UiKit.ButtonStyle.Quiet, () => { });
            // Also placed from the right edge: past the margin, the main button's 160 and a gap of
            // Space(1). Its own width is 160 less 24, so 136.
            dialog.leftButton.node.Place(UiKit.BottomRight, new Vector2(buttonWidth - Layout.CancelNarrower, Theme.ButtonHeight),
                new Vector2(-Theme.Space(3) - buttonWidth - Theme.Space(1), -Theme.Space(3)));
            dialog.leftButtonText = dialog.leftButton.node.Find("Label")!.GetComponent<Text>();
        }
        return (dialog, card.node);
    }

    /// <summary>
    /// Adds the body text. Top and bottom are insets from the card's edges, so the text's height
    /// follows from the card's.
    /// </summary>
    private static Text Content(Node card, float top, float bottom)
    {
        var content = UiKit.Verbatim(card, "Content", "", Theme.Body, Theme.Text);
        content.lineSpacing = Theme.LineHeight;
        content.node.Rect().Stretch(Theme.Space(3), top, Theme.Space(3), bottom);
        return content;
    }

    /// <summary>
    /// The plain message dialog: a frame whose text fills the space between title and buttons.
    /// </summary>
    private static T Simple<T>(Node layer, string name, float height, bool twoButtons) where T : Dialog, new()
    {
        var (dialog, card) = Frame<T>(layer, name, height, twoButtons);
        dialog.content = Content(card, Layout.BelowTitle, Layout.AboveButtons);
        return dialog;
    }

    private static Dialog BuildInput(Node layer)
    {
        var (dialog, card) = Frame<Dialog>(layer, "InputDialog", Layout.InputHeight, twoButtons: true);
        var field = UiKit.Panel(card, "Field", Theme.Background, Layout.FieldRadius);
        field.outlineColor = Theme.Divider;
        field.outlineThickness = Layout.OutlineThickness;
        // Subtracting the top and one button height from the card's height leaves a field exactly
        // as high as a button.
        field.node.Rect().Stretch(Theme.Space(3), Layout.BelowTitle, Theme.Space(3), Layout.InputHeight - (Layout.BelowTitle + Theme.ButtonHeight));
        var input = field.node.AddComponent<InputField>();
        // The typed text sits in a viewport with side insets, not straight in the field, so it
        // stays off the field's outline.
        var typed = UiKit.Verbatim(MenuKit.TextViewport(field.node, Theme.Space(2), Theme.Space(2)), "Text", "", Theme.Body, Theme.Text, TextAnchor.MiddleLeft);
        typed.node.Rect().Stretch();
        input.textComponent = typed;
        input.targetGraphic = field;
        dialog.inputField = input;
        return dialog;
    }

    /// <summary>
    /// Adds a line of text, a track with fill and handle, and the lowest, current and highest value
    /// under it. Range and texts are left for the caller to set.
    /// </summary>
    private static Dialog BuildSlider(Node layer)
    {
        const float height = Layout.SliderHeight;
        var (dialog, card) = Frame<Dialog>(layer, "SliderDialog", height, twoButtons: true);
        dialog.content = Content(card, Layout.SliderTextTop, height - (Layout.SliderTextTop + Layout.SliderTextHeight));
        var track = UiKit.Panel(card, "Slider", Theme.Divider, Layout.TrackRadius);
        // The bottom inset is 276 less 140, so 136, and the track keeps its 8 in height.
        track.node.Rect().Stretch(Theme.Space(4), Layout.TrackTop, Theme.Space(4), height - (Layout.TrackTop + Layout.TrackHeight));
        var fill = UiKit.Panel(track.node, "Fill", Theme.Accent, Layout.TrackRadius);
        // The fill lies on the track, so it lets the pointer through to it.
        fill.raycastTarget = false;
        var handle = UiKit.Panel(track.node, "Handle", Theme.Accent, Layout.HandleSize / 2);
        handle.node.Rect().SetSize(new Vector2(Layout.HandleSize, Layout.HandleSize));
        var slider = track.node.AddComponent<Slider>();
        slider.fillRect = fill.node.Rect();
        slider.handleRect = handle.node.Rect();
        // The value moves in whole steps, so a caller cannot get a fraction from a drag.
        slider.wholeNumbers = true;
        slider.targetGraphic = handle;
        dialog.slider = slider;
        // The three value texts share one rectangle and are kept apart only by their alignment:
        // left, centre and right. Long texts would therefore overlap.
        dialog.sliderMinText = UiKit.Verbatim(card, "Min", "", Theme.Caption, Theme.TextMuted, TextAnchor.UpperLeft);
        dialog.sliderMinText.node.Rect().Stretch(Theme.Space(3), Layout.ValuesTop, Theme.Space(3), height - (Layout.ValuesTop + Layout.ValuesHeight));
        dialog.sliderValueText = UiKit.Verbatim(card, "Value", "", Theme.BodyBold, Theme.Text, TextAnchor.UpperCenter);
        dialog.sliderValueText.node.Rect().Stretch(Theme.Space(3), Layout.ValuesTop, Theme.Space(3), height - (Layout.ValuesTop + Layout.ValuesHeight));
        dialog.sliderMaxText = UiKit.Verbatim(card, "Max", "", Theme.Caption, Theme.TextMuted, TextAnchor.UpperRight);
        dialog.sliderMaxText.node.Rect().Stretch(Theme.Space(3), Layout.ValuesTop, Theme.Space(3), height - (Layout.ValuesTop + Layout.ValuesHeight));
        return dialog;
    }

    /// <summary>
    /// Makes a clipped area that scrolls vertically and returns its scroll with the node that takes
    /// the lines. Top and bottom are insets from the card's edges.
    /// </summary>
    private static (ScrollRect scroll, Node list) ListArea(Node card, float top, float bottom)
    {
        var viewport = UiKit.Box(card, "List");
        viewport.Rect().Stretch(Theme.Space(2), top, Theme.Space(2), bottom);
        viewport.AddComponent<RectMask>();
        // Gives the pointer something to hit where no line covers the area, so a drag there
        // scrolls too.
        viewport.AddComponent<Image>().color = ColorRgba.Transparent;
        var content = UiKit.Box(viewport, "Content");
        var rect = content.Rect();
        // With y running downwards, anchors and pivot at 0 hold the content to the area's upper
        // edge, over its full width. It grows down from there, so a short list starts at the top.
        rect.anchorMin = new Vector2(0, 0);
        rect.anchorMax = new Vector2(1, 0);
        rect.pivot = new Vector2(0.5f, 0);
        rect.sizeDelta = Vector2.Zero;
        UiKit.Column(content, 0);
        // The content takes the height of its lines, which is what gives the scroll its range.
        content.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        var scroll = viewport.AddComponent<ScrollRect>();
        scroll.content = rect;
        scroll.horizontal = false;
        return (scroll, content);
    }

    /// <summary>
    /// Adds a note, a list and a select button to the two-button frame. The lines themselves are
    /// made later with ChecklistLine.
    /// </summary>
    private static ChecklistDialog BuildChecklist(Node layer)
    {
        const float height = Layout.ListHeight;
        var (dialog, card) = Frame<ChecklistDialog>(layer, "ChecklistDialog", height, twoButtons: true);
        var note = UiKit.Label(card, "Note", "Your school suggests these ZENTAS. Tick the ones to download.", Theme.Body, Theme.TextMuted);
        note.node.Rect().Stretch(Theme.Space(3), Layout.NoteTop, Theme.Space(3), height - (Layout.NoteTop + Layout.NoteHeight));
        var (_, list) = ListArea(card, Layout.ChecklistTop, Layout.AboveButtons);
        dialog.checklistParent = list;
        var select = UiKit.Button(card, "SelectAll", "Select All", UiKit.ButtonStyle.Quiet, () => { });
        select.node.Place(UiKit.BottomLeft, new Vector2(Layout.SideButtonWidth, Theme.ButtonHeight), new Vector2(Theme.Space(2), -Theme.Space(3)));
        dialog.selectButton = select;
        var caption = select.node.Find("Label")!;
        // The caption is now written by code through selectText, so the component that ties it to
        // a fixed key is removed and cannot overwrite it.
        caption.GetComponent<LocalisedText>()?.Destroy();
        dialog.selectText = caption.GetComponent<Text>();
        // With that component gone, the first text has to be looked up and written here.
        dialog.selectText!.text = Zenta.App.Localisation.Texts.Get(layer.world, "Select All");
        // Hands over the method itself, to be called once for each line with the list as parent.
        dialog.itemTemplate = ChecklistLine;
        return dialog;
    }

    /// <summary>
    /// Makes one line: a box with its tick, a number and a title. The whole line is the button, so
    /// a tap anywhere on it counts.
    /// </summary>
    private static ChecklistItem ChecklistLine(Node parent)
    {
        var line = UiKit.Panel(parent, "Item", Theme.Card);
        line.node.AddComponent<LayoutElement>().minHeight = Layout.ChecklistLineHeight;
        var item = line.node.AddComponent<ChecklistItem>();
        item.button = line.node.AddComponent<Button>();
        item.button.targetGraphic = line;
        item.button.highlightedColor = Layout.LineHighlight;
        var box = UiKit.Panel(line.node, "Box", Theme.Card, Layout.BoxRadius);
        box.outlineColor = Theme.Accent;
        box.outlineThickness = Layout.BoxOutline;
        // Keeps the box from catching the tap that is meant for the line's button.
        box.raycastTarget = false;
        box.node.Place(new Vector2(0, 0.5f), new Vector2(Layout.BoxSize, Layout.BoxSize), new Vector2(Theme.Space(1), 0));
        // The tick is never switched on or off itself; only the box behind it changes colour,
        // between the card's and the accent, and so sets it off.
        var tick = MenuKit.Glyph(box.node, IconShape.Tick, Theme.TextOnDark, Layout.TickSize, UiKit.Centre);
        var animator = line.node.AddComponent<UiAnimator>();
        animator.AddState("Ticked", UiTween.Colour(box, Theme.Accent, Theme.QuickFadeDuration));
        animator.AddState("Unticked", UiTween.Colour(box, Theme.Card, Theme.QuickFadeDuration));
        // Ties one flag to the two states: true plays "Ticked", false "Unticked". The names must
        // match those given to AddState above.
        animator.AddBool(ChecklistItem.TOGGLE, "Ticked", "Unticked");
        tick.color = Theme.TextOnDark;
        item.checkboxAnimator = animator;
        item.indexText = UiKit.Verbatim(line.node, "Index", "", Theme.Body, Theme.TextMuted, TextAnchor.MiddleLeft);
        item.indexText.node.Rect().Stretch(Layout.IndexLeft, 0, 0, 0);
        item.itemTitle = UiKit.Verbatim(line.node, "Title", "", Theme.Body, Theme.Text, TextAnchor.MiddleLeft);
        item.itemTitle.node.Rect().Stretch(Layout.LineTitleLeft, 0, Theme.Space(1), 0);
        return item;
    }

    /// <summary>
    /// Uses the one-button frame with a list of memos and adds a button to play them all. MemoLine
    /// makes the lines later.
    /// </summary>
    private static AudioPlayerDialog BuildAudioPlayer(Node layer)
    {
        const float height = Layout.ListHeight;
        var (dialog, card) = Frame<AudioPlayerDialog>(layer, "AudioPlayerDialog", height, twoButtons: false);
        var (_, list) = ListArea(card, Layout.BelowTitle, Layout.AboveButtons);
        dialog.listParent = list;
        dialog.leftButton = dialog.rightButton; // one button closes the player
        // Only the reference moves; the button stays at the right of the card. rightButtonText
        // still points to its caption, which the next step uses.
        dialog.rightButton = null;
        // Changes the key and not the text, since the caption's text comes from its LocalisedText;
        // otherwise it would still read "OK".
        if (dialog.rightButtonText is not null) dialog.rightButtonText.node.GetComponent<LocalisedText>()!.key = "Close";
        var playAll = UiKit.Button(card, "PlayAll", "Play All", UiKit.ButtonStyle.Secondary, () => { });
        playAll.node.Place(UiKit.BottomLeft, new Vector2(Layout.SideButtonWidth, Theme.ButtonHeight), new Vector2(Theme.Space(3), -Theme.Space(3)));
        dialog.playAllButton = playAll;
        dialog.itemTemplate = MemoLine;
        return dialog;
    }

    /// <summary>
    /// Makes one line of the player: play or pause icon, time, length and a thin progress bar along
    /// the lower edge.
    /// </summary>
    private static AudioPlayerItem MemoLine(Node parent)
    {
        var line = UiKit.Panel(parent, "Memo", Theme.Card);
        line.node.AddComponent<LayoutElement>().minHeight = Layout.MemoLineHeight;
        var item = line.node.AddComponent<AudioPlayerItem>();
        item.button = line.node.AddComponent<Button>();
        item.button.targetGraphic = line;
        item.playIcon = MenuKit.Glyph(line.node, IconShape.Play, Theme.Accent, Theme.IconSize, new Vector2(0, 0.5f), new Vector2(Theme.Space(1), 0)).node;
        // Lies exactly over the play icon and starts hidden, so just one of the two is seen. The
        // item holds their nodes, which are switched by SetActive.
        item.pauseIcon = MenuKit.Glyph(line.node, IconShape.Pause, Theme.Accent, Theme.IconSize, new Vector2(0, 0.5f), new Vector2(Theme.Space(1), 0)).node;
        item.pauseIcon.SetActive(false);
        item.timestamp = UiKit.Verbatim(line.node, "Time", "", Theme.BodyBold, Theme.Text);
        item.timestamp.node.Rect().Stretch(Layout.MemoTextLeft, Layout.TimeTop, Theme.Space(1), Layout.TimeBottom);
        item.duration = UiKit.Verbatim(line.node, "Length", "", Theme.Caption, Theme.TextMuted);
        item.duration.node.Rect().Stretch(Layout.MemoTextLeft, Layout.LengthTop, Theme.Space(1), Layout.LengthBottom);
        var bar = UiKit.Panel(line.node, "Progress", Theme.Accent);
        // A filled image shows only its fillAmount: 0 shows nothing, 0.5 half the bar. Progress
        // therefore needs no change to the bar's rectangle.
        bar.type = ImageType.Filled;
        bar.fillAmount = 0;
        bar.raycastTarget = false;
        bar.node.Rect().Stretch(Layout.MemoTextLeft, Layout.BarTop, Theme.Space(1), 0);
        item.progressBar = bar;
        return item;
    }

    /// <summary>
    /// Offers two actions as tiles between a heading and a single closing button.
    /// </summary>
    private static ActionDialog BuildActions(Node layer)
    {
        const float height = Layout.ActionsHeight;
        var (dialog, card) = Frame<ActionDialog>(layer, "ActionDialog", height, twoButtons: false);
        dialog.title!.node.GetComponent<Text>()!.text = "";
        // This fixed, localised heading takes the very place of the frame's title, which stays
        // empty so the two do not overprint. Its insets repeat those in Frame and must change with
        // them.
        UiKit.Label(card, "Heading", "What would you like to do?", Theme.Heading, Theme.Text).node
            .Rect().Stretch(Theme.Space(3), Theme.Space(3), Theme.Space(3), height - Theme.Space(3) - Layout.TitleHeight);
        var row = UiKit.Box(card, "Actions");
        row.Rect().Stretch(Theme.Space(3), Layout.ActionsTop, Theme.Space(3), Layout.AboveButtons);
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = Theme.Space(2);
        layout.childForceExpandWidth = true;
        layout.childForceExpandHeight = true;
        // Added before the tiles, because its methods are their click callbacks.
        var status = row.AddComponent<ActionDialogStatus>();
        status.submitAnswerButton = MainMenuDetails.ActionFace(row, "Submit", "Submit Answer", IconShape.Upload, status.SubmitAnswerButtonOnClick);
        status.updateLocaleButton = MainMenuDetails.ActionFace(row, "Update", "Update ZENTAS", IconShape.Refresh, status.UpdateLocaleButtonOnClick);
        dialog.status = status;
        // The same exchange as in BuildAudioPlayer: the frame's only button becomes the left one,
        // while rightButtonText keeps pointing to its caption.
        dialog.leftButton = dialog.rightButton; // its one button is the cancel
        dialog.rightButton = null;
        if (dialog.rightButtonText is not null) dialog.rightButtonText.node.GetComponent<LocalisedText>()!.key = "Close";
        return dialog;
    }
}

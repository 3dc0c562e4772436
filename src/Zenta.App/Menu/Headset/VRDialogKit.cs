/*
 * Assembles the dialog layer's node tree in code and returns its VRDialogController with the five
 * dialog fields filled. Build makes the layer, its fade animator and the controller, then calls
 * one builder per dialog. Each builder starts from Card, which makes a hidden panel carrying the
 * dialog component, and adds texts and buttons at pixel positions measured from the card's
 * top-left corner. Value and Checklist take the two-button card and rework it. The builders only
 * fill fields: click actions are attached by VRDialog.Wire when a dialog first opens, so a button
 * must be in its field before then.
 */
using System.Numerics;
using Zenta.App.Playback.Playfield;
using Zenta.App.View;
using Zenta.Engine.Rendering;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Menu.Headset;

/// <summary>
/// Builds the dialog layer on a world canvas of at least 1000 × 1000 pixels: dark rounded cards with
/// 40-pixel text and gaze buttons, and the input dialog's keyboard (digits, letters and the marks a
/// school key uses).
/// </summary>
public static class VRDialogKit
{
    public const float TextSize = 40;
    /// <summary>
    /// Ten keys and nine gaps take 10 × 86 + 9 × 6 = 914 pixels, so a row fits the 1000-pixel input
    /// card with 43 left on each side; a larger key or gap eats into that margin.
    /// </summary>
    public const float KeySize = 86;
    public const float KeyGap = 6;
    public const float ButtonHeight = 96;

    /// <summary>The dialogs' sizes and spacing on the dialog canvas (pixels of a 1000-pixel-wide layer).</summary>
    private static class Layout
    {
        /// <summary>
        /// The builders derive button and text positions from these sizes, so a changed height
        /// moves the bottom buttons with it, while offsets from the top such as ContentTop stay
        /// put.
        /// </summary>
        public static readonly Vector2 Alert = new(860, 520);
        public static readonly Vector2 Confirm = new(860, 560);
        public static readonly Vector2 Value = new(860, 640);
        public static readonly Vector2 Checklist = new(900, 860);
        public static readonly Vector2 Input = new(1000, 860);

        public const float CardRadius = 24;
        public const float ButtonRadius = 16;
        /// <summary>The title's inset from the card's edges, and its height.</summary>
        public const float TitleInset = 32;
        public const float TitleHeight = 60;
        /// <summary>The text between title and buttons: its side insets and where it starts.</summary>
        public const float ContentInset = 40;
        public const float ContentTop = 110;
        /// <summary>The buttons sit this far above the card's bottom edge, with this much space above them.</summary>
        public const float ButtonMargin = 40;
        public const float SpaceAboveButtons = 32;
        public const float ActionButtonWidth = 300;
        /// <summary>Between the two buttons of a confirm dialog.</summary>
        public const float ButtonGap = 60;

        /// <summary>
        /// Measured from the card's bottom edge: on the 640-pixel card the text ends at 240, which
        /// keeps it clear of the value row that starts at 300.
        /// </summary>
        public const float ValueContentBottom = 400;
        /// <summary>The value row sits this far above the card's middle.</summary>
        public const float ValueRowRise = 20;
        public const float ValueButtonSize = 120;
        /// <summary>The minus and plus buttons' distances from the card's middle (their left edges).</summary>
        public const float MinusFromMiddle = 280;
        public const float PlusFromMiddle = 160;
        /// <summary>
        /// Centred on the 860-pixel card the number spans 290 to 570, between the minus button (150
        /// to 270) and the plus button (590 to 710), with 20 pixels free on either side.
        /// </summary>
        public const float ValueTextWidth = 280;
        public const float ValueTextSize = 64;

        public const float ChecklistInset = 48;
        public const float ChecklistSpacing = 12;
        /// <summary>
        /// A line is 800 wide inside a list of 900 − 2 × 48 = 804. Eight lines with their spacing
        /// need 8 × 56 + 7 × 12 = 532 of the list's 582 pixels of height; a ninth would need 600.
        /// </summary>
        public static readonly Vector2 ChecklistLine = new(800, 56);

        public const float InputMargin = 20;
        public const float BackKeySize = 80;
        /// <summary>The back button's left edge from the card's right edge.</summary>
        public const float BackKeyFromRight = 100;
        public const float FieldLeft = 33;
        public const float FieldHeight = 80;
        /// <summary>The field leaves this much of the card's width beside it (its margin and the back button).</summary>
        public const float FieldSpareWidth = 180;
        public const float FieldRadius = 12;
        public const float FieldTextInset = 20;
        public const float KeyboardTop = 130;
        public const float ControlsGap = 10;
        /// <summary>
        /// Cancel and confirm share what the three keys before them leave of the bottom row: cancel
        /// spans 411 to 661 and confirm 667 to 957. Widening either one makes them overlap.
        /// </summary>
        public const float CancelKeyWidth = 250;
        public const float ConfirmKeyWidth = 290;
    }

    /// <summary>The keyboard's rows; letters are typed in the case the letter-case key shows.</summary>
    public static readonly string[][] KeyRows =
    [
        ["1", "2", "3", "4", "5", "6", "7", "8", "9", "0"],
        ["q", "w", "e", "r", "t", "y", "u", "i", "o", "p"],
        ["a", "s", "d", "f", "g", "h", "j", "k", "l", "-"],
        ["z", "x", "c", "v", "b", "n", "m", "_", ".", "@"],
    ];

    /// <summary>
    /// Expects a parent that gives the layer its size, since the layer stretches over it. The
    /// controller's menuCanvasGroup is not set here; while it is null the controller skips it and
    /// only raises menuInputChanged.
    /// </summary>
    public static VRDialogController Build(Node parent)
    {
        var world = parent.world;
        var layer = world.CreateNode("DialogLayer", parent);
        layer.Rect().Stretch();
        var group = layer.AddComponent<CanvasGroup>();
        // The layer starts in the closed state, matching isDialogVisible being false. HideDialog
        // returns early on a closed layer, so it would not put these values right before the first
        // opening.
        group.alpha = 0;
        group.blocksRaycasts = false;
        var animator = layer.AddComponent<UiAnimator>();
        // The state names must equal the triggers that ShowDialog and HideDialog set, or the layer
        // would take the pointer without fading in.
        animator.AddState("Fade In", UiTween.Fade(group, 1, Theme.FadeDuration));
        animator.AddState("Fade Out", UiTween.Fade(group, 0, Theme.QuickFadeDuration));
        var controller = layer.AddComponent<VRDialogController>();
        controller.animator = animator;
        controller.layerGroup = group;
        controller.alertDialog = Alert(layer);
        controller.confirmDialog = TwoButtons<VRConfirmDialog>(layer, "ConfirmDialog", Layout.Confirm);
        controller.inputDialog = Input(layer);
        controller.valueDialog = Value(layer);
        controller.checklistDialog = Checklist(layer);
        return controller;
    }

    /// <summary>A text button with the gaze ring under its label.</summary>
    public static VRConfirmButton TextButton(Node parent, string name, string? key, string label, Vector2 size, Vector2 at)
    {
        var back = UiKit.Panel(parent, name, Theme.Accent, Layout.ButtonRadius);
        back.node.Place(UiKit.TopLeft, size, at);
        var ring = UiKit.Panel(back.node, "Ring", Theme.AccentSoft, Math.Min(size.X, size.Y) / 2);
        // Ring and label let the pointer through, so the gaze lands on the back panel, which
        // carries the button components.
        ring.raycastTarget = false;
        ring.node.Place(UiKit.Centre, new Vector2(Math.Min(size.X, size.Y) * 0.5f, Math.Min(size.X, size.Y) * 0.5f));
        var font = new FontSpec(TextSize, true);
        // With a key the label argument is ignored. Without one the label is shown as given, which
        // the keyboard relies on: KeyOnClick types whatever text the key displays.
        var text = key is null
            ? UiKit.Verbatim(back.node, "Label", label, font, Theme.TextOnDark, TextAnchor.MiddleCenter)
            : UiKit.Label(back.node, "Label", key, font, Theme.TextOnDark, TextAnchor.MiddleCenter);
        text.raycastTarget = false;
        text.node.Rect().Stretch();
        back.node.AddComponent<Button>().highlightedColor = new ColorRgba(1.15f, 1.15f, 1.15f);
        var button = back.node.AddComponent<VRConfirmButton>();
        button.progressImage = ring;
        // The ring starts empty: a button made on an active node has woken before it was given its ring.
        ring.rectTransform.localScale = System.Numerics.Vector2.Zero;
        button.buttonText = text;
        return button;
    }

    private static VRConfirmButton IconKey(Node parent, string name, IconShape shape, Vector2 at, float size = KeySize)
    {
        var button = PlayfieldItemKit.IconButton(parent, name, shape, size, out _);
        button.node.Place(UiKit.TopLeft, new Vector2(size, size), at);
        return button;
    }

    /// <summary>A centred card; its title along the top.</summary>
    private static (Node card, T dialog) Card<T>(Node layer, string name, Vector2 size, bool title = true) where T : VRDialog, new()
    {
        var card = UiKit.Panel(layer, name, Theme.DarkPanel, Layout.CardRadius).node;
        card.Place(UiKit.Centre, size);
        // Hidden until the controller opens this dialog; otherwise the cards would lie over each
        // other in the centre of the layer.
        card.SetActive(false);
        var dialog = card.AddComponent<T>();
        if (title)
        {
            dialog.titleText = PlayfieldItemKit.Words(card, "Title", TextSize, Theme.TextOnDark, TextAnchor.UpperCenter, bold: true);
            // The bottom inset is what remains under a 60-pixel title: on the 520-pixel alert card
            // 520 − 32 − 60 = 428, so the title runs from 32 to 92, above the content at 110.
            dialog.titleText.node.Rect().Stretch(Layout.TitleInset, Layout.TitleInset, Layout.TitleInset, size.Y - Layout.TitleInset - Layout.TitleHeight);
        }
        return (card, dialog);
    }

    private static Text ContentText(Node card, Vector2 size, float top, float bottom)
    {
        var text = PlayfieldItemKit.Words(card, "Content", TextSize, Theme.TextOnDark, TextAnchor.UpperCenter);
        // Top and bottom are insets from the card's edges, not coordinates: 110 and 168 on the
        // 520-pixel alert card leave a text area 242 high.
        text.node.Rect().Stretch(Layout.ContentInset, top, Layout.ContentInset, bottom);
        return text;
    }

    private static VRAlertDialog Alert(Node layer)
    {
        var size = Layout.Alert;
        var (card, dialog) = Card<VRAlertDialog>(layer, "AlertDialog", size);
        dialog.content = ContentText(card, size, Layout.ContentTop, ContentBottom);
        // The only button goes in the right slot because ShowAlertDialog passes its callback as
        // the right one; in leftButton it would close the dialog without running it. It is centred
        // at x = (860 − 300) / 2 = 280.
        dialog.rightButton = TextButton(card, "RightButton", "OK", "", new Vector2(Layout.ActionButtonWidth, ButtonHeight),
            new Vector2((size.X - Layout.ActionButtonWidth) / 2, size.Y - ButtonHeight - Layout.ButtonMargin));
        return dialog;
    }

    private static T TwoButtons<T>(Node layer, string name, Vector2 size) where T : VRDialog, new()
    {
        var (card, dialog) = Card<T>(layer, name, size);
        dialog.content = ContentText(card, size, Layout.ContentTop, ContentBottom);
        AddConfirmCancel(card, dialog, size);
        return dialog;
    }

    /// <summary>Where the text ends above the buttons (from the card's bottom edge).</summary>
    private const float ContentBottom = ButtonHeight + Layout.ButtonMargin + Layout.SpaceAboveButtons;

    private static void AddConfirmCancel(Node card, VRDialog dialog, Vector2 size)
    {
        var y = size.Y - ButtonHeight - Layout.ButtonMargin;
        var button = new Vector2(Layout.ActionButtonWidth, ButtonHeight);
        // The pair is centred around the card's middle: on an 860-pixel card confirm starts at 430
        // − 30 − 300 = 100 and cancel at 460, leaving 100 pixels outside each. ShowConfirmDialog
        // and ShowRetryDialog change these label keys on the confirmation dialog.
        dialog.leftButton = TextButton(card, "LeftButton", "Confirm", "", button, new Vector2(size.X / 2 - Layout.ButtonGap / 2 - Layout.ActionButtonWidth, y));
        dialog.rightButton = TextButton(card, "RightButton", "Cancel", "", button, new Vector2(size.X / 2 + Layout.ButtonGap / 2, y));
    }

    private static VRValueDialog Value(Node layer)
    {
        var size = Layout.Value;
        var dialog = TwoButtons<VRValueDialog>(layer, "ValueDialog", size);
        var card = dialog.node;
        // Replaces the insets TwoButtons gave the text, which would let it run down behind the
        // value row.
        dialog.content!.node.Rect().Stretch(Layout.ContentInset, Layout.ContentTop, Layout.ContentInset, Layout.ValueContentBottom);
        // This is the row's top edge, 640 / 2 − 20 = 300; with 120-pixel buttons it ends at 420,
        // above the confirm and cancel buttons at 504.
        var row = size.Y / 2 - Layout.ValueRowRise;
        var stepButton = new Vector2(Layout.ValueButtonSize, Layout.ValueButtonSize);
        dialog.valueMinusButton = TextButton(card, "Minus", null, "−", stepButton, new Vector2(size.X / 2 - Layout.MinusFromMiddle, row));
        dialog.valueAddButton = TextButton(card, "Plus", null, "+", stepButton, new Vector2(size.X / 2 + Layout.PlusFromMiddle, row));
        dialog.valueText = PlayfieldItemKit.Words(card, "Value", Layout.ValueTextSize, Theme.TextOnDark, TextAnchor.MiddleCenter, bold: true);
        dialog.valueText.node.Place(UiKit.TopLeft, new Vector2(Layout.ValueTextWidth, Layout.ValueButtonSize), new Vector2(size.X / 2 - Layout.ValueTextWidth / 2, row));
        return dialog;
    }

    private static VRChecklistDialog Checklist(Node layer)
    {
        var size = Layout.Checklist;
        var dialog = TwoButtons<VRChecklistDialog>(layer, "ChecklistDialog", size);
        // The list takes the place of the content text. Clearing the field as well makes
        // SetContent skip it instead of writing to a destroyed node.
        dialog.content!.node.Destroy();
        dialog.content = null;
        var list = UiKit.Box(dialog.node, "Checklist");
        list.Rect().Stretch(Layout.ChecklistInset, Layout.ContentTop, Layout.ChecklistInset, ContentBottom);
        UiKit.Column(list, Layout.ChecklistSpacing);
        dialog.checklistParent = list;
        // A factory rather than a node to copy: each call builds a new line under the parent it is
        // given, so no hidden sample line sits in the list.
        dialog.checklistItemTemplate = parent =>
        {
            var line = UiKit.Box(parent, "ChecklistItem");
            line.Rect().sizeDelta = Layout.ChecklistLine;
            var item = line.AddComponent<VRChecklistItem>();
            item.itemTitle = PlayfieldItemKit.Words(line, "Title", TextSize, Theme.TextOnDark, TextAnchor.MiddleLeft);
            item.itemTitle.node.Rect().Stretch();
            return item;
        };
        return dialog;
    }

    private static VRInputDialog Input(Node layer)
    {
        var size = Layout.Input;
        // This card has no title, and leftButton and rightButton stay null, so Wire skips them.
        // VRInputDialog.OnFirstRun wires the buttons assigned below, and confirm and cancel run
        // the left and right callbacks.
        var (card, dialog) = Card<VRInputDialog>(layer, "InputDialog", size, title: false);
        dialog.backButton = IconKey(card, "BackButton", IconShape.Close, new Vector2(size.X - Layout.BackKeyFromRight, Layout.InputMargin), Layout.BackKeySize);

        var fieldBack = UiKit.Panel(card, "InputField", Theme.Card, Layout.FieldRadius);
        fieldBack.node.Place(UiKit.TopLeft, new Vector2(size.X - Layout.FieldSpareWidth, Layout.FieldHeight), new Vector2(Layout.FieldLeft, Layout.InputMargin));
        var field = fieldBack.node.AddComponent<VRTextField>();
        field.placeholder = PlayfieldItemKit.Words(fieldBack.node, "Placeholder", TextSize, Theme.TextMuted, TextAnchor.MiddleLeft);
        field.placeholder.node.Rect().Stretch(Layout.FieldTextInset, 0, Layout.FieldTextInset, 0);
        field.textComponent = PlayfieldItemKit.Words(fieldBack.node, "Text", TextSize, Theme.Text, TextAnchor.MiddleLeft);
        field.textComponent.node.Rect().Stretch(Layout.FieldTextInset, 0, Layout.FieldTextInset, 0);
        dialog.inputField = field;

        var keysInRow = KeyRows[0].Length;
        // Centres the keyboard by the first row's length, giving (1000 − 914) / 2 = 43. The other
        // rows start at the same x, so a longer one would run past the right margin.
        var left = (size.X - (KeySize * keysInRow + KeyGap * (keysInRow - 1))) / 2;
        const float top = Layout.KeyboardTop;
        for (var r = 0; r < KeyRows.Length; r++)
        {
            for (var c = 0; c < KeyRows[r].Length; c++)
            {
                var label = KeyRows[r][c];
                var key = TextButton(card, "Key " + label, null, label, new Vector2(KeySize, KeySize),
                    new Vector2(left + c * (KeySize + KeyGap), top + r * (KeySize + KeyGap)));
                dialog.allKeyArray.Add(key);
                // Only letters may be listed, because LetterCaseOnClick shifts the character code
                // by 32: "q" (113) becomes "Q" (81), but "1" (49) would become the control
                // character 17. The keys start in lower case, matching isUpperCase being false.
                if (char.IsAsciiLetterLower(label[0])) dialog.alphabetTextArray.Add(key.buttonText!);
            }
        }
        // Four rows of 92 pixels below 130, plus the gap of 10, put the control row at 508.
        var controls = top + KeyRows.Length * (KeySize + KeyGap) + Layout.ControlsGap;
        var wide = new Vector2(KeySize * 2 + KeyGap, KeySize);
        dialog.letterCaseButton = TextButton(card, "LetterCase", null, "aA", wide, new Vector2(left, controls));
        // The letter-case key is two keys and a gap wide, so backspace starts at the third key
        // column (x = 227), clear at the fourth and cancel at the fifth.
        dialog.backspaceButton = IconKey(card, "Backspace", IconShape.Back, new Vector2(left + 2 * (KeySize + KeyGap), controls));
        dialog.clearButton = IconKey(card, "Clear", IconShape.Cross, new Vector2(left + 3 * (KeySize + KeyGap), controls));
        dialog.cancelButton = TextButton(card, "CancelButton", "Cancel", "", new Vector2(Layout.CancelKeyWidth, KeySize), new Vector2(left + 4 * (KeySize + KeyGap), controls));
        // Placed from the right so that its edge lines up with the last key column, at 957.
        dialog.confirmButton = TextButton(card, "ConfirmButton", "Confirm", "", new Vector2(Layout.ConfirmKeyWidth, KeySize),
            new Vector2(size.X - left - Layout.ConfirmKeyWidth, controls));
        return dialog;
    }
}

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
    public const float KeySize = 86;
    public const float KeyGap = 6;
    public const float ButtonHeight = 96;

    /// <summary>The keyboard's rows; letters are typed in the case the letter-case key shows.</summary>
    public static readonly string[][] KeyRows =
    [
        ["1", "2", "3", "4", "5", "6", "7", "8", "9", "0"],
        ["q", "w", "e", "r", "t", "y", "u", "i", "o", "p"],
        ["a", "s", "d", "f", "g", "h", "j", "k", "l", "-"],
        ["z", "x", "c", "v", "b", "n", "m", "_", ".", "@"],
    ];

    public static VRDialogController Build(Node parent)
    {
        var world = parent.world;
        var layer = world.CreateNode("DialogLayer", parent);
        layer.Rect().Stretch();
        var group = layer.AddComponent<CanvasGroup>();
        group.alpha = 0;
        group.blocksRaycasts = false;
        var animator = layer.AddComponent<UiAnimator>();
        animator.AddState("Fade In", UiTween.Fade(group, 1, Theme.FadeDuration));
        animator.AddState("Fade Out", UiTween.Fade(group, 0, Theme.QuickFadeDuration));
        var controller = layer.AddComponent<VRDialogController>();
        controller.animator = animator;
        controller.layerGroup = group;
        controller.alertDialog = Alert(layer);
        controller.confirmDialog = TwoButtons<VRConfirmDialog>(layer, "ConfirmDialog", new Vector2(860, 560));
        controller.inputDialog = Input(layer);
        controller.valueDialog = Value(layer);
        controller.checklistDialog = Checklist(layer);
        return controller;
    }

    /// <summary>A text button with the gaze ring under its label.</summary>
    public static VRConfirmButton TextButton(Node parent, string name, string? key, string label, Vector2 size, Vector2 at)
    {
        var back = UiKit.Panel(parent, name, Theme.Accent, 16);
        back.node.Place(UiKit.TopLeft, size, at);
        var ring = UiKit.Panel(back.node, "Ring", Theme.AccentSoft, Math.Min(size.X, size.Y) / 2);
        ring.raycastTarget = false;
        ring.node.Place(UiKit.Centre, new Vector2(Math.Min(size.X, size.Y) * 0.5f, Math.Min(size.X, size.Y) * 0.5f));
        var font = new FontSpec(TextSize, true);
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
        var card = UiKit.Panel(layer, name, Theme.DarkPanel, 24).node;
        card.Place(UiKit.Centre, size);
        card.SetActive(false);
        var dialog = card.AddComponent<T>();
        if (title)
        {
            dialog.titleText = PlayfieldItemKit.Words(card, "Title", TextSize, Theme.TextOnDark, TextAnchor.UpperCenter, bold: true);
            dialog.titleText.node.Rect().Stretch(32, 32, 32, size.Y - 92);
        }
        return (card, dialog);
    }

    private static Text ContentText(Node card, Vector2 size, float top, float bottom)
    {
        var text = PlayfieldItemKit.Words(card, "Content", TextSize, Theme.TextOnDark, TextAnchor.UpperCenter);
        text.node.Rect().Stretch(40, top, 40, bottom);
        return text;
    }

    private static VRAlertDialog Alert(Node layer)
    {
        var size = new Vector2(860, 520);
        var (card, dialog) = Card<VRAlertDialog>(layer, "AlertDialog", size);
        dialog.content = ContentText(card, size, 110, ButtonHeight + 72);
        dialog.rightButton = TextButton(card, "RightButton", "OK", "", new Vector2(300, ButtonHeight), new Vector2((size.X - 300) / 2, size.Y - ButtonHeight - 40));
        return dialog;
    }

    private static T TwoButtons<T>(Node layer, string name, Vector2 size) where T : VRDialog, new()
    {
        var (card, dialog) = Card<T>(layer, name, size);
        dialog.content = ContentText(card, size, 110, ButtonHeight + 72);
        AddConfirmCancel(card, dialog, size);
        return dialog;
    }

    private static void AddConfirmCancel(Node card, VRDialog dialog, Vector2 size)
    {
        var y = size.Y - ButtonHeight - 40;
        dialog.leftButton = TextButton(card, "LeftButton", "Confirm", "", new Vector2(300, ButtonHeight), new Vector2(size.X / 2 - 330, y));
        dialog.rightButton = TextButton(card, "RightButton", "Cancel", "", new Vector2(300, ButtonHeight), new Vector2(size.X / 2 + 30, y));
    }

    private static VRValueDialog Value(Node layer)
    {
        var size = new Vector2(860, 640);
        var dialog = TwoButtons<VRValueDialog>(layer, "ValueDialog", size);
        var card = dialog.node;
        dialog.content!.node.Rect().Stretch(40, 110, 40, 400);
        var row = size.Y / 2 - 20;
        dialog.valueMinusButton = TextButton(card, "Minus", null, "−", new Vector2(120, 120), new Vector2(size.X / 2 - 280, row));
        dialog.valueAddButton = TextButton(card, "Plus", null, "+", new Vector2(120, 120), new Vector2(size.X / 2 + 160, row));
        dialog.valueText = PlayfieldItemKit.Words(card, "Value", 64, Theme.TextOnDark, TextAnchor.MiddleCenter, bold: true);
        dialog.valueText.node.Place(UiKit.TopLeft, new Vector2(280, 120), new Vector2(size.X / 2 - 140, row));
        return dialog;
    }

    private static VRChecklistDialog Checklist(Node layer)
    {
        var size = new Vector2(900, 860);
        var dialog = TwoButtons<VRChecklistDialog>(layer, "ChecklistDialog", size);
        dialog.content!.node.Destroy();
        dialog.content = null;
        var list = UiKit.Box(dialog.node, "Checklist");
        list.Rect().Stretch(48, 110, 48, ButtonHeight + 72);
        UiKit.Column(list, 12);
        dialog.checklistParent = list;
        dialog.checklistItemTemplate = parent =>
        {
            var line = UiKit.Box(parent, "ChecklistItem");
            line.Rect().sizeDelta = new Vector2(800, 56);
            var item = line.AddComponent<VRChecklistItem>();
            item.itemTitle = PlayfieldItemKit.Words(line, "Title", TextSize, Theme.TextOnDark, TextAnchor.MiddleLeft);
            item.itemTitle.node.Rect().Stretch();
            return item;
        };
        return dialog;
    }

    private static VRInputDialog Input(Node layer)
    {
        var size = new Vector2(1000, 860);
        var (card, dialog) = Card<VRInputDialog>(layer, "InputDialog", size, title: false);
        dialog.backButton = IconKey(card, "BackButton", IconShape.Close, new Vector2(size.X - 100, 20), 80);

        var fieldBack = UiKit.Panel(card, "InputField", Theme.Card, 12);
        fieldBack.node.Place(UiKit.TopLeft, new Vector2(size.X - 180, 80), new Vector2(33, 20));
        var field = fieldBack.node.AddComponent<VRTextField>();
        field.placeholder = PlayfieldItemKit.Words(fieldBack.node, "Placeholder", TextSize, Theme.TextMuted, TextAnchor.MiddleLeft);
        field.placeholder.node.Rect().Stretch(20, 0, 20, 0);
        field.textComponent = PlayfieldItemKit.Words(fieldBack.node, "Text", TextSize, Theme.Text, TextAnchor.MiddleLeft);
        field.textComponent.node.Rect().Stretch(20, 0, 20, 0);
        dialog.inputField = field;

        var left = (size.X - (KeySize * 10 + KeyGap * 9)) / 2;
        float top = 130;
        for (var r = 0; r < KeyRows.Length; r++)
        {
            for (var c = 0; c < KeyRows[r].Length; c++)
            {
                var label = KeyRows[r][c];
                var key = TextButton(card, "Key " + label, null, label, new Vector2(KeySize, KeySize),
                    new Vector2(left + c * (KeySize + KeyGap), top + r * (KeySize + KeyGap)));
                dialog.allKeyArray.Add(key);
                if (char.IsAsciiLetterLower(label[0])) dialog.alphabetTextArray.Add(key.buttonText!);
            }
        }
        var controls = top + KeyRows.Length * (KeySize + KeyGap) + 10;
        var wide = new Vector2(KeySize * 2 + KeyGap, KeySize);
        dialog.letterCaseButton = TextButton(card, "LetterCase", null, "aA", wide, new Vector2(left, controls));
        dialog.backspaceButton = IconKey(card, "Backspace", IconShape.Back, new Vector2(left + 2 * (KeySize + KeyGap), controls));
        dialog.clearButton = IconKey(card, "Clear", IconShape.Cross, new Vector2(left + 3 * (KeySize + KeyGap), controls));
        dialog.cancelButton = TextButton(card, "CancelButton", "Cancel", "", new Vector2(250, KeySize), new Vector2(left + 4 * (KeySize + KeyGap), controls));
        dialog.confirmButton = TextButton(card, "ConfirmButton", "Confirm", "", new Vector2(290, KeySize), new Vector2(size.X - left - 290, controls));
        return dialog;
    }
}

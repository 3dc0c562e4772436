/*
 * Builds four dialogs (start, end, stage selection, leave) on one layer and hands them to a
 * PlayfieldDialogController, which is also given to the stage. The start, end and leave panels
 * share the same steps: DialogCanvas makes a hidden, transparent canvas with its title and fades,
 * LabelledButton adds the round buttons, and the panel component then receives the references.
 * These builders leave their canvases inactive, so showing them is up to the code that uses the
 * controller. Layout values are canvas units, with insets counted from each edge, so a bottom
 * inset depends on the panel's height.
 */
using static Zenta.App.Playback.Playfield.PlayfieldItemKit;

using Zenta.App.Menu.Touch;

namespace Zenta.App.Playback.Playfield;

/// <summary>
/// The playfield's dialog layer: the start panel of a locale started by hand, the end panel after the
/// last stage and the stage selection, on world canvases before the viewer, shown in both view modes. The items' layers and
/// the controls' layer get the canvas groups the dialogs close while one is shown.
/// </summary>
public static class PlayfieldDialogs
{
    private static readonly Vector2 PanelSize = new(1040, 600);
    private const float ButtonSize = 140;

    /// <summary>
    /// Items and controls may be null: their canvas groups are then left out, while the dialogs are
    /// still built.
    /// </summary>
    public static PlayfieldDialogController Attach(Node root, PlayfieldStage stage, PlaybackItemController? items, Node? controls)
    {
        var world = root.world;
        var layer = world.CreateNode("DialogLayer", root);
        var dialogs = layer.AddComponent<PlayfieldDialogController>();
        dialogs.dialogLayer = layer;
        // An existing group is reused, so a layer does not get a second one and other holders of
        // that group see the same state.
        foreach (var itemLayer in new[] { items?.playbackItemParent, items?.cameraForwadUIParent })
            if (itemLayer is not null) dialogs.playbackUICanvasGroups.Add(itemLayer.GetComponent<CanvasGroup>() ?? itemLayer.AddComponent<CanvasGroup>());
        if (controls is not null) dialogs.controlDeckCanvasGroup = controls.GetComponent<CanvasGroup>() ?? controls.AddComponent<CanvasGroup>();
        dialogs.stageStartPanel = StartPanel(layer);
        dialogs.stageEndPanel = EndPanel(layer);
        dialogs.stageSelectionPanel = PlayfieldStageSelection.Build(layer);
        dialogs.stageLeavePanel = LeavePanel(layer);
        // Set after the four panels are in place, so the stage does not receive a half-filled
        // controller.
        stage.stage.dialogs = dialogs;
        return dialogs;
    }

    /// <summary>A dialog's canvas, hidden until it is shown, fading in and out.</summary>
    private static Node DialogCanvas(Node layer, string name, out Text title) => DialogCanvas(layer, name, PanelSize, out title);

    /// <summary>
    /// The size must be the one the caller lays its own content out with. The node is returned
    /// inactive and with alpha 0; the caller fills the title and adds the panel component.
    /// </summary>
    internal static Node DialogCanvas(Node layer, string name, Vector2 size, out Text title)
    {
        var node = layer.world.CreateNode(name, layer);
        node.SetActive(false);
        node.transform.localPosition = new Vector3(0, 0, -ItemPanels.PANEL_DISTANCE);
        var canvas = WorldCanvas(node, size, ItemPanels.PANEL_DISTANCE);
        // Above the control deck's 30, so a dialog is drawn over an open deck.
        canvas.sortingOrder = 40;
        var group = node.AddComponent<CanvasGroup>();
        group.alpha = 0;
        // "Normal" has a duration of 0: it sets full opacity at once, where "Fade In" takes time
        // to get there.
        node.AddComponent<UiAnimator>()
            .AddState("Fade In", UiTween.Fade(group, 1, Theme.FadeDuration))
            .AddState("Normal", UiTween.Fade(group, 1, 0))
            .AddState("Fade Out", UiTween.Fade(group, 0, Theme.QuickFadeDuration));
        UiKit.Panel(node, "Back", Theme.DarkPanel, 24).node.Rect().Stretch();
        title = Words(node, "LocaleName", 52, Theme.TextOnDark, TextAnchor.MiddleCenter, bold: true);
        // The bottom inset follows the height, so the title's box runs from 40 to 150 on a panel
        // of any size.
        title.node.Rect().Stretch(48, 40, 48, size.Y - 150);
        title.bestFit = true;
        title.minFontSize = TextSize;
        return node;
    }

    /// <summary>
    /// The type parameter lets one layout serve the plain confirm button and the submit button. x
    /// is the offset from the panel's centre line, top the distance from its upper edge. The
    /// caption hangs below the disc, so a button needs 240 in height: 140 for the disc, a gap of 10
    /// and 90 for the caption.
    /// </summary>
    private static T LabelledButton<T>(Node panel, string name, IconShape shape, string key, float x, float top = 250) where T : VRConfirmButton, new()
    {
        // A corner radius of half the side turns the square panel into a circle; the ring below
        // does the same with half the size.
        var disc = UiKit.Panel(panel, name, Theme.DarkPanel, ButtonSize / 2);
        disc.outlineColor = Theme.TextOnDark;
        disc.outlineThickness = 3;
        disc.node.Place(UiKit.TopCentre, new Vector2(ButtonSize, ButtonSize), new Vector2(x, top));
        var ring = UiKit.Panel(disc.node, "Ring", Theme.Accent, ButtonSize / 4);
        // The ring lies over the disc, so it must not catch the pointer in place of the button.
        ring.raycastTarget = false;
        ring.node.Place(UiKit.Centre, new Vector2(ButtonSize / 2, ButtonSize / 2));
        var icon = UiKit.Box(disc.node, "Icon").AddComponent<Icon>();
        icon.shape = shape;
        icon.color = Theme.TextOnDark;
        icon.node.Place(UiKit.Centre, new Vector2(ButtonSize * 0.5f, ButtonSize * 0.5f));
        disc.node.AddComponent<Button>().highlightedColor = new ColorRgba(1.15f, 1.15f, 1.15f);
        var label = UiKit.Label(disc.node, "Label", key, new FontSpec(34), Theme.TextOnDark, TextAnchor.UpperCenter);
        label.node.Place(UiKit.BottomCentre, new Vector2(300, 90), new Vector2(0, 100));
        label.bestFit = true;
        label.minFontSize = 26;
        // Added once the disc's parts exist, then given its ring, icon and caption; the caller
        // gets a button that is already wired.
        var button = disc.node.AddComponent<T>();
        button.progressImage = ring;
        button.iconImage = icon;
        button.buttonText = label;
        return button;
    }

    private static StageStartPanel StartPanel(Node layer)
    {
        var node = DialogCanvas(layer, "StageStartPanel", out var title);
        var panel = node.AddComponent<StageStartPanel>();
        panel.localeNameText = title;
        panel.startButton = LabelledButton<VRConfirmButton>(node, "Start", IconShape.Play, "Start", 0);
        return panel;
    }

    /// <summary>
    /// The English words are themselves the localisation keys, so rewording this or the note also
    /// changes what is looked up.
    /// </summary>
    public const string LeaveTitleKey = "Leave this ZENTA?";
    public const string LeaveNoteKey = "Your answers stay on this device until you submit them.";

    /// <summary>
    /// The question before the trip is left, a little nearer than the other dialogs and drawn over them, so it
    /// stands in front of the end panel too.
    /// </summary>
    private static StageLeavePanel LeavePanel(Node layer)
    {
        var node = DialogCanvas(layer, "StageLeavePanel", out var title);
        // Replaces the position DialogCanvas has set. The canvas keeps the size made for the full
        // distance, so at 0.9 of it the panel looks about a tenth larger.
        node.transform.localPosition = new Vector3(0, 0, -ItemPanels.PANEL_DISTANCE * 0.9f);
        node.GetComponent<Canvas>()!.sortingOrder = 45;
        // The title was made without a key of its own. This dialog asks a fixed question instead
        // of naming the locale, so the key is attached here.
        title.node.AddComponent<LocalisedText>().key = LeaveTitleKey;
        var note = UiKit.Label(node, "Note", LeaveNoteKey, new FontSpec(34), Theme.TextOnDark, TextAnchor.MiddleCenter);
        note.node.Rect().Stretch(48, 145, 48, PanelSize.Y - 215);
        note.bestFit = true;
        note.minFontSize = 24;
        var panel = node.AddComponent<StageLeavePanel>();
        panel.leaveButton = LabelledButton<VRConfirmButton>(node, "Leave", IconShape.Close, "Leave", -200);
        panel.stayButton = LabelledButton<VRConfirmButton>(node, "Stay", IconShape.Play, "Stay", 200);
        return panel;
    }

    /// <summary>The end panel is taller than the others: its summary sits between the note and the buttons.</summary>
    private static readonly Vector2 EndPanelSize = new(1040, 720);
    /// <summary>
    /// The summary's last line ends at 325, which leaves 25 above the buttons. Their captions end
    /// at 590, clear of the hint that starts at 650.
    /// </summary>
    private const float EndButtonsTop = 350;

    private static StageEndPanel EndPanel(Node layer)
    {
        // Used for the canvas and for the insets below; if the two differed, the lines would shift
        // or change height.
        var size = EndPanelSize;
        var node = DialogCanvas(layer, "StageEndPanel", size, out var title);
        var note = UiKit.Label(node, "Reached", "You reached the end of this ZENTA.", new FontSpec(34), Theme.TextOnDark, TextAnchor.MiddleCenter);
        note.node.Rect().Stretch(48, 145, 48, size.Y - 200);
        var summary = new List<Text>();
        for (var i = 0; i < 3; i++)
        {
            var line = Words(node, "Summary" + i, 30, Theme.TextOnDark, TextAnchor.MiddleCenter);
            // Each line is 40 high and follows the one before: 205 to 245, 245 to 285, 285 to 325.
            // The top inset grows by 40 per line while the bottom one shrinks by 40.
            line.node.Rect().Stretch(48, 205 + i * 40, 48, size.Y - 245 - i * 40);
            line.bestFit = true;
            line.minFontSize = 22;
            summary.Add(line);
        }
        var hint = Words(node, "SubmitHint", 28, Theme.Warm, TextAnchor.MiddleCenter);
        hint.node.Rect().Stretch(48, size.Y - 70, 48, 16);
        hint.bestFit = true;
        hint.minFontSize = 22;
        var panel = node.AddComponent<StageEndPanel>();
        panel.localeNameText = title;
        // Handed over in order from top to bottom, so index 0 is the upper line.
        panel.summaryLines.AddRange(summary);
        panel.submitHintText = hint;
        // Spaced 320 apart because the captions are 300 wide, which leaves 20 between neighbours.
        panel.restartButton = LabelledButton<VRConfirmButton>(node, "Restart", IconShape.Replay, "Play Again", -320, EndButtonsTop);
        panel.quitButton = LabelledButton<VRConfirmButton>(node, "Quit", IconShape.Close, "Quit", 0, EndButtonsTop);
        panel.submitAnswerButton = LabelledButton<VRSubmitAnswerButton>(node, "SubmitAnswer", IconShape.Upload, "Submit Answer", 320, EndButtonsTop);
        // Gives the button its starting status after LabelledButton has set its icon, ring and
        // caption.
        panel.submitAnswerButton.SetUploadStatus(Menu.Touch.RequestStatus.STATUS_REQUEST);
        return panel;
    }
}

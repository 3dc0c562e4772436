/*
 * Builds a control deck under the given controls node and returns the controller that holds its
 * icon and its panel. One tilted node carries both the small icon canvas and the larger deck, so
 * they lie in the same direction, each at its own distance. Attach creates the nodes and buttons
 * first, then hands them to ControlDeckPanel and ControlDeckController, and switches the root on
 * last. No state is kept here, so a second call builds a second deck.
 */
using static Zenta.App.Playback.Playfield.PlayfieldItemKit;

namespace Zenta.App.Playback.Playfield;

/// <summary>The headset's control deck: its icon 60° below the horizon and, opened, the deck at the same place, with restart, pause, the stages, re-centring and quit.</summary>
public static class PlayfieldDeck
{
    /// <summary>The deck opens centred on the gaze: the buttons sit below its middle, so none is under the gaze as it opens.</summary>
    private static readonly Vector2 DeckSize = new(1000, 500);
    /// <summary>
    /// Measured from the deck's top edge: with a height of 500 the middle is at 250, so the buttons
    /// start 30 below it and end at 410.
    /// </summary>
    private const float ButtonTop = 280;
    private const float ButtonSize = 130;
    /// <summary>
    /// Centre to centre. Five buttons reach from -392 to 392, and with half a button (65) added
    /// they end at 457 of the 500 on either side.
    /// </summary>
    private const float ButtonSpacing = 196;

    public static ControlDeckController Attach(Node controls, PlayfieldStage stage)
    {
        var world = controls.world;
        var node = world.CreateNode("ControlDeck", controls);
        // Kept inactive until both components have their references.
        node.SetActive(false);
        // The pitch is given as a fraction of 90°, so -60/90 tilts by 60° downwards; the children
        // then only need a distance along negative z.
        var down = world.CreateNode("Down", node);
        down.transform.localRotation = PlaybackItem.RotationFor(0, -60f / 90f);
        var content = world.CreateNode("Content", down);
        content.transform.localPosition = new Vector3(0, 0, -ITEM_DISTANCE);
        var canvas = WorldCanvas(content, new Vector2(240, 240), ITEM_DISTANCE);
        canvas.sortingOrder = 30;
        var icon = IconButton(content, "DeckIcon", IconShape.More, 160, out _);
        icon.node.Place(UiKit.Centre, new Vector2(160, 160));

        var (deckNode, close) = Panel(world, down, ControlDeckPanel.DECK_NAME, DeckSize);
        deckNode.transform.localPosition = new Vector3(0, 0, -ItemPanels.PANEL_DISTANCE);
        deckNode.GetComponent<Canvas>()!.sortingOrder = 30;
        var name = Words(deckNode, "StageName", 40, Theme.TextOnDark, TextAnchor.MiddleLeft, bold: true);
        // The bottom inset of 300 leaves a height of 90, the same as the time's box. The right
        // inset ends the name at 760, 32 before the time begins at 792.
        name.node.Rect().Stretch(48, 110, 240, DeckSize.Y - 200);
        var time = Words(deckNode, "Time", 40, Theme.TextOnDark, TextAnchor.MiddleRight);
        time.node.Place(UiKit.TopRight, new Vector2(160, 90), new Vector2(-48, 110));
        var panel = deckNode.AddComponent<ControlDeckPanel>();
        panel.closeButton = close;
        panel.stageNameText = name;
        panel.timeText = time;
        panel.restartStageButton = DeckButton(deckNode, "Restart", IconShape.Replay, "Restart", -2 * ButtonSpacing, out _, out _);
        panel.pauseStageButton = DeckButton(deckNode, "Pause", IconShape.Pause, "Pause", -ButtonSpacing, out var pauseLabel, out var pauseIcon);
        panel.pauseButtonText = pauseLabel;
        panel.pauseButtonIcon = pauseIcon;
        panel.stageSelectButton = DeckButton(deckNode, "StageSelect", IconShape.Stages, "Stages", 0, out _, out _);
        panel.recenterButton = DeckButton(deckNode, "Recenter", IconShape.Recenter, "Re-centre", ButtonSpacing, out _, out _);
        panel.quitStageButton = DeckButton(deckNode, "Quit", IconShape.Close, "Quit", 2 * ButtonSpacing, out _, out _);
        panel.cameraRig = stage.rig;
        deckNode.SetActive(true);

        var deck = node.AddComponent<ControlDeckController>();
        deck.worldSpaceCanvas = canvas;
        deck.iconButton = icon;
        deck.controlDeckPanel = panel;
        deck.mainCamera = stage.camera;
        // Taken as found: no group is added here, so this is null when the controls node has none
        // yet.
        deck.controlsGroup = controls.GetComponent<CanvasGroup>();
        node.SetActive(true);
        return deck;
    }

    private static VRConfirmButton DeckButton(Node deck, string name, IconShape shape, string key, float x, out LocalisedText label, out Icon icon)
    {
        var button = IconButton(deck, name, shape, ButtonSize, out icon);
        button.node.Place(UiKit.TopCentre, new Vector2(ButtonSize, ButtonSize), new Vector2(x, ButtonTop));
        var text = UiKit.Label(button.node, "Label", key, new FontSpec(34), Theme.TextOnDark, TextAnchor.UpperCenter);
        // 96 down with a height of 80 puts the caption's top 16 below the button.
        text.node.Place(UiKit.BottomCentre, new Vector2(ButtonSpacing - 8, 80), new Vector2(0, 96));
        text.bestFit = true;
        text.minFontSize = 26;
        label = text.node.GetComponent<LocalisedText>()!;
        return button;
    }
}

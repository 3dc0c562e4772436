/*
 * Attach gives the item controller a set of builder methods as delegates, so an item's node tree
 * is made when a delegate is called with a world and a parent. The item kinds built here go
 * through Item, which assembles the shared marker on an inactive node, runs the kind's own set-up
 * and then activates the node. That set-up may hand the item more delegates, for the panels it
 * opens. The panel builders keep the same order: an inactive node from Panel, then layout,
 * component and references, then activation. The only static data is constants and read-only
 * sizes, so calls share no changing state.
 */
using Zenta.Engine.Scene;
using static Zenta.App.Playback.Playfield.PlayfieldItemKit;

namespace Zenta.App.Playback.Playfield;

/// <summary>
/// The playfield's item layer: the scheduler with one template per item kind, the layer of items placed on
/// the panorama, the layer that stands in front of the viewer for questions and portals, and the
/// off-screen arrows on a plane fixed before the eyes.
/// </summary>
public static class PlayfieldItems
{
    /// <summary>Over the items in the panorama, under every panel they open.</summary>
    public const int ArrowSortingOrder = 5;

    /// <summary>
    /// Creates the two item layers and the controller under the root, and the arrows under the
    /// stage's camera. The controller is returned with its parents and templates already assigned;
    /// no item exists yet at that point.
    /// </summary>
    public static PlaybackItemController Attach(Node root, PlayfieldStage stage)
    {
        var world = root.world;
        var itemLayer = world.CreateNode("PlaybackItems", root);
        var aheadLayer = world.CreateNode("CameraForwardLayer", root);
        var controllerNode = world.CreateNode("PlaybackItemController", root);
        controllerNode.AddComponent<ControlToggle>();
        var items = controllerNode.AddComponent<PlaybackItemController>();
        items.playbackItemParent = itemLayer;
        items.cameraForwadUIParent = aheadLayer;
        // These are method references, not calls: each takes a world and an optional parent and
        // returns a fresh, active node. A new item kind needs a builder of that shape and an
        // assignment here.
        items.playbackTagTemplate = Tag;
        items.playbackMCTemplate = Question;
        items.playbackPortalTemplate = Portal;
        items.playbackTreasureTemplate = Treasure;
        items.playbackTeleportTemplate = Teleport;
        items.playbackVoiceQuestionTemplate = PlayfieldVoice.VoiceQuestion;

        // Arrows hang 2 m before the eyes on a canvas as wide as the view's 60°-high picture.
        var arrows = world.CreateNode("OffscreenIndicators", stage.camera.node);
        // Forward is negative z, so this lies 2 m ahead. Being a child of the camera's node, the
        // plane moves and turns with the view.
        arrows.transform.localPosition = new Vector3(0, 0, -2);
        var canvas = WorldCanvas(arrows, new Vector2(1280, 720), 2);
        // Replaces the scale WorldCanvas has just set (2 × 0.000785 = 0.00157). Half of 60° is
        // π/6, so the view at 2 m is 2 × 2 × tan 30° ≈ 2.31 m high; over 720 pixels that gives
        // about 0.0032 m per pixel. The first 2 is the distance and must match the local position
        // and the WorldCanvas argument.
        canvas.metresPerPixel = 2 * 2 * MathF.Tan(MathF.PI / 6) / 720;
        canvas.sortingOrder = ArrowSortingOrder;
        var indicators = arrows.AddComponent<OffscreenIndicatorController>();
        indicators.origin = stage.camera.node;
        indicators.indicatorTemplate = Arrow;
        return items;
    }

    /// <summary>Builds an item's tree inactive, lets <paramref name="setUp"/> add its component, then wakes it.</summary>
    private static Node Item<T>(World world, Node? parent, string name, IconShape shape, Action<T, (Node content, Canvas canvas, VRConfirmButton icon, Icon glyph, Text caption, VRConfirmButton captionButton)> setUp)
        where T : PlaybackItem, new()
    {
        var node = world.CreateNode(name, parent);
        // Adding a component to an active node wakes it at once, before its fields are set.
        // Keeping the node inactive until the end lets the item wake with its canvas, buttons and
        // the references from setUp in place.
        node.SetActive(false);
        var marker = Marker(node, shape);
        var item = node.AddComponent<T>();
        item.worldSpaceCanvas = marker.canvas;
        item.iconButton = marker.icon;
        item.captionButton = marker.captionButton;
        // Runs after the common references are set and before waking, so a set-up may override
        // them, hide parts of the marker or add components to it.
        setUp(item, marker);
        node.SetActive(true);
        return node;
    }

    public static Node Tag(World world, Node? parent) => Item<TagController>(world, parent, "Tag", IconShape.Label, (tag, m) =>
    {
        // The glyph is handed over as well as the caption, so the tag can change the icon; Label
        // is only the shape it starts with.
        tag.descriptionText = m.caption;
        tag.tagKindIcon = m.glyph;
        tag.tagImageTemplate = ImagePanel;
        tag.tagAudioTemplate = AudioPanel;
    });

    public static Node Treasure(World world, Node? parent) => Item<TreasureController>(world, parent, "Treasure", IconShape.Treasure, (treasure, m) =>
    {
        treasure.descriptionText = m.caption;
        // The unfound look is a warm glyph on the dark disc that IconButton makes; the Found state
        // swaps this to a light glyph on a warm disc.
        m.glyph.color = Theme.Warm;
        // Found: the star fills the disc in the warm colour and the disc grows a little.
        var disc = m.icon.node.GetComponent<Image>()!;
        var animator = m.icon.node.AddComponent<UiAnimator>();
        animator.AddState("Found", UiTween.Colour(disc, Theme.Warm, Theme.FadeDuration), UiTween.Colour(m.glyph, Theme.TextOnDark, Theme.FadeDuration),
            UiTween.Scale(disc.rectTransform, new Vector2(1.2f, 1.2f), Theme.FadeDuration));
        // A duration of 0 makes the disc dark at once instead of fading to it.
        animator.AddState("Hidden", UiTween.Colour(disc, Theme.DarkPanel, 0));
        // The arguments are the flag's name, the state for true and the state for false, so the
        // first "Found" is the flag and the second the state added above.
        animator.AddBool("Found", "Found", "Hidden");
        m.icon.animator = animator;
    });

    public static Node Teleport(World world, Node? parent) => Item<TeleportController>(world, parent, "Teleport", IconShape.Teleport, (teleport, m) =>
    {
        teleport.descriptionText = m.caption;
        // The caption's parent is the box made by CaptionBox, so this hides the background and the
        // caption's button along with the text. The box stays inactive when Item wakes the node.
        m.caption.node.parent?.SetActive(false);
    });

    public static Node Question(World world, Node? parent) => Item<MultipleChoiceController>(world, parent, "MultipleChoice", IconShape.Question, (mc, m) =>
    {
        mc.descriptionText = m.caption;
        var dot = UiKit.Panel(m.icon.node, "NoticeDot", Theme.Warm, Layout.NoticeDotRadius);
        dot.raycastTarget = false;
        // Offsets run right and down from the anchor, so (4, -4) pushes the dot 4 pixels past the
        // disc's corner, to the right and upwards.
        dot.node.Place(UiKit.TopRight, new Vector2(Layout.NoticeDotSize, Layout.NoticeDotSize), new Vector2(Layout.NoticeDotOffset, -Layout.NoticeDotOffset));
        // The dot starts hidden; the controller gets its node below and can switch it on.
        dot.node.SetActive(false);
        mc.noticeDot = dot.node;
        // Both variants share one layout and differ only in the panel and tile components, which
        // is why the builder is generic. The question item holds both delegates and neither panel
        // is built here.
        mc.multipleChoicePanelTemplate = (w, p) => QuestionPanel<MultipleChoicePanel, MultipleChoiceTile>(w, p);
        mc.multipleChoicePanelTemplateNonVR = (w, p) => QuestionPanel<MultipleChoicePanelNonVR, MultipleChoiceTileNonVR>(w, p);
    });

    public static Node Portal(World world, Node? parent) => Item<PortalController>(world, parent, "Portal", IconShape.Portal, (portal, m) =>
    {
        portal.descriptionText = m.caption;
        portal.portalPanelTemplate = (w, p) => PortalPanelOf<PortalPanel, PortalTile>(w, p);
        portal.portalPanelTemplateNonVR = (w, p) => PortalPanelOf<PortalPanelNonVR, PortalTileNonVR>(w, p);
    });

    /// <summary>The item panels' sizes and spacing (pixels of their world canvases).</summary>
    private static class Layout
    {
        /// <summary>
        /// The width is used up exactly by the tiles: 40 + 470 + 20 + 470 + 40 = 1040. Changing a
        /// tile's width, the gap or the margin means changing this too.
        /// </summary>
        public static readonly Vector2 HeadedPanel = new(1040, 720);
        public const float HeadingSize = 44;
        /// <summary>The heading's box: its insets (the right one clears the close button) and the space it leaves under it.</summary>
        public const float HeadingLeft = 48;
        public const float HeadingTop = 24;
        public const float HeadingRight = 120;
        /// <summary>
        /// Measured from the panel's bottom edge: the heading ends at 720 - 490 = 230, which is 20
        /// above the tiles at TilesTop. It has to change with the panel's height.
        /// </summary>
        public const float HeadingBottom = 490;
        /// <summary>The four tiles: the first's corner, the gap between columns; rows differ per panel.</summary>
        public const float TilesLeft = 40;
        public const float TilesTop = 250;
        public const float ColumnGap = 20;
        /// <summary>
        /// Two answer rows end at 250 + 190 + 20 + 190 = 650, and two stage rows at 250 + 210 + 10
        /// + 210 = 680, both inside the panel's 720.
        /// </summary>
        public const float AnswerRowGap = 20;
        public const float StageRowGap = 10;
        public const float MarkSize = 48;
        /// <summary>The answer's mark and text from the tile's left edge; the text clears the confirm button on the right.</summary>
        public const float MarkLeft = 20;
        public const float AnswerTextLeft = 80;
        public const float AnswerTextRight = 110;
        public const float AnswerTextInset = 12;
        public const float ConfirmSize = 80;
        public const float ConfirmRight = 16;
        public const float SmallestTextSize = 28;
        public const float NoticeDotSize = 28;
        /// <summary>
        /// Half of NoticeDotSize, which makes the square panel a circle; change the two together.
        /// </summary>
        public const float NoticeDotRadius = 14;
        public const float NoticeDotOffset = 4;
        /// <summary>A portal's stage tile: the picture's insets (its bottom leaves room for the name), the name's box.</summary>
        public const float ThumbnailInset = 8;
        public const float ThumbnailBottom = 64;
        public const float StageNameSize = 34;
        public const float StageNameMinSize = 24;
        public const float StageNameLeft = 20;
        public const float StageNameHeight = 58;
        /// <summary>
        /// The confirm button takes 80 + 12 = 92 pixels from the right edge, so the name stops 8
        /// pixels short of it.
        /// </summary>
        public const float StageNameRight = 100;
        public const float StageNameBottom = 4;
        public static readonly Vector2 PortalConfirmOffset = new(-12, -8);
        /// <summary>The picture panel: room for the close button above the picture and two lines of caption under it.</summary>
        public static readonly Vector2 PictureMargin = new(80, 250);
        public const float PictureTop = 100;
        public const float CaptionHeight = 112;
        public const float CaptionSides = 32;
        public const float CaptionBottom = 16;
        /// <summary>The sound panel and its controls: the play button, the replay button, the seek bar and the time.</summary>
        public static readonly Vector2 SoundPanel = new(900, 400);
        public const float SoundCaptionLeft = 40;
        public const float SoundCaptionTop = 24;
        public const float SoundCaptionRight = 120;
        /// <summary>
        /// Measured from the bottom: the caption ends at 400 - 290 = 110, leaving 30 above the play
        /// button at 140.
        /// </summary>
        public const float SoundCaptionBottom = 290;
        public const float PlaySize = 112;
        public static readonly Vector2 PlayAt = new(40, 140);
        public const float ReplaySize = 88;
        /// <summary>
        /// Centres the smaller replay button on the play button's line: 152 + 88 / 2 = 196 and 140
        /// + 112 / 2 = 196.
        /// </summary>
        public static readonly Vector2 ReplayAt = new(190, 152);
        /// <summary>
        /// The seek bar is 560 wide, so it ends at 870 and leaves 30 to the panel's right edge.
        /// </summary>
        public static readonly Vector2 SeekAt = new(310, 190);
        public static readonly Vector2 TimeAt = new(310, 230);
        public const float PlayLabelSize = 30;
        public static readonly Vector2 PlayLabel = new(160, 44);
        /// <summary>
        /// Centres the label under the play button: 16 + 160 / 2 = 96 and 40 + 112 / 2 = 96. It
        /// starts 8 pixels below the button, which ends at 252.
        /// </summary>
        public static readonly Vector2 PlayLabelAt = new(16, 260);
    }

    private static readonly Vector2 TileSize = new(470, 190);

    private static Node QuestionPanel<TPanel, TTile>(World world, Node? parent) where TPanel : MultipleChoicePanel, new() where TTile : MultipleChoiceTile, new()
    {
        var (node, panel, question) = HeadedPanel<TPanel>(world, parent, "QuestionPanel", "Question");
        panel.descriptionText = question;
        // Tiles are added in index order, so a tile's place in the array matches its place on the
        // panel, read row by row.
        for (var i = 0; i < 4; i++) panel.mcTileArray.Add(AnswerTile<TTile>(node, i, TileAt(i, TileSize, Layout.AnswerRowGap)));
        // Waking comes last, once the tiles and texts are assigned. The panel is still invisible
        // then, because Panel set its group's alpha to 0; its "Fade In" state brings it up.
        node.SetActive(true);
        return node;
    }

    /// <summary>The question's and the portal's panel: a bold heading across the top, four tiles under it.</summary>
    private static (Node node, TPanel panel, Text heading) HeadedPanel<TPanel>(World world, Node? parent, string name, string headingName)
        where TPanel : PlaybackPanel, new()
    {
        // The node comes back from here still inactive; the caller must fill in the tiles and then
        // activate it.
        var (node, close) = Panel(world, parent, name, Layout.HeadedPanel);
        var heading = Words(node, headingName, Layout.HeadingSize, Theme.TextOnDark, TextAnchor.MiddleLeft, bold: true);
        heading.node.Rect().Stretch(Layout.HeadingLeft, Layout.HeadingTop, Layout.HeadingRight, Layout.HeadingBottom);
        heading.bestFit = true;
        // Best fit may shrink the heading from 44 only down to 40, the size of ordinary text.
        heading.minFontSize = TextSize;
        var panel = node.AddComponent<TPanel>();
        panel.closeButton = close;
        return (node, panel, heading);
    }

    /// <summary>Where tile <paramref name="index"/> of four stands: two to a row, under the heading.</summary>
    private static Vector2 TileAt(int index, Vector2 size, float rowGap) =>
        new(Layout.TilesLeft + (index % 2) * (size.X + Layout.ColumnGap), Layout.TilesTop + (index / 2) * (size.Y + rowGap));

    /// <summary>A tile's card: it lights up under the pointer and fades as a whole.</summary>
    private static (Image back, CanvasGroup group) TileCard(Node panel, string name, Vector2 size, Vector2 at)
    {
        var back = UiKit.Panel(panel, name, Theme.Card, Theme.CardRadius);
        back.node.Place(UiKit.TopLeft, size, at);
        var group = back.node.AddComponent<CanvasGroup>();
        back.node.AddComponent<Button>().highlightedColor = Theme.AccentSoft;
        return (back, group);
    }

    private static TTile AnswerTile<TTile>(Node panel, int index, Vector2 at) where TTile : MultipleChoiceTile, new()
    {
        var (back, group) = TileCard(panel, "Answer" + index, TileSize, at);
        var icon = UiKit.Box(back.node, "Mark").AddComponent<Icon>();
        icon.shape = IconShape.Tick;
        // The mark is transparent at first, so an unanswered tile shows no tick; the tile gets the
        // icon below and can give it a shape and colour.
        icon.color = ColorRgba.Transparent;
        icon.node.Place(UiKit.TopLeft, new Vector2(Layout.MarkSize, Layout.MarkSize), new Vector2(Layout.MarkLeft, (TileSize.Y - Layout.MarkSize) / 2));
        var text = Words(back.node, "AnswerText", TextSize, Theme.Text, TextAnchor.MiddleLeft);
        // The insets are left, top, right, bottom. The mark ends at 20 + 48 = 68, before the text
        // at 80, and the confirm button takes 80 + 16 = 96 from the right, inside the 110 kept
        // free. That leaves 280 × 166 pixels for the answer.
        text.node.Rect().Stretch(Layout.AnswerTextLeft, Layout.AnswerTextInset, Layout.AnswerTextRight, Layout.AnswerTextInset);
        text.bestFit = true;
        text.minFontSize = Layout.SmallestTextSize;
        var confirm = IconButton(back.node, "Confirm", IconShape.Tick, Layout.ConfirmSize, out _);
        confirm.node.Place(UiKit.TopRight, new Vector2(Layout.ConfirmSize, Layout.ConfirmSize),
            new Vector2(-Layout.ConfirmRight, (TileSize.Y - Layout.ConfirmSize) / 2));
        // Shown only while the tile is being chosen (the tile shows it under the pointer).
        confirm.node.SetActive(false);
        var tile = back.node.AddComponent<TTile>();
        tile.answerText = text;
        tile.answerIcon = icon;
        tile.confirmButton = confirm;
        tile.background = back;
        tile.group = group;
        // The three states carry no tweens, so switching the flags changes no colours through this
        // animator. Both flags fall back to "Normal" when false.
        tile.animator = back.node.AddComponent<UiAnimator>()
            .AddState("Normal").AddState("Correct").AddState("Wrong")
            .AddBool("Is Correct", "Correct", "Normal").AddBool("Is Wrong", "Wrong", "Normal");
        return tile;
    }

    /// <summary>
    /// Taller than an answer tile by 20 to make room for the picture; the smaller StageRowGap makes
    /// up part of it.
    /// </summary>
    private static readonly Vector2 StageTileSize = new(470, 210);

    private static Node PortalPanelOf<TPanel, TTile>(World world, Node? parent) where TPanel : PortalPanel, new() where TTile : PortalTile, new()
    {
        var (node, panel, description) = HeadedPanel<TPanel>(world, parent, "PortalPanel", "Description");
        panel.descriptionText = description;
        for (var i = 0; i < 4; i++) panel.portalTileArray.Add(StageTile<TTile>(node, i, TileAt(i, StageTileSize, Layout.StageRowGap)));
        node.SetActive(true);
        return node;
    }

    private static TTile StageTile<TTile>(Node panel, int index, Vector2 at) where TTile : PortalTile, new()
    {
        var (back, group) = TileCard(panel, "Stage" + index, StageTileSize, at);
        var picture = UiKit.Box(back.node, "Thumbnail").AddComponent<RawImage>();
        // A plain divider colour fills the picture's place while no image has been assigned.
        picture.color = Theme.Divider;
        picture.raycastTarget = false;
        picture.node.Rect().Stretch(Layout.ThumbnailInset, Layout.ThumbnailInset, Layout.ThumbnailInset, Layout.ThumbnailBottom);
        var name = Words(back.node, "StageName", Layout.StageNameSize, Theme.Text, TextAnchor.MiddleLeft, bold: true);
        // The top inset is worked out from the tile's height: 210 - 58 - 4 = 148, which gives a
        // strip 58 high. The picture ends at 210 - 64 = 146, so the two stay 2 pixels apart.
        name.node.Rect().Stretch(Layout.StageNameLeft, StageTileSize.Y - Layout.StageNameHeight - Layout.StageNameBottom,
            Layout.StageNameRight, Layout.StageNameBottom);
        name.bestFit = true;
        name.minFontSize = Layout.StageNameMinSize;
        var confirm = IconButton(back.node, "Confirm", IconShape.Portal, Layout.ConfirmSize, out _);
        confirm.node.Place(UiKit.BottomRight, new Vector2(Layout.ConfirmSize, Layout.ConfirmSize), Layout.PortalConfirmOffset);
        var tile = back.node.AddComponent<TTile>();
        tile.stageNameText = name;
        tile.thumbnailImage = picture;
        tile.confirmButton = confirm;
        tile.group = group;
        return tile;
    }

    private static Node ImagePanel(World world, Node? parent)
    {
        // The panel is first built around the smallest square picture; the margin is added to get
        // the canvas size.
        var size = new Vector2(PlaybackTagImage.IMAGE_MIN_DIMENSION, PlaybackTagImage.IMAGE_MIN_DIMENSION);
        var margin = Layout.PictureMargin;
        var (node, close) = Panel(world, parent, "ImagePanel", size + margin);
        var frame = UiKit.Box(node, "Frame");
        frame.Place(UiKit.TopCentre, size, new Vector2(0, Layout.PictureTop));
        var picture = UiKit.Box(frame, "Picture").AddComponent<RawImage>();
        var fitter = picture.node.AddComponent<AspectRatioFitter>();
        // The picture keeps its proportions inside the frame, so a wide or tall image leaves part
        // of the frame empty.
        fitter.aspectMode = AspectMode.FitInParent;
        var pictureButton = picture.node.AddComponent<VRConfirmButton>();
        var text = Words(node, "Caption", TextSize, Theme.TextOnDark, TextAnchor.MiddleCenter);
        var box = UiKit.Box(node, "CaptionBox");
        // A negative y lifts the box from the bottom edge. Of the 250 margin, 100 lies above the
        // picture and 150 below; the box uses 112 + 16 = 128 of that, leaving 22 under the
        // picture.
        box.Place(UiKit.BottomLeft, new Vector2(size.X + margin.X - 2 * Layout.CaptionSides, Layout.CaptionHeight), new Vector2(Layout.CaptionSides, -Layout.CaptionBottom));
        text.node.SetParent(box);
        // Must follow SetParent: stretching is relative to the parent, and the text was first made
        // directly on the panel.
        text.node.Rect().Stretch();
        text.bestFit = true;
        text.minFontSize = Layout.SmallestTextSize;
        var panel = node.AddComponent<PlaybackTagImage>();
        panel.closeButton = close;
        panel.tagImage = picture;
        panel.aspectFitter = fitter;
        panel.tagImageButton = pictureButton;
        panel.tagText = text;
        // The panel component receives the same margin the canvas was sized with, so its own
        // sizing can agree with this layout.
        panel.margin = margin;
        node.SetActive(true);
        return node;
    }

    private static Node AudioPanel(World world, Node? parent)
    {
        var (node, close) = Panel(world, parent, "AudioPanel", Layout.SoundPanel);
        var text = Words(node, "Caption", TextSize, Theme.TextOnDark, TextAnchor.MiddleLeft, bold: true);
        text.node.Rect().Stretch(Layout.SoundCaptionLeft, Layout.SoundCaptionTop, Layout.SoundCaptionRight, Layout.SoundCaptionBottom);
        text.bestFit = true;
        text.minFontSize = Layout.SmallestTextSize;
        // The controls come back as one record whose parts are handed to the panel below.
        var sound = SoundControlsOn(node, Layout.PlaySize, Layout.PlayAt, Layout.ReplaySize, Layout.ReplayAt, Layout.SeekAt, Layout.TimeAt);
        var playLabel = UiKit.Label(node, "PlayLabel", "Play", new FontSpec(Layout.PlayLabelSize), Theme.TextOnDark, TextAnchor.UpperCenter);
        playLabel.node.Place(UiKit.TopLeft, Layout.PlayLabel, Layout.PlayLabelAt);
        var panel = node.AddComponent<PlaybackTagAudio>();
        panel.closeButton = close;
        panel.playButton = sound.play;
        panel.replayButton = sound.replay;
        panel.playbackTimeSlider = sound.seek;
        panel.playbackTimeText = sound.time;
        panel.tagText = text;
        // The label is made with UiKit.Label, not Words, because the panel needs the LocalisedText
        // component on it; Words makes verbatim text.
        panel.playButtonText = playLabel.node.GetComponent<LocalisedText>();
        panel.playButtonIcon = sound.playIcon;
        node.SetActive(true);
        return node;
    }

    private static Node Arrow(World world, Node? parent)
    {
        var node = world.CreateNode("Arrow", parent);
        // The arrow's node fills its parent, so under the indicator canvas its area is the whole
        // view plane.
        node.Rect().Stretch();
        var group = node.AddComponent<CanvasGroup>();
        node.AddComponent<OffscreenArrow>().color = Theme.Warm;
        // Both fades take the same time, whereas an item panel fades out with the quick duration.
        node.AddComponent<UiAnimator>()
            .AddState("Fade In", UiTween.Fade(group, 1, Theme.FadeDuration))
            .AddState("Fade Out", UiTween.Fade(group, 0, Theme.FadeDuration));
        return node;
    }
}

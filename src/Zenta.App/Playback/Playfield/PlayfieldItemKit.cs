namespace Zenta.App.Playback.Playfield;

/// <summary>
/// The pieces the playfield's items are built from: world panels sized by angle (one canvas pixel spans
/// the same 0.045° at any distance, so a panel 10 m away and an icon 12 m away read alike), icon buttons
/// with their gaze ring, caption boxes, and panels that fade in and out.
/// </summary>
public static class PlayfieldItemKit
{
    /// <summary>tan(0.045°): metres per canvas pixel per metre of distance.</summary>
    public const float MetresPerPixelPerMetre = 0.000785f;
    /// <summary>
    /// An item's icon and caption lie this far out along its direction. The off-screen arrows count a
    /// target as seen within 2.5 of the view's axis: at 5 that is about 27° to each side, inside the
    /// headset eye's view and the window's.
    /// </summary>
    public const float ITEM_DISTANCE = 5;
    public const float TextSize = 40;
    public const float IconButtonSize = 104;

    public static Canvas WorldCanvas(Node node, Vector2 pixelSize, float distance)
    {
        RectTransform.Of(node);
        var canvas = node.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        canvas.pixelSize = pixelSize;
        canvas.metresPerPixel = distance * MetresPerPixelPerMetre;
        return canvas;
    }

    public static Text Words(Node parent, string name, float size, ColorRgba colour, TextAnchor alignment, bool bold = false)
    {
        var text = UiKit.Verbatim(parent, name, "", new FontSpec(size, bold), colour, alignment);
        text.lineSpacing = Theme.LineHeight;
        return text;
    }

    /// <summary>A round dark button with an icon and, under the icon, the gaze ring that grows as it fills.</summary>
    /// <summary>A sound's controls on a panel: play/pause, replay, the seek bar and the time.</summary>
    public readonly record struct SoundControls(VRConfirmButton play, Icon playIcon, VRConfirmButton replay, Slider seek, Text time);

    /// <summary>Lays out a sound's controls on <paramref name="parent"/>; the seek bar and the time are 560 units wide.</summary>
    public static SoundControls SoundControlsOn(Node parent, float playSize, Vector2 playAt, float replaySize, Vector2 replayAt, Vector2 seekAt, Vector2 timeAt)
    {
        var play = IconButton(parent, "Play", IconShape.Play, playSize, out var playIcon);
        play.node.Place(UiKit.TopLeft, new Vector2(playSize, playSize), playAt);
        var replay = IconButton(parent, "Replay", IconShape.Replay, replaySize, out _);
        replay.node.Place(UiKit.TopLeft, new Vector2(replaySize, replaySize), replayAt);
        var track = UiKit.Panel(parent, "Seek", ColorRgba.Hex("#FFFFFF", 0.25f), 8);
        track.node.Place(UiKit.TopLeft, new Vector2(560, 16), seekAt);
        var fill = UiKit.Panel(track.node, "Fill", Theme.Accent, 8);
        fill.raycastTarget = false;
        var slider = track.node.AddComponent<Slider>();
        slider.fillRect = fill.rectTransform;
        var time = Words(parent, "Time", 34, Theme.TextOnDark, TextAnchor.UpperRight);
        time.node.Place(UiKit.TopLeft, new Vector2(560, 50), timeAt);
        return new(play, playIcon, replay, slider, time);
    }

    public static VRConfirmButton IconButton(Node parent, string name, IconShape shape, float size, out Icon icon)
    {
        var disc = UiKit.Panel(parent, name, Theme.DarkPanel, size / 2);
        disc.outlineColor = Theme.TextOnDark;
        disc.outlineThickness = 3;
        var ring = UiKit.Panel(disc.node, "Ring", Theme.Accent, size / 4);
        ring.raycastTarget = false;
        ring.node.Place(UiKit.Centre, new Vector2(size / 2, size / 2));
        icon = UiKit.Box(disc.node, "Icon").AddComponent<Icon>();
        icon.shape = shape;
        icon.color = Theme.TextOnDark;
        icon.node.Place(UiKit.Centre, new Vector2(size * 0.55f, size * 0.55f));
        var button = disc.node.AddComponent<Button>();
        button.highlightedColor = new ColorRgba(1.15f, 1.15f, 1.15f);
        var confirm = disc.node.AddComponent<VRConfirmButton>();
        confirm.progressImage = ring;
        // The ring starts empty: a button made on an active node has woken before it was given its ring.
        ring.rectTransform.localScale = System.Numerics.Vector2.Zero;
        confirm.iconImage = icon;
        return confirm;
    }

    /// <summary>A dark box that grows with its text (up to where the caption rules wrap it).</summary>
    public static Text CaptionBox(Node parent, Vector2 topCentre)
    {
        var box = UiKit.Panel(parent, "CaptionBox", Theme.DarkPanel, Theme.CardRadius);
        var rect = box.node.Place(UiKit.TopCentre, new Vector2(200, 60), topCentre);
        rect.pivot = new Vector2(0.5f, 0);
        var fitter = box.node.AddComponent<ContentSizeFitter>();
        fitter.horizontalFit = FitMode.PreferredSize;
        fitter.verticalFit = FitMode.PreferredSize;
        UiKit.Column(box.node, 0, new Padding(18, 12, 18, 14));
        return Words(box.node, "Caption", TextSize, Theme.TextOnDark, TextAnchor.UpperCenter);
    }

    /// <summary>A panel's canvas: hidden until it fades in, with a dark rounded back and a close button at its top right.</summary>
    public static (Node node, VRConfirmButton close) Panel(World world, Node? parent, string name, Vector2 size)
    {
        var node = world.CreateNode(name, parent);
        node.SetActive(false);
        WorldCanvas(node, size, Zenta.App.Playback.ItemPanels.PANEL_DISTANCE);
        var group = node.AddComponent<CanvasGroup>();
        group.alpha = 0;
        var animator = node.AddComponent<UiAnimator>();
        animator.AddState("Fade In", UiTween.Fade(group, 1, Theme.FadeDuration));
        animator.AddState("Fade Out", UiTween.Fade(group, 0, Theme.QuickFadeDuration));
        var back = UiKit.Panel(node, "Back", Theme.DarkPanel, 24);
        back.node.Rect().Stretch();
        var close = IconButton(node, "PanelClose", IconShape.Close, 80, out _);
        close.node.Place(UiKit.TopRight, new Vector2(80, 80), new Vector2(-20, 20));
        return (node, close);
    }

    /// <summary>A marker's canvas: the widest caption box and, on each side, half of it to slide by.</summary>
    public const float MarkerWidth = 2 * CaptionFitting.WRAP_BOX_WIDTH;

    /// <summary>The marker every item in the panorama shows: an icon and a caption box under it, on a canvas at the item's distance.</summary>
    public static (Node content, Canvas canvas, VRConfirmButton icon, Icon glyph, Text caption, VRConfirmButton captionButton) Marker(Node item, IconShape shape)
    {
        var content = item.world.CreateNode("Content", item);
        content.transform.localPosition = new Vector3(0, 0, -ITEM_DISTANCE);
        // Wide enough on both sides for a caption that slides inside a narrow window (CaptionClamp) to stay on its canvas.
        var canvas = WorldCanvas(content, new Vector2(MarkerWidth, 640), ITEM_DISTANCE);
        var button = IconButton(content, "IconButton", shape, IconButtonSize, out var glyph);
        button.node.Place(UiKit.Centre, new Vector2(IconButtonSize, IconButtonSize));
        var caption = CaptionBox(content, new Vector2(0, 320 + IconButtonSize / 2 + 12));
        var box = caption.node.parent!;
        box.AddComponent<Button>().highlightedColor = new ColorRgba(1.15f, 1.15f, 1.15f);
        var captionButton = box.AddComponent<VRConfirmButton>();
        box.AddComponent<CaptionClamp>();
        return (content, canvas, button, glyph, caption, captionButton);
    }
}

using System.Numerics;
using Zenta.App.Localisation;
using Zenta.App.Onboarding;
using Zenta.App.View;
using Zenta.Engine.Logging;
using Zenta.Engine.Media;
using Zenta.Engine.Rendering;
using Zenta.Engine.Scene;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Onboarding;

/// <summary>
/// Where the intro video is: the service when a host or test gives one, else the file next to the app
/// in the display language (its words are burned into the picture): "intro.zh.mp4", "intro.zh-HK.mp4",
/// and "intro.mp4" in English or for a language without a video of its own.
/// </summary>
public sealed record IntroVideo(string path)
{
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "assets", "video", "intro.mp4");

    public static string PathFor(string language)
    {
        var own = Path.Combine(AppContext.BaseDirectory, "assets", "video", "intro." + language + ".mp4");
        return language != Localisation.LocalisationService.ENGLISH && File.Exists(own) ? own : DefaultPath;
    }

    public static string PathIn(World world) =>
        // A host may name its own intro video; else the language's shipped one plays.
        world.Get<IntroVideo>()?.path ?? PathFor(Localisation.LocalisationService.Of(world).selectedLanguage);
}

/// <summary>
/// The "Intro" screen: the video over a dark backdrop, a tap on it brings the player's controls
/// (pause, seek bar, skip) in a bar at the bottom, and on the first start a tutorial card in front.
/// </summary>
public static class IntroScreen
{
    public static readonly Vector2 TutorialSize = new(520, 280);
    public const float ControlFadeDuration = Theme.FadeDuration;

    public static void Build(World world, Node root)
    {
        UiKit.ScreenCanvas(root);
        UiKit.Backdrop(root);
        var intro = root.AddComponent<IntroController>();

        var backdrop = UiKit.Panel(root, "VideoBackground", ColorRgba.Black);
        intro.mediaPlayerBackground = backdrop.node;
        backdrop.node.SetActive(false);
        var video = UiKit.Box(backdrop.node, "Video").AddComponent<RawImage>();
        video.raycastTarget = false;
        video.node.AddComponent<VideoFit>().image = video;
        intro.videoImage = video;

        // A tap anywhere on the video shows the controls.
        var tapArea = UiKit.Panel(backdrop.node, "ShowControls", ColorRgba.Transparent);
        intro.showControlsButton = tapArea.node.AddComponent<Button>();

        BuildControls(backdrop.node, intro);
        BuildTutorial(root, intro);

        // A host without a video device (a headless one) plays no video.
        if (world.Get<IVideoDevice>() is { } device)
        {
            var player = device.CreatePlayer();
            intro.UsePlayer(player, owned: true);
            var path = IntroVideo.PathIn(world);
            if (!File.Exists(path)) Log.Line("Intro: no video at " + path + ".");
            player.Open(path, PanoramaLayout.Mono);
        }
        intro.Bind();
    }

    private static void BuildControls(Node parent, IntroController intro)
    {
        var controls = UiKit.Box(parent, "Controls");
        var group = controls.AddComponent<CanvasGroup>();
        group.alpha = 0;
        group.interactable = false;
        group.blocksRaycasts = false;
        var animator = controls.AddComponent<UiAnimator>();
        animator.AddState(IntroController.FADE_IN, UiTween.Fade(group, 1, ControlFadeDuration));
        animator.AddState(IntroController.FADE_OUT, UiTween.Fade(group, 0, ControlFadeDuration));
        intro.videoPlayerAnimator = animator;

        var bar = UiKit.Panel(controls, "Bar", Theme.DarkPanel);
        // Across the bottom, the bar's height high.
        var barRect = bar.node.Rect();
        barRect.anchorMin = new Vector2(0, 1);
        barRect.anchorMax = new Vector2(1, 1);
        barRect.pivot = new Vector2(0.5f, 1);
        barRect.sizeDelta = new Vector2(0, Theme.BottomBarHeight);
        barRect.anchoredPosition = Vector2.Zero;

        var side = Theme.ButtonHeight;
        var pause = UiKit.Panel(bar.node, "Pause", ColorRgba.Transparent, side / 2);
        pause.node.Place(new Vector2(0, 0.5f), new Vector2(side, side), new Vector2(Theme.Space(2), 0));
        intro.pauseButton = pause.node.AddComponent<Button>();
        intro.pauseButton.targetGraphic = pause;
        var face = UiKit.Box(pause.node, "Icon").AddComponent<Icon>();
        face.shape = IconShape.Pause;
        face.color = Theme.TextOnDark;
        face.node.Place(UiKit.Centre, new Vector2(Theme.IconSize, Theme.IconSize));
        intro.pauseButtonIcon = face;

        var skip = UiKit.Button(bar.node, "Skip", "Skip", UiKit.ButtonStyle.OnDark, () => { });
        skip.node.Place(new Vector2(1, 0.5f), new Vector2(112, 40), new Vector2(-Theme.Space(8), 0));
        intro.skipButton = skip;

        var hide = UiKit.Panel(bar.node, "HideControls", ColorRgba.Transparent, side / 2);
        hide.node.Place(new Vector2(1, 0.5f), new Vector2(side, side), new Vector2(-Theme.Space(1), 0));
        intro.hideControlsButton = hide.node.AddComponent<Button>();
        var close = UiKit.Box(hide.node, "Icon").AddComponent<Icon>();
        close.shape = IconShape.Close;
        close.color = Theme.TextOnDark;
        close.node.Place(UiKit.Centre, new Vector2(20, 20));

        // The seek bar between the pause button and the skip button.
        var seek = UiKit.Panel(bar.node, "SeekBar", ColorRgba.Transparent);
        seek.node.Rect().Stretch(Theme.Space(2) + side + Theme.Space(2), (Theme.BottomBarHeight - Theme.MinTouchTarget) / 2,
            Theme.Space(8) + 112 + Theme.Space(3), (Theme.BottomBarHeight - Theme.MinTouchTarget) / 2);
        var track = UiKit.Panel(seek.node, "Track", new ColorRgba(1, 1, 1, 0.3f), 2);
        track.raycastTarget = false;
        track.node.Rect().Stretch(0, Theme.MinTouchTarget / 2 - 2, 0, Theme.MinTouchTarget / 2 - 2);
        var fill = UiKit.Panel(track.node, "Fill", Theme.Accent, 2);
        fill.raycastTarget = false;
        var handle = UiKit.Panel(seek.node, "Handle", Theme.TextOnDark, 8);
        handle.raycastTarget = false;
        handle.node.Rect().anchorMin = new Vector2(0, 0.5f);
        handle.node.Rect().anchorMax = new Vector2(0, 0.5f);
        handle.node.Rect().sizeDelta = new Vector2(16, 16);
        var slider = seek.node.AddComponent<Slider>();
        slider.fillRect = fill.node.Rect();
        slider.handleRect = handle.node.Rect();
        intro.playbackSlider = slider;
        seek.node.AddComponent<SeekBarEvents>().intro = intro;
    }

    private static void BuildTutorial(Node root, IntroController intro)
    {
        var card = UiKit.Card(root, "Tutorial");
        card.node.Place(UiKit.Centre, TutorialSize);
        intro.tutorialRect = card.node;
        var title = UiKit.Label(card.node, "Title", "Welcome to Zenta", Theme.Title, Theme.Text, TextAnchor.UpperCenter);
        title.bestFit = true;
        title.minFontSize = Theme.HeadingSize;
        Inset(title.node.TopBand(Theme.Space(4), 40), Theme.Space(4));
        var text = UiKit.Label(card.node, "Text", "A short video shows how to look around and how to choose things, with the phone in your hand or in a headset.",
            Theme.Body, Theme.TextMuted, TextAnchor.UpperCenter);
        Inset(text.node.TopBand(TutorialTextTop, TutorialTextRoom), Theme.Space(4));
        var start = UiKit.Button(card.node, "StartTutorial", "Start Tutorial", UiKit.ButtonStyle.Primary, () => { });
        start.node.Place(UiKit.BottomCentre, new Vector2(240, Theme.ButtonHeight), new Vector2(0, -Theme.Space(4) - Theme.ButtonHeight - Theme.Space(1)));
        intro.startTutorialButton = start;
        var skip = UiKit.Button(card.node, "Skip", "Skip", UiKit.ButtonStyle.Quiet, () => { });
        skip.node.Place(UiKit.BottomCentre, new Vector2(240, Theme.ButtonHeight), new Vector2(0, -Theme.Space(3)));
        intro.skipTutorialButton = skip;
        card.node.AddComponent<TutorialCardFit>().text = text;
    }

    /// <summary>Where the card's text starts, and the room it has above the Start button at the card's designed size (two lines).</summary>
    public const float TutorialTextTop = Theme.Grid * 4 + 52, TutorialTextRoom = 52;

    private static void Inset(RectTransform band, float margin) => band.sizeDelta = new Vector2(-2 * margin, band.sizeDelta.Y);
}

/// <summary>
/// The tutorial card in a narrow window: as wide as the window less its margins (up to its designed width), and as
/// much taller as its text then needs, so nothing runs off its sides or under its buttons.
/// </summary>
public sealed class TutorialCardFit : Component
{
    public Text? text;

    protected override void LateUpdate()
    {
        if (text is null || node.GetComponent<RectTransform>() is not { } rt) return;
        var width = MathF.Max(0, MathF.Min(IntroScreen.TutorialSize.X, UiKit.CanvasUnits(node).X - 2 * Theme.Space(2)));
        var textHeight = MathF.Max(IntroScreen.TutorialTextRoom, text.PreferredHeightAt(width - 2 * Theme.Space(4)));
        var band = text.rectTransform;
        band.sizeDelta = new Vector2(band.sizeDelta.X, textHeight);
        rt.sizeDelta = new Vector2(width, IntroScreen.TutorialSize.Y + textHeight - IntroScreen.TutorialTextRoom);
    }
}

/// <summary>The seek bar's drag and click, handed to the intro's handlers.</summary>
public sealed class SeekBarEvents : Component, IBeginDragHandler, IEndDragHandler, IPointerClickHandler
{
    public IntroController? intro;
    public void OnBeginDrag(PointerEventData e) => intro?.PlaybackliderBeginDrag();
    public void OnEndDrag(PointerEventData e) => intro?.PlaybackSliderEndDrag();
    public void OnPointerClick(PointerEventData e) => intro?.PlaybackSliderClicked();
}

/// <summary>Keeps the video's picture whole and centred in the window, at the frame's own shape.</summary>
public sealed class VideoFit : Component
{
    public RawImage? image;

    protected override void LateUpdate()
    {
        if (image?.texture is not { width: > 0, height: > 0 } frame || node.parent is null) return;
        var area = RectTransform.Of(node.parent).rect;
        if (area.width <= 0 || area.height <= 0) return;
        var aspect = (float)frame.width / frame.height;
        var size = area.width / area.height > aspect ? new Vector2(area.height * aspect, area.height) : new Vector2(area.width, area.width / aspect);
        node.Place(UiKit.Centre, size);
    }
}

using Zenta.Engine.Messaging;
using System.Numerics;
using Zenta.App.Data;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.View;

/// <summary>
/// A small dark banner near the bottom of the window (above where a bottom bar sits) that says why the network did nothing:
/// the app is offline (at start, when the network goes, and whenever an action is skipped
/// for it) or the server did not answer (any request that failed or timed out). It fades
/// in, stays a few seconds, fades out, and never takes the pointer. A stage plays what is on
/// the device and needs no network: over a panorama the notice stays away.
/// </summary>
public sealed class ConnectionNotice : Component
{
    public const string OFFLINE_TEXT = "You are offline. Only what is on this device can be used.";
    public const string UNREACHABLE_TEXT = "The server cannot be reached. Check your connection and try again.";
    public const float ShowSeconds = 5;
    /// <summary>
    /// The app asks again by itself while the server is away (every few seconds): the unreachable notice says
    /// so once, and again only after this long without a failure, so it never sits on the screen for good.
    /// </summary>
    public const float RepeatQuietSeconds = 60;
    public static readonly Vector2 Size = new(560, 56);

    public CanvasGroup? group;
    public Text? label;

    /// <summary>The key of the notice on show (or fading out); "" when none.</summary>
    public string shownKey { get; private set; } = "";

    private float secondsLeft;
    /// <summary>When (the app's unscaled time) the server last failed to answer; null before the first failure.</summary>
    private double? lastUnreachableAt;
    private bool? wasReachable;
    private string? lastScreen;

    protected override void Awake()
    {
        MessageDispatcher.Of(world).AddListener<ServerUnreachable>(OnServerUnreachable);
        MessageDispatcher.Of(world).AddListener<OfflineActionSkipped>(OnOfflineActionSkipped);
    }

    protected override void OnDestroy()
    {
        MessageDispatcher.Of(world).RemoveListener<ServerUnreachable>(OnServerUnreachable);
        MessageDispatcher.Of(world).RemoveListener<OfflineActionSkipped>(OnOfflineActionSkipped);
    }

    public void Show(string key)
    {
        if (onStage) return;
        shownKey = key;
        secondsLeft = ShowSeconds;
        if (label?.node.GetComponent<LocalisedText>() is { } text) text.key = key;
    }

    private void OnServerUnreachable(ServerUnreachable message)
    {
        // Offline, every request fails: the offline notice says the more useful thing.
        if (!Utility.IsInternetConnected(world))
        {
            Show(OFFLINE_TEXT);
            return;
        }
        var now = clock.unscaledTime;
        var repeat = lastUnreachableAt is { } last && now - last < RepeatQuietSeconds;
        lastUnreachableAt = now;
        if (!repeat) Show(UNREACHABLE_TEXT);
    }

    private void OnOfflineActionSkipped(OfflineActionSkipped message) => Show(OFFLINE_TEXT);

    private bool onStage => world.screens.activeScreen == SceneController.SCENE_PLAYFIELD;

    protected override void Update()
    {
        if (onStage && shownKey != "")
        {
            shownKey = "";
            if (group is not null) group.alpha = 0;
        }
        var reachable = Utility.IsInternetConnected(world);
        var screen = world.screens.activeScreen;
        // A menu opened offline shows only what is downloaded: say why.
        var menuOpened = screen != lastScreen && screen is SceneController.SCENE_MAIN_MENU or SceneController.SCENE_MAIN_MENU_VR;
        lastScreen = screen;
        if (!reachable && (wasReachable != false || menuOpened)) Show(OFFLINE_TEXT);
        else if (reachable && wasReachable == false && shownKey == OFFLINE_TEXT) secondsLeft = Math.Min(secondsLeft, 0);
        wasReachable = reachable;

        if (group is null || shownKey == "") return;
        secondsLeft -= clock.unscaledDeltaTime;
        // Ease in over the quick fade, out over the same once the time is up.
        var step = clock.unscaledDeltaTime / Theme.QuickFadeDuration;
        group.alpha = secondsLeft > 0 ? MathF.Min(1, group.alpha + step) : MathF.Max(0, group.alpha - step);
        if (secondsLeft <= 0 && group.alpha <= 0) shownKey = "";
    }

    /// <summary>The banner on a canvas of its own, above the screens and below the fade.</summary>
    public static ConnectionNotice Build(World world, Node app, int sortingOrder)
    {
        var root = world.CreateNode("ConnectionNotice", app);
        UiKit.ScreenCanvas(root, sortingOrder);
        var group = root.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        group.interactable = false;
        var banner = UiKit.Panel(root, "Banner", Theme.DarkPanel, Theme.CardRadius);
        banner.raycastTarget = false;
        banner.node.Place(UiKit.BottomCentre, Size, new Vector2(0, -(Theme.BottomBarHeight + Theme.Space(2))));
        var column = banner.node.AddComponent<ReadingColumn>();
        column.maxWidth = Size.X;
        column.margin = Theme.Space(2);
        var label = UiKit.Label(banner.node, "Message", OFFLINE_TEXT, Theme.Body, Theme.TextOnDark, TextAnchor.MiddleCenter);
        label.raycastTarget = false;
        // Two lines in a phone-narrow window: a size smaller rather than cut.
        label.bestFit = true;
        label.minFontSize = Theme.CaptionSize;
        label.node.Rect().Stretch(Theme.CardPadding, Theme.Space(1), Theme.CardPadding, Theme.Space(1));
        var notice = root.AddComponent<ConnectionNotice>();
        notice.group = group;
        notice.label = label;
        group.alpha = 0;
        return notice;
    }
}

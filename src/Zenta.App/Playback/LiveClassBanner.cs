using Zenta.App.Localisation;
using Zenta.App.Net;
using Zenta.Engine.Messaging;
using Zenta.Engine.UI;
using static Zenta.App.Playback.Playfield.PlayfieldItemKit;

namespace Zenta.App.Playback;

/// <summary>
/// On the stage, what the live class says to the student, on a plate fixed before the eyes (so it reads the
/// same in the window and in the headset): "Reconnecting…" while the connection is away, the offer to go on
/// alone after the time-out (a button the gaze or a tap presses), and the teacher's end for a few seconds.
/// Hidden while the class goes well and outside a class.
/// </summary>
public sealed class LiveClassBanner : Component
{
    public const float ENDED_SECONDS = 6;

    public Node? plate;
    public Text? words;
    public VRConfirmButton? aloneButton;

    /// <summary>The key of the words on show; "" when the banner is hidden.</summary>
    public string shownKey { get; private set; } = "";

    float hideAt = float.MaxValue;

    public static LiveClassBanner Attach(Node camera)
    {
        var world = camera.world;
        var node = world.CreateNode("LiveClassBanner", camera);
        // Below the middle of the view, 2.2 m ahead, where it does not hide the spot the teacher points at.
        node.transform.localPosition = new Vector3(0, -0.55f, -2.2f);
        var canvas = WorldCanvas(node, new Vector2(1000, 220), 2.2f);
        canvas.sortingOrder = Playfield.PlayfieldItems.ArrowSortingOrder + 1;
        var banner = node.AddComponent<LiveClassBanner>();
        var back = UiKit.Panel(node, "Plate", Theme.DarkPanel, Theme.CardRadius);
        back.node.Place(UiKit.Centre, new Vector2(1000, 220));
        banner.plate = back.node;
        banner.words = Words(back.node, "Words", TextSize, Theme.TextOnDark, TextAnchor.MiddleCenter);
        banner.words.node.Place(UiKit.TopCentre, new Vector2(940, 110), new Vector2(0, 12));
        var alone = IconButton(back.node, "GoOnAlone", IconShape.Forward, 80, out _);
        alone.node.Place(UiKit.BottomCentre, new Vector2(80, 80), new Vector2(-150, -16));
        var label = Words(alone.node, "Label", TextSize * 0.8f, Theme.TextOnDark, TextAnchor.MiddleLeft);
        label.node.Place(UiKit.Centre, new Vector2(360, 60), new Vector2(230, 0));
        alone.buttonOnClickAction = _ => LiveClassController.instanceOrNull?.GoOnAlone();
        banner.aloneButton = alone;
        back.node.SetActive(false);
        return banner;
    }

    protected override void OnEnable() => MessageDispatcher.Of(world).AddListener<LiveClassStatusChanged>(OnStatus);

    protected override void OnDisable() => MessageDispatcher.Of(world).RemoveListener<LiveClassStatusChanged>(OnStatus);

    protected override void Start()
    {
        // Absent in hosts without the app-wide node (some tests): then there is no class.
        if (LiveClassController.instanceOrNull is { } live) Show(live.status);
    }

    protected override void Update()
    {
        if (clock.unscaledTime >= hideAt) Show(LiveClassStatus.None);
    }

    void OnStatus(LiveClassStatusChanged message) => Show(message.Status);

    public void Show(LiveClassStatus status)
    {
        string key = status switch
        {
            LiveClassStatus.Reconnecting => "Reconnecting…",
            LiveClassStatus.OfferAlone => "The connection to the class is lost. Go on alone?",
            LiveClassStatus.Ended => "The teacher ended the class.",
            _ => "",
        };
        shownKey = key;
        hideAt = status == LiveClassStatus.Ended ? (float)clock.unscaledTime + ENDED_SECONDS : float.MaxValue;
        plate?.SetActive(key.Length > 0);
        if (words is not null) words.text = key.Length > 0 ? Texts.Get(world, key) : "";
        aloneButton?.node.SetActive(status == LiveClassStatus.OfferAlone);
        if (aloneButton?.node.Find("Label")?.GetComponent<Text>() is { } label) label.text = Texts.Get(world, "Go on alone");
    }
}

using System.Numerics;
using Zenta.App.View;
using Zenta.Engine.Scene;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Playback;

/// <summary>
/// While the stage's picture decodes (or its video opens) the sphere is still empty: a spinner on a
/// dark disc says that the stage is on its way. In the magic window it sits in the middle with a
/// caption; in the headset one spinner sits in the middle of each eye, so both eyes see it straight ahead.
/// </summary>
public sealed class StageLoadingIndicator : Component
{
    public const string LOADING_TEXT = "Loading the stage";
    public const int SortingOrder = 90;
    public const float DiscSize = 72;

    public StageMediaController? media;
    public Node? overlay, single, caption;
    public Node[] eyes = [];

    public bool shown => overlay?.activeSelf == true;

    protected override void LateUpdate()
    {
        if (overlay is null) return;
        var loading = media is { mediaLoading: true, mediaReady: false };
        overlay.SetActive(loading);
        if (!loading) return;
        var headset = DisplayMode.Of(world).headsetDisplayOn;
        single?.SetActive(!headset);
        caption?.SetActive(!headset);
        var width = UiKit.CanvasUnits(overlay).X;
        for (var i = 0; i < eyes.Length; i++)
        {
            eyes[i].SetActive(headset);
            // The middle of the left and of the right half of the window.
            eyes[i].Rect().anchoredPosition = new Vector2((i == 0 ? -1 : 1) * width / 4, 0);
        }
    }

    public static StageLoadingIndicator Attach(Node screenRoot, StageMediaController media)
    {
        var overlay = UiKit.Box(screenRoot, "StageLoading");
        UiKit.ScreenCanvas(overlay, SortingOrder).overrideSorting = true;
        var indicator = screenRoot.AddComponent<StageLoadingIndicator>();
        indicator.media = media;
        indicator.overlay = overlay;
        indicator.single = Disc(overlay, "Spinner");
        var caption = UiKit.Label(overlay, "Caption", LOADING_TEXT, Theme.Body, Theme.TextOnDark, TextAnchor.UpperCenter);
        caption.raycastTarget = false;
        caption.node.Place(UiKit.Centre, new Vector2(Theme.ReadingWidth / 2, Theme.Space(4)), new Vector2(0, DiscSize / 2 + Theme.Space(3)));
        indicator.caption = caption.node;
        indicator.eyes = [Disc(overlay, "LeftEyeSpinner"), Disc(overlay, "RightEyeSpinner")];
        overlay.SetActive(false);
        return indicator;
    }

    private static Node Disc(Node parent, string name)
    {
        var disc = UiKit.Panel(parent, name, Theme.DarkPanel, DiscSize / 2);
        disc.raycastTarget = false;
        disc.node.Place(UiKit.Centre, new Vector2(DiscSize, DiscSize));
        UiKit.Box(disc.node, "Spinner").AddComponent<Spinner>().node.Place(UiKit.Centre, new Vector2(Theme.SpinnerSize, Theme.SpinnerSize));
        return disc.node;
    }
}

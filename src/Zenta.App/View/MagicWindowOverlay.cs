using System.Numerics;
using Zenta.App.View;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.View;

/// <summary>
/// The magic window's overlay on a 3-D screen: a round close button at the top left and a
/// round headset button at the top right, dark and translucent so they read over a panorama.
/// </summary>
public static class MagicWindowOverlay
{
    public const int SortingOrder = 100;
    public const float ButtonSize = 56;

    public static MagicWindowController Build(Node screenRoot)
    {
        var controller = screenRoot.AddComponent<MagicWindowController>();
        var overlay = UiKit.Box(screenRoot, "MagicWindowOverlay");
        UiKit.ScreenCanvas(overlay, SortingOrder).overrideSorting = true;
        RoundButton(overlay, "Close", IconShape.Close, UiKit.TopLeft, new Vector2(Theme.Space(3), Theme.Space(3)),
            controller.CloseButtonOnClick);
        var headset = RoundButton(overlay, "Headset", IconShape.Headset, UiKit.TopRight, new Vector2(-Theme.Space(3), Theme.Space(3)),
            controller.CardboardButtonOnClick);
        controller.AttachOverlay(overlay, headset);
        return controller;
    }

    private static Node RoundButton(Node parent, string name, IconShape shape, Vector2 anchor, Vector2 position, Action onClick)
    {
        var disc = UiKit.Panel(parent, name, Theme.DarkPanel, ButtonSize / 2);
        disc.node.Place(anchor, new Vector2(ButtonSize, ButtonSize), position);
        var button = disc.node.AddComponent<Button>();
        button.pressedColor = new Zenta.Engine.Rendering.ColorRgba(0.7f, 0.7f, 0.7f);
        button.onClick.AddListener(onClick);
        var icon = UiKit.Box(disc.node, "Icon").AddComponent<Icon>();
        icon.shape = shape;
        icon.color = Theme.TextOnDark;
        icon.node.Place(UiKit.Centre, new Vector2(Theme.IconSize * 1.25f, Theme.IconSize * 1.25f));
        return disc.node;
    }
}

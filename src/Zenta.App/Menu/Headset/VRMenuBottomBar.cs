using System.Numerics;
using Zenta.App.Playback.Playfield;
using Zenta.App.View;
using Zenta.Engine.Rendering;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Menu.Headset;

/// <summary>The bottom bar's five tab tiles, which fade out while an overlay is open, and the quit button.</summary>
public static class VRMenuBottomBar
{
    public static readonly Vector2 TileSize = new(184, 150);
    public const float Gap = 16;
    public static readonly Vector2 CanvasSize = new(5 * 184 + 4 * Gap + 40, 190);
    public static readonly Vector2 QuitCanvasSize = new(240, 220);
    public const float QuitButtonSize = 110;

    private static readonly (string name, IconShape shape, string key)[] Tabs =
    [
        ("DownloadsTab", IconShape.Download, "Downloads"),
        ("FeaturedTab", IconShape.Discover, "Featured"),
        ("LatestTab", IconShape.Hourglass, "Latest"),
        ("SearchTab", IconShape.Search, "Search"),
        ("SettingsTab", IconShape.Settings, "Settings"),
    ];

    /// <summary>The top left corner of tab tile <paramref name="index"/> on the bar's canvas.</summary>
    public static Vector2 TileAt(int index) => new(20 + index * (TileSize.X + Gap), 20);

    public static void Build(VRMainMenuController controller, Node canvas)
    {
        var bar = UiKit.Box(canvas, "BottomBar");
        bar.Rect().Stretch();
        var group = bar.AddComponent<CanvasGroup>();
        var animator = bar.AddComponent<UiAnimator>();
        animator.AddState("Fade In", UiTween.Fade(group, 1, Theme.FadeDuration));
        animator.AddState("Fade Out", UiTween.Fade(group, 0, Theme.QuickFadeDuration));
        bar.AddComponent<FadedPanelGate>().group = group;
        controller.mainMenuBottomBar = bar;
        for (var i = 0; i < Tabs.Length; i++)
        {
            var (name, shape, key) = Tabs[i];
            var tile = VRTileKit.BottomTile(bar, name, shape, key, TileSize, TileAt(i), controller.BottomTileOnClick);
            var marker = UiKit.Panel(tile.node, "SelectedMarker", Theme.Warm, 4);
            marker.raycastTarget = false;
            marker.node.Place(UiKit.BottomCentre, new Vector2(TileSize.X * 0.5f, 8), new Vector2(0, -4));
            marker.node.SetActive(false);
            tile.selectedMarker = marker.node;
            // Longer names (English "Downloads") shrink to the tile rather than run over its edges.
            tile.buttonText!.bestFit = true;
            tile.buttonText.horizontalOverflow = HorizontalWrapMode.Overflow;
            tile.buttonText.minFontSize = 26;
            controller.bottomTileArray[i] = tile;
        }
    }

    /// <summary>A round button with the phone on it and its name under it, on a dark card: back to the phone's menu.</summary>
    public static VRConfirmButton QuitButton(Node canvas)
    {
        // The white name would not read over the light world around the menu.
        var card = UiKit.Panel(canvas, "QuitCard", Theme.DarkPanel, Theme.CardRadius);
        card.raycastTarget = false;
        card.node.Rect().Stretch();
        var button = PlayfieldItemKit.IconButton(canvas, "QuitAppButton", IconShape.Phone, QuitButtonSize, out _);
        button.node.Place(UiKit.TopCentre, new Vector2(QuitButtonSize, QuitButtonSize), new Vector2(0, 20));
        var label = UiKit.Label(canvas, "QuitLabel", "Quit", new FontSpec(VRTileKit.TextSize), Theme.TextOnDark, TextAnchor.UpperCenter);
        label.node.Place(UiKit.TopCentre, new Vector2(QuitCanvasSize.X, 60), new Vector2(0, QuitButtonSize + 30));
        label.bestFit = true;
        label.minFontSize = 28;
        return button;
    }
}

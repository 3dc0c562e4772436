using System.Numerics;
using Zenta.App.View;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Menu.Headset;

/// <summary>
/// The four settings tiles, each built into a page slot from <see cref="VRTileKit.SettingsTile{T}"/>'s card:
/// an icon button (icon and name side by side, confirm button), a text button (a name, confirm button),
/// a property button (name over value, confirm button) and a read-only property (name over value).
/// The panel centres an icon button's icon and name by the name's measured width.
/// </summary>
public static class VRSettingsTileKit
{
    /// <summary>The texts' size: a tile is 300 pixels wide, nine to a page.</summary>
    public const float TextSize = 32;
    /// <summary>The side of an icon button's icon, canvas pixels.</summary>
    public const float IconSize = 48;
    /// <summary>Height of the line the names of the buttons (not the properties) stand on, from the tile's top.</summary>
    public const float ButtonLineTop = 32;
    public const float LineHeight = TextSize * 1.5f;

    public static Template IconButton<T>() where T : VRSettingsTile, new() => Make<T>(withIcon: true, withValue: false, withConfirm: true);
    public static Template TextButton<T>() where T : VRSettingsTile, new() => Make<T>(withIcon: false, withValue: false, withConfirm: true);
    public static Template PropertyButton<T>() where T : VRSettingsTile, new() => Make<T>(withIcon: false, withValue: true, withConfirm: true);
    public static Template ReadProperty<T>() where T : VRSettingsTile, new() => Make<T>(withIcon: false, withValue: true, withConfirm: false);

    private static Template Make<T>(bool withIcon, bool withValue, bool withConfirm) where T : VRSettingsTile, new() => (_, slot) =>
    {
        var tile = VRTileKit.SettingsTile<T>(slot ?? throw new ArgumentNullException(nameof(slot)));
        var primary = tile.settingsPrimaryText!;
        // A long name shrinks to its line rather than running off the tile.
        primary.fontSize = TextSize;
        primary.bestFit = true;
        primary.minFontSize = 22;
        var confirmRoom = withConfirm ? VRTileKit.ConfirmSize + 24 : 20;
        if (withValue)
        {
            Line(primary.node, 20, 20, 20);
            // The value may take two lines (a licence's name); beside the confirm button when there is one.
            tile.settingsSecondaryText!.node.Rect().Stretch(20, 20 + LineHeight, confirmRoom, 8);
            tile.settingsSecondaryText.fontSize = TextSize;
            tile.settingsSecondaryText.bestFit = true;
            tile.settingsSecondaryText.minFontSize = 22;
            tile.settingsSecondaryText.color = Theme.AccentSoft;
        }
        else
        {
            tile.settingsSecondaryText!.node.Destroy();
            tile.settingsSecondaryText = null;
            Line(primary.node, ButtonLineTop, 20, 20);
            primary.alignment = TextAnchor.MiddleCenter;
        }
        if (withIcon)
        {
            var icon = tile.settingsIcon!;
            icon.node.Place(UiKit.TopCentre, new Vector2(IconSize, IconSize), new Vector2(0, ButtonLineTop + (LineHeight - IconSize) / 2));
        }
        else
        {
            tile.settingsIcon!.node.Destroy();
            tile.settingsIcon = null;
        }
        if (!withConfirm)
        {
            tile.confirmButton!.node.Destroy();
            tile.confirmButton = null;
        }
        return tile.node;
    };

    /// <summary>One line of 40-pixel text across the tile, <paramref name="top"/> pixels from its top.</summary>
    private static void Line(Node text, float top, float left, float right)
    {
        var rect = text.Rect();
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = new Vector2(1, 0);
        rect.pivot = Vector2.Zero;
        rect.anchoredPosition = new Vector2(left, top);
        rect.sizeDelta = new Vector2(-(left + right), LineHeight);
    }
}

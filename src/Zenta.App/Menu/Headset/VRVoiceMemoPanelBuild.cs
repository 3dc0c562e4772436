using System.Numerics;
using Zenta.Engine;

namespace Zenta.App.Menu.Headset;

/// <summary>
/// The voice memo panel's face, on the frame every VR panel shares: the title "Voice Memo", pages of
/// 2 × 2 memo tiles (wide enough for the time in large type), and under them a play-all and a delete-all button.
/// Node names (stable, for window tests): "VoiceMemoPanel", "Title", "Pages" (whose slots hold "VoiceMemoTile"
/// nodes with "Timestamp", "Duration", "PlaybackProgress" and "ConfirmButton"), "PreviousPageButton",
/// "NextPageButton", "BackButton", "PlayAllButton", "DeleteAllButton".
/// </summary>
public partial class VRVoiceMemoPanel
{
    public static readonly VRPanelLayout Layout = new()
    {
        columns = 2, rows = 2, tileSize = new Vector2(460, 220), gap = 20, backButton = true,
        pageTop = VRPanelKit.HeaderHeight, // the play-all and delete-all buttons are under the page
    };

    private static float ButtonsY => VRPanelKit.HeaderHeight + Layout.pageSize.Y + 24 + VRLocalePanel.ActionButtonSize / 2;
    /// <summary>The centres of the play-all and delete-all buttons on the panel, canvas pixels: for looking at them.</summary>
    public static Vector2 PlayAllCentre => new(VRPanelKit.PanelSize.X / 2 - 220, ButtonsY);
    public static Vector2 DeleteAllCentre => new(VRPanelKit.PanelSize.X / 2 + 220, ButtonsY);

    /// <summary>The centre of a memo tile's play button in slot <paramref name="slot"/> of the page shown, canvas pixels.</summary>
    public static Vector2 TilePlayCentre(int slot)
    {
        var page = Layout.pageSize;
        var origin = new Vector2((VRPanelKit.PanelSize.X - page.X) / 2, VRPanelKit.HeaderHeight);
        var cell = origin + new Vector2(slot % Layout.columns * (Layout.tileSize.X + Layout.gap), slot / Layout.columns * (Layout.tileSize.Y + Layout.gap));
        return cell + Layout.tileSize - new Vector2(16 + VRTileKit.ConfirmSize / 2, 16 + VRTileKit.ConfirmSize / 2);
    }

    public static VRVoiceMemoPanel Build(Node parent)
    {
        var frame = VRCatalogueKit.Frame(parent, "VoiceMemoPanel", "Voice Memo", Layout);
        var panel = VRPanelKit.Attach<VRVoiceMemoPanel>(frame);
        panel.backButton = frame.backButton;
        panel.voiceMemoTileTemplate = slot => VRTileKit.VoiceMemoTile<VRVoiceMemoTile>(slot);
        panel.voiceMemoTileTemplateNonVR = slot => VRTileKit.VoiceMemoTile<VRVoiceMemoTileNonVR>(slot);
        panel.playAllButton = VRLocalePanel.ActionButton<VRConfirmButton>(frame.root, "PlayAllButton", IconShape.Play, "Play All",
            PlayAllCentre - new Vector2(VRLocalePanel.ActionButtonSize / 2, VRLocalePanel.ActionButtonSize / 2));
        panel.deleteAllButton = VRLocalePanel.ActionButton<VRConfirmButton>(frame.root, "DeleteAllButton", IconShape.Trash, "Delete All",
            DeleteAllCentre - new Vector2(VRLocalePanel.ActionButtonSize / 2, VRLocalePanel.ActionButtonSize / 2));
        return panel;
    }
}

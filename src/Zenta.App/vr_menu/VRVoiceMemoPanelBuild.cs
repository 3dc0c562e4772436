using System.Numerics;
using Zenta.App.Screens.Kit;
using Zenta.App.VrControls;
using Zenta.Engine;

namespace Zenta.App.VrMenu;

/// <summary>
/// The voice memo panel's face, on the frame every VR panel shares: the title "Voice Memo", pages of
/// 3 × 2 memo tiles, and under them a play-all and a delete-all button.
/// Node names (stable, for window tests): "VoiceMemoPanel", "Title", "Pages" (whose slots hold "VoiceMemoTile"
/// nodes with "Timestamp", "Duration", "PlaybackProgress" and "ConfirmButton"), "PreviousPageButton",
/// "NextPageButton", "BackButton", "PlayAllButton", "DeleteAllButton".
/// </summary>
public partial class VRVoiceMemoPanel
{
    public static readonly VRPanelLayout Layout = new()
    {
        columns = 3, rows = 2, tileSize = new Vector2(380, 230), gap = 20, backButton = true,
    };

    public static VRVoiceMemoPanel Build(Node parent)
    {
        var frame = VRPanelKit.Frame(parent, "VoiceMemoPanel", "Voice Memo", Layout);
        var panel = VRPanelKit.Attach<VRVoiceMemoPanel>(frame);
        panel.backButton = frame.backButton;
        panel.voiceMemoTileTemplate = slot => VRTileKit.VoiceMemoTile<VRVoiceMemoTile>(slot);
        panel.voiceMemoTileTemplateNonVR = slot => VRTileKit.VoiceMemoTile<VRVoiceMemoTileNonVR>(slot);
        var below = VRPanelKit.HeaderHeight + Layout.pageSize.Y + 24;
        panel.playAllButton = VRLocalePanel.ActionButton<VRConfirmButton>(frame.root, "PlayAllButton", IconShape.Play, "Play All",
            new Vector2(VRPanelKit.PanelSize.X / 2 - 260 - VRLocalePanel.ActionButtonSize / 2, below));
        panel.deleteAllButton = VRLocalePanel.ActionButton<VRConfirmButton>(frame.root, "DeleteAllButton", IconShape.Trash, "Delete All",
            new Vector2(VRPanelKit.PanelSize.X / 2 + 260 - VRLocalePanel.ActionButtonSize / 2, below));
        return panel;
    }
}

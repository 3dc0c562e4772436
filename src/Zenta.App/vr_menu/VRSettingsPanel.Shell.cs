using Zenta.App.VrControls;

namespace Zenta.App.VrMenu;

/// <summary>The settings (a tab of the headset menu).</summary>
public partial class VRSettingsPanel : VRPanelController
{
}

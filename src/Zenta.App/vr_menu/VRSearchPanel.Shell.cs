using Zenta.App.VrControls;

namespace Zenta.App.VrMenu;

/// <summary>The search categories (a tab of the headset menu).</summary>
public partial class VRSearchPanel : VRPanelController
{
}

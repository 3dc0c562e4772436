using Zenta.App.VrControls;

namespace Zenta.App.VrMenu;

/// <summary>The featured locales (a tab of the headset menu).</summary>
public partial class VRFeaturedPanel : VRPanelController
{
}

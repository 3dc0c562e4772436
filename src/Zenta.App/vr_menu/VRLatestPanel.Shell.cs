using Zenta.App.VrControls;

namespace Zenta.App.VrMenu;

/// <summary>The latest locales, public or the school's, with endless paging (a tab of the headset menu).</summary>
public partial class VRLatestPanel : VRPanelController
{
}

using Zenta.App.VrControls;

namespace Zenta.App.VrMenu;

/// <summary>The downloaded locales, newest first (a tab of the headset menu).</summary>
public partial class VRDownloadsPanel : VRPanelController
{
}

using Zenta.App.VrControls;

namespace Zenta.App.VrMenu;

/// <summary>The people behind the app (an overlay of the headset menu).</summary>
public partial class VRPeoplePanel : VRPanelController
{
}

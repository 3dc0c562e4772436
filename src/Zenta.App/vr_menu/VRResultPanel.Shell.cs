using Zenta.App.VrControls;

namespace Zenta.App.VrMenu;

/// <summary>The locales of one search category (an overlay of the headset menu). What the menu calls is here.</summary>
public partial class VRResultPanel : VRPanelController
{
    /// <summary>The category to search; the menu sets it before each search.</summary>
    public void SetCurrentKLAIndex(int index) => UseKLAIndex(index);

    /// <summary>Searches the category afresh; the menu runs it each time it opens the panel.</summary>
    public void RefreshSearchResult() => SearchAgain();

    partial void UseKLAIndex(int index);
    partial void SearchAgain();
}

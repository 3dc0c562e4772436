
namespace Zenta.App.Menu.Headset;

/// <summary>The voice memos of one locale (an overlay of the headset menu). What the menu calls is here.</summary>
public partial class VRVoiceMemoPanel : VRPanelController
{
    /// <summary>Lists the locale's memos afresh; the menu runs it each time it opens the panel.</summary>
    public void Refresh(long localeId) => RefreshForLocale(localeId);

    partial void RefreshForLocale(long localeId);
}

using Zenta.App.Data.Records;
using Zenta.App.Data;

namespace Zenta.App.Menu.Headset;

/// <summary>The details of one locale (an overlay of the headset menu). What the menu calls is here.</summary>
public partial class VRLocalePanel : VRPanelController
{
    /// <summary>The locale shown.</summary>
    public LocaleData? localeData;

    /// <summary>Shows <see cref="localeData"/> afresh from the stores; the menu runs it each time it opens the panel for a locale.</summary>
    public void Refresh() => RefreshPanel();

    partial void RefreshPanel();
}

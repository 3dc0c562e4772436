using Zenta.Engine.Messaging;
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.Engine;

namespace Zenta.App.Menu.Headset;

/// <summary>
/// The downloads tab: the stored locales, the most recently stored first. It rebuilds its pages
/// when shown after the stored list changed, and at once when a download finishes while it is shown.
/// </summary>
public partial class VRDownloadsPanel : VRLocaleListPanel
{
    /// <summary>App time (seconds) when the panel last built its pages.</summary>
    public float refreshTimestamp;
    private bool built;

    public const string REMINDER_TEXT = "Nothing downloaded yet. Choose a ZENTA in Featured, Latest or Search to download it.";

    public static VRDownloadsPanel Build(Node parent) =>
        VRCatalogueKit.LocaleListPanel<VRDownloadsPanel>(parent, "DownloadsPanel", "Downloads", new VRPanelLayout { reminderKey = REMINDER_TEXT });

    protected override void OnCreate() => MessageDispatcher.Of(world).AddListener<DownloadFinish>(OnDownloadFinish);

    protected override void OnDestroy() => MessageDispatcher.Of(world).RemoveListener<DownloadFinish>(OnDownloadFinish);

    protected override void OnFirstRun()
    {
        if (!built) Refresh();
    }

    protected override LocaleData? LocaleAt(int index)
    {
        var stored = LocalLibrary.instance.installedLocales;
        var place = pageItemCount - 1 - index;
        return place >= 0 && place < stored.Count ? stored[place] : null;
    }

    public override void Show()
    {
        FadeIn();
        if (!built || LocalLibrary.instance.installedChangedAt > refreshTimestamp) Refresh();
    }

    public void Refresh()
    {
        ClearPanel();
        pageItemCount = LocalLibrary.instance.installedLocales.Count;
        InitPages();
        ToggleEmptyResultReminder(pageItemCount == 0);
        refreshTimestamp = (float)clock.unscaledTime;
        built = true;
    }

    /// <summary>A locale installed while the tab is in view appears in it at once, not only the next time the tab is shown.</summary>
    public void OnDownloadFinish(DownloadFinish m)
    {
        if (built && node.activeInHierarchy && LocalLibrary.instance.installedChangedAt > refreshTimestamp) Refresh();
    }
}

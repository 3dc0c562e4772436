using Zenta.Engine.Messaging;
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.Net;
using Zenta.Engine;

namespace Zenta.App.Menu.Headset;

/// <summary>
/// The featured tab: the featured locales, filled once and not rebuilt while it has pages. When the
/// list is still empty at its first run it waits for it with a spinner (asking for it itself, so a
/// start-up request that failed is made good), and a failed request offers to try again.
/// </summary>
public partial class VRFeaturedPanel : VRLocaleListPanel
{
    public const string FAILED_TEXT = "The server cannot be reached. Check your connection and try again.";

    private string currentTransactionId = "";

    public const string REMINDER_TEXT = "No featured ZENTAS yet";

    public static VRFeaturedPanel Build(Node parent) =>
        VRCatalogueKit.LocaleListPanel<VRFeaturedPanel>(parent, "FeaturedPanel", "Featured", new VRPanelLayout { reminderKey = REMINDER_TEXT });

    protected override void OnCreate() => MessageDispatcher.Of(world).AddListener<GoodLocaleDataReady>(OnGoodLocaleDataReady);

    protected override void OnDestroy() => MessageDispatcher.Of(world).RemoveListener<GoodLocaleDataReady>(OnGoodLocaleDataReady);

    protected override LocaleData? LocaleAt(int index) =>
        index >= 0 && index < Catalogue.instance.featuredLocales.Count ? Catalogue.instance.featuredLocales[index] : null;

    protected override void OnFirstRun()
    {
        pageItemCount = Catalogue.instance.featuredLocales.Count;
        ToggleLoadingSpinner(false);
        HideFailure();
        if (pageItemCount == 0 && Utility.IsInternetConnected(world))
        {
            RequestFeatured();
            return;
        }
        ToggleEmptyResultReminder(pageItemCount == 0);
        InitPages();
    }

    /// <summary>Asks for the featured list; its reply arrives as "GOOD_LOCALE_DATA_READY" like the start-up one.</summary>
    public void RequestFeatured()
    {
        ToggleEmptyResultReminder(false);
        HideFailure();
        ToggleLoadingSpinner(true);
        currentTransactionId = APIController.POSTRequestReportingFailure(world, APIController.GET_GOOD_LOCALE_LIST,
            RecordJson.ToText(Catalogue.PublicQuery()), OnReply, OnRequestFailed);
    }

    private void OnReply(byte[] bytes, string transactionId)
    {
        if (APIController.ParseReply(bytes)?["result"] is null) OnRequestFailed(transactionId);
        else APIController.OnPostCompleted(world, bytes, transactionId);
    }

    private void OnRequestFailed(string transactionId)
    {
        if (transactionId != currentTransactionId || pageItemCount > 0) return;
        ShowFailure(FAILED_TEXT, RequestFeatured);
    }

    public void OnGoodLocaleDataReady(GoodLocaleDataReady m)
    {
        currentTransactionId = "";
        ToggleLoadingSpinner(false);
        HideFailure();
        pageItemCount = Catalogue.instance.featuredLocales.Count;
        if (pageItemCount == 0)
        {
            ToggleEmptyResultReminder(true);
            return;
        }
        ToggleEmptyResultReminder(false);
        if (pages[PAGE_CENTER] is null) InitPages();
    }
}

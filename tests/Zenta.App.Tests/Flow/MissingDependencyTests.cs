using Zenta.App.Data.Records;
using Zenta.App.Menu.Touch;
using Zenta.App.Net;
using Zenta.App.Tests.Support;
using Zenta.Engine;
using Zenta.Engine.Devices;

namespace Zenta.App.Tests.Flow;

/// <summary>
/// A part of the app that is not there is a fault the app says out loud, naming the missing type: a
/// component that needs it fails in the world's failure report, a helper throws; nothing carries on
/// doing nothing.
/// </summary>
public sealed class MissingDependencyTests
{
    [Fact]
    public void A_card_whose_download_queue_is_gone_reports_the_missing_controller_by_name()
    {
        using var app = new AppTestHost().StartApp();
        var failures = new List<(string where, Exception e)>();
        app.world.callbackFailed += (where, e) => failures.Add((where, e));
        app.host.ExpectFailure("No DownloadController is running");
        DownloadController.InstanceOf(app.world).Destroy();

        var card = app.world.CreateNode("Card");
        card.SetActive(false);
        var button = card.AddComponent<DownloadButton>();
        button.SetLocaleData(new LocaleData(5, "Harbour"));
        card.SetActive(true); // its status is read from the download queue as it shows

        var (where, failure) = Assert.Single(failures);
        Assert.Contains(nameof(DownloadButton), where);
        Assert.IsType<InvalidOperationException>(failure);
        Assert.Contains(nameof(DownloadController), failure.Message);
    }

    [Fact]
    public void A_helper_whose_world_lacks_a_device_throws_naming_the_device()
    {
        using var app = new AppTestHost().StartApp();
        app.world.RemoveService<IReachability>();

        var failure = Assert.Throws<InvalidOperationException>(() => CatalogueRequests.Discover(app.world));
        Assert.Contains(nameof(IReachability), failure.Message);
        Assert.Null(app.world.Get<IReachability>()); // the quiet form is for the callers to whom absence is a real case
    }
}

using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.Net;
using Zenta.App;
using Zenta.Engine.Devices;
using Zenta.Engine.Net;
using Zenta.Engine.Storage;
using Zenta.Engine;

namespace Zenta.Desktop.Tests.Support;

/// <summary>
/// An installed locale brought up to the server's newer version as the app does it (headless, real HTTP): the
/// catalogue is read, the library says whether an update is needed (what the menus offer the student), and the
/// update is downloaded over the installed locale.
/// </summary>
public static class LocaleUpdate
{
    /// <summary>Whether the app offered the update, and the locale as installed afterwards.</summary>
    public static (bool Offered, LocaleData Installed) Run(string serverUrl, string dataDir, long localeId)
    {
        using var host = new HeadlessHost();
        using var http = new HttpTransactions(host.world.mainThread);
        using var transfers = new FileTransfers();
        using var store = new SqliteSettingsStore(Path.Combine(dataDir, SqliteSettingsStore.DefaultFileName));
        Config.Apply(AppSettings.Defaults() with { serverUrl = serverUrl });
        host.world.SetService<IHttpTransactions>(http);
        host.world.SetService<IFileTransfers>(transfers);
        AppHost.SetUp(host.world, dataDir, store, new SwitchableReachability(true));
        try
        {
            var app = host.world.CreateNode("App");
            DataComponents.AddTo(app);
            app.AddComponent<APIController>();
            app.AddComponent<CacheController>();
            app.AddComponent<ResourceController>();
            app.AddComponent<GameDataController>();
            app.AddComponent<DownloadController>();
            host.RunFrame();
            LocaleData? Remote() => Catalogue.instance.latest.all.Concat(Catalogue.instance.featuredLocales).FirstOrDefault(l => l.id == localeId);
            if (!host.RunUntilReal(() => Remote() is not null, TimeSpan.FromSeconds(60)))
                throw new TimeoutException($"Locale {localeId} is not in the catalogue.");
            bool offered = LocalLibrary.instance.IsUpdateNeeded(localeId);
            if (offered)
            {
                var remote = Remote()!;
                PendingLocales.instance.AwaitUpdate(localeId);
                DownloadController.instance!.PrepareToDownload(remote);
                if (!host.RunUntilReal(() => LocalLibrary.instance.GetLocalLocaleDataByLocaleId(localeId)?.date_update == remote.date_update,
                        TimeSpan.FromSeconds(120)))
                    throw new TimeoutException($"The update of locale {localeId} did not install.");
            }
            var installed = LocalLibrary.instance.GetLocalLocaleDataByLocaleId(localeId)!;
            LocalLibrary.instance.MarkStudentDataChanged();
            host.Quit(); // writes the student's data (the installed locale) to the store
            return (offered, installed);
        }
        finally
        {
            AppHost.TearDown();
        }
    }
}

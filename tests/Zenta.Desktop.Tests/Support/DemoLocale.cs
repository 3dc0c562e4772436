using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.Localisation;
using Zenta.App.Net;
using Zenta.App.Onboarding;
using Zenta.App;
using Zenta.Engine.Devices;
using Zenta.Engine.Net;
using Zenta.Engine.Storage;
using Zenta.Engine;

namespace Zenta.Desktop.Tests.Support;

/// <summary>
/// A demo locale of the reference server downloaded into an app's data folder by the app's own download
/// manager (headless, real HTTP), with the first start behind the user and the view mode chosen.
/// </summary>
public static class DemoLocale
{
    /// <summary>The demo locale whose stages together carry every item kind.</summary>
    public const string Wetland = "Hong Kong Wetland Park";

    /// <summary>An edit for <see cref="Download"/>: every item waits for 500 s of stage clock, out of the test's way.</summary>
    public static void KeepItemsAway(LocaleData locale)
    {
        foreach (var item in locale.stage_list!.SelectMany(s => s.playback_list ?? [])) item.trigger_time = 500;
    }

    /// <summary>Installs the catalogued locale whose name starts with <paramref name="name"/>; the installed locale with its stages and items.</summary>
    /// <param name="language">The display language's position (0 simplified, 1 traditional Chinese, 2 English).</param>
    /// <param name="edit">Changes the test makes to the installed locale before it is stored (a caption in Chinese).</param>
    public static LocaleData Download(string serverUrl, string dataDir, ViewMode viewMode, int language = 2, Action<LocaleData>? edit = null,
        string name = Wetland)
    {
        LocaleData installed;
        using (var host = new HeadlessHost())
        using (var http = new HttpTransactions(host.world.mainThread))
        using (var transfers = new FileTransfers())
        using (var store = new SqliteSettingsStore(Path.Combine(dataDir, SqliteSettingsStore.DefaultFileName)))
        {
            Config.Apply(AppSettings.Defaults() with { serverUrl = serverUrl });
            host.world.SetService<IHttpTransactions>(http);
            host.world.SetService<IFileTransfers>(transfers);
            AppHost.SetUp(host.world, dataDir, store, new SwitchableReachability(true));
            var app = host.world.CreateNode("App");
            DataComponents.AddTo(app);
            app.AddComponent<APIController>();
            app.AddComponent<CacheController>();
            app.AddComponent<ResourceController>();
            app.AddComponent<GameDataController>();
            app.AddComponent<DownloadController>();
            host.RunFrame();
            LocaleData? Candidate() => Catalogue.instance.latest.all.Concat(Catalogue.instance.featuredLocales)
                .FirstOrDefault(l => l.locale_name?.StartsWith(name, StringComparison.Ordinal) == true);
            if (!host.RunUntilReal(() => Candidate() is not null, TimeSpan.FromSeconds(60)))
                throw new TimeoutException("No demo locale \"" + name + "\" in the catalogue.");
            var locale = Candidate()!;
            DownloadController.instance!.PrepareToDownload(locale);
            if (!host.RunUntilReal(() => LocalLibrary.instance.IsLocaleExistInLocal(locale.id), TimeSpan.FromSeconds(120)))
                throw new TimeoutException("Demo locale " + locale.id + " did not install.");
            installed = LocalLibrary.instance.GetLocalLocaleDataByLocaleId(locale.id)!;
            edit?.Invoke(installed);
            LocalLibrary.instance.MarkStudentDataChanged();
            // Quitting writes the student's data (the installed locale) to the store.
            host.Quit();
            store.WriteAll([
                SettingsWrite.OfInt(StoreKeys.ViewMode, (int)viewMode),
                SettingsWrite.OfInt(SceneController.STORE_KEY_AGREEMENT_ACCEPTED, 1),
                SettingsWrite.OfInt(SceneController.STORE_KEY_INTRO_WATCHED, 1),
                SettingsWrite.OfInt(SceneController.STORE_KEY_FIRST_TIME_SETUP, 1),
                SettingsWrite.OfInt(LanguageController.APP_LANGUAGE, language),
            ]);
            AppHost.TearDown();
        }
        return installed;
    }
}

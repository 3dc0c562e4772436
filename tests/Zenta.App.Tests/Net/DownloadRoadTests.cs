/*
 * Runs whole downloads against the reference server and judges each by the order of the messages
 * heard and by what the local library and the data folder hold afterwards. StartWithCatalogue
 * opens each test and returns once LocaleDataReady has been heard, so that a locale can be picked
 * by its index in the latest list. Install asks the DownloadController for a locale and runs the
 * app until it is in place, and NamesFor narrows the heard messages to one locale. The heard list
 * grows through a test, so a test that installs the same locale again clears it first.
 */
using System.Globalization;
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.Net;
using Zenta.App.Tests.Support;

namespace Zenta.App.Tests.Net;

/// <summary>Downloading, installing, updating and stopping locales from the reference server.</summary>
[Collection(ReferenceServerCollection.Name)]
public sealed class DownloadRoadTests(ReferenceServer server)
{
    private static readonly Type[] DownloadMessages =
    [
        typeof(DownloadPrepare), typeof(DownloadAdd), typeof(DownloadStart), typeof(DownloadProgress),
        typeof(DownloadFinish), typeof(DownloadCancel), typeof(DownloadError),
    ];

    private AppTestHost StartWithCatalogue()
    {
        var app = new AppTestHost(serverUrl: server.url);
        // Listening begins before StartApp so that no message of the start is missed.
        // LocaleDataReady is added because the wait below looks for it among the heard messages.
        app.Listen(DownloadMessages.Append(typeof(LocaleDataReady)).ToArray());
        app.StartApp(withNet: true);
        app.RunUntil(() => app.Heard<LocaleDataReady>(), what: "the catalogue");
        return app;
    }

    /// <summary>
    /// The names keep the order in which they were heard, so comparing two positions compares two
    /// moments.
    /// </summary>
    private static List<string> NamesFor(AppTestHost app, long localeId) =>
        app.heard.Where(m => m.LocaleId() == localeId).Select(m => m.name).ToList();

    private static void Install(AppTestHost app, LocaleData locale)
    {
        DownloadController.instance!.PrepareToDownload(locale);
        // In an update the library already holds the locale, so the first condition is true at
        // once; only DOWNLOAD_FINISH shows that this run has ended. It must be a new one, so heard
        // has to be cleared before a second Install.
        app.RunUntil(() => LocalLibrary.instance.IsLocaleExistInLocal(locale.id) && NamesFor(app, locale.id).Contains("DOWNLOAD_FINISH"),
            seconds: 60, what: "locale " + locale.id + " installed");
    }

    [Fact]
    public void A_locale_downloads_with_progress_in_order_and_installs_with_its_stages_and_files()
    {
        using var app = StartWithCatalogue();
        var locale = Catalogue.instance.latest.all[0];
        Install(app, locale);

        var names = NamesFor(app, locale.id);
        var firstOf = (string n) => names.IndexOf(n);
        Assert.True(firstOf("DOWNLOAD_PREPARE") < firstOf("DOWNLOAD_ADD"));
        Assert.True(firstOf("DOWNLOAD_ADD") < firstOf("DOWNLOAD_START"));
        Assert.True(firstOf("DOWNLOAD_START") < firstOf("DOWNLOAD_PROGRESS"));
        // IndexOf gives the first match, so this demands a single finish with nothing after it: of
        // 9 names it must stand at index 8.
        Assert.Equal(names.Count - 1, names.IndexOf("DOWNLOAD_FINISH"));
        var progress = app.heard.Where(m => m is DownloadProgress && m.LocaleId() == locale.id)
            .Select(m => ((DownloadProgress)m).Progress).ToList();
        Assert.Equal(progress.OrderBy(p => p), progress); // never backwards while online
        Assert.Equal(1f, progress[^1]);

        var installed = LocalLibrary.instance.GetLocalLocaleDataByLocaleId(locale.id)!;
        Assert.NotEmpty(installed.stage_list!);
        Assert.Equal(0, installed.update_status);
        var files = LocalLibrary.instance.GetFileListByLocaleId(locale.id)!;
        foreach (var file in files)
        {
            var onDisk = new FileInfo(app.Path($"/localeFiles/{locale.id}/{file.filename}"));
            Assert.True(onDisk.Exists, file.filename);
            // Comparing sizes catches a file that exists but was cut short.
            Assert.Equal(file.file_size, onDisk.Length);
        }
        // Every stage's media and preview are among the installed files, where the playfield will look.
        foreach (var stage in installed.stage_list!)
        {
            Assert.Contains(files, f => f.filename == stage.movie_list![0].filename);
            var tn = stage.movie_list![0].tn_path!;
            // The part up to the first slash is dropped, so "a/b.png" is looked for as "b.png"; a
            // path without a slash gives -1 + 1 = 0 and is kept whole.
            Assert.True(File.Exists(app.Path($"/localeFiles/{locale.id}/{tn[(tn.IndexOf('/') + 1)..]}")), tn);
        }
        Assert.False(Directory.Exists(app.Path($"/temp/{locale.id}")));
        Assert.Null(PendingLocales.instance.FindPrepared(locale.id));
    }

    [Fact]
    public void An_update_fetches_nothing_without_a_new_file_id_and_everything_with_one()
    {
        using var app = StartWithCatalogue();
        var locale = Catalogue.instance.latest.all[1];
        Install(app, locale);
        var folder = app.Path($"/localeFiles/{locale.id}");
        // A file the test adds itself: it survives while the folder is left alone and is lost when
        // the folder is replaced, which tells the two updates apart.
        var marker = Path.Combine(folder, "marker.txt");
        File.WriteAllText(marker, "still the old folder");

        app.heard.Clear();
        PendingLocales.instance.AwaitUpdate(locale.id);
        Install(app, Catalogue.instance.Find(locale.id)!);
        Assert.DoesNotContain("DOWNLOAD_START", NamesFor(app, locale.id));
        Assert.True(File.Exists(marker)); // nothing fetched: the folder is left as it was
        Assert.Empty(PendingLocales.instance.updateLocaleList);

        // The server now lists a file the installed record does not know: all files come again.
        LocalLibrary.instance.RecordFiles(LocalLibrary.instance.GetFileListByLocaleId(locale.id)!.Skip(1).ToList());
        app.heard.Clear();
        PendingLocales.instance.AwaitUpdate(locale.id);
        Install(app, Catalogue.instance.Find(locale.id)!);
        Assert.Contains("DOWNLOAD_START", NamesFor(app, locale.id));
        Assert.False(File.Exists(marker)); // the folder was replaced whole
        // GetFiles counts the files directly in the folder, so a leftover or a missing file would
        // upset the match with the record.
        Assert.Equal(LocalLibrary.instance.GetFileListByLocaleId(locale.id)!.Count, Directory.GetFiles(folder).Length);
        Assert.Single(LocalLibrary.instance.installedLocales, l => l.id == locale.id);
    }

    [Fact]
    public void Two_confirmed_locales_download_one_after_the_other()
    {
        using var app = StartWithCatalogue();
        var first = Catalogue.instance.latest.all[2];
        var second = Catalogue.instance.latest.all[3];
        DownloadController.instance!.PrepareToDownload(first);
        // Requested before the app is run again, so that both are pending together.
        DownloadController.instance.PrepareToDownload(second);
        app.RunUntil(() => LocalLibrary.instance.IsLocaleExistInLocal(first.id) && LocalLibrary.instance.IsLocaleExistInLocal(second.id),
            seconds: 60, what: "both locales installed");

        // The order is read from the messages, so the test holds whichever of the two starts
        // first.
        var starts = app.heard.Where(m => m is DownloadStart).Select(m => m.LocaleId()).ToList();
        Assert.Equal(2, starts.Count);
        // The second starts only after the first has its files in place: no progress of the first follows the second's start.
        var secondStart = app.heard.FindIndex(m => m is DownloadStart && m.LocaleId() == starts[1]);
        Assert.DoesNotContain(app.heard.Skip(secondStart), m => m is DownloadProgress && m.LocaleId() == starts[0]);
    }

    [Fact]
    public void Cancelling_before_the_queue_and_stopping_with_nothing_running_leave_no_trace()
    {
        using var app = StartWithCatalogue();
        var locale = Catalogue.instance.latest.all[4];
        var menu = new HoldingMenu();
        LoadedMenus.Of(app.world).Register(LoadedMenus.Kind.Touch, menu); // the file list waits for the student's answer
        DownloadController.instance!.PrepareToDownload(locale);
        app.RunUntil(() => menu.waiting.Count == 1, what: "the confirmation");
        var sizes = menu.waiting[0]["result"]!.AsArray().Select(f => (long)f!["file_size"]!).ToList();
        Assert.All(sizes, s => Assert.True(s > 0));
        Assert.Equal(sizes.Sum(), DownloadController.instance.GetTotalFileSize(menu.waiting[0]));

        DownloadController.instance.CancelDownload(locale.id); // the student said no
        DownloadController.instance.StopDownload(); // nothing is downloading: nothing happens
        app.host.RunFrames(5);
        // The exact list shows that the locale was never added or started, and that StopDownload
        // did not send a second cancel for it.
        Assert.Equal(["DOWNLOAD_PREPARE", "DOWNLOAD_CANCEL"], NamesFor(app, locale.id));
        Assert.Null(PendingLocales.instance.FindPrepared(locale.id));
        Assert.False(LocalLibrary.instance.IsLocaleExistInLocal(locale.id));
    }

    /// <summary>
    /// Keeps each file list and answers none, so the download stays unconfirmed until the test
    /// cancels it.
    /// </summary>
    private sealed class HoldingMenu : ILoadedMenu
    {
        public readonly List<System.Text.Json.Nodes.JsonNode> waiting = new();
        public void AddToConfirmDownloadQueue(System.Text.Json.Nodes.JsonNode fileListReply) => waiting.Add(fileListReply);
        public void ShowReminder(string title, string text) { }
        public void OfferServerPushDownloads() { }
    }
}

/*
 * Drives the download queue against a server whose faults are chosen by file name or, for stage
 * lists, by locale id. The constructor starts an app with short retry pauses; a test then adds
 * locales to the server, queues them with Prepare and runs the app until a message or an installed
 * locale shows the outcome. Checks cover the messages heard, the library's records and the files
 * under /temp and /localeFiles, since a locale given up must leave no trace in any of them.
 */
using System.Globalization;
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.Net;
using Zenta.App.Tests.Support;

namespace Zenta.App.Tests.Net;

/// <summary>Downloads against a server that breaks on purpose: nothing partial is installed, the queue moves on.</summary>
public sealed class DownloadFaultTests : IDisposable
{
    private readonly FaultServer server = new();
    private readonly AppTestHost app;

    /// <summary>
    /// The server is made by its field initialiser, so its url is known here. Listen precedes
    /// StartApp so that no early message is missed, and the short pauses keep repeated failures
    /// from slowing the tests.
    /// </summary>
    public DownloadFaultTests()
    {
        app = new AppTestHost(serverUrl: server.url, online: true, settings: AppSettings.Defaults() with
        {
            downloadStallTimeout = TimeSpan.FromSeconds(3),
            downloadRetryPauses = [0.05f, 0.1f, 0.1f],
        });
        app.Listen(typeof(DownloadStart), typeof(DownloadProgress), typeof(DownloadFinish), typeof(DownloadCancel),
            typeof(DownloadError));
        app.StartApp(withNet: true);
    }

    public void Dispose()
    {
        // The app goes first, so that it is no longer running when its server disappears.
        app.Dispose();
        server.Dispose();
    }

    private void Prepare(long localeId) => DownloadController.instance!.PrepareToDownload(new LocaleData(localeId, "Locale " + localeId));

    private bool Heard(string name, long localeId) => app.heard.Any(m => m.name == name && m.LocaleId() == localeId);

    /// <summary>
    /// Values stay in the order they were heard: the last one is the current progress, and a count
    /// taken earlier can serve as a bookmark for what came later.
    /// </summary>
    private List<float> Progress(long localeId) => app.heard
        .Where(m => m is DownloadProgress && m.LocaleId() == localeId)
        .Select(m => ((DownloadProgress)m).Progress).ToList();

    [Theory]
    [InlineData("drop-pano.jpg")]
    [InlineData("500-pano.jpg")]
    [InlineData("short-pano.jpg")]
    public void A_file_that_keeps_failing_gives_its_locale_up_and_the_next_locale_still_installs(string badFile)
    {
        // The cover arrives whole, so the test also shows that a good file is not kept when
        // another file of its locale fails.
        server.AddLocale(1, ("ok-cover.jpg", 5000), (badFile, 200_000));
        server.AddLocale(2, ("ok-only.jpg", 3000));
        using var log = new LogCapture(app.world);
        Prepare(1);
        Prepare(2);
        app.RunUntil(() => Heard("DOWNLOAD_ERROR", 1) && LocalLibrary.instance.IsLocaleExistInLocal(2), what: "locale 1 given up, locale 2 installed");
        var logged = log.all;

        Assert.False(LocalLibrary.instance.IsLocaleExistInLocal(1));
        Assert.Null(PendingLocales.instance.FindPrepared(1));
        Assert.Null(LocalLibrary.instance.GetFileListByLocaleId(1));
        Assert.False(Directory.Exists(app.Path("/localeFiles/1")));
        Assert.False(Directory.Exists(app.Path("/temp/1")));
        Assert.False(Heard("DOWNLOAD_FINISH", 1));
        // One log line is expected for each try, which proves that the file was retried up to the
        // limit and no further.
        Assert.Equal(DownloadController.FileAttempts, logged.Count(l => l.Contains(badFile) && l.Contains("failed")));
        Assert.Contains(logged, l => l.StartsWith("Download of locale 1 given up"));
        Assert.Equal(FaultServer.Content("ok-only.jpg", 3000), File.ReadAllBytes(app.Path("/localeFiles/2/ok-only.jpg")));
    }

    [Fact]
    public void A_file_that_fails_once_is_fetched_again_and_installed_whole()
    {
        server.AddLocale(3, ("flaky-pano.jpg", 120_000));
        Prepare(3);
        app.RunUntil(() => LocalLibrary.instance.IsLocaleExistInLocal(3), what: "locale 3 installed");
        Assert.False(Heard("DOWNLOAD_ERROR", 3));
        // Comparing all the bytes, not just the length, would reveal anything the failed try had
        // left in the file.
        Assert.Equal(FaultServer.Content("flaky-pano.jpg", 120_000), File.ReadAllBytes(app.Path("/localeFiles/3/flaky-pano.jpg")));
    }

    [Fact]
    public void Going_offline_at_forty_percent_keeps_the_part_file_and_goes_on_when_back_online()
    {
        server.AddLocale(4, ("ok-first.jpg", 100_000), ("slow-second.jpg", 300_000));
        Prepare(4);
        // The locale has 400,000 bytes, so 40 % is 160,000. The first file has just 100,000, so at
        // least 60,000 must belong to the second, which is therefore cut off midway. Before any
        // progress LastOrDefault gives 0 and the wait goes on.
        app.RunUntil(() => Progress(4).LastOrDefault() >= 0.4f, what: "40 %");
        var beforeOffline = Progress(4)[^1];
        app.network.isReachable = false;
        app.RunUntil(() => DownloadController.instance!.isDownloadPaused, seconds: 5, what: "the pause");
        app.host.RunFrames(5);
        // The part stays for the transfer to go on from (this server gives no ranges: it comes whole again).
        Assert.True(new FileInfo(app.Path("/temp/4/slow-second.jpg.part")).Length > 0);
        Assert.Equal(100_000UL, DownloadController.instance!.downloadedBytes); // the part counts again once it goes on
        var heardWhileOffline = app.heard.Count;
        app.host.RunFrames(30);
        Assert.Equal(heardWhileOffline, app.heard.Count); // nothing moves while offline
        Assert.False(LocalLibrary.instance.IsLocaleExistInLocal(4));

        // Taken before the network returns, so that the values after it belong to the resumed
        // download.
        var offlineIndex = Progress(4).Count;
        app.network.isReachable = true;
        app.RunUntil(() => LocalLibrary.instance.IsLocaleExistInLocal(4), what: "locale 4 installed");
        var afterResume = Progress(4).Skip(offlineIndex).ToList();
        // The finished first file still counts, 100,000 of 400,000 or 0.25, while the second
        // starts over; progress may therefore fall back, but not below that share.
        Assert.InRange(afterResume[0], 0.25f, beforeOffline); // the whole file again: no ranges here
        Assert.Equal(1f, afterResume[^1]);
        Assert.Equal(FaultServer.Content("slow-second.jpg", 300_000), File.ReadAllBytes(app.Path("/localeFiles/4/slow-second.jpg")));
    }

    [Fact]
    public void Stopping_a_running_download_removes_its_files_and_cancels_it()
    {
        server.AddLocale(5, ("slow-big.jpg", 400_000));
        Prepare(5);
        // Past 0.1 more than 40,000 bytes have come, so the stop hits a transfer that is truly
        // under way.
        app.RunUntil(() => Progress(5).LastOrDefault() > 0.1f, what: "some progress");
        DownloadController.instance!.StopDownload();
        app.host.RunFrames(5);
        Assert.True(Heard("DOWNLOAD_CANCEL", 5));
        Assert.False(Directory.Exists(app.Path("/temp/5")));
        Assert.False(Directory.Exists(app.Path("/localeFiles/5")));
        Assert.Equal(0, DownloadController.instance.currentDownloadLocaleId);
        Assert.False(DownloadController.instance.isDownloading);
        Assert.Null(PendingLocales.instance.FindPrepared(5));
    }

    [Fact]
    public void Files_of_zero_size_report_progress_by_count()
    {
        // With a total of zero bytes a share by size would be 0/0, which is NaN and fails the
        // range check below.
        server.AddLocale(6, ("ok-a.txt", 0), ("ok-b.txt", 0));
        Prepare(6);
        app.RunUntil(() => LocalLibrary.instance.IsLocaleExistInLocal(6), what: "locale 6 installed");
        Assert.All(Progress(6), p => Assert.InRange(p, 0f, 1f));
        Assert.Equal(1f, Progress(6)[^1]);
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("500")]
    [InlineData("garbage")]
    public void A_download_whose_stage_list_does_not_come_is_given_up_and_the_next_locale_still_installs(string fault)
    {
        // The file itself is sound, so the missing stage list alone must make the download fail.
        // The fault is keyed by locale id and leaves locale 8 untouched.
        server.AddLocale(7, ("ok-pano.jpg", 4000));
        server.AddLocale(8, ("ok-next.jpg", 2000));
        server.stageListFaults[7] = fault;
        Prepare(7);
        Prepare(8);
        app.RunUntil(() => Heard("DOWNLOAD_ERROR", 7) && LocalLibrary.instance.IsLocaleExistInLocal(8), what: "locale 7 given up, locale 8 installed");

        Assert.False(LocalLibrary.instance.IsLocaleExistInLocal(7));
        Assert.Null(PendingLocales.instance.FindPrepared(7));
        Assert.Null(LocalLibrary.instance.GetFileListByLocaleId(7)); // no file recorded for a locale that is not there
        Assert.False(Directory.Exists(app.Path("/localeFiles/7")));
        Assert.False(Directory.Exists(app.Path("/temp/7")));
        Assert.False(Heard("DOWNLOAD_FINISH", 7));
        Assert.NotNull(LocalLibrary.instance.GetStageListByLocaleId(8));
    }

    [Fact]
    public void An_update_that_cannot_get_its_stage_list_keeps_the_old_locale_whole()
    {
        server.AddLocale(9, ("ok-old.jpg", 3000));
        Prepare(9);
        app.RunUntil(() => LocalLibrary.instance.IsLocaleExistInLocal(9), what: "locale 9 installed");
        // The ids are copied before the update starts, to be compared with what the library holds
        // after it fails.
        var oldFiles = LocalLibrary.instance.GetFileListByLocaleId(9)!.Select(f => f.id).ToList();

        // The same id now lists another file, and the stage list fault is set only after the first
        // install has succeeded.
        server.AddLocale(9, ("ok-new.jpg", 3500));
        server.stageListFaults[9] = "500";
        PendingLocales.instance.AwaitUpdate(9);
        Prepare(9);
        app.RunUntil(() => Heard("DOWNLOAD_ERROR", 9), what: "the update given up");

        var installed = LocalLibrary.instance.GetLocalLocaleDataByLocaleId(9);
        // The old stage list must survive as well as the old files, or the installed locale would
        // no longer be whole.
        Assert.NotNull(installed?.stage_list);
        Assert.Equal(oldFiles, LocalLibrary.instance.GetFileListByLocaleId(9)!.Select(f => f.id).ToList());
        Assert.Equal(FaultServer.Content("ok-old.jpg", 3000), File.ReadAllBytes(app.Path("/localeFiles/9/ok-old.jpg")));
        Assert.False(File.Exists(app.Path("/localeFiles/9/ok-new.jpg")));
        Assert.False(Directory.Exists(app.Path("/temp/9")));
    }
}

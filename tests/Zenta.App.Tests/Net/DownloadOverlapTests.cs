using System.Globalization;
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.Net;
using Zenta.App.Tests.Support;
using Zenta.Engine.Devices;
using Zenta.Engine;

namespace Zenta.App.Tests.Net;

/// <summary>Several files of a locale in transfer at once: the messages and the progress stay those of one download.</summary>
public sealed class DownloadOverlapTests : IDisposable
{
    private readonly FaultServer server = new();
    private readonly AppTestHost app;
    private readonly CountingTransfers counted;

    public DownloadOverlapTests()
    {
        app = new AppTestHost(serverUrl: server.url, online: true, settings: AppSettings.Defaults() with
        {
            downloadStallTimeout = TimeSpan.FromSeconds(3),
            downloadRetryPauses = [0.05f, 0.1f, 0.1f],
        });
        app.Listen(typeof(DownloadStart), typeof(DownloadProgress), typeof(DownloadFinish), typeof(DownloadCancel),
            typeof(DownloadError));
        counted = new CountingTransfers(app.realTransfers!);
        app.world.SetService<IFileTransfers>(counted);
        app.StartApp(withNet: true);
    }

    public void Dispose()
    {
        app.Dispose();
        server.Dispose();
    }

    private void Prepare(long localeId) => DownloadController.instance!.PrepareToDownload(new LocaleData(localeId, "Locale " + localeId));

    /// <summary>The locale's messages in order, with the frame each came in and the progress it carried.</summary>
    private List<(string name, int frame, float progress)> Heard(long localeId) => app.heard
        .Select((m, i) => (m, frame: app.heardInFrame[i]))
        .Where(x => x.m.LocaleId() == localeId)
        .Select(x => (x.m.name, x.frame,
            x.m is DownloadProgress p ? p.Progress : float.NaN))
        .ToList();

    private void AssertInstalledWhole(long localeId, params (string name, int size)[] files)
    {
        foreach (var (name, size) in files)
            Assert.Equal(FaultServer.Content(name, size), File.ReadAllBytes(app.Path($"/localeFiles/{localeId}/{name}")));
        Assert.Equal(files.Length, Directory.GetFiles(app.Path($"/localeFiles/{localeId}")).Length); // no part file left over
    }

    [Fact]
    public void Files_move_side_by_side_with_one_progress_a_frame_and_the_locale_installs_in_the_frame_its_last_file_ends()
    {
        (string, int)[] files = [("slow-a.jpg", 60_000), ("slow-b.jpg", 40_000), ("ok-c.jpg", 30_000), ("slow-d.jpg", 50_000), ("ok-e.jpg", 20_000)];
        server.AddLocale(21, files);
        Prepare(21);
        app.RunUntil(() => LocalLibrary.instance.IsLocaleExistInLocal(21), what: "locale 21 installed");

        Assert.InRange(counted.mostAtOnce, 2, DownloadController.ParallelTransfers);
        var heard = Heard(21);
        var names = heard.Select(h => h.name).ToList();
        Assert.Equal("DOWNLOAD_START", names[0]);
        Assert.Equal(["DOWNLOAD_FINISH"], names.Where(n => n != "DOWNLOAD_PROGRESS" && n != "DOWNLOAD_START"));
        Assert.Equal("DOWNLOAD_FINISH", names[^1]);
        var progress = heard.Where(h => h.name == "DOWNLOAD_PROGRESS").ToList();
        Assert.Equal(progress.Count, progress.Select(p => p.frame).Distinct().Count()); // one a frame, over all files
        Assert.Equal(progress.Select(p => p.progress).Order(), progress.Select(p => p.progress));
        Assert.Equal(1f, progress[^1].progress);
        // The stage list was asked for while files were still coming, so nothing waits for it at the end.
        lock (server.events)
            Assert.True(server.events.IndexOf("cmd get_stage_list_by_locale_id") < server.events.FindLastIndex(e => e.StartsWith("end ")));
        Assert.Equal(progress[^1].frame, heard[^1].frame);
        AssertInstalledWhole(21, files);
    }

    [Fact]
    public void A_file_cut_off_while_others_move_is_fetched_again_without_its_lost_bytes_counted_twice()
    {
        (string, int)[] files = [("slow-a.jpg", 60_000), ("dropfirst-b.jpg", 80_000), ("ok-c.jpg", 30_000)];
        server.AddLocale(22, files);
        Prepare(22);
        var downloads = DownloadController.instance!;
        ulong mostCounted = 0;
        app.RunUntil(() =>
        {
            if (downloads.isDownloading) mostCounted = Math.Max(mostCounted, downloads.downloadedBytes);
            return LocalLibrary.instance.IsLocaleExistInLocal(22);
        }, what: "locale 22 installed");

        var heard = Heard(22);
        Assert.DoesNotContain(heard, h => h.name == "DOWNLOAD_ERROR");
        // The half that was cut off is taken back: never more bytes counted than the locale has.
        Assert.InRange(mostCounted, 1UL, 170_000UL);
        Assert.Equal(1f, heard.Last(h => h.name == "DOWNLOAD_PROGRESS").progress);
        AssertInstalledWhole(22, files);
    }

    [Fact]
    public void A_file_that_fails_for_good_while_others_move_stops_them_all_and_nothing_of_its_locale_follows()
    {
        server.AddLocale(23, ("slow-a.jpg", 400_000), ("drop-b.jpg", 50_000), ("slow-c.jpg", 400_000));
        server.AddLocale(24, ("ok-next.jpg", 3000));
        Prepare(23);
        Prepare(24);
        app.RunUntil(() => Heard(23).Any(h => h.name == "DOWNLOAD_ERROR"), what: "locale 23 given up");
        app.RunUntil(() => LocalLibrary.instance.IsLocaleExistInLocal(24), what: "locale 24 installed");
        // The slow files would need about four seconds more: they were stopped with their locale.
        app.RunUntil(() => server.filesInTransfer == 0, seconds: 2, what: "the other transfers of locale 23 stopped");
        app.host.RunFrames(10); // the stage list asked for alongside has long come: it must not install locale 23

        var heard = Heard(23);
        Assert.Equal("DOWNLOAD_ERROR", heard[^1].name);
        Assert.Single(heard, h => h.name == "DOWNLOAD_ERROR");
        lock (server.events) Assert.DoesNotContain(server.events, e => e is "end slow-a.jpg" or "end slow-c.jpg");
        Assert.False(LocalLibrary.instance.IsLocaleExistInLocal(23));
        Assert.Null(LocalLibrary.instance.GetFileListByLocaleId(23));
        Assert.False(Directory.Exists(app.Path("/temp/23")));
        Assert.False(Directory.Exists(app.Path("/localeFiles/23")));
        AssertInstalledWhole(24, ("ok-next.jpg", 3000));
    }

    [Fact]
    public void The_next_file_starts_as_soon_as_a_slot_frees_without_waiting_for_a_frame()
    {
        var files = Enumerable.Range(1, 9).Select(i => ($"ok-small{i}.jpg", 20_000 + i)).ToArray();
        server.AddLocale(25, files);
        Prepare(25);
        app.RunUntil(() => { lock (server.events) return server.events.Any(e => e.StartsWith("start ok-small")); },
            what: "the first file of locale 25 started");

        // No frame runs from here on: every file must still come, three at a time.
        var allEnded = SpinWait.SpinUntil(() =>
        {
            lock (server.events) return files.All(f => server.events.Contains("end " + f.Item1));
        }, TimeSpan.FromSeconds(20));
        lock (server.events)
            Assert.True(allEnded, "files served without a frame: " + string.Join(", ", server.events.Where(e => e.StartsWith("end "))));
        Assert.Equal(files.Length, counted.started);

        app.RunUntil(() => LocalLibrary.instance.IsLocaleExistInLocal(25), what: "locale 25 installed");
        AssertInstalledWhole(25, files);
    }

    [Fact]
    public void A_locale_is_fetched_and_installed_without_a_frame_when_the_host_runs_posted_work_between_frames()
    {
        var files = Enumerable.Range(1, 12).Select(i => ($"ok-file{i}.jpg", 10_000 + i)).ToArray();
        server.AddLocale(26, files);
        var frames = app.world.clock.frameCount;
        Prepare(26);

        // No frame from here on: only the main thread's posted work runs, as the window runs it while it waits
        // for its next frame. The file list's reply starts the files, each transfer's end is taken up as it comes,
        // and the last one's ends the files and installs the locale with the stage list asked for alongside.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!LocalLibrary.instance.IsLocaleExistInLocal(26) && watch.Elapsed < TimeSpan.FromSeconds(20))
            app.world.mainThread.DrainFor(TimeSpan.FromMilliseconds(200), () => LocalLibrary.instance.IsLocaleExistInLocal(26));

        Assert.True(LocalLibrary.instance.IsLocaleExistInLocal(26), "locale 26 installed without a frame");
        Assert.Equal(frames, app.world.clock.frameCount);
        Assert.Equal(files.Length, counted.started);
        Assert.False(DownloadController.instance!.isDownloading);
        AssertInstalledWhole(26, files);
    }

    /// <summary>
    /// Counts the transfers asked for, and how many moved at once: begun (bytes in) and not yet done,
    /// looked at whenever the app reads their bytes (every frame) and whenever one is asked for.
    /// </summary>
    private sealed class CountingTransfers(IFileTransfers inner) : IFileTransfers
    {
        private readonly List<IFileTransfer> asked = new();
        public int mostAtOnce { get; private set; }
        public int started => asked.Count;

        public IFileTransfer Download(string url, string targetPath, long maxBytes = -1, TransferSlots? slots = null)
        {
            var transfer = new Seen(inner.Download(url, targetPath, maxBytes, slots), this);
            asked.Add(transfer);
            Look();
            return transfer;
        }

        private void Look() =>
            mostAtOnce = Math.Max(mostAtOnce, asked.Count(t => t is Seen s && s.moving));

        private sealed class Seen(IFileTransfer inner, CountingTransfers counter) : IFileTransfer
        {
            public bool moving => inner.bytesReceived > 0 && !inner.isDone;
            public long bytesReceived
            {
                get
                {
                    counter.Look();
                    return inner.bytesReceived;
                }
            }
            public long expectedLength => inner.expectedLength;
            public bool isDone => inner.isDone;
            public bool succeeded => inner.succeeded;
            public string? error => inner.error;
            public TransferProblem problem => inner.problem;
            public bool aborted => inner.aborted;
            public void Abort() => inner.Abort();
            public void OnDone(Action whenDone) => inner.OnDone(whenDone);
        }
    }
}

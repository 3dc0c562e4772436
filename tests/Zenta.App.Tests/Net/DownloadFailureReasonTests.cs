using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.Net;
using Zenta.App.Tests.Support;

namespace Zenta.App.Tests.Net;

/// <summary>
/// A download that is given up says why, in a kind the menus put in a student's words; a file past its
/// declared size, a drip and a download the disk has no room for are given up instead of going on.
/// </summary>
public sealed class DownloadFailureReasonTests : IDisposable
{
    private readonly FaultServer server = new();
    private readonly AppTestHost app;

    public DownloadFailureReasonTests()
    {
        app = new AppTestHost(serverUrl: server.url, online: true, settings: AppSettings.Defaults() with
        {
            // Long enough that a busy machine's slow reply is not taken for a server that stopped answering.
            downloadStallTimeout = TimeSpan.FromSeconds(3),
            downloadMinimumBytesPerSecond = 2000,
            downloadRateWindow = TimeSpan.FromSeconds(1),
            downloadRetryPauses = [0.05f],
        });
        app.Listen(typeof(DownloadStart), typeof(DownloadFinish), typeof(DownloadCancel), typeof(DownloadError));
        app.StartApp(withNet: true);
    }

    public void Dispose()
    {
        app.Dispose();
        server.Dispose();
    }

    private DownloadFailure? FailureOf(long localeId)
    {
        DownloadController.instance!.PrepareToDownload(new LocaleData(localeId, "Locale " + localeId));
        app.RunUntil(() => app.heard.OfType<DownloadError>().Any(e => e.LocaleId == localeId), seconds: 40, what: "DOWNLOAD_ERROR");
        Assert.False(LocalLibrary.instance.IsLocaleExistInLocal(localeId));
        Assert.False(Directory.Exists(app.Path("/temp/" + localeId)));
        return app.heard.OfType<DownloadError>().First(e => e.LocaleId == localeId).Failure;
    }

    [Theory]
    [InlineData("drop-pano.jpg", DownloadFailureKind.ConnectionLost)]
    [InlineData("500-pano.jpg", DownloadFailureKind.ServerRefused)]
    [InlineData("short-pano.jpg", DownloadFailureKind.ConnectionLost)]
    [InlineData("hang-pano.jpg", DownloadFailureKind.ServerStoppedAnswering)]
    [InlineData("drip-pano.jpg", DownloadFailureKind.TooSlow)]
    public void A_file_that_keeps_failing_gives_the_reason_with_its_error(string file, DownloadFailureKind kind)
    {
        server.AddLocale(1, ("ok-cover.jpg", 3000), (file, 60_000));
        Assert.Equal(new DownloadFailure(kind), FailureOf(1));
    }

    [Fact]
    public void A_drip_fails_within_the_window_although_bytes_keep_coming()
    {
        // 20 bytes a second: each one restarts the stall timer, 60 kB would take fifty minutes.
        server.AddLocale(2, ("drip-slow.jpg", 60_000));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Assert.Equal(DownloadFailureKind.TooSlow, FailureOf(2)?.kind);
        Assert.InRange(clock.Elapsed.TotalSeconds, 1, 20); // four tries of about a window each
    }

    /// <summary>The server's count of file bytes once it has not changed for 200 ms (at most 5 s).</summary>
    private long SettledBytesSent()
    {
        var last = server.fileBytesSent;
        for (var i = 0; i < 25; i++)
        {
            Thread.Sleep(200);
            var now = server.fileBytesSent;
            if (now == last) return now;
            last = now;
        }
        return last;
    }

    [Theory]
    [InlineData("endless-pano.jpg")] // no length announced, never ends
    [InlineData("over-pano.jpg")] // announces and sends twice its listed size
    public void A_file_past_its_declared_size_is_stopped_and_given_up_at_once(string file)
    {
        server.AddLocale(3, (file, 200_000));
        using var log = new LogCapture(app.world);
        Assert.Equal(DownloadFailureKind.FileTooLarge, FailureOf(3)?.kind);
        Assert.Single(log.all, l => l.Contains(file) && l.Contains("failed")); // no second try: it would be the same
        // The connection is closed: the server can send no more than what the sockets' buffers held.
        var sent = SettledBytesSent(); // the server counts a write once it is done, a moment after the app gave up
        Thread.Sleep(500);
        Assert.Equal(sent, server.fileBytesSent);
        Assert.InRange(sent, 0, 64L << 20);
    }

    [Fact]
    public void Without_room_on_the_disk_for_the_files_nothing_is_fetched_and_the_size_needed_is_told()
    {
        const long petabyte = 1L << 50;
        server.AddLocale(4, ("ok-small.jpg", 1000), ("ok-huge.jpg", 1000));
        server.declaredSizes["ok-huge.jpg"] = petabyte;
        Assert.Equal(new DownloadFailure(DownloadFailureKind.NotEnoughSpace, petabyte + 1000), FailureOf(4));
        lock (server.events) Assert.DoesNotContain(server.events, e => e.StartsWith("start "));
    }

    [Fact]
    public void A_stage_list_that_cannot_be_read_says_so()
    {
        server.AddLocale(5, ("ok-pano.jpg", 4000));
        server.stageListFaults[5] = "garbage";
        Assert.Equal(DownloadFailureKind.UnreadableReply, FailureOf(5)?.kind);
    }

    [Fact]
    public void A_file_list_that_does_not_come_gives_the_download_up_instead_of_leaving_it_pending()
    {
        server.commandDelay = TimeSpan.FromSeconds(30); // longer than the request time-out
        Config.Apply(Config.current with { requestTimeoutSeconds = 1 });
        server.AddLocale(6, ("ok-pano.jpg", 4000));
        Assert.Equal(DownloadFailureKind.ServerStoppedAnswering, FailureOf(6)?.kind);
        Assert.Null(PendingLocales.instance.FindPrepared(6));
    }

    [Theory]
    [InlineData(DownloadFailureKind.ServerStoppedAnswering, 0, "The server stopped answering.")]
    [InlineData(DownloadFailureKind.NotEnoughSpace, 1_288_490_189L, "Not enough space on this computer: 1.2 GB needed")]
    [InlineData(DownloadFailureKind.TooSlow, 0, "The connection is too slow to finish the download.")]
    public void The_reason_is_told_in_plain_words(DownloadFailureKind kind, long needed, string words) =>
        Assert.Equal(words, new DownloadFailure(kind, needed).Describe(app.world));
}

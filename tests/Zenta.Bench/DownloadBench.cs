/*
 * Times the same set of files through the app's own download path and through curl, and compares
 * the two. Run fetches the file list, then calls TimeApp and TimeCurl for the warm-up and for each
 * round, and reduces the collected seconds with Quantile. TimeApp builds a fresh headless app,
 * runs its frames until the local library holds the locale, and returns the seconds with a text
 * from Profile. For that text, TimedTransfers and MessageTimes read the one stopwatch TimeApp
 * starts, so transfers and messages share a time line. Both timers work in a temporary folder that
 * is deleted after each call.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.Net;
using Zenta.App;
using Zenta.Engine.Devices;
using Zenta.Engine.Logging;
using Zenta.Engine.Messaging;
using Zenta.Engine.Net;
using Zenta.Engine.Storage;
using Zenta.Engine;

namespace Zenta.Bench;

/// <summary>
/// Downloads one locale from a running server with the app's download manager, then
/// fetches the same files with one curl process over one connection and with four parallel
/// transfers, side by side in one run: a warm-up round of each that is not counted, then
/// rounds interleaved (who goes first turns round,
/// so none always meets a warm or a cold page cache). Prints the medians with their
/// quartiles, the ratio of the medians and the median of the rounds' own ratios, where
/// the app's time went in its median round, and the app's peak memory.
/// </summary>
public static class DownloadBench
{
    /// <summary>
    /// Returns 1 when the server lists no files and 0 after a full run; a failed round throws
    /// instead. At least one round is needed, since the quantiles have no value for an empty list.
    /// The server URL is joined to paths that begin with a slash, so it is expected without a
    /// closing one.
    /// </summary>
    public static int Run(string serverUrl, long localeId, int rounds, string tag = "")
    {
        Log.toStandardError = false;
        var files = FileList(serverUrl, localeId);
        var totalBytes = files.Sum(f => f.size);
        if (files.Count == 0)
        {
            Console.Error.WriteLine($"the server at {serverUrl} lists no files for locale {localeId}");
            return 1;
        }
        var paths = files.Select(f => f.path).ToList();
        Console.WriteLine($"{tag}locale {localeId}: {files.Count} files, {totalBytes / 1e6:0.0} MB, {rounds} rounds each after a warm-up");

        // Passed by reference through each app run, the warm-up included, so it ends as the
        // largest heap of them all.
        long peakManaged = 0;
        var workingSetBefore = Process.GetCurrentProcess().WorkingSet64;
        var warmApp = TimeApp(serverUrl, localeId, ref peakManaged);
        var warmCurl = TimeCurl(serverUrl, paths, parallel: false);
        var warmParallel = TimeCurl(serverUrl, paths, parallel: true);
        Console.WriteLine($"{tag}warm-up (not counted): app {warmApp.seconds:0.000} s, curl {warmCurl:0.000} s, curl --parallel {warmParallel:0.000} s");

        var app = new List<AppRound>();
        var curl = new List<double>();
        var parallel = new List<double>();
        for (var round = 0; round < rounds; round++)
        {
            // Who goes first turns round, so none always meets a warm or a cold page cache.
            Action[] order =
            [
                () => app.Add(TimeApp(serverUrl, localeId, ref peakManaged)),
                () => curl.Add(TimeCurl(serverUrl, paths, parallel: false)),
                () => parallel.Add(TimeCurl(serverUrl, paths, parallel: true)),
            ];
            // Round 0 runs app, curl, parallel; round 1 curl, parallel, app; round 2 parallel,
            // app, curl. Each list gains exactly one entry a round, which lets the last entries be
            // printed together and the ratios be paired by index later.
            for (var i = 0; i < order.Length; i++) order[(i + round) % order.Length]();
            Console.WriteLine($"{tag}round {round + 1}: app {app[^1].seconds:0.000} s, curl {curl[^1]:0.000} s, " +
                              $"curl --parallel {parallel[^1]:0.000} s, ratios {curl[^1] / app[^1].seconds:0.00} / {parallel[^1] / app[^1].seconds:0.00}");
        }
        var appSeconds = app.Select(r => r.seconds).ToList();
        string Line(string name, List<double> seconds) =>
            $"{tag}median {name} {Quantile(seconds, 0.5):0.000} s = {totalBytes / 1e6 / Quantile(seconds, 0.5):0.0} MB/s " +
            $"(quartiles {Quantile(seconds, 0.25):0.000}–{Quantile(seconds, 0.75):0.000} s)";
        Console.WriteLine(Line("app ", appSeconds));
        Console.WriteLine(Line("curl", curl));
        Console.WriteLine(Line("curl --parallel", parallel));
        // The times are divided curl over app, so a figure above 1 means the app was faster: curl
        // at 2.0 s against the app at 2.5 s gives 0.80.
        string Ratios(string name, List<double> floor)
        {
            var each = app.Select((r, i) => floor[i] / r.seconds).ToList();
            return $"{tag}throughput app/{name} = {Quantile(floor, 0.5) / Quantile(appSeconds, 0.5):0.00} (ratio of the medians); " +
                   $"median of the rounds' ratios {Quantile(each, 0.5):0.00} (quartiles {Quantile(each, 0.25):0.00}–{Quantile(each, 0.75):0.00})";
        }
        Console.WriteLine(Ratios("curl", curl));
        Console.WriteLine(Ratios("curl --parallel", parallel));
        // A profile cannot be interpolated, so a round that really ran is chosen: index 2 of five
        // rounds, and also index 2 of four, the upper of the middle two.
        var median = app.OrderBy(r => r.seconds).ElementAt(app.Count / 2);
        Console.WriteLine($"{tag}where the app's median round went: " + median.profile);
        // The peak working set covers this process's whole life, warm-up included; curl runs in
        // processes of its own and adds nothing to it.
        Console.WriteLine($"{tag}peak working set of this process {Process.GetCurrentProcess().PeakWorkingSet64 / 1e6:0} MB; " +
                          $"largest managed heap seen {peakManaged / 1e6:0} MB; working set before the first round {workingSetBefore / 1e6:0} MB");
        return 0;
    }

    /// <summary>Linear interpolation between the order statistics.</summary>
    private static double Quantile(IReadOnlyCollection<double> values, double q)
    {
        var sorted = values.Order().ToArray();
        // For 1, 2, 3, 4 and q = 0.25 the position is 0.75, giving 1 + 0.75 × (2 - 1) = 1.75. The
        // cap on the upper index matters for a single value or q = 1, where there is no next
        // element.
        var at = q * (sorted.Length - 1);
        var low = (int)Math.Floor(at);
        var high = Math.Min(low + 1, sorted.Length - 1);
        return sorted[low] + (sorted[high] - sorted[low]) * (at - low);
    }

    private static List<(string path, long size)> FileList(string serverUrl, long localeId)
    {
        using var http = new HttpClient();
        // Blocks until the reply is in. The request is an ordinary form whose json field carries
        // the locale id as a string inside JSON text.
        var reply = http.PostAsync(serverUrl + "/api_v2/", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["cmd"] = "get_file_list_by_locale_id",
            ["json"] = $"{{\"locale_id\":\"{localeId}\"}}",
        })).Result.Content.ReadAsStringAsync().Result;
        // The paths are relative to the uploads folder, which TimeCurl puts in front of them; a
        // reply without a result array throws here.
        return JsonNode.Parse(reply)!["result"]!.AsArray()
            .Select(f => ((string)f!["path"]!, (long)f["file_size"]!)).ToList();
    }

    private sealed record AppRound(double seconds, string profile);

    /// <summary>
    /// Each call starts with an empty folder and a new host, so no round finds files of the one
    /// before. The host, the transactions and the transfers are declared inside the try block and
    /// are therefore disposed before the finally block deletes the folder.
    /// </summary>
    private static AppRound TimeApp(string serverUrl, long localeId, ref long peakManaged)
    {
        var folder = Directory.CreateTempSubdirectory("zenta-bench-").FullName;
        try
        {
            using var host = new HeadlessHost();
            using var http = new HttpTransactions(host.world.mainThread);
            using var transfers = new FileTransfers();
            var watch = new Stopwatch();
            // The wrapper is registered in place of the plain transfers, so a download the app
            // starts through IFileTransfers leaves a span.
            var timed = new TimedTransfers(transfers, watch);
            host.world.SetService<IHttpTransactions>(http);
            host.world.SetService<IFileTransfers>(timed);
            Config.Apply(AppSettings.Defaults() with { serverUrl = serverUrl });
            AppHost.SetUp(host.world, folder, new MemorySettingsStore(), new SwitchableReachability(true));
            var node = host.world.CreateNode("App");
            DataComponents.AddTo(node);
            node.AddComponent<APIController>();
            node.AddComponent<GameDataController>();
            node.AddComponent<DownloadController>();
            var ear = node.AddComponent<MessageTimes>();
            // Until this assignment the component holds a stopwatch that is never started, and its
            // times would all be 0.
            ear.watch = watch;
            AppHost.messages.AddListener<DownloadAdd>(ear.OnMessage);
            AppHost.messages.AddListener<DownloadStart>(ear.OnMessage);
            AppHost.messages.AddListener<DownloadFinish>(ear.OnMessage);
            // Runs before the clock starts, so the first frame's work on the newly added
            // components stays out of the figure.
            host.RunFrame();

            watch.Start();
            DownloadController.instance!.PrepareToDownload(new LocaleData(localeId, "bench"));
            // Frames at about 60 per second, as the window would run them; between them the main thread runs the
            // work posted to it as it comes (replies, the ends of transfers), as the window does while it waits.
            var done = false;
            var frames = 0;
            while (!done && watch.Elapsed < TimeSpan.FromMinutes(5))
            {
                host.RunFrame();
                frames++;
                // Asked after the frame, then again after the drain, with the same test handed to
                // DrainFor: an install completed by posted work ends the round without another
                // frame.
                done = LocalLibrary.instance.IsLocaleExistInLocal(localeId);
                // Sampled once a frame without forcing a collection, so it includes garbage not
                // yet collected.
                peakManaged = Math.Max(peakManaged, GC.GetTotalMemory(false));
                if (!done)
                {
                    host.world.mainThread.DrainFor(TimeSpan.FromMilliseconds(16), () => LocalLibrary.instance.IsLocaleExistInLocal(localeId));
                    done = LocalLibrary.instance.IsLocaleExistInLocal(localeId);
                }
            }
            // Read before quitting and tearing down, which are not part of a download.
            var seconds = watch.Elapsed.TotalSeconds;
            // Run does not catch this, so a round over the five-minute limit ends the benchmark
            // rather than entering the medians as a slow one.
            if (!done) throw new TimeoutException("the locale did not install");
            host.Quit();
            AppHost.TearDown();
            return new AppRound(seconds, Profile(ear.times, timed.spans, seconds, frames));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The round's time line: file list, each file's transfer, the end, in ms from the start.</summary>
    private static string Profile(Dictionary<string, double> messages, List<TimedTransfers.Span> spans, double seconds, int frames)
    {
        string Ms(double s) => (s * 1000).ToString("0", CultureInfo.InvariantCulture);
        // The keys are the names the messages carry; one that was never heard shows as 0.
        var parts = new List<string>
        {
            $"file list in the queue {Ms(messages.GetValueOrDefault("DOWNLOAD_ADD"))}",
            $"first transfer {Ms(messages.GetValueOrDefault("DOWNLOAD_START"))}",
        };
        // Files are numbered in the order their transfers were started, which need not be the
        // order of the server's list.
        foreach (var (span, i) in spans.Select((s, i) => (s, i)))
            parts.Add($"file {i + 1} {Ms(span.start)}–{Ms(span.seenDone)}");
        // Transfers may overlap, so the last to end is found by time and not by position. With the
        // last file seen done at 3.05 s and the finish message at 3.20 s, the line says 150 ms
        // after the last file.
        var lastFile = spans.Count > 0 ? spans.Max(s => s.seenDone) : 0;
        parts.Add($"installed {Ms(messages.GetValueOrDefault("DOWNLOAD_FINISH"))} " +
                  $"({Ms(messages.GetValueOrDefault("DOWNLOAD_FINISH") - lastFile)} after the last file)");
        parts.Add($"done {Ms(seconds)} ms, {frames} frames");
        return string.Join(", ", parts);
    }

    private sealed class MessageTimes : Component
    {
        public Stopwatch watch = new();
        public readonly Dictionary<string, double> times = new();
        /// <summary>
        /// TryAdd keeps the first time for each name, so a start message that repeats for later
        /// files leaves the first transfer's time in place.
        /// </summary>
        public void OnMessage(IMessage m) => times.TryAdd(m.name, watch.Elapsed.TotalSeconds);
    }

    /// <summary>Notes when each transfer was started and when the app first saw it done (both on the main thread).</summary>
    private sealed class TimedTransfers(IFileTransfers inner, Stopwatch watch) : IFileTransfers
    {
        public sealed class Span
        {
            public double start;
            /// <summary>
            /// In seconds on the shared stopwatch; 0 stands for not yet seen done.
            /// </summary>
            public double seenDone;
        }

        public readonly List<Span> spans = new();

        public IFileTransfer Download(string url, string targetPath, long maxBytes = -1, TransferSlots? slots = null)
        {
            // The start is taken before the inner call, so the span includes the time needed to
            // set the transfer up.
            var span = new Span { start = watch.Elapsed.TotalSeconds };
            spans.Add(span);
            return new Timed(inner.Download(url, targetPath, maxBytes, slots), span, watch);
        }

        private sealed class Timed(IFileTransfer inner, Span span, Stopwatch watch) : IFileTransfer
        {
            public long bytesReceived => inner.bytesReceived;
            public long expectedLength => inner.expectedLength;
            public bool isDone
            {
                get
                {
                    var done = inner.isDone;
                    // Set on the first read of isDone that returns true and left alone by later
                    // reads. It marks when the app noticed the end, which can be later than the
                    // end itself; a callback given to OnDone goes straight to the inner transfer
                    // and notes nothing.
                    if (done && span.seenDone == 0) span.seenDone = watch.Elapsed.TotalSeconds;
                    return done;
                }
            }
            public bool succeeded => inner.succeeded;
            public string? error => inner.error;
            public bool aborted => inner.aborted;
            public void Abort() => inner.Abort();
            public void OnDone(Action whenDone) => inner.OnDone(whenDone);
        }
    }

    /// <summary>
    /// All files with one curl process, as a person would fetch them: one connection kept open, or
    /// with <paramref name="parallel"/> four transfers at once (`curl --parallel --parallel-max 4`).
    /// </summary>
    private static double TimeCurl(string serverUrl, IEnumerable<string> paths, bool parallel)
    {
        var folder = Directory.CreateTempSubdirectory("zenta-bench-curl-").FullName;
        try
        {
            var start = new ProcessStartInfo("curl") { UseShellExecute = false };
            start.ArgumentList.Add("-sS");
            // Makes curl treat an HTTP error status as a failed transfer instead of saving the
            // error page as the file.
            start.ArgumentList.Add("-f");
            if (parallel)
            {
                start.ArgumentList.Add("--no-progress-meter");
                start.ArgumentList.Add("--parallel");
                start.ArgumentList.Add("--parallel-max");
                start.ArgumentList.Add("4");
            }
            foreach (var path in paths)
            {
                // Each -o pairs with the URL that follows it. Only the last part of the path is
                // kept, so a/b.jpg is written as b.jpg and no subfolders have to exist.
                start.ArgumentList.Add("-o");
                start.ArgumentList.Add(Path.Combine(folder, Path.GetFileName(path)));
                start.ArgumentList.Add(serverUrl + "/~lmvr/uploads/" + path);
            }
            // Started before the process, so curl's own start-up counts, while building the
            // arguments and deleting the folder do not.
            var watch = Stopwatch.StartNew();
            using var curl = Process.Start(start)!;
            curl.WaitForExit();
            if (curl.ExitCode != 0) throw new InvalidOperationException("curl failed");
            return watch.Elapsed.TotalSeconds;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}

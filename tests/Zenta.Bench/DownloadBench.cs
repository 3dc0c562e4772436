using System.Diagnostics;
using System.Text.Json.Nodes;
using Zenta.App;
using Zenta.App.Data;
using Zenta.App.Net;
using Zenta.Engine;
using Zenta.Engine.Devices;
using Zenta.Engine.Logging;
using Zenta.Engine.Net;
using Zenta.Engine.Storage;

namespace Zenta.Bench;

/// <summary>
/// Downloads one locale from a running server with the app's download manager, then
/// fetches the same files with curl, several rounds each, side by side in one run.
/// Prints the medians, the throughput ratio and the app's peak memory.
/// </summary>
public static class DownloadBench
{
    public static int Run(string serverUrl, long localeId, int rounds)
    {
        Log.toStandardError = false;
        var files = FileList(serverUrl, localeId);
        var totalBytes = files.Sum(f => f.size);
        if (files.Count == 0)
        {
            Console.Error.WriteLine($"the server at {serverUrl} lists no files for locale {localeId}");
            return 1;
        }
        Console.WriteLine($"locale {localeId}: {files.Count} files, {totalBytes / 1e6:0.0} MB, {rounds} rounds each");

        var app = new List<double>();
        var curl = new List<double>();
        long peakManaged = 0;
        for (var round = 0; round < rounds; round++)
        {
            // Alternate who goes first, so neither always meets a warm or a cold page cache.
            if (round % 2 == 0)
            {
                app.Add(TimeApp(serverUrl, localeId, ref peakManaged));
                curl.Add(TimeCurl(serverUrl, files.Select(f => f.path)));
            }
            else
            {
                curl.Add(TimeCurl(serverUrl, files.Select(f => f.path)));
                app.Add(TimeApp(serverUrl, localeId, ref peakManaged));
            }
            Console.WriteLine($"round {round + 1}: app {app[^1]:0.00} s, curl {curl[^1]:0.00} s");
        }
        double Median(List<double> v) => v.Order().ElementAt(v.Count / 2);
        var appMb = totalBytes / 1e6 / Median(app);
        var curlMb = totalBytes / 1e6 / Median(curl);
        Console.WriteLine($"median app  {Median(app):0.00} s = {appMb:0} MB/s");
        Console.WriteLine($"median curl {Median(curl):0.00} s = {curlMb:0} MB/s");
        Console.WriteLine($"throughput app/curl = {appMb / curlMb:0.00}");
        Console.WriteLine($"peak working set of this process {Process.GetCurrentProcess().PeakWorkingSet64 / 1e6:0} MB; " +
                          $"largest managed heap seen {peakManaged / 1e6:0} MB");
        return 0;
    }

    private static List<(string path, long size)> FileList(string serverUrl, long localeId)
    {
        using var http = new HttpClient();
        var reply = http.PostAsync(serverUrl + "/api_v2/", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["cmd"] = "get_file_list_by_locale_id",
            ["json"] = $"{{\"locale_id\":\"{localeId}\"}}",
        })).Result.Content.ReadAsStringAsync().Result;
        return JsonNode.Parse(reply)!["result"]!.AsArray()
            .Select(f => ((string)f!["path"]!, (long)f["file_size"]!)).ToList();
    }

    private static double TimeApp(string serverUrl, long localeId, ref long peakManaged)
    {
        var folder = Directory.CreateTempSubdirectory("zenta-bench-").FullName;
        try
        {
            using var host = new HeadlessHost();
            using var http = new HttpTransactions(host.world.mainThread);
            using var transfers = new FileTransfers();
            host.world.SetService<IHttpTransactions>(http);
            host.world.SetService<IFileTransfers>(transfers);
            Config.Apply(AppSettings.Defaults() with { serverUrl = serverUrl });
            AppHost.SetUp(host.world, folder, new MemorySettingsStore(), new SwitchableReachability(true));
            var node = host.world.CreateNode("App");
            node.AddComponent<GameData>();
            node.AddComponent<APIController>();
            node.AddComponent<GameDataController>();
            node.AddComponent<DownloadController>();
            host.RunFrame();

            var watch = Stopwatch.StartNew();
            DownloadController.instance!.PrepareToDownload(new LocaleData(localeId, "bench"));
            // Frames at about 60 per second, as the window would run them.
            var done = false;
            while (!done && watch.Elapsed < TimeSpan.FromMinutes(5))
            {
                host.RunFrame();
                done = GameData.instance!.IsLocaleExistInLocal(localeId);
                peakManaged = Math.Max(peakManaged, GC.GetTotalMemory(false));
                Thread.Sleep(16);
            }
            var seconds = watch.Elapsed.TotalSeconds;
            if (!done) throw new TimeoutException("the locale did not install");
            host.Quit();
            AppHost.TearDown();
            return seconds;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static double TimeCurl(string serverUrl, IEnumerable<string> paths)
    {
        var folder = Directory.CreateTempSubdirectory("zenta-bench-curl-").FullName;
        try
        {
            var watch = Stopwatch.StartNew();
            foreach (var path in paths)
            {
                var start = new ProcessStartInfo("curl") { UseShellExecute = false };
                foreach (var a in new[] { "-sS", "-f", "-o", Path.Combine(folder, Path.GetFileName(path)), serverUrl + "/~lmvr/uploads/" + path })
                    start.ArgumentList.Add(a);
                using var curl = Process.Start(start)!;
                curl.WaitForExit();
                if (curl.ExitCode != 0) throw new InvalidOperationException("curl failed for " + path);
            }
            return watch.Elapsed.TotalSeconds;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}

/*
 * Drives live classes over SignalR against two server instances and times how fast commands
 * spread. RunAsync signs in one teacher, opens the classes in turn and connects a lead and its
 * students through Hub, then lets the leads send their commands side by side. Student handlers
 * write to the shared receipts table, keyed by class and guide version, and each lead's loop polls
 * that table before it sends again. Rss is read once before the first class and once after the
 * last join, so the memory figure is the growth between them.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.SignalR.Client;
using Zenta.Protocol.Live;
using Zenta.Tests.Shared;

namespace Zenta.Bench;

/// <summary>
/// Live classes at scale: CLASSES classes of STUDENTS simulated students each (SignalR clients, not windows),
/// their teachers and students spread over two instances that share a Redis. Each teacher sends COMMANDS
/// commands (stage, pause, resume, pointer); the figure is the time from a command's sending to its receipt
/// by the class's last student, median and p99 over all commands, and the servers' memory per connected
/// student (resident memory with everyone connected, less before, over the students).
/// </summary>
public static class ClassBench
{
    public static int Run(string urlA, string urlB, int pidA, int pidB, string teacher, string password, int classes, int students, int commands)
    {
        return RunAsync(urlA, urlB, pidA, pidB, teacher, password, classes, students, commands).GetAwaiter().GetResult();
    }

    /// <summary>
    /// The base gets a closing slash and the hub path loses its leading one, so a path prefix in
    /// the base URL survives the joining. Skipping negotiation works only with WebSockets as the
    /// sole transport, so the two options belong together.
    /// </summary>
    static HubConnection Hub(string baseUrl, System.Net.CookieContainer? cookies) => new HubConnectionBuilder()
        .WithUrl(new Uri(new Uri(baseUrl.TrimEnd('/') + "/"), LiveWire.HubPath.TrimStart('/')), o =>
        {
            if (cookies is not null) o.Cookies = cookies;
            o.SkipNegotiation = true;
            o.Transports = Microsoft.AspNetCore.Http.Connections.HttpTransportType.WebSockets;
        })
        .Build();

    /// <summary>
    /// Reads the resident size the Linux kernel reports, in KiB, or 0 when the status file has no
    /// VmRSS line.
    /// </summary>
    static long Rss(int pid) =>
        File.ReadLines($"/proc/{pid}/status").Where(l => l.StartsWith("VmRSS:", StringComparison.Ordinal))
            .Select(l => long.Parse(Regex.Match(l, @"\d+").Value, CultureInfo.InvariantCulture)).FirstOrDefault();

    static async Task<int> RunAsync(string urlA, string urlB, int pidA, int pidB, string teacherName, string password, int classes, int students, int commands)
    {
        string[] urls = [urlA, urlB];
        using var browser = await TeacherBrowser.SignInAsync(new Uri(urlA.TrimEnd('/') + "/"), teacherName, password);
        string list = await browser.Http.GetStringAsync("teacher/live");
        string locale = Regex.Match(list, "name=\"locale\" value=\"(\\d+)\"").Groups[1].Value;
        long before = Rss(pidA) + Rss(pidB);

        var teachers = new List<(HubConnection Hub, LiveClass Class)>();
        var all = new List<HubConnection>();
        // receipt[class][version] = (receipts so far, last receipt time)
        var receipts = new ConcurrentDictionary<(int Class, long Version), (int Count, long Last)>();
        for (int c = 0; c < classes; c++)
        {
            using var opened = await browser.PostFormAsync("teacher/live", "teacher/live/open", ("locale", locale));
            // The class code is whatever follows the last slash of the redirect's Location; a
            // reply without that header ends the run with an exception.
            string code = opened.Headers.Location!.OriginalString.Split('/').Last();
            var lead = Hub(urls[c % 2], browser.Cookies);
            await lead.StartAsync();
            teachers.Add((lead, await lead.InvokeAsync<LiveClass>(LiveWire.Lead, code)));
            all.Add(lead);
            // The message handlers run long after this iteration, when the shared loop variable
            // has moved on, so they need a copy of their own.
            int klass = c;
            var joining = Enumerable.Range(0, students).Select(async s =>
            {
                // Neighbouring students alternate between the instances: class 0 has its lead on
                // the first URL, students 0 and 2 on the second, student 1 on the first.
                var student = Hub(urls[(c + s + 1) % 2], null);
                student.On<LiveGuide>(LiveWire.GuideMessage, g =>
                {
                    long now = Stopwatch.GetTimestamp();
                    // Handlers run concurrently, so an earlier timestamp may be stored after a
                    // later one; Math.Max keeps the latest. The update function may be retried and
                    // must stay free of side effects.
                    receipts.AddOrUpdate((klass, g.Version), (1, now), (_, r) => (r.Count + 1, Math.Max(r.Last, now)));
                });
                await student.StartAsync();
                await student.InvokeAsync<LiveJoined>(LiveWire.Join, code, $"Student {klass}-{s}", Guid.NewGuid().ToString("N"));
                // The joins of one class finish on different threads and the list is not
                // thread-safe.
                lock (all) all.Add(student);
            });
            await Task.WhenAll(joining);
        }
        await Task.Delay(1000);
        long connected = Rss(pidA) + Rss(pidB);
        int total = classes * students;
        Console.WriteLine($"{classes} classes of {students} students ({total} students) on two instances; {Environment.ProcessorCount} cores");

        var latencies = new ConcurrentBag<double>();
        var lost = 0;
        await Task.WhenAll(teachers.Select(async (t, c) =>
        {
            var random = new Random(c);
            // Counting on from the version Lead returned relies on each command raising it by
            // exactly one: from 7, the first command is awaited under 8.
            long version = t.Class.Guide.Version;
            for (int i = 0; i < commands; i++)
            {
                await Task.Delay(100 + random.Next(100)); // a teacher's pace, the classes out of step
                long sent = Stopwatch.GetTimestamp();
                switch (i % 4)
                {
                    // With three stages, i = 0, 4, 8 picks indexes 1, 2, 0.
                    case 0: await t.Hub.InvokeAsync(LiveWire.GoToStage, t.Class.Stages[(i / 4 + 1) % t.Class.Stages.Count].Id); break;
                    case 1: await t.Hub.InvokeAsync(LiveWire.Pause); break;
                    case 2: await t.Hub.InvokeAsync(LiveWire.Point, random.NextDouble() * 360 - 180, random.NextDouble() * 180 - 90); break;
                    default: await t.Hub.InvokeAsync(LiveWire.Resume); break;
                }
                version++;
                var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(5);
                // Polling delays the next command but not the figure, which uses the timestamp
                // taken in the handler.
                while (!(receipts.TryGetValue((c, version), out var r) && r.Count >= students) && DateTime.UtcNow < deadline)
                    await Task.Delay(2);
                if (receipts.TryGetValue((c, version), out var got) && got.Count >= students)
                    latencies.Add(Stopwatch.GetElapsedTime(sent, got.Last).TotalMilliseconds);
                else
                    Interlocked.Increment(ref lost);
            }
        }));

        var sorted = latencies.Order().ToArray();
        // Nearest rank: for five values the median is ceil(2.5) - 1 = index 2, and for 50 values
        // p99 is index 49, the largest.
        double Quantile(double q) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
        Console.WriteLine($"command to the last student: median {Quantile(0.5):F1} ms, p99 {Quantile(0.99):F1} ms, max {sorted.LastOrDefault():F1} ms over {sorted.Length} commands ({lost} not received by all in 5 s)");
        Console.WriteLine($"server memory: {before / 1024} MiB before, {connected / 1024} MiB with everyone connected: {(connected - before) / (double)total:F1} KiB per connected student");
        foreach (var hub in all)
            await hub.DisposeAsync();
        return lost == 0 ? 0 : 1;
    }
}

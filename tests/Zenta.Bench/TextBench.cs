using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;

namespace Zenta.Bench;

/// <summary>
/// Long texts in the real window: the agreement screen with agreements of 3 KB to 1 MB, served by the
/// reference server on loopback and scrolled from top to bottom by drags; the median and 99th percentile
/// of the frame's work while the screen shows, and the frame rate the median allows, against the 3 KB one.
/// </summary>
public static partial class TextBench
{
    static readonly int[] Sizes = [3 * 1024, 50 * 1024, 1024 * 1024];

    public static int Run(string desktopDll, string serverDll)
    {
        var work = Directory.CreateTempSubdirectory("zenta-bench-text-").FullName;
        try
        {
            double? baseline = null;
            Console.WriteLine("agreement   median frame   p99 frame   frames   frame rate   against 3 KB");
            foreach (var size in Sizes)
            {
                var (median, p99, frames) = Measure(desktopDll, serverDll, work, size);
                var fps = 1000 / median;
                baseline ??= fps;
                Console.WriteLine($"{Describe(size),-11} {median,9:0.00} ms {p99,9:0.00} ms {frames,8} {fps,9:0} fps {fps / baseline.Value * 100,10:0} %");
            }
            return 0;
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    static string Describe(int bytes) => bytes >= 1024 * 1024 ? $"{bytes / (1024 * 1024)} MB" : $"{bytes / 1024} KB";

    static (double median, double p99, int frames) Measure(string desktopDll, string serverDll, string work, int size)
    {
        var serverData = Path.Combine(work, "server-" + size);
        Directory.CreateDirectory(serverData);
        File.WriteAllText(Path.Combine(serverData, "agreement.html"), Agreement(size));
        var (server, url) = StartServer(serverDll, address => ["--Address", address, "--DataDir", serverData, "--SeedOnStart", "false"]);
        using var _ = server;

        var script = Path.Combine(work, "steps.script");
        var drags = string.Concat(Enumerable.Repeat("drag 640 560 640 240 0.3\n", 20));
        File.WriteAllText(script, "expect-screen Agreement 60\nwait-until-idle 120\n" + drags + "quit\n");
        var lines = new List<string>();
        using (var app = Start(desktopDll, ["--server", url, "--data-dir", Path.Combine(work, "app-" + size), "--script", script, "--max-fps", "0"], lines))
        {
            if (!app.WaitForExit(TimeSpan.FromMinutes(5))) app.Kill(entireProcessTree: true);
            app.WaitForExit();
        }
        server.Kill(entireProcessTree: true);
        server.WaitForExit();
        var summary = lines.FirstOrDefault(l => l.Contains("frame times on the screen \"Agreement\"", StringComparison.Ordinal))
                      ?? throw new InvalidOperationException("No frame times of the agreement screen; the app said: " + string.Join(" | ", lines.TakeLast(8)));
        var m = FrameTimes().Match(summary);
        return (double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
            int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture));
    }

    [GeneratedRegex(@"median ([0-9.]+) ms, p99 ([0-9.]+) ms over ([0-9]+) frames")]
    private static partial Regex FrameTimes();

    /// <summary>An agreement page of about <paramref name="size"/> bytes: headed sections of paragraphs, English and Chinese.</summary>
    internal static string Agreement(int size)
    {
        var page = new StringBuilder("<html><head><meta charset=\"utf-8\"><title>Agreement</title></head><body><h1>Zenta user agreement</h1>");
        for (var section = 1; page.Length < size; section++)
        {
            page.Append(CultureInfo.InvariantCulture, $"<h2>Section {section}</h2>");
            for (var p = 0; p < 4 && page.Length < size; p++)
                page.Append(CultureInfo.InvariantCulture, $"<p>Paragraph {section}.{p + 1}: the app keeps your answers and the voice recordings you made for the questions, ")
                    .Append("and your teachers can see them. 應用程式會保存你的答案和你為問題錄下的聲音，老師可以查看。 You can ask your school to delete them at any time.</p>");
        }
        return page.Append("</body></html>").ToString();
    }

    internal static Process Start(string dll, string[] arguments, List<string>? lines)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(dll);
        foreach (var a in arguments) start.ArgumentList.Add(a);
        start.Environment["ALSOFT_DRIVERS"] = "null";
        var p = new Process { StartInfo = start };
        void OnLine(string? line)
        {
            if (line is null || lines is null) return;
            lock (lines) lines.Add(line);
        }
        p.ErrorDataReceived += (_, e) => OnLine(e.Data);
        p.OutputDataReceived += (_, e) => OnLine(e.Data);
        p.Start();
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        return p;
    }

    /// <summary>
    /// The reference server at a free port's address (given to <paramref name="arguments"/>), once it answers.
    /// A port taken between choosing and binding it (another process's connection can take it on a busy
    /// machine) is chosen again.
    /// </summary>
    internal static (Process server, string url) StartServer(string serverDll, Func<string, string[]> arguments)
    {
        for (var attempt = 1; ; attempt++)
        {
            var url = $"http://127.0.0.1:{FreePort()}";
            var lines = new List<string>();
            var server = Start(serverDll, arguments(url), lines);
            if (Answers(url, server, lines)) return (server, url);
            server.WaitForExit(); // what it printed is read to the end
            server.Dispose();
            lock (lines)
                if (attempt == 3 || !lines.Any(l => l.Contains("address already in use", StringComparison.Ordinal)))
                    throw new InvalidOperationException("The reference server did not start: " + string.Join(" | ", lines.TakeLast(8)));
        }
    }

    /// <summary>
    /// Whether the server answers within a minute (false at once if it has ended). It is asked only once it says
    /// it listens: another process that took the port meanwhile would answer in its place.
    /// </summary>
    static bool Answers(string url, Process server, List<string> lines)
    {
        using var http = new HttpClient();
        for (var i = 0; i < 600 && !server.HasExited; i++)
        {
            bool listening;
            lock (lines) listening = lines.Any(l => l.Contains("Now listening on: ", StringComparison.Ordinal));
            if (listening)
                try
                {
                    if (http.GetAsync(url + "/agreement/lmvr_current_version.html").Result.StatusCode == HttpStatusCode.OK) return true;
                }
                catch (AggregateException) { }
            Thread.Sleep(100); // a process starting: there is no event to wait on
        }
        if (!server.HasExited) server.Kill(entireProcessTree: true);
        return false;
    }

    internal static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}

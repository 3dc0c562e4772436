/*
 * Starts the desktop app, and then scripts/run.sh, as child processes and turns lines of their
 * output into medians and quartiles. Run serves a 3 KB agreement from a server it starts itself,
 * lets StartApp make one start per round and gathers the marks that Marks parses from the app's
 * start-up line. It stops that server before RunScript takes its own two series, one against a
 * server started here and one where the script gets only an address. The data folders lie in one
 * temporary folder that Run deletes last, so the processes using it have to end first.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Zenta.Bench;

/// <summary>
/// Start-up of the real window on a first start (the agreement shows first): the app's own milestones
/// (ms after its process started, up to the first frame), and, timed from here, when the agreement's
/// text is on the screen. Then <c>scripts/run.sh</c> on the built tree: the time from the script's start
/// to the app's first frame, with the reference server already answering and with run.sh starting it.
/// A warm-up round of each is not counted; medians with quartiles.
/// </summary>
public static partial class StartupBench
{
    /// <summary>What the agreement screen logs when its text is laid out; it is drawn in that frame.</summary>
    private const string AgreementShown = "Agreement: the text is shown";

    /// <summary>
    /// Round 0 is the warm-up and rounds 1 to rounds are counted, so rounds must be at least 1 for
    /// the medians to have values. Without blankWindowDll the comparison with the blank window is
    /// left out. The result is 0 even when a printed goal is exceeded; a start that logs no
    /// agreement text or no start-up line ends in an exception instead.
    /// </summary>
    public static int Run(string desktopDll, string serverDll, int rounds, string? blankWindowDll = null)
    {
        var work = Directory.CreateTempSubdirectory("zenta-bench-startup-").FullName;
        try
        {
            var serverData = Path.Combine(work, "server");
            Directory.CreateDirectory(serverData);
            File.WriteAllText(Path.Combine(serverData, "agreement.html"), TextBench.Agreement(3 * 1024));
            var (server, url) = TextBench.StartServer(serverDll, address => ["--Address", address, "--DataDir", serverData, "--SeedOnStart", "false"]);
            // This only releases the Process object when the block ends. The process itself is
            // ended by the inner finally, because disposing a Process does not stop it.
            using var _ = server;
            try
            {
                var script = Path.Combine(work, "agreement.script");
                // The script ends with quit, so the app normally exits by itself and the time
                // limit in StartApp only matters when it hangs.
                File.WriteAllText(script, "expect-screen Agreement 60\nwait-until-idle 30\nquit\n");

                var marks = new Dictionary<string, List<double>>();
                // Keeps the marks in the order in which they were first seen, because a Dictionary
                // promises no order when it is enumerated.
                var order = new List<string>();
                var agreement = new List<double>();
                var blank = new List<double>();
                for (var round = 0; round <= rounds; round++)
                {
                    // The floor in the same round: a blank MonoGame window's first frame.
                    var blankMs = blankWindowDll is null ? double.NaN : BlankWindowFirstFrame(blankWindowDll);
                    // Each round gets a data folder of its own, app-0, app-1 and so on, so nothing
                    // saved by an earlier start can make the app skip the agreement.
                    var (appMarks, agreementMs) = StartApp(desktopDll, url, Path.Combine(work, $"app-{round}"), script);
                    if (round == 0)
                    {
                        Console.WriteLine($"warm-up (not counted): first frame {At(appMarks, "first frame"):0} ms, agreement text {agreementMs:0} ms");
                        continue;
                    }
                    if (!double.IsNaN(blankMs)) blank.Add(blankMs);
                    foreach (var (what, at) in appMarks)
                    {
                        if (!marks.TryGetValue(what, out var list))
                        {
                            // A mark is listed when a counted round first reports it. One that is
                            // missing from some rounds simply has fewer values behind its median.
                            marks[what] = list = new();
                            order.Add(what);
                        }
                        list.Add(at);
                    }
                    agreement.Add(agreementMs);
                    Console.WriteLine($"round {round}: first frame {At(appMarks, "first frame"):0} ms, agreement text {agreementMs:0} ms");
                }
                Console.WriteLine("start-up milestones, median ms after the process started:");
                foreach (var what in order) Console.WriteLine($"  {what,-30} {Describe(marks[what])}");
                // The marks "first frame" and, below, "backdrop shown" are looked up by the exact
                // text the app logs. If the app renames one, the indexer throws
                // KeyNotFoundException here.
                Console.WriteLine($"first frame, median ms {Quantile(marks["first frame"], 0.5):0}");
                Console.WriteLine($"agreement text on the screen, median ms {Describe(agreement)}");
                // First pixels: the window's backdrop presented. The agreement's designed way in is the screen's fade-in.
                var firstPixels = Quantile(marks["backdrop shown"], 0.5);
                if (blank.Count > 0)
                {
                    // The floor is the divisor of the ratio: with a blank window at 400 ms and
                    // first pixels at 600 ms the line reads 1.50×.
                    var floor = Quantile(blank, 0.5);
                    Console.WriteLine($"blank MonoGame window, first frame, median ms {Describe(blank)}");
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"first pixels {firstPixels:0} ms = {firstPixels / floor:0.00}× the blank window's first frame (goal ≤ 1.5×)"));
                }
                // With first pixels at 500 ms this allows 500 + 300 + 100 = 900 ms. The figure is
                // only printed beside the measured median; nothing fails when it is exceeded.
                var allowed = firstPixels + FirstScreenFadeMs + 100;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"agreement text {Quantile(agreement, 0.5):0} ms against first pixels + the {FirstScreenFadeMs} ms fade-in + 100 ms = {allowed:0} ms"));
            }
            finally
            {
                server.Kill(entireProcessTree: true);
                server.WaitForExit();
            }
            // Runs after the finally above has stopped the first server, so that server takes no
            // processor time from the script's rounds.
            RunScript(work, rounds);
            return 0;
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>The first screen's fade-in, in ms (the screens' fade).</summary>
    private const int FirstScreenFadeMs = 300;

    /// <summary>One start of the blank window: its "first frame N" (ms after its process started).</summary>
    private static double BlankWindowFirstFrame(string dll)
    {
        using var blank = new Process { StartInfo = new ProcessStartInfo("dotnet", [dll, "first-frame"]) { RedirectStandardOutput = true, UseShellExecute = false } };
        blank.Start();
        // Reading to the end returns only once the child has closed its output, so the minute
        // allowed below starts counting from then. Reading first also keeps the child from
        // blocking on a full pipe.
        var output = blank.StandardOutput.ReadToEnd();
        if (!blank.WaitForExit(TimeSpan.FromMinutes(1))) blank.Kill();
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("first frame ", StringComparison.Ordinal))
                   ?? throw new InvalidOperationException("The blank window drew no frame: " + output);
        return double.Parse(line["first frame ".Length..], CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A mark that is not in the list gives 0, because FirstOrDefault then returns the default
    /// tuple.
    /// </summary>
    private static double At(List<(string what, double at)> marks, string what) => marks.FirstOrDefault(m => m.what == what).at;

    private static string Describe(List<double> values) =>
        string.Create(CultureInfo.InvariantCulture, $"{Quantile(values, 0.5):0} (quartiles {Quantile(values, 0.25):0}–{Quantile(values, 0.75):0})");

    /// <summary>
    /// Sorts a copy and interpolates linearly between the two nearest ranks. For 10, 20, 30, 40 and
    /// q = 0.25 the rank is 0.75, so the result is 10 + (20 - 10) * 0.75 = 17.5. The cap on high
    /// keeps q = 1 inside the array. The list must not be empty.
    /// </summary>
    private static double Quantile(IReadOnlyCollection<double> values, double q)
    {
        var sorted = values.Order().ToArray();
        var at = q * (sorted.Length - 1);
        var low = (int)Math.Floor(at);
        var high = Math.Min(low + 1, sorted.Length - 1);
        return sorted[low] + (sorted[high] - sorted[low]) * (at - low);
    }

    /// <summary>One first start: the app's milestones from its log line, and when the agreement text was seen (ms from here).</summary>
    private static (List<(string what, double at)> marks, double agreementMs) StartApp(string desktopDll, string url, string dataDir, string script)
    {
        var lines = new List<string>();
        // Starts before the process does, so the agreement's time includes launching dotnet, while
        // the app's own marks count from the start of its process.
        var watch = Stopwatch.StartNew();
        double agreementMs = double.NaN;
        using var app = new Process { StartInfo = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false } };
        foreach (var a in new[] { desktopDll, "--server", url, "--data-dir", dataDir, "--script", script }) app.StartInfo.ArgumentList.Add(a);
        app.StartInfo.Environment["ALSOFT_DRIVERS"] = "null";
        // Called from the readers of both output streams, which can run at the same time, hence
        // the lock around the list. NaN means "not seen yet", so only the first matching line sets
        // the time.
        void OnLine(string? line)
        {
            if (line is null) return;
            if (line.StartsWith(AgreementShown, StringComparison.Ordinal) && double.IsNaN(agreementMs)) agreementMs = watch.Elapsed.TotalMilliseconds;
            lock (lines) lines.Add(line);
        }
        app.ErrorDataReceived += (_, e) => OnLine(e.Data);
        app.OutputDataReceived += (_, e) => OnLine(e.Data);
        app.Start();
        app.BeginErrorReadLine();
        app.BeginOutputReadLine();
        if (!app.WaitForExit(TimeSpan.FromMinutes(2))) app.Kill(entireProcessTree: true);
        // The wait without a limit also waits until both redirected streams are read to their end;
        // the timed one above does not promise that. Without it the last lines could be missing
        // from the list.
        app.WaitForExit();
        // Marks is evaluated first, so when both lines are missing the exception is the one about
        // the start-up line.
        lock (lines) return (Marks(lines), double.IsNaN(agreementMs)
            ? throw new InvalidOperationException("The agreement text did not show; the app said: " + string.Join(" | ", lines.TakeLast(8)))
            : agreementMs);
    }

    /// <summary>
    /// Takes the text after the first colon of the start-up line and splits it into names and
    /// times, kept in the order logged. RunScript relies on that order when it takes the last mark
    /// as the newest.
    /// </summary>
    private static List<(string what, double at)> Marks(List<string> lines)
    {
        var line = lines.FirstOrDefault(l => l.StartsWith("Start-up (ms", StringComparison.Ordinal))
                   ?? throw new InvalidOperationException("The app logged no start-up line; it said: " + string.Join(" | ", lines.TakeLast(8)));
        return MarkPattern().Matches(line[(line.IndexOf(':') + 1)..])
            .Select(m => (m.Groups[1].Value.Trim(), double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture))).ToList();
    }

    /// <summary>
    /// A name runs up to the last number before a comma or the end of the line, so digits inside a
    /// name are allowed: "picture 2 drawn 40, first frame 310" gives "picture 2 drawn" with 40 and
    /// "first frame" with 310.
    /// </summary>
    [GeneratedRegex(@"\s*([^,]+?) (\d+)(?:,|$)")]
    private static partial Regex MarkPattern();

    /// <summary>scripts/run.sh as a user starts it on a built tree: to the app's first frame, with and without a server answering.</summary>
    private static void RunScript(string work, int rounds)
    {
        // Five levels up from the output folder: from tests/Zenta.Bench/bin/Release/net10.0 past
        // Release, bin, Zenta.Bench and tests to the repository's root. A different output layout
        // would break this path.
        var repo = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../.."));
        var runScript = Path.Combine(repo, "scripts", "run.sh");
        var serverData = Path.Combine(work, "run-server");
        var script = Path.Combine(work, "quit.script");
        File.WriteAllText(script, "wait 1\nquit\n");
        foreach (var (label, own) in new[] { ("run.sh, server already answering", false), ("run.sh, starting its server", true) })
        {
            // Stays null when run.sh starts the server itself, which is why the finally below uses
            // null-conditional calls.
            Process? server = null;
            string url;
            if (own)
                url = $"http://127.0.0.1:{TextBench.FreePort()}"; // run.sh starts its server at ZENTA_SERVER's address
            else
                (server, url) = TextBench.StartServer(Path.Combine(repo, "src/Zenta.Server/bin/Release/net10.0/Zenta.Server.dll"),
                    address => ["--Address", address, "--DataDir", serverData]);
            try
            {
                var times = new List<double>();
                var windows = new List<double>();
                for (var round = 0; round <= rounds; round++)
                {
                    var lines = new List<string>();
                    var watch = Stopwatch.StartNew();
                    double firstFrame = double.NaN;
                    double window = double.NaN;
                    using var run = new Process { StartInfo = new ProcessStartInfo("bash") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false } };
                    // Both the case and the round are part of the folder's name, so no run finds
                    // data left by another.
                    foreach (var a in new[] { runScript, "--data-dir", Path.Combine(work, $"run-app-{own}-{round}"), "--script", script })
                        run.StartInfo.ArgumentList.Add(a);
                    run.StartInfo.Environment["ZENTA_SERVER"] = url;
                    run.StartInfo.Environment["ZENTA_DataDir"] = serverData;
                    run.StartInfo.Environment["ALSOFT_DRIVERS"] = "null";
                    void OnLine(string? line)
                    {
                        if (line is null) return;
                        if (line.StartsWith("Start-up (ms", StringComparison.Ordinal) && double.IsNaN(firstFrame))
                        {
                            // Logged with the first frame of the first screen; the window showed its backdrop this long before.
                            firstFrame = watch.Elapsed.TotalMilliseconds;
                            var marks = Marks([line]);
                            // Marks count from the app's start and firstFrame from the script's,
                            // so only a difference between marks carries over. With the line seen
                            // at 2000 ms, the last mark at 900 and the backdrop at 600, the window
                            // showed at 2000 - 300 = 1700 ms.
                            window = firstFrame - (marks[^1].at - At(marks, "backdrop shown"));
                        }
                        lock (lines) lines.Add(line);
                    }
                    run.ErrorDataReceived += (_, e) => OnLine(e.Data);
                    run.OutputDataReceived += (_, e) => OnLine(e.Data);
                    run.Start();
                    run.BeginErrorReadLine();
                    run.BeginOutputReadLine();
                    if (!run.WaitForExit(TimeSpan.FromMinutes(5))) run.Kill(entireProcessTree: true);
                    run.WaitForExit();
                    // The output handlers have finished once the unlimited wait returns, so the
                    // list can be read here without the lock.
                    if (double.IsNaN(firstFrame))
                        throw new InvalidOperationException($"{label}: no first frame; it said: " + string.Join(" | ", lines.TakeLast(8)));
                    if (round == 0) Console.WriteLine($"{label}: warm-up (not counted) window {window:0} ms, first screen {firstFrame:0} ms");
                    else
                    {
                        windows.Add(window);
                        times.Add(firstFrame);
                    }
                }
                Console.WriteLine($"{label}, to the window, median ms {Describe(windows)}");
                Console.WriteLine($"{label}, to the first screen's first frame, median ms {Describe(times)}");
            }
            finally
            {
                server?.Kill(entireProcessTree: true);
                server?.WaitForExit();
            }
        }
    }
}

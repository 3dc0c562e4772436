/*
 * Starts the desktop app with scripted input against a server that is already up, and takes its
 * figures from the lines the app logs. Run publishes locales if asked, times the first page for
 * each build in turn, makes one long scroll run per build, and prints once those runs are done.
 * FirstCovers and WorkingSet match the log with the patterns at the end of the class; a figure
 * whose line is missing becomes NaN, which Median leaves out. Samples collect in one Build per app
 * build, and temporary data sits under a single work folder.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Zenta.App.Data;

namespace Zenta.Bench;

/// <summary>
/// The touch menu against a running reference server: how long after the menu screen begins to be built
/// the frame that draws all the first page's covers is on screen, with an empty cover cache (cold) and a filled one (warm); the
/// frame times while the latest list is scrolled to its end (every page fetched); and the window's
/// working set after the first page against after scrolling through the whole catalogue.
/// </summary>
public static partial class MenuBench
{
    /// <summary>
    /// With <paramref name="serverDll"/> and its data folder, first publishes locales (each with a cover of its own
    /// colour and one small stage) through the server's import command until the catalogue holds <paramref name="locales"/>.
    /// </summary>
    public static int Run(string desktopDll, string serverUrl, int rounds, string? serverDll = null, string? serverData = null, int locales = 0)
    {
        var work = Directory.CreateTempSubdirectory("zenta-bench-menu-").FullName;
        try
        {
            if (serverDll is not null && serverData is not null && locales > 0) Publish(serverDll, serverData, work, locales);
            // An earlier build of the window, measured in the same run (turn by turn with this one) for a fair comparison.
            var builds = new List<Build> { new("this build", desktopDll) };
            // An unset or empty variable leaves a single build, and the "==" headings are then not
            // printed.
            if (Environment.GetEnvironmentVariable("ZENTA_BENCH_BASELINE_DESKTOP") is { Length: > 0 } baseline)
                builds.Add(new("baseline " + baseline, baseline));
            for (var round = 0; round < rounds; round++)
                foreach (var build in builds)
                {
                    // A folder for each round and build, so the first run in it finds no covers
                    // from an earlier run.
                    var data = Path.Combine(work, "data" + round + "-" + builds.IndexOf(build));
                    SkipFirstStart(data);
                    var (ms, _, _) = FirstCovers(build.dll, serverUrl, data, work);
                    build.cold.Add(ms);
                    // The same folder as the cold run, whose stored covers make this one warm;
                    // swapping or separating the two runs would lose that difference. Memory and
                    // first frame are taken from this run alone.
                    var (again, memoryAgain, firstFrame) = FirstCovers(build.dll, serverUrl, data, work);
                    build.warm.Add(again);
                    build.firstPageMemory.Add(memoryAgain);
                    build.warmFirstFrame.Add(firstFrame);
                }
            foreach (var build in builds)
            {
                var scrollData = Path.Combine(work, "scroll-" + builds.IndexOf(build));
                SkipFirstStart(scrollData);
                // Three drags for each full dozen of locales and four to spare, at least 12: 120
                // locales give 120 / 12 * 3 + 4 = 34, none give 12. The count follows the locales
                // argument, not what the server already holds.
                var drags = string.Concat(Enumerable.Repeat("drag 640 600 640 120 0.25\nwait 1.3\n", Math.Max(12, locales / 12 * 3 + 4)));
                // The whole output is kept, because frame times, page requests and working set are
                // all read from it later.
                build.scroll = ViewBench.RunApp(build.dll, scrollData, work, $"""
                    expect-screen Main_Menu 60
                    expect-text Latest 60
                    wait-until-idle
                    wait 2
                    {drags}
                    quit
                    """, null, ["--server", serverUrl]);
            }
            foreach (var build in builds)
            {
                if (builds.Count > 1) Console.WriteLine($"== {build.label}");
                Console.WriteLine($"First page of covers on screen (the frame that draws them presented) after the menu screen began to be built (median of {rounds}):");
                Console.WriteLine($"  cold (empty cache): {Median(build.cold):0} ms    warm (cached): {Median(build.warm):0} ms" +
                                  $"    (warm: the menu's first frame on screen {Median(build.warmFirstFrame):0} ms after it loaded)");
                var output = build.scroll;
                var frames = output.FirstOrDefault(l => l.StartsWith("Window: frame times on the screen \"Main_Menu\"", StringComparison.Ordinal));
                // Counts the logged list requests with an offset other than 0, so the first page
                // is left out.
                var pages = output.Count(l => l.Contains("cmd: get_locale_list", StringComparison.Ordinal) && l.Contains("\"offset\":") && !l.Contains("\"offset\":0"));
                Console.WriteLine($"Scrolling the latest list to its end ({pages} further pages fetched):");
                Console.WriteLine("  " + (frames ?? "no frame times; the app said: " + string.Join(" | ", output.TakeLast(5))));
                if (output.FirstOrDefault(l => l.StartsWith("Window: frame phases on the screen \"Main_Menu\"", StringComparison.Ordinal)) is { } phases)
                    Console.WriteLine("  " + phases);
                // The first figure is a median over the warm runs, the second comes from the one
                // scroll run.
                Console.WriteLine($"Working set: after the first page {Median(build.firstPageMemory):0} MB, after scrolling through the catalogue {WorkingSet(output):0} MB");
            }
            return 0;
        }
        finally
        {
            // Runs after a failure too, so setting the variable to 1 also keeps the folder of a
            // run that threw.
            if (Environment.GetEnvironmentVariable("ZENTA_BENCH_KEEP") == "1") Console.WriteLine("kept " + work);
            else Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>
    /// The lists are compared by reference in the record's equality, so IndexOf tells two builds
    /// apart even if they name the same dll.
    /// </summary>
    private sealed record Build(string label, string dll)
    {
        /// <summary>
        /// One entry a round, in milliseconds or megabytes; NaN where the app logged no such line.
        /// </summary>
        public readonly List<double> cold = new(), warm = new(), firstPageMemory = new(), warmFirstFrame = new();
        public List<string> scroll = new();
    }

    /// <summary>
    /// Rewrites one import folder for each locale and waits for the import process to exit before
    /// the next rewrite, so an import does not see the files of its successor.
    /// </summary>
    private static void Publish(string serverDll, string serverData, string work, int locales)
    {
        var folder = Path.Combine(work, "import");
        Directory.CreateDirectory(folder);
        // Encoded once and left in the folder, since the locales share this stage picture; the
        // cover and manifest change each time.
        var panorama = Zenta.Engine.Devices.ImageCodec.Encode(Plain(256, 128, 90, 140, 200), Zenta.Engine.Devices.ImageFormat.Jpeg);
        File.WriteAllBytes(Path.Combine(folder, "stage.jpg"), panorama);
        var published = 0;
        for (var i = 0; i < locales; i++)
        {
            // 37 and 255 share no factor, so the first 255 locales get different values: 0, 37,
            // 74, and at i = 7, 259 % 255 = 4. The result stays below 255 and fits a byte.
            var hue = i * 37 % 255;
            File.WriteAllBytes(Path.Combine(folder, "cover.jpg"), Zenta.Engine.Devices.ImageCodec.Encode(
                Plain(500, 300, (byte)hue, (byte)(255 - hue), (byte)(i * 91 % 255)), Zenta.Engine.Devices.ImageFormat.Jpeg));
            File.WriteAllText(Path.Combine(folder, "manifest.json"), $$"""
                { "locale_id": 0, "school_key": "ZENTA-OPEN", "locale_name": "Bench locale {{i + 1}}", "description": "For the menu benchmark.",
                  "kla": {{i % 10}}, "author": "Bench", "cover": "cover.jpg",
                  "stages": [ { "name": "Only stage", "media": "stage.jpg", "duration": 10, "items": [] } ] }
                """);
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // Passed as separate arguments, so paths with spaces need no quoting.
            foreach (var a in new[] { serverDll, "import", folder, "--DataDir", serverData }) start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            // A failed import does not stop the benchmark; it just lowers the count printed below.
            if (p.ExitCode == 0) published++;
        }
        Console.WriteLine($"Published {published} extra locales for the benchmark.");
    }

    /// <summary>
    /// Opaque RGBA pixels whose red fades to about half from top to bottom, while green and blue
    /// stay constant.
    /// </summary>
    private static Zenta.Engine.Devices.RgbaImage Plain(int w, int h, byte r, byte g, byte b)
    {
        var pixels = new byte[w * h * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            // Four bytes a pixel: i / 4 is the pixel and dividing by w gives its row. With h = 128
            // and r = 90, row 0 keeps 90 and row 126 gets 90 * 65 / 128 = 45.
            var y = i / 4 / w;
            pixels[i] = (byte)(r * (h - y / 2) / h);
            pixels[i + 1] = g;
            pixels[i + 2] = b;
            pixels[i + 3] = 255;
        }
        return new Zenta.Engine.Devices.RgbaImage(w, h, pixels);
    }

    /// <summary>
    /// Runs the app once on the given data folder; whether the result is cold or warm depends on
    /// what an earlier run left there. The six seconds of waiting give the covers time to appear
    /// and be logged before the app quits.
    /// </summary>
    private static (double ms, double memory, double firstFrame) FirstCovers(string desktopDll, string serverUrl, string data, string work)
    {
        var output = ViewBench.RunApp(desktopDll, data, work, """
            expect-screen Main_Menu 60
            expect-text Latest 60
            wait 6
            quit
            """, null, ["--server", serverUrl]);
        var line = output.Select(l => Covers().Match(l)).FirstOrDefault(m => m.Success);
        // The last lines of output are shown because the round itself goes on with NaN.
        if (line is null) Console.WriteLine("  (no cover timing; the app said: " + string.Join(" | ", output.TakeLast(5)) + ")");
        var first = output.Select(l => FirstFrame().Match(l)).FirstOrDefault(m => m.Success);
        return (line is null ? double.NaN : double.Parse(line.Groups[1].Value, CultureInfo.InvariantCulture), WorkingSet(output),
            first is null ? double.NaN : double.Parse(first.Groups[1].Value, CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Takes the first matching line, or NaN if the app logged none.
    /// </summary>
    private static double WorkingSet(List<string> output) =>
        output.Select(l => Memory().Match(l)).FirstOrDefault(m => m.Success) is { } m
            ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : double.NaN;

    private static void SkipFirstStart(string data) => MenuDataFolder.SkipFirstStart(data, ViewMode.MagicWindow);

    /// <summary>
    /// NaN samples are dropped first, and no samples at all give NaN. An even count takes the upper
    /// middle value: 10, 20, 30, 40 gives 30.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Where(v => !double.IsNaN(v)).OrderBy(v => v).ToList();
        return sorted.Count == 0 ? double.NaN : sorted[sorted.Count / 2];
    }

    /// <summary>
    /// This and the two patterns below must follow the app's log wording; a changed message shows
    /// up as NaN, not as an error. The group captures the milliseconds, not the number of covers.
    /// </summary>
    [GeneratedRegex(@"Menu: the first \d+ covers were on screen (\d+) ms")]
    private static partial Regex Covers();

    [GeneratedRegex(@"Window: the first frame of the screen ""Main_Menu"" was on screen (\d+) ms")]
    private static partial Regex FirstFrame();

    [GeneratedRegex(@"Window: working set (\d+) MB")]
    private static partial Regex Memory();
}

/*
 * Pulls figures out of the text logs in one folder with regular expressions and sets them beside
 * their references. Run goes through the logs and adds rows in the order they are shown, Table
 * turns the rows into Markdown, and Chart searches view.log again for the frame and stage times it
 * draws. A missing log counts as empty text and a number not found becomes NaN, shown as a dash,
 * so a partial run still yields a report. The patterns are tied to the wording of the logs: if a
 * benchmark changes its output, its figure is lost without an error.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using SkiaSharp;

namespace Zenta.Bench;

/// <summary>
/// One table of every benchmark's figures from the logs scripts/bench.sh wrote in one run: figure,
/// ours, the reference it is compared with, the ratio and the goal — printed, written as Markdown, and
/// drawn with the frame times and the stage-show times as a small PNG chart.
/// </summary>
public static partial class BenchReport
{
    /// <summary>
    /// The reference is NaN where there is nothing to compare with. The goal is text for the reader
    /// and no code tests it; in some rows it speaks of the ratio (≤ 1.00), in others of our own
    /// figure (≤ 300 MB).
    /// </summary>
    private sealed record Row(string figure, double ours, double reference, string goal)
    {
        /// <summary>
        /// A comparison with NaN is false, so an unknown reference gives NaN, as does zero, which
        /// would otherwise divide to infinity. 45 against 50 gives 0.90.
        /// </summary>
        public double ratio => reference > 0 ? ours / reference : double.NaN;
    }

    /// <summary>
    /// Expects the folder to exist, since both results are written into it. Returns 0 whatever the
    /// figures are, whether goals are met or not.
    /// </summary>
    public static int Run(string folder)
    {
        string Log(string name) => File.Exists(Path.Combine(folder, name)) ? File.ReadAllText(Path.Combine(folder, name)) : "";
        var view = Log("view.log");
        var rows = new List<Row>();
        var djpeg = Number(view, @"djpeg \(libjpeg-turbo\), whole process\s+([\d.]+)");
        rows.Add(new("panorama decode 8192×4096 with mip levels, ms (vs djpeg)", Number(view, @"the window's decoder, TurboJPEG \(with mip levels\)\s+([\d.]+)"), djpeg, "≤ 1.00"));
        rows.Add(new("panorama decode, pixels only, ms (vs djpeg)", Number(view, @"TurboJPEG, pixels only\s+([\d.]+)"), djpeg, "≤ 1.00"));
        rows.Add(new("SkiaSharp fallback decoder with mip levels, ms (vs djpeg)", Number(view, @"SkiaSharp decoder \(with mip levels; the fallback\)\s+([\d.]+)"), djpeg, "—"));
        rows.Add(new("stage screen loaded → picture shown, median ms", Number(view, @"picture shown, median ms\s+([\d.]+)"), double.NaN, "first frame when prepared"));
        rows.Add(new("first stage of an installed locale (GPU-ready picture), loaded → shown, ms", Number(view, @"first stage of an installed locale, loaded → shown, ms\s+([\d.]+)"), double.NaN, "≤ 60 ms"));
        rows.Add(new("first stage, picture decoded (no GPU-ready file yet), loaded → first picture shown, ms", Number(view, @"first stage without a GPU-ready picture \(decoded\), loaded → shown, ms\s+([\d.]+)"), double.NaN, "≤ 250 ms"));
        rows.Add(new("the same, loaded → whole picture in place of its preview, ms", Number(view, @"first stage without a GPU-ready picture, whole picture in place, ms\s+([\d.]+)"), double.NaN, "—"));
        rows.Add(new("GPU-ready picture on disk, MB (vs its JPEG)", Number(view, @"on disk ([\d.]+) MB against"), Number(view, @"against the JPEG's ([\d.]+) MB"), "—"));
        // A figure of its own and then the reference for the row after 100 changes: 306 MB against
        // 300 gives 1.02, within 1.05.
        var first = Number(view, @"after the first stage, MB\s+(\d+)");
        rows.Add(new("working set after the first stage, MB", first, double.NaN, "≤ 300 MB"));
        rows.Add(new("working set after 100 stage changes, MB (vs after the first)", Number(view, @"after 100 stage changes, MB\s+(\d+)"), first, "≤ 1.05"));
        rows.Add(new("peak resident memory of the start that made the GPU-ready picture, MB", Number(view, @"made the GPU-ready picture, MB\s+(\d+)"), double.NaN, "≤ 400 MB"));
        rows.Add(new("working set at the 8K stage decoded (no GPU-ready file), MB", Number(view, @"at the first stage without a GPU-ready picture, MB\s+(\d+)"), double.NaN, "≤ 450 MB"));
        rows.Add(new("of that: anonymous memory (heaps, GL textures and buffers), MB", Number(view, @"anonymous ([\d.]+) MB, mapped"), double.NaN, "—"));
        rows.Add(new("of that: mapped files (libraries, fonts), MB", Number(view, @"mapped files ([\d.]+) MB"), double.NaN, "—"));
        rows.Add(new("of that: managed heap (live and not yet collected), MB", Number(view, @"; managed heap (\d+) MB"), double.NaN, "—"));
        foreach (var mode in new[] { "single", "headset" })
        {
            // The mode is put into the pattern, so these names must be the words the log uses.
            // Chart searches for the same lines.
            rows.Add(new($"frame time, {mode} view, median ms", Number(view, $@"in the {mode} view: median ([\d.]+) ms"), double.NaN, "—"));
            rows.Add(new($"frame time, {mode} view, p99 ms", Number(view, $@"in the {mode} view: median [\d.]+ ms, p99 ([\d.]+) ms"), double.NaN, "—"));
        }
        // The frames side by side with the blank window (FrameFloors): cpu a frame, median and p99 frame times.
        var emptyFloor = Number(view, @"floor: blank window, empty frame\s+([\d.]+) ms");
        var textureFloor = Number(view, @"floor: blank window, one full-window texture\s+([\d.]+) ms");
        // Floors skips column - 1 values of the form "12.3 ms" after the name, so 1 reads the CPU
        // time and 3 the p99. Its pattern is anchored at the start of an indented line, and the
        // name is escaped before it goes in.
        foreach (var mode in new[] { "single", "headset" })
            rows.Add(new($"CPU a frame, still stage drawn, {mode} view, ms (vs a blank window drawing one full-window texture)",
                Floors(view, $"still stage, {mode} view, drawn every frame", 1), textureFloor, "≤ 1.30"));
        // The suffix after the name picks the line: each screen is looked up once "at rest" for
        // its CPU time and once "drawn every frame" for its p99.
        foreach (var name in new[] { "still stage, single view", "still stage, headset view", "idle touch menu", "idle headset menu" })
            rows.Add(new($"CPU a frame at rest, {name}, ms (vs an empty frame)", Floors(view, $"{name}, at rest", 1), emptyFloor, "≤ 1.50"));
        foreach (var name in new[] { "still stage, single view", "still stage, headset view", "idle touch menu", "idle headset menu" })
            rows.Add(new($"frame time p99, {name}, drawn every frame, ms", Floors(view, $"{name}, drawn every frame", 3), double.NaN, "≤ 8.3"));
        var download = Log("download.log");
        // Number takes the first match, and "median app" also occurs inside "small files: median
        // app", so the rows for the large download rely on its lines standing earlier in the log.
        // The plain curl pattern wants a digit straight after "curl ", which keeps the --parallel
        // line out.
        rows.Add(new("download 4 × 50 MB, MB/s (vs curl, one connection)", Number(download, @"median app\s+[\d.]+ s = ([\d.]+) MB/s"), Number(download, @"median curl [\d.]+ s = ([\d.]+) MB/s"), "≥ 1.00"));
        rows.Add(new("download 4 × 50 MB, MB/s (vs curl --parallel, 4 at once)", Number(download, @"median app\s+[\d.]+ s = ([\d.]+) MB/s"), Number(download, @"median curl --parallel [\d.]+ s = ([\d.]+) MB/s"), "≥ 1.00"));
        rows.Add(new("download of many small files, MB/s (vs curl, one connection)", Number(download, @"small files: median app\s+[\d.]+ s = ([\d.]+) MB/s"), Number(download, @"small files: median curl [\d.]+ s = ([\d.]+) MB/s"), "≥ 1.00"));
        rows.Add(new("download peak working set, MB", Number(download, @"peak working set of this process ([\d.]+) MB"), double.NaN, "≤ 100 MB"));
        var video = Log("video.log");
        var stillMb = Number(video, @"still stage, [^:]+: resident (\d+) MB");
        // The first text is what the log prints, the second the short label for the table. The
        // goal applies to resident memory itself, not to its ratio.
        foreach (var (name, label, goal) in new[]
                 {
                     ("4096×2048 H.264 60 fps", "4K H.264 60 fps", "≤ 500 MB"),
                     ("5760×2880 H.265 30 fps", "5.7K H.265 30 fps", "≤ 700 MB"),
                     ("4096×4096 H.264 30 fps, stereo", "4K×4K stereo 30 fps", "≤ 700 MB"),
                 })
        {
            var at = Regex.Escape(name);
            rows.Add(new($"video {label}: frames drawn in 2 s (vs decoded)", Number(video, at + @": first 2 s: (\d+) frames drawn"),
                Number(video, at + @": first 2 s: \d+ frames drawn of (\d+) decoded"), "≥ 1.00"));
            // The dot does not match a line break, so the memory has to stand on the same line as
            // the video's name.
            rows.Add(new($"video {label}: resident MB (vs a still stage)", Number(video, at + @": .*?resident (\d+) MB"), stillMb, goal));
        }
        var startup = Log("startup.log");
        rows.Add(new("start-up: first frame, median ms after the process started", Number(startup, @"first frame, median ms (\d+)"), double.NaN, "≤ 500 ms"));
        rows.Add(new("start-up: first pixels (the backdrop), median ms (vs a blank MonoGame window's first frame)",
            Number(startup, @"first pixels (\d+) ms"), Number(startup, @"blank MonoGame window, first frame, median ms (\d+)"), "≤ 1.5×"));
        rows.Add(new("start-up: agreement text on the screen, median ms (vs first pixels + fade-in + 100 ms)",
            Number(startup, @"agreement text on the screen, median ms (\d+)"), Number(startup, @"fade-in \+ 100 ms = (\d+) ms"), "≤ 1.00"));
        rows.Add(new("run.sh on a built tree, server answering: window open, median ms", Number(startup, @"server already answering, to the window, median ms (\d+)"), double.NaN, "≤ 3000 ms"));
        rows.Add(new("run.sh on a built tree, starting its server: window open, median ms", Number(startup, @"starting its server, to the window, median ms (\d+)"), double.NaN, "≤ 3000 ms"));
        var items = Log("items.log");
        // Adds one row for each matching line, so a missing log leaves these rows out instead of
        // showing dashes. Group 3 (ten items) is our figure and group 2 (none) the reference.
        foreach (Match m in ItemsLine().Matches(items))
            rows.Add(new($"frame time with 10 items, {m.Groups[1].Value.Trim()}, median ms (vs no items)", Parse(m.Groups[3].Value), Parse(m.Groups[2].Value), "—"));
        var text = Log("text.log");
        // Groups follow the log, small text first, so our figure is group 2. These are frames a
        // second: 60 against 120 gives 0.50, meaning half as fast.
        if (TextLine().Match(text) is { Success: true } t)
            rows.Add(new("agreement of 1 MB, frames a second (vs 3 KB)", Parse(t.Groups[2].Value), Parse(t.Groups[1].Value), "—"));
        var menu = Log("menu.log");
        rows.Add(new("touch menu: first page of covers, warm cache, ms (vs cold)", Number(menu, @"warm \(cached\): (\d+) ms"), Number(menu, @"cold \(empty cache\): (\d+) ms"), "—"));
        rows.Add(new("idle touch menu (its first page, 6 s at rest): working set, MB", Number(menu, @"after the first page (\d+) MB"), double.NaN, "≤ 300 MB"));
        rows.Add(new("touch menu: working set after all pages, MB (vs the first page)", Number(menu, @"after scrolling through the catalogue (\d+) MB"), Number(menu, @"after the first page (\d+) MB"), "—"));
        rows.Add(new("touch menu: scrolling, frame time p99 ms", Number(menu, @"frame times on the screen ""Main_Menu"": median [\d.]+ ms, p99 ([\d.]+) ms"), double.NaN, "≤ 12"));
        var vrmenu = Log("vrmenu.log");
        foreach (var what in new[] { "a full page of tiles with covers", "while paging" })
        {
            rows.Add(new($"headset menu, headset view, {what}, frame time median ms", Number(vrmenu, $@"{what}: median ([\d.]+) ms"), double.NaN, "—"));
            rows.Add(new($"headset menu, headset view, {what}, frame time p99 ms", Number(vrmenu, $@"{what}: median [\d.]+ ms, p99 ([\d.]+) ms"), double.NaN, "< 16.7"));
        }
        var liveClass = Log("class.log");
        rows.Add(new("live classes (50 × 40 students, two instances): command → last student, median ms",
            Number(liveClass, @"command to the last student: median ([\d.]+) ms"), double.NaN, "—"));
        rows.Add(new("live classes: command → last student, p99 ms", Number(liveClass, @"command to the last student: median [\d.]+ ms, p99 ([\d.]+) ms"), double.NaN, "≤ 100 ms"));
        rows.Add(new("live classes: server memory per connected student, KiB", Number(liveClass, @"([\d.]+) KiB per connected student"), double.NaN, "—"));
        var server = Log("server.log");
        // Both stores are searched with the same pattern, so the log is cut at the marker first.
        // Without a marker the whole text counts as SQLite, and PostgreSQL gets an empty text and
        // dashes.
        int postgresAt = server.IndexOf("== postgres", StringComparison.Ordinal);
        foreach (var (store, part, submissionGoal) in new[]
                 {
                     ("SQLite", postgresAt >= 0 ? server[..postgresAt] : server, "≥ 2000 /s"),
                     ("PostgreSQL", postgresAt >= 0 ? server[postgresAt..] : "", "≥ 4000 /s"),
                 })
        {
            // Groups: 1 static page, 2 get_locale_list, 3 whole submissions, 4 their p99. The
            // printed multiple of the static page is skipped and worked out again as the ratio:
            // 3000 against 10000 gives 0.30.
            const string medians = @"median of \d+: static page ([\d.]+) /s, get_locale_list ([\d.]+) /s = [\d.]+× the static page; whole submissions ([\d.]+) /s, p99 ([\d.]+) ms";
            rows.Add(new($"server on {store}: get_locale_list at 32 clients, requests/s (vs the static page)", Number(part, medians, 2), Number(part, medians, 1), "≥ 0.30"));
            rows.Add(new($"server on {store}: whole submissions at 32 clients, /s", Number(part, medians, 3), double.NaN, submissionGoal));
            rows.Add(new($"server on {store}: whole submission p99, ms", Number(part, medians, 4), double.NaN, "≤ 50 ms"));
        }
        var classroom = Log("classroom.log");
        var single = Number(classroom, @"single curl: ([\d.]+) MiB/s");
        foreach (Match m in ClassroomLine().Matches(classroom))
            rows.Add(new($"classroom aggregate, {m.Groups[1].Value}, MiB/s (vs one curl)", Parse(m.Groups[2].Value), single, "—"));

        var table = Table(rows);
        Console.WriteLine(table);
        // The picture is linked by its bare name, so both files must stay in one folder. The text
        // is written first and exists even if drawing fails.
        File.WriteAllText(Path.Combine(folder, "bench.md"), "# Benchmarks, one run\n\n" + table + "\n![frame times and stage-show times](bench.png)\n");
        Chart(view, Path.Combine(folder, "bench.png"));
        Console.WriteLine($"written: {Path.Combine(folder, "bench.md")}, {Path.Combine(folder, "bench.png")}");
        return 0;
    }

    private static string Table(List<Row> rows)
    {
        // NaN becomes a dash, and from 100 up the decimals go: 123.4 gives 123, 4.768 gives 4.77.
        // The invariant culture keeps the decimal point on any machine.
        static string F(double v) => double.IsNaN(v) ? "—" : v.ToString(v >= 100 ? "0" : "0.00", CultureInfo.InvariantCulture);
        var text = new StringBuilder("| figure | ours | reference | ratio | goal |\n|---|---:|---:|---:|---|\n");
        foreach (var r in rows)
            text.Append(CultureInfo.InvariantCulture, $"| {r.figure} | {F(r.ours)} | {F(r.reference)} | {F(r.ratio)} | {r.goal} |\n");
        return text.ToString();
    }

    /// <summary>Frame times (median and p99, both view modes) and each stage's load-to-show time, side by side.</summary>
    private static void Chart(string view, string path)
    {
        // Sizes are in pixels, with y growing downwards. Both charts stand on a base line at y =
        // 300 and are scaled to a height of 240, so the tallest bar ends at y = 60, clear of the
        // headings at 24.
        const int width = 900, height = 340;
        using var surface = SKSurface.Create(new SKImageInfo(width, height));
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.White);
        using var face = File.Exists("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf") ? SKTypeface.FromFile("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf") : SKTypeface.Default;
        using var font = new SKFont(face, 13);
        using var ink = new SKPaint { Color = SKColors.Black, IsAntialias = true };
        using var bar = new SKPaint { Color = new SKColor(0x0E, 0x7C, 0x86), IsAntialias = true };
        using var pale = new SKPaint { Color = new SKColor(0x9C, 0xD3, 0xD8), IsAntialias = true };

        // Left: frame times.
        canvas.DrawText("frame times, ms (dark: median, pale: p99)", 20, 24, font, ink);
        var bars = new List<(string label, double median, double p99)>();
        foreach (var mode in new[] { "single", "headset" })
            bars.Add((mode + " view", Number(view, $@"in the {mode} view: median ([\d.]+) ms"), Number(view, $@"in the {mode} view: median [\d.]+ ms, p99 ([\d.]+) ms")));
        // The larger p99 sets the scale for both modes. An unknown value counts as 0, and the
        // minimum of 1 keeps the division in Height valid when nothing was found.
        var top = Math.Max(1, bars.Max(b => double.IsNaN(b.p99) ? 0 : b.p99));
        for (var i = 0; i < bars.Count; i++)
        {
            var x = 30 + i * 150f;
            // With a top of 20 ms, 10 ms is 120 high, so its bar starts at y = 180; NaN gives a
            // bar without height.
            float Height(double v) => double.IsNaN(v) ? 0 : (float)(v / top * 240);
            canvas.DrawRect(x, 300 - Height(bars[i].p99), 50, Height(bars[i].p99), pale);
            canvas.DrawRect(x + 55, 300 - Height(bars[i].median), 50, Height(bars[i].median), bar);
            canvas.DrawText(bars[i].label, x, 316, font, ink);
            canvas.DrawText($"{bars[i].median:0.0} / {bars[i].p99:0.0}", x, 332, font, ink);
        }

        // Right: each stage's load-to-show time.
        var shows = StageShows().Match(view) is { Success: true } m
            ? m.Groups[1].Value.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Parse).ToList() : [];
        canvas.DrawText($"stage loaded → picture shown, ms, stage by stage ({shows.Count} stages)", 360, 24, font, ink);
        if (shows.Count > 0)
        {
            var highest = Math.Max(1, shows.Max());
            var step = 500f / shows.Count;
            for (var i = 0; i < shows.Count; i++)
            {
                var h = (float)(shows[i] / highest * 240);
                // The bars share 500 pixels: 100 stages get a step of 5, a bar of 3 and a gap of
                // 2. The minimum of 1 keeps bars visible beyond 166 stages, where step - 2 falls
                // below 1.
                canvas.DrawRect(370 + i * step, 300 - h, Math.Max(1, step - 2), h, bar);
            }
            // Sorting is for the median alone; the bars keep stage order. With an even count the
            // upper middle is taken: 10, 20, 30, 40 gives 30.
            canvas.DrawText($"highest {highest:0} ms, median {shows.Order().ElementAt(shows.Count / 2):0} ms", 370, 322, font, ink);
        }
        using var image = surface.Snapshot();
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, png.ToArray());
    }

    /// <summary>Column <paramref name="column"/> (1 cpu, 2 median, 3 p99) of a line of the frames table.</summary>
    private static double Floors(string text, string name, int column) =>
        Number(text, @"(?m)^\s+" + Regex.Escape(name) + @"\s+" + string.Concat(Enumerable.Repeat(@"[\d.]+ ms\s+", column - 1)) + @"([\d.]+) ms");

    /// <summary>
    /// Later matches are ignored. No match gives NaN, but a capture that is no number, such as
    /// 1.2.3, makes Parse throw.
    /// </summary>
    private static double Number(string text, string pattern, int group = 1) =>
        Regex.Match(text, pattern) is { Success: true } m ? Parse(m.Groups[group].Value) : double.NaN;

    /// <summary>
    /// The patterns capture a decimal point; a machine's own culture might read 4.77 as 477.
    /// </summary>
    private static double Parse(string text) => double.Parse(text, CultureInfo.InvariantCulture);

    /// <summary>
    /// Groups: 1 the view, 2 the median without items, 3 the median with ten. Multiline lets ^
    /// match at each line, and the lazy gap cannot cross into the next line.
    /// </summary>
    [GeneratedRegex(@"^\s+(\S+ view|\S+)\s+no items: median\s+([\d.]+) ms.*?10 items, a panel open: median\s+([\d.]+) ms", RegexOptions.Multiline)]
    private static partial Regex ItemsLine();

    /// <summary>The 3 KB agreement's frame rate, then the 1 MB one's.</summary>
    [GeneratedRegex(@"^3 KB\s+[\d.]+ ms\s+[\d.]+ ms\s+\d+\s+(\d+) fps[\s\S]*?^1 MB\s+[\d.]+ ms\s+[\d.]+ ms\s+\d+\s+(\d+) fps", RegexOptions.Multiline)]
    private static partial Regex TextLine();

    /// <summary>
    /// Takes digits and spaces alone, so the capture ends at the line break; Chart splits it at the
    /// spaces into one value a stage.
    /// </summary>
    [GeneratedRegex(@"each stage, loaded → shown, ms: ([\d ]+)")]
    private static partial Regex StageShows();

    [GeneratedRegex(@"^\s+(.+?): aggregate ([\d.]+) MiB/s", RegexOptions.Multiline)]
    private static partial Regex ClassroomLine();
}

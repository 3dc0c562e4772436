/*
 * Measures panorama decoding in this process and panorama display in the real app, and supplies
 * the shared tools for such runs: Panorama makes the picture, Install writes a data folder around
 * it, and RunApp starts the app on that folder and returns its output. Decoding times six decoders
 * in turn, while Window makes several app runs and reads the figures from their log lines through
 * Shows. An app run needs its folder installed first, and Window's second run on the "changes"
 * folder relies on what the first one left there.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using SkiaSharp;
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App;
using Zenta.Desktop.Rendering;
using Zenta.Engine.Devices;
using Zenta.Engine.Storage;

namespace Zenta.Bench;

/// <summary>
/// The panorama view with an 8192×4096 JPEG, side by side in one run: decoding it with the managed
/// decoder (StbImageSharp), with SkiaSharp (bare, and as the window's decoder with its mip levels) and
/// with djpeg; then the real window on the virtual display given in DISPLAY: the time from the stage's
/// screen loading to its picture showing, frame times in both view modes, and the process's memory
/// after the first stage against after 50 stage changes.
/// </summary>
public static partial class ViewBench
{
    /// <summary>
    /// Install writes the locale under this id and RunApp passes it to --open-locale, so both must
    /// use the same constant. The summary of MakeStageFolder also spells the number out.
    /// </summary>
    internal const long LocaleId = 41;

    /// <summary>
    /// The number of rounds applies only to the decoders; the window part has its own fixed runs.
    /// Both work on the same JPEG, and the temporary folder is removed even when a step throws.
    /// </summary>
    public static int Run(string desktopDll, int rounds)
    {
        var work = Directory.CreateTempSubdirectory("zenta-bench-view-").FullName;
        try
        {
            var jpeg = Path.Combine(work, "pano.jpg");
            File.WriteAllBytes(jpeg, Panorama(8192, 4096));
            Console.WriteLine($"panorama: 8192×4096 JPEG, {new FileInfo(jpeg).Length / 1e6:0.0} MB; {rounds} rounds each, medians");
            Decoding(jpeg, rounds);
            Window(desktopDll, work, jpeg);
            return 0;
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>Only the decoders, side by side (quick; no display needed).</summary>
    public static int RunDecode(int rounds)
    {
        var work = Directory.CreateTempSubdirectory("zenta-bench-decode-").FullName;
        try
        {
            // The size has to stay 8192×4096, because Decoding hands these dimensions to TurboJPEG
            // as constants.
            var jpeg = Path.Combine(work, "pano.jpg");
            File.WriteAllBytes(jpeg, Panorama(8192, 4096));
            Decoding(jpeg, rounds);
            return 0;
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>Only the window's frame times and allocations, with a 4096×2048 panorama (quick).</summary>
    public static int RunFrames(string desktopDll)
    {
        var work = Directory.CreateTempSubdirectory("zenta-bench-frames-").FullName;
        try
        {
            var jpeg = Path.Combine(work, "pano.jpg");
            File.WriteAllBytes(jpeg, Panorama(4096, 2048));
            // Cuts the first eight characters, "Window: ", from each line, so the lines from
            // FrameFloors have to begin with that prefix.
            foreach (var line in FrameFloors.Run(desktopDll, work, jpeg)) Console.WriteLine(line["Window: ".Length..]);
            return 0;
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>A data folder with the installed 4096×2048 stage of <see cref="RunFrames"/> (open it with --open-locale 41).</summary>
    public static int MakeStageFolder(string folder, bool headset, int width = 4096)
    {
        // Unlike the benchmark runs, this leaves its folder in place for later use. The height is
        // half the width, 2048 for the default 4096, and the source JPEG stays beside the copy
        // that Install puts in the locale's folder.
        Directory.CreateDirectory(folder);
        var jpeg = Path.Combine(folder, "pano.jpg");
        File.WriteAllBytes(jpeg, Panorama(width, width / 2));
        Install(folder, headset ? ViewMode.Cardboard : ViewMode.MagicWindow, jpeg, stages: 1, duration: 120);
        return 0;
    }

    private static void Decoding(string jpeg, int rounds)
    {
        var bytes = File.ReadAllBytes(jpeg);
        // Each entry runs one decode and returns its milliseconds. The in-process ones go through
        // Time, while Djpeg times itself so that only starting and awaiting the process is
        // counted.
        var runs = new (string name, Func<double> once)[]
        {
            ("StbImageSharp (managed)", () => Time(() => new CpuTextureDecoder().Decode(bytes))),
            ("SkiaSharp SKCodec, pixels only", () => Time(() => SkiaPixels(bytes))),
            ("SkiaSharp decoder (with mip levels; the fallback)", () => Time(() => new SkiaTextureDecoder { useTurboJpeg = false }.Decode(bytes))),
            ("TurboJPEG, pixels only", () => Time(() => TurboJpeg.Decode(bytes, 8192, 4096))),
            ("the window's decoder, TurboJPEG (with mip levels)", () => Time(() => new SkiaTextureDecoder().Decode(bytes))),
            ("djpeg (libjpeg-turbo), whole process", () => Djpeg(jpeg)),
        };
        // Runs parallel to the entries above: times[i] belongs to runs[i], whatever order a round
        // visits them in.
        var times = runs.Select(_ => new List<double>()).ToArray();
        foreach (var r in runs) r.once(); // warm-up: JIT, page cache, native libraries
        for (var round = 0; round < rounds; round++)
            // Rotate the order so none always runs right after the same neighbour.
            for (var k = 0; k < runs.Length; k++)
            {
                // The starting entry moves on by one each round: in round 2 the six entries are
                // visited as 2, 3, 4, 5, 0, 1.
                var i = (k + round) % runs.Length;
                times[i].Add(runs[i].once());
                // Collects outside the timed part, so that the large buffers of one decode are
                // less likely to be collected at the expense of the next one's time.
                GC.Collect();
            }
        Console.WriteLine("decode, median ms:");
        for (var i = 0; i < runs.Length; i++)
            Console.WriteLine($"  {runs[i].name,-52} {Median(times[i]),8:0.0}");
    }

    private static double Time(Action action)
    {
        var watch = Stopwatch.StartNew();
        action();
        return watch.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// Decodes at the size the JPEG's header gives, straight into the bitmap's own memory and
    /// without mip levels. Creating and releasing the codec and the bitmap, and copying the input,
    /// count towards the time.
    /// </summary>
    private static void SkiaPixels(byte[] bytes)
    {
        using var codec = SKCodec.Create(SKData.CreateCopy(bytes));
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        codec.GetPixels(info, bitmap.GetPixels());
    }

    /// <summary>
    /// Writes the decoded picture to /dev/null, so no disk output is timed. The figure covers
    /// starting the process and reading the file as well as decoding.
    /// </summary>
    private static double Djpeg(string jpeg)
    {
        var start = new ProcessStartInfo("djpeg") { RedirectStandardOutput = false, UseShellExecute = false };
        foreach (var a in new[] { "-outfile", "/dev/null", jpeg }) start.ArgumentList.Add(a);
        var watch = Stopwatch.StartNew();
        try
        {
            using var p = Process.Start(start)!;
            p.WaitForExit();
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this when djpeg cannot be started, for example because it is
            // not installed. NaN then appears as its median and the other decoders are still
            // measured.
            return double.NaN;
        }
        return watch.Elapsed.TotalMilliseconds;
    }

    /// <summary>Stage changes after the first stage in the memory run.</summary>
    private const int Changes = 100;

    /// <summary>
    /// Makes its app runs one after another and prints the results together at the end: frame
    /// times, making the GPU-ready picture, the long series of stage changes, and a start without
    /// such a picture. Each part is printed only if its lines were found, so a run that showed
    /// nothing leaves its section out.
    /// </summary>
    private static void Window(string desktopDll, string work, string jpeg)
    {
        var lines = FrameFloors.Run(desktopDll, work, jpeg);

        // Installed: the app has made the locale's GPU-ready picture (as it does after a download); one
        // start that shows the first stage and waits for it.
        var changes = Path.Combine(work, "changes");
        // One stage more than there are changes, since the first stage is not a change: 100
        // changes need 101 stages.
        Install(changes, ViewMode.MagicWindow, jpeg, stages: Changes + 1, duration: 1);
        var makingPeak = 0;
        // Stops at the plural "pictures of locale" line. The peak is read in atStop because the
        // process's /proc entry is gone once it has been killed; it stays 0 if the line never
        // came.
        var making = RunApp(desktopDll, changes, work, "expect-screen Playfield 60\nwait 120\nquit\n", stopAt: "GPU-ready pictures of locale ",
            atStop: pid => makingPeak = PeakResidentMb(pid));
        // Looks for the singular "picture of", which the plural line that ended the run does not
        // contain.
        var made = making.FirstOrDefault(l => l.Contains("GPU-ready picture of", StringComparison.Ordinal));

        // 101 stages of 1 s: the first, then 100 changes; the process's memory map when the last shows.
        string? map = null;
        // Uses the same folder as the run before, so the GPU-ready picture made there is already
        // present. The space at the end of the stop text keeps a number from matching as the start
        // of a longer one, as "picture 10" would in "picture 101".
        var shown = Shows(RunApp(desktopDll, changes, work, "expect-screen Playfield 60\nwait 900\nquit\n", stopAt: $"View: picture {Changes + 1} ",
            atStop: pid => map = MemoryMap.Line(pid)));

        // Cold: a locale opened right after its download, before any GPU-ready picture is made.
        var cold = Path.Combine(work, "cold");
        // A folder of its own, so that the GPU-ready picture in the "changes" folder cannot be
        // found; the environment variable below is set for this run only.
        Install(cold, ViewMode.MagicWindow, jpeg, stages: 3, duration: 1);
        var coldPeak = 0;
        var coldShown = Shows(RunApp(desktopDll, cold, work, "expect-screen Playfield 60\nwait 60\nquit\n", stopAt: "View: picture 4 ",
            environment: new() { [Zenta.Desktop.ZentaWindow.NoGpuReadyVariable] = "1" }, atStop: pid => coldPeak = PeakResidentMb(pid)));

        Console.WriteLine("window (1280×720, Xvfb, llvmpipe; a frame time is the frame's own work — input, world, drawing, presenting — without the pacing sleep):");
        Console.WriteLine("  GPU-ready picture: " + (made is null ? "not made" : made[(made.IndexOf("GPU-ready", StringComparison.Ordinal))..]) +
                          $" ({ReadySize(changes)})");
        if (makingPeak > 0) Console.WriteLine($"  peak memory (resident) of the start that made the GPU-ready picture, MB {makingPeak,8}");
        if (shown.Count > 0)
        {
            Console.WriteLine($"  stage screen loaded → picture shown, median ms   {Median(shown.Select(s => s.ms).ToList()),8:0}   (over {shown.Count} stage loads)");
            Console.WriteLine($"  first stage of an installed locale, loaded → shown, ms {shown[0].ms,8:0}");
            Console.WriteLine($"  memory (working set) after the first stage, MB   {shown[0].memory,8}");
            // Index 0 is the first stage, so shown[n] is the state after n changes: shown[10]
            // belongs to the eleventh picture. The check on the count skips the figures a
            // shortened run did not reach.
            foreach (var n in new[] { 10, 50, Changes })
                if (shown.Count > n) Console.WriteLine($"  memory (working set) after {n} stage changes, MB  {shown[n].memory,8}");
            if (shown.Count <= Changes) Console.WriteLine($"  only {shown.Count} stages showed");
            Console.WriteLine($"  each stage, loaded → shown, ms: {string.Join(' ', shown.Select(s => s.ms.ToString("0", CultureInfo.InvariantCulture)))}");
            if (map is not null) Console.WriteLine($"  memory map after {Changes} stage changes: {map}; managed heap {shown[^1].managed} MB");
        }
        if (coldShown.Count > 0)
        {
            Console.WriteLine($"  first stage without a GPU-ready picture (decoded), loaded → shown, ms {coldShown[0].ms,8:0}   ({coldShown[0].width} wide)");
            Console.WriteLine($"  memory (working set) at the first stage without a GPU-ready picture, MB {coldShown[0].memory,8}; peak of that start {coldPeak} MB");
            // A preview shows first; the whole picture (8192 wide) takes its place once it is on the GPU.
            if (coldShown.Count > 1 && coldShown[0].width < 8192 && coldShown[1].width == 8192)
                Console.WriteLine($"  first stage without a GPU-ready picture, whole picture in place, ms {coldShown[1].ms,8:0}");
        }
        foreach (var l in lines) Console.WriteLine("  " + l["Window: ".Length..]);
    }

    /// <summary>The process's peak resident memory so far (VmHWM), in MB.</summary>
    private static int PeakResidentMb(int pid)
    {
        // Reads Linux's /proc, where the value is in kB: "VmHWM: 2097152 kB" gives 2097152 / 1024
        // = 2048. The process must still exist; a status without this line gives 0.
        var line = File.ReadLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
        return line is null ? 0 : (int)(long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024);
    }

    /// <summary>The GPU-ready files' size against the pictures'.</summary>
    private static string ReadySize(string dataDir)
    {
        // A missing cache folder counts as 0 bytes, as when no GPU-ready picture was made. The
        // locale folder is expected to exist, since Install creates it. Megabytes here are
        // 1,000,000 bytes, while PeakResidentMb divides kB by 1024.
        var ready = Directory.Exists(Path.Combine(dataDir, Config.FOLDER_NAME_CACHE))
            ? Directory.EnumerateFiles(Path.Combine(dataDir, Config.FOLDER_NAME_CACHE), "*" + PanoramaCache.FILE_EXTENSION, SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length)
            : 0;
        var jpegs = Directory.EnumerateFiles(Path.Combine(dataDir, Config.FOLDER_NAME_LOCALE), "*.jpg", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        return FormattableString.Invariant($"on disk {ready / 1e6:0.0} MB against the JPEG's {jpegs / 1e6:0.0} MB");
    }

    /// <summary>
    /// Lines that do not match are dropped, and the rest keep the order of the output, which Window
    /// relies on when it indexes by stage.
    /// </summary>
    private static List<(int n, int width, double ms, int memory, int managed)> Shows(List<string> output) =>
        output.Select(l => Shown().Match(l)).Where(m => m.Success)
            .Select(m => (n: int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), width: int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
                ms: double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture),
                memory: int.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture), managed: int.Parse(m.Groups[5].Value, CultureInfo.InvariantCulture)))
            .ToList();

    /// <summary>
    /// Tied to the wording of the app's log, including the × sign. "View: picture 12 (8192×4096)
    /// shown 85 ms, memory 900 MB, managed 40 MB" gives 12, 8192, 85, 900 and 40; the height is
    /// matched but not kept.
    /// </summary>
    [GeneratedRegex(@"View: picture (\d+) \((\d+)×\d+\) shown (\d+) ms .*memory (\d+) MB, managed (\d+) MB")]
    private static partial Regex Shown();

    /// <summary>
    /// Runs the app until a line containing stopAt appears, the app exits, or ten minutes pass,
    /// then ends it and returns what it printed on both streams. With stopAt null only the exit or
    /// the time limit ends the wait. The caller learns nothing of which it was, except that atStop
    /// was or was not called.
    /// </summary>
    internal static List<string> RunApp(string desktopDll, string data, string work, string script, string? stopAt,
        string[]? network = null, Action<int>? atStop = null, Dictionary<string, string>? environment = null)
    {
        // The same file is overwritten by each run in this work folder, so two runs sharing a
        // folder must not overlap.
        var path = Path.Combine(work, "steps.script");
        File.WriteAllText(path, script);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // Offline at an installed locale, unless the caller names a server (the menu's benchmark).
        string[] place = network ?? ["--offline", "--open-locale", LocaleId.ToString(CultureInfo.InvariantCulture)];
        foreach (var a in new[] { desktopDll, "--data-dir", data, "--script", path, "--max-fps", "0" }.Concat(place))
            start.ArgumentList.Add(a);
        start.Environment["ALSOFT_DRIVERS"] = "null";
        foreach (var (name, value) in environment ?? []) start.Environment[name] = value;
        var output = new List<string>();
        using var p = new Process { StartInfo = start };
        var done = new ManualResetEventSlim();
        void OnLine(string? line)
        {
            if (line is null) return;
            lock (output) output.Add(line);
            if (stopAt is not null && line.Contains(stopAt, StringComparison.Ordinal)) done.Set();
        }
        p.ErrorDataReceived += (_, e) => OnLine(e.Data);
        p.OutputDataReceived += (_, e) => OnLine(e.Data);
        p.Start();
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        // The wait for the exit runs as a task so that WaitAny below can watch it together with
        // the stop line, whichever comes first.
        var exited = Task.Run(() => p.WaitForExit(TimeSpan.FromMinutes(10)));
        WaitHandle.WaitAny([done.WaitHandle, ((IAsyncResult)exited).AsyncWaitHandle]);
        // Called only when the stop line was seen and the process is still alive, and before the
        // kill, since callers read its memory through the process id.
        if (done.IsSet && !p.HasExited) atStop?.Invoke(p.Id);
        if (!p.HasExited) p.Kill(entireProcessTree: true);
        // Waits for the rest of both output streams as well as the exit, so the copy returned
        // below includes lines printed just before the end.
        p.WaitForExit();
        lock (output) return output.ToList();
    }

    /// <summary>
    /// An installed locale of <paramref name="stages"/> image stages sharing one picture (or video stages
    /// sharing one video, <paramref name="kind"/> 0), the first start behind the user.
    /// </summary>
    internal static void Install(string dataDir, ViewMode viewMode, string jpeg, int stages, double duration, List<PlaybackData>? items = null,
        int kind = 1, StageData.PanoramaFormat format = StageData.PanoramaFormat.MONO)
    {
        var folder = Path.Combine(dataDir, Config.FOLDER_NAME_LOCALE, LocaleId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(folder);
        // Pictures are stored as pano.jpg whatever the source is called, while a video keeps its
        // file name, which VideoBench looks for in the app's log.
        var media = kind == 1 ? "pano.jpg" : Path.GetFileName(jpeg);
        File.Copy(jpeg, Path.Combine(folder, media), overwrite: true);
        var locale = new LocaleData(LocaleId, "Benchmark yard") { stage_list = new() };
        // Stage ids count from 401 and movie ids from 800, so 101 stages use 401 to 501 and 800 to
        // 900. The stages refer to the one copied file, and only the first stage receives the
        // playback items.
        for (var i = 0; i < stages; i++)
            locale.stage_list.Add(new StageData(401 + i, LocaleId)
            {
                kind = kind, panorama_format = format, duration = duration, movie_list = [new MovieData(800 + i, LocaleId) { filename = media }],
                playback_list = i == 0 ? items : null,
            });
        // Disposed when the method returns, so the settings are closed before a caller starts the
        // app on this folder.
        using var store = new SqliteSettingsStore(Path.Combine(dataDir, SqliteSettingsStore.DefaultFileName));
        store.WriteAll([
            SettingsWrite.OfText(StoreKeys.InstalledLocales, RecordJson.ToText(RecordJson.ToJsonArray([locale]))),
            SettingsWrite.OfInt(StoreKeys.ViewMode, (int)viewMode),
            SettingsWrite.OfInt(SceneController.STORE_KEY_AGREEMENT_ACCEPTED, 1),
            SettingsWrite.OfInt(SceneController.STORE_KEY_INTRO_WATCHED, 1),
            SettingsWrite.OfInt(SceneController.STORE_KEY_FIRST_TIME_SETUP, 1),
        ]);
    }

    /// <summary>A photo-like test picture: smooth gradients with noise, so the JPEG is as hard to decode as a real one.</summary>
    internal static byte[] Panorama(int width, int height)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Opaque);
        using var bitmap = new SKBitmap(info);
        // Four bytes per pixel: 8192×4096 takes 134,217,728 bytes. The product is computed as an
        // int, so much larger pictures would not fit.
        var pixels = new byte[width * height * 4];
        // The fixed seed repeats the same noise in each call, so pictures of one size are
        // comparable between runs.
        var random = new Random(6);
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            var i = (y * width + x) * 4;
            var noise = random.Next(48);
            // The gradient reaches at most 199 and the noise at most 47, so the sum stays at 246
            // or below and does not wrap round in the byte.
            pixels[i] = (byte)(x * 200 / width + noise);
            pixels[i + 1] = (byte)(y * 200 / height + noise);
            pixels[i + 2] = (byte)((x ^ y) & 0x7F + noise);
            pixels[i + 3] = 255;
        }
        // Copies the array in one block, which relies on the bitmap's rows following each other
        // without padding, at four bytes per pixel.
        System.Runtime.InteropServices.Marshal.Copy(pixels, 0, bitmap.GetPixels(), pixels.Length);
        using var image = SKImage.FromBitmap(bitmap);
        using var encoded = image.Encode(SKEncodedImageFormat.Jpeg, 90);
        return encoded.ToArray();
    }

    /// <summary>
    /// An even count gives the mean of the two middle values, so 10, 20, 30, 40 gives 25. An empty
    /// list gives NaN instead of throwing, which then shows in the printed table.
    /// </summary>
    private static double Median(List<double> values)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}

using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Zenta.App.Data;

namespace Zenta.Bench;

/// <summary>
/// The window's frames against the floors measured beside them in the same run: a bare MonoGame window
/// (tests/Zenta.BlankWindow) presenting empty frames and drawing one full-window texture, then the app on a
/// still stage and on its idle menus in both view modes — drawn every frame (what drawing costs when the view
/// moves) and at rest (the window draws only what changes). "cpu a frame" is the process's CPU time over a
/// frame, every thread (llvmpipe rasterises on threads of its own); "frame time" a frame's own work on the
/// main thread, without the loop's pacing sleeps. The floors run first and again last; their figure is the
/// lower of the two medians.
/// </summary>
public static partial class FrameFloors
{
    public const string BlankWindowDll = "tests/Zenta.BlankWindow/bin/Release/net10.0/Zenta.BlankWindow.dll";

    /// <summary>Seconds each run is measured for.</summary>
    private const int Seconds = 10;

    private sealed record Figure(double cpu, double median, double p99, int frames);

    /// <summary>Prints the table; returns the app's frame-time and phase lines of the still stage drawn every frame.</summary>
    public static List<string> Run(string desktopDll, string work, string jpeg)
    {
        // Built by the benchmark's script; the scripts run from the repository's root.
        var blank = Path.GetFullPath(BlankWindowDll);
        var floors = new Dictionary<string, List<Figure>> { ["empty"] = new(), ["texture"] = new() };
        void Floors()
        {
            foreach (var mode in floors.Keys)
                if (Blank(blank, mode) is { } f) floors[mode].Add(f);
        }

        Floors();
        var lines = new List<string>();
        var app = new List<(string name, Figure? figure, string floor)>();
        foreach (var (mode, view) in new[] { (ViewMode.MagicWindow, "single"), (ViewMode.Cardboard, "headset") })
        {
            var data = Path.Combine(work, "floors-" + mode);
            ViewBench.Install(data, mode, jpeg, stages: 1, duration: 600);
            // The GPU-ready picture is made first (as after a download), so that no run measures its making.
            ViewBench.RunApp(desktopDll, data, work, "expect-screen Playfield 60\nwait 120\nquit\n", stopAt: "GPU-ready pictures of locale ");
            const string stage = "expect-screen Playfield 60\nwait-until-idle\nwait 10\nquit\n";
            var every = ViewBench.RunApp(desktopDll, data, work, stage, stopAt: null, environment: EveryFrame);
            lines.AddRange(every.Where(l => l.StartsWith("Window: frame times", StringComparison.Ordinal) || l.StartsWith("Window: frame phases", StringComparison.Ordinal)));
            app.Add(($"still stage, {view} view, drawn every frame", Find(every, $"with a panorama in the {view} view"), "texture"));
            // The same drawn as for a GPU (the compressed picture whole, two levels blended, the finer sphere): what a software renderer saves.
            var asGpu = ViewBench.RunApp(desktopDll, data, work, stage, stopAt: null,
                environment: new(EveryFrame) { [Zenta.Desktop.Rendering.PanoramaDetail.Variable] = "gpu" });
            app.Add(($"still stage, {view} view, drawn as for a GPU", Find(asGpu, $"with a panorama in the {view} view"), "texture"));
            var rest = ViewBench.RunApp(desktopDll, data, work, stage, stopAt: null);
            app.Add(($"still stage, {view} view, at rest", Find(rest, $"not drawn, with a panorama in the {view} view"), "empty"));
        }
        foreach (var (name, screen, place) in new[] { ("touch menu", "Main_Menu", new[] { "--offline" }), ("headset menu", "Main_Menu_VR", new[] { "--offline", "--open-vr-menu" }) })
        {
            var data = Path.Combine(work, "floors-" + screen);
            ViewBench.Install(data, screen == "Main_Menu" ? ViewMode.MagicWindow : ViewMode.Cardboard, jpeg, stages: 1, duration: 600);
            var script = $"expect-screen {screen} 60\nwait-until-idle\nwait {Seconds}\nquit\n";
            var every = ViewBench.RunApp(desktopDll, data, work, script, stopAt: null, network: place, environment: EveryFrame);
            app.Add(($"idle {name}, drawn every frame", Find(every, $"on the screen \"{screen}\""), "texture"));
            var rest = ViewBench.RunApp(desktopDll, data, work, script, stopAt: null, network: place);
            app.Add(($"idle {name}, at rest", Find(rest, $"not drawn, on the screen \"{screen}\""), "empty"));
        }
        Floors();

        Figure? Floor(string mode) => floors[mode].Count == 0 ? null : floors[mode].MinBy(f => f.cpu);
        Console.WriteLine($"frames side by side, 1280×720 ({Seconds} s each; cpu a frame: the process's CPU time, every thread; frame time: the main thread's own work):");
        Console.WriteLine($"  {"",-44} {"cpu a frame",12} {"frame median",13} {"p99",8} {"frames",7}   ratio to its floor (cpu)");
        void Line(string name, Figure? f, string ratio) => Console.WriteLine(f is null
            ? $"  {name,-44} (no figures)"
            : string.Create(CultureInfo.InvariantCulture, $"  {name,-44} {f.cpu,9:0.00} ms {f.median,10:0.00} ms {f.p99,5:0.00} ms {f.frames,7}   {ratio}"));
        Line("floor: blank window, empty frame", Floor("empty"), "");
        Line("floor: blank window, one full-window texture", Floor("texture"), "");
        foreach (var (name, figure, floor) in app)
        {
            var reference = Floor(floor);
            var ratio = figure is null || reference is null ? "" : string.Create(CultureInfo.InvariantCulture,
                $"{figure.cpu / reference.cpu:0.00}× {(floor == "empty" ? "an empty frame" : "one full-window texture")}");
            Line(name, figure, ratio);
        }
        return lines;
    }

    /// <summary>The app's environment for drawing every frame, changed or not (what drawing costs).</summary>
    internal static readonly Dictionary<string, string> EveryFrame = new() { [Zenta.Desktop.Frames.FrameSleep.DrawEveryFrameVariable] = "1" };

    private static Figure? Find(List<string> output, string kind)
    {
        foreach (var line in output)
        {
            var m = AppLine().Match(line);
            if (m.Success && m.Groups[1].Value == kind)
                return new(Parse(m.Groups[5].Value), Parse(m.Groups[2].Value), Parse(m.Groups[3].Value), int.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture));
        }
        Console.WriteLine($"  (no frames \"{kind}\"; the app said: {string.Join(" | ", output.TakeLast(4))})");
        return null;
    }

    private static Figure? Blank(string dll, string mode)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, mode, Seconds.ToString(CultureInfo.InvariantCulture) }) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd();
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        var m = BlankLine().Match(output);
        if (m.Success)
            return new(Parse(m.Groups[4].Value), Parse(m.Groups[1].Value), Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture));
        Console.WriteLine($"  (blank window, {mode}: no figures: {output.Trim()} {errors.Trim()})");
        return null;
    }

    private static double Parse(string s) => double.Parse(s, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"Window: frame times (.+?): median ([\d.]+) ms, p99 ([\d.]+) ms over (\d+) frames;.*cpu a frame: median ([\d.]+) ms")]
    private static partial Regex AppLine();

    [GeneratedRegex(@"blank window, \w+: median ([\d.]+) ms, p99 ([\d.]+) ms over (\d+) frames; cpu a frame: median ([\d.]+) ms")]
    private static partial Regex BlankLine();
}

using System.Diagnostics;
using System.Globalization;
using Zenta.App.Data;
using Zenta.App.Data.Records;

namespace Zenta.Bench;

/// <summary>
/// Video stages in the window: a 4096×2048 H.264 video at 60 fps, a 5760×2880 H.265 one and a 4096×4096
/// stereo one at 30 fps, each playing as the first stage. For each: the frames the window drew against
/// those the decoder gave in the first two seconds (the app logs both), and the process's resident memory
/// at that moment with what it is made of; beside them the same window showing a still stage.
/// </summary>
public static class VideoBench
{
    /// <param name="baselineDll">Another build of the app (an older commit) measured beside this one, each figure
    /// right after ours: its lines start with "baseline".</param>
    public static int Run(string desktopDll, string? baselineDll = null)
    {
        var builds = baselineDll is null ? [("", desktopDll)] : new[] { ("", desktopDll), ("baseline ", baselineDll) };
        var work = Directory.CreateTempSubdirectory("zenta-bench-video-").FullName;
        try
        {
            Console.WriteLine("video stages (1280×720 window, Xvfb, llvmpipe; memory when the video has played 2 s):");
            var still = Path.Combine(work, "still.jpg");
            File.WriteAllBytes(still, ViewBench.Panorama(4096, 2048));
            foreach (var (tag, dll) in builds) Measure(dll, work, tag + "still stage, 4096×2048 JPEG", still, kind: 1);
            foreach (var (name, size, rate, codec, stereo) in new[]
                     {
                         ("4096×2048 H.264 60 fps", "4096x2048", 60, "libx264", false),
                         ("5760×2880 H.265 30 fps", "5760x2880", 30, "libx265", false),
                         ("4096×4096 H.264 30 fps, stereo", "4096x4096", 30, "libx264", true),
                     })
            {
                var video = Path.Combine(work, $"video-{size}-{codec}.mp4");
                if (!Ffmpeg("-f", "lavfi", "-i", $"testsrc2=s={size}:d=4:r={rate}", "-vf", "format=yuv420p", "-c:v", codec,
                        "-preset", "ultrafast", video))
                {
                    Console.WriteLine($"  {name}: ffmpeg could not make the video");
                    continue;
                }
                foreach (var (tag, dll) in builds)
                {
                    Measure(dll, work, tag + name, video, kind: 0, stereo ? ViewMode.Cardboard : ViewMode.MagicWindow);
                    if (rate == 60) WhereTheTimeGoes(dll, work, video, tag);
                }
            }
            return 0;
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    private static void Measure(string desktopDll, string work, string name, string media, int kind, ViewMode mode = ViewMode.MagicWindow)
    {
        var data = Path.Combine(work, "data-" + Path.GetFileNameWithoutExtension(media));
        ViewBench.Install(data, mode, media, stages: 1, duration: 30, kind: kind,
            format: mode == ViewMode.Cardboard ? StageData.PanoramaFormat.STEREO_OU : StageData.PanoramaFormat.MONO);
        string? map = null;
        // A still stage has no rate line: its memory is taken when it shows.
        var output = ViewBench.RunApp(desktopDll, data, work, "expect-screen Playfield 60\nwait 20\nquit\n",
            stopAt: kind == 0 ? "Video: " + Path.GetFileName(media) : "View: picture 1 ",
            atStop: pid => map = MemoryMap.Line(pid) + "\n      " + MemoryMap.LargeAnonymous(pid));
        var rate = output.FirstOrDefault(l => l.Contains("Video: " + Path.GetFileName(media), StringComparison.Ordinal));
        // LibVLC's warnings in the app's log: a picture decoded after its time is dropped before the window sees it.
        var late = output.Count(l => l.Contains("Video: LibVLC", StringComparison.Ordinal) && l.Contains("too late", StringComparison.Ordinal));
        Console.WriteLine($"  {name}: {(rate is null ? "" : rate[(rate.IndexOf(", first", StringComparison.Ordinal) + 2)..] + $" ({late} late warnings); ")}" +
                          (map ?? "no memory figure (the app said: " + string.Join(" | ", output.TakeLast(3)) + ")"));
    }

    /// <summary>The window's own frame times and their phases while the video plays (the app prints them when it quits).</summary>
    private static void WhereTheTimeGoes(string desktopDll, string work, string video, string tag)
    {
        var data = Path.Combine(work, "data-" + Path.GetFileNameWithoutExtension(video));
        var output = ViewBench.RunApp(desktopDll, data, work, "expect-screen Playfield 60\nwait 3\nquit\n", stopAt: null);
        foreach (var line in output.Where(l => l.StartsWith("Window: frame", StringComparison.Ordinal) &&
                                               l.Contains("with a panorama", StringComparison.Ordinal)))
            Console.WriteLine("    " + tag + line["Window: ".Length..]);
    }

    private static bool Ffmpeg(params string[] args)
    {
        var start = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-y" }.Concat(args)) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0;
    }
}

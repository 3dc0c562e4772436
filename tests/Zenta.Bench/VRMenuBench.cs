using System.Globalization;
using System.Text.RegularExpressions;
using Zenta.App.Data;

namespace Zenta.Bench;

/// <summary>
/// The headset menu's frame times in the headset view (both eyes, 1280 × 720) against a running reference
/// server: resting on a full page of the latest tab's tiles with their covers, and while its pages are moved
/// by gaze back and forth; between the moves the gaze rests above the panel, on no tile (a gaze resting on a tile
/// opens it). Each is one run of the window; its frames on the menu's screen are counted (the
/// menu's first frames too, a small share of them).
/// </summary>
public static partial class VRMenuBench
{
    public static int Run(string desktopDll, string serverUrl, int rounds)
    {
        var work = Directory.CreateTempSubdirectory("zenta-bench-vrmenu-").FullName;
        try
        {
            const string open = """
                expect-screen Main_Menu_VR 60
                wait-until-idle
                look-at-node LatestTab 30
                wait 1.4
                look 0 35
                wait 4
                """;
            var moves = string.Concat(Enumerable.Repeat(
                "look-at-node NextPageButton 10\nwait 1.2\nlook 0 35\nwait 0.4\nlook-at-node NextPageButton 10\nwait 1.2\nlook 0 35\nwait 0.4\n" +
                "look-at-node PreviousPageButton 10\nwait 1.2\nlook 0 35\nwait 0.4\nlook-at-node PreviousPageButton 10\nwait 1.2\nlook 0 35\nwait 0.4\n", 3));
            for (var round = 0; round < rounds; round++)
            {
                Report("a full page of tiles with covers", Frames(desktopDll, serverUrl, work, round, open + "\nwait 40\nquit\n"));
                Report("while paging", Frames(desktopDll, serverUrl, work, round, open + "\n" + moves + "quit\n"));
            }
            return 0;
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    private static void Report(string what, string? frames) =>
        Console.WriteLine($"Headset menu, headset view 1280×720, {what}: " + (frames ?? "no frame times"));

    /// <summary>"median X ms, p99 Y ms over N frames" of the run's frames on the headset menu's screen.</summary>
    private static string? Frames(string desktopDll, string serverUrl, string work, int round, string script)
    {
        var data = Path.Combine(work, "data" + round + "-" + Guid.NewGuid().ToString("N")[..6]);
        MenuDataFolder.SkipFirstStart(data, ViewMode.Cardboard);
        var output = ViewBench.RunApp(desktopDll, data, work, script, null, ["--server", serverUrl]);
        if (output.Any(l => l.StartsWith("fail ", StringComparison.Ordinal)))
            Console.WriteLine("  (a step failed: " + string.Join(" | ", output.Where(l => l.StartsWith("fail ", StringComparison.Ordinal))) + ")");
        // Where the time goes (the world, the draw lists, submitting, presenting), for reading beside the figure.
        if (output.FirstOrDefault(l => l.StartsWith("Window: frame phases on the screen \"Main_Menu_VR\"", StringComparison.Ordinal)) is { } phases)
            Console.WriteLine("  " + phases);
        return output.Select(l => MenuFrames().Match(l)).FirstOrDefault(m => m.Success)?.Groups[1].Value;
    }

    [GeneratedRegex("Window: frame times on the screen \"Main_Menu_VR\": (median [\\d.]+ ms, p99 [\\d.]+ ms over \\d+ frames)")]
    private static partial Regex MenuFrames();
}

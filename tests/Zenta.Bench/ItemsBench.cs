using System.Globalization;
using System.Text.RegularExpressions;
using Zenta.App.Data.Records;
using Zenta.App.Data;

namespace Zenta.Bench;

/// <summary>
/// What a stage's items cost to draw: frame times at 1280×720 in both view modes for a stage showing ten
/// items (nine captioned tags around the viewer and a question with its panel open) against the same
/// stage without items, side by side in one run on the virtual display given in DISPLAY. Every frame is drawn
/// (at rest the window would draw none): the figures are what drawing the items costs while the view moves.
/// </summary>
public static partial class ItemsBench
{
    public static int Run(string desktopDll, int rounds)
    {
        var work = Directory.CreateTempSubdirectory("zenta-bench-items-").FullName;
        try
        {
            var jpeg = Path.Combine(work, "pano.jpg");
            File.WriteAllBytes(jpeg, ViewBench.Panorama(4096, 2048));
            Console.WriteLine($"items on a 4096×2048 picture stage, 1280×720, {rounds} rounds each of 10 s, medians of the rounds' medians and p99s:");
            foreach (var (mode, name) in new[] { (ViewMode.MagicWindow, "single view"), (ViewMode.Cardboard, "headset view") })
            {
                var runs = new Dictionary<bool, List<(double median, double p99)>> { [false] = new(), [true] = new() };
                for (var round = 0; round < rounds; round++)
                    foreach (var withItems in round % 2 == 0 ? new[] { false, true } : new[] { true, false })
                    {
                        var data = Path.Combine(work, $"data-{mode}-{withItems}-{round}");
                        ViewBench.Install(data, mode, jpeg, stages: 1, duration: 120, items: withItems ? Items() : null);
                        var times = ViewBench.RunApp(desktopDll, data, work, "expect-screen Playfield 60\nwait 12\nquit\n", stopAt: null,
                                environment: FrameFloors.EveryFrame)
                            .Select(l => FrameTimes().Match(l)).Where(m => m.Success).ToList();
                        if (times.Count == 0) continue;
                        var last = times[^1];
                        runs[withItems].Add((double.Parse(last.Groups[1].Value, CultureInfo.InvariantCulture), double.Parse(last.Groups[2].Value, CultureInfo.InvariantCulture)));
                    }
                if (runs[false].Count == 0 || runs[true].Count == 0)
                {
                    Console.WriteLine($"  {name}: no frame times");
                    continue;
                }
                double M(IEnumerable<double> v) { var s = v.Order().ToArray(); return s[s.Length / 2]; }
                var (bareMedian, bareP99) = (M(runs[false].Select(r => r.median)), M(runs[false].Select(r => r.p99)));
                var (itemMedian, itemP99) = (M(runs[true].Select(r => r.median)), M(runs[true].Select(r => r.p99)));
                Console.WriteLine($"  {name,-13} no items: median {bareMedian,6:0.00} ms, p99 {bareP99,6:0.00} ms | 10 items, a panel open: median {itemMedian,6:0.00} ms, p99 {itemP99,6:0.00} ms | items cost {itemMedian - bareMedian:+0.00;-0.00} ms, ratio {itemMedian / bareMedian:0.00}");
            }
            return 0;
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>Nine tags all around at eye height and a question ahead that opens its panel by itself, all from 0.1 s on, for the whole stage.</summary>
    private static List<PlaybackData> Items()
    {
        var items = new List<PlaybackData>();
        for (var i = 0; i < 9; i++)
            items.Add(new PlaybackData(9000 + i, 401, ItemKind.Tag)
            {
                trigger_time = 0.1f, countdown_limit = -1, pos_x = (i - 4) * 0.12, pos_y = (i % 3 - 1) * 0.15,
                content = "Caption number " + (i + 1) + " of the benchmark stage",
            });
        items.Add(new PlaybackData(9100, 401, ItemKind.MultipleChoice)
        {
            trigger_time = 0.1f, content = "Which of these is a bird?",
            payload = "{\"ans_arr\":[{\"text\":\"Heron\",\"is_correct\":1},{\"text\":\"Crab\",\"is_correct\":0},{\"text\":\"Mangrove\",\"is_correct\":0},{\"text\":\"Mud\",\"is_correct\":0}]}",
        });
        return items;
    }

    [GeneratedRegex(@"Window: frame times .*: median ([\d.]+) ms, p99 ([\d.]+) ms")]
    private static partial Regex FrameTimes();
}

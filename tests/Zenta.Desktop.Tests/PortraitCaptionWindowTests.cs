using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.Desktop.Tests.Support;

namespace Zenta.Desktop.Tests;

/// <summary>
/// A stage's long captions in the narrow portrait windows of phones (360 × 640 to 390 × 844): looked at, a label
/// and the question's caption stand inside the window, wrapped, in the three languages.
/// ZENTA_TEST_SCREENSHOTS=DIR keeps the screenshots.
/// </summary>
public sealed class PortraitCaptionWindowTests(VirtualDisplay display, ReferenceServer server) : IClassFixture<VirtualDisplay>, IClassFixture<ReferenceServer>, IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zenta-portrait-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The caption boxes of a screenshot as bands of rows: each row a dark run (over its words) of at least <see cref="BoxRun"/> pixels
    /// starting where the row above's did, for at least <see cref="BoxRows"/> rows (a letter's outline in the panorama,
    /// the round buttons and the box's words make no such band), with its top row and where it starts and ends.
    /// </summary>
    private static List<(int y, int from, int to)> Boxes(Picture p)
    {
        var runs = new List<(int y, int from, int to)>();
        for (var y = 0; y < p.height; y++)
        {
            // A run goes on over the light strokes of the box's words (gaps of up to WordGap pixels).
            int start = -1, lastDark = -1;
            for (var x = 0; x <= p.width; x++)
            {
                var dark = x < p.width && Math.Max(p[x, y].r, Math.Max(p[x, y].g, p[x, y].b)) < 70;
                if (dark)
                {
                    if (start < 0) start = x;
                    lastDark = x;
                    continue;
                }
                if (start < 0 || (x < p.width && x - lastDark <= WordGap)) continue;
                if (lastDark - start + 1 >= BoxRun) runs.Add((y, start, lastDark));
                start = -1;
            }
        }
        var boxes = new List<(int y, int from, int to)>();
        var band = new List<(int y, int from, int to)>();
        void Close()
        {
            if (band.Count >= BoxHeight) boxes.Add((band[0].y, band.Min(r => r.from), band.Max(r => r.to)));
            band.Clear();
        }
        foreach (var run in runs)
        {
            if (band.Count > 0 && (run.y != band[^1].y + 1 || Math.Abs(run.from - band[^1].from) > 3)) Close();
            if (band.Count == 0 || run.y == band[^1].y + 1) band.Add(run);
        }
        Close();
        return boxes;
    }

    private const int BoxHeight = 24;
    private const int WordGap = 14;
    private const int BoxRun = 90;

    private string Shot(string name) => Path.Combine(folder, name + ".png");

    [Theory]
    [InlineData(2, 360, 640, "Mangroves can live in salty water, and in winter more than two hundred kinds of birds rest on the mud flats here.")]
    [InlineData(0, 390, 844, "红树林可以在咸水中生长，冬天有二百多种雀鸟在这里的泥滩上休息和觅食。")]
    [InlineData(1, 375, 667, "紅樹林可以在鹹水中生長，冬天有二百多種雀鳥在這裏的泥灘上休息和覓食。")]
    public void A_long_caption_looked_at_in_a_portrait_window_stays_inside_it(int language, int width, int height, string caption)
    {
        var data = Path.Combine(folder, "data-" + language);
        Directory.CreateDirectory(data);
        var locale = DemoLocale.Download(server.url, data, ViewMode.MagicWindow, language, l =>
        {
            foreach (var p in l.stage_list![0].playback_list!) p.content = caption;
        });
        var items = locale.stage_list![0].playback_list!;
        var tag = language + "-" + width;
        var label = items[0].id;
        // Looking at each item in turn brings the others to the window's sides.
        var shots = items.Where(p => p.kind == ItemKind.Tag).Select((p, i) => (p.id, shot: Shot(tag + "-" + i))).ToList();
        var looks = string.Join("\n", shots.Select(s => $"look-at-node \"IconButton {s.id}\" 10\nwait 0.3\nscreenshot {s.shot}"));
        var script = Path.Combine(folder, "steps.script");
        File.WriteAllText(script, $"""
            resize {width} {height}
            expect-screen Playfield 60
            wait-until-idle
            look-at-node "CaptionBox {label}" 10
            wait-until-idle
            screenshot {Shot(tag)}
            {looks}
            quit
            """);
        var output = PlayfieldStart.RunScript(display, server, folder, data, locale.id, script);

        var shot = Picture.Load(Shot(tag));
        Assert.Equal((width, height), (shot.width, shot.height));
        Assert.NotEmpty(Boxes(shot));
        // No caption box runs over a side of the window, wherever the items stand.
        foreach (var path in shots.Select(s => s.shot).Prepend(Shot(tag)))
        {
            var boxes = Boxes(Picture.Load(path));
            Assert.True(boxes.All(r => r.from > 2 && r.to < width - 3), $"{Path.GetFileName(path)}: a caption box meets the window's side: {string.Join(", ", boxes)}");
        }
    }
}

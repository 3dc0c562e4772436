using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.Desktop.Tests.Support;

namespace Zenta.Desktop.Tests;

/// <summary>
/// The control deck in the headset view of the real window: looking down brings it, the gaze pauses and resumes the stage.
/// ZENTA_TEST_SCREENSHOTS=DIR keeps the screenshots.
/// </summary>
public sealed class DeckWindowTests(VirtualDisplay display, ReferenceServer server) : IClassFixture<VirtualDisplay>, IClassFixture<ReferenceServer>, IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zenta-deck-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string Shot(string name) => Path.Combine(folder, name + ".png");

    [Theory]
    [InlineData(2, "Pause", "Resume")]
    [InlineData(0, "暫停", "繼續")]
    public void Looking_down_opens_the_deck_and_its_pause_button_pauses_and_resumes_by_gaze(int language, string pause, string resume)
    {
        var data = Path.Combine(folder, "data-" + language);
        Directory.CreateDirectory(data);
        var locale = Download(data, language);
        var script = Path.Combine(folder, "deck.script");
        File.WriteAllText(script, $"""
            expect-screen Playfield 60
            wait-until-idle
            look 0 -60
            click-node DeckIcon 10
            expect-text "{pause}" 10
            wait 0.5
            screenshot {Shot("deck-" + language)}
            click-text "{pause}" 10
            expect-text "{resume}" 10
            screenshot {Shot("paused-" + language)}
            click-text "{resume}" 10
            expect-text "{pause}" 10
            quit
            """);
        Run(data, locale.id, script);
    }

    private LocaleData Download(string data, int language) =>
        DemoLocale.Download(server.url, data, ViewMode.Cardboard, language, DemoLocale.KeepItemsAway);

    private void Run(string data, long localeId, string script) => PlayfieldStart.RunScript(display, server, folder, data, localeId, script);

    /// <summary>
    /// The deck's stages button brings the selection (only the entered first stage a tile) and its back button by gaze
    /// takes it away; re-centre while facing 90° right brings the stage's front there: looking 90° right then shows
    /// about what looking ahead showed at the start, and not what it showed before. Last, unlock all and a stage chosen by gaze play that stage.
    /// </summary>
    [Theory]
    [InlineData(2, "Stages", "Choose a Stage", "Back", "Re-centre", "Unlock All")]
    [InlineData(1, "关卡", "选择关卡", "返回", "重新居中", "全部解锁")]
    [InlineData(0, "關卡", "選擇關卡", "返回", "重新置中", "全部解鎖")]
    public void The_decks_stages_button_opens_the_selection_and_re_centre_brings_the_stage_front_to_the_viewer(int language, string stages, string choose,
        string back, string recentre, string unlockAll)
    {
        var data = Path.Combine(folder, "data-select-" + language);
        Directory.CreateDirectory(data);
        var locale = Download(data, language);
        var names = locale.stage_list!.Select(s => s.stage_name!).ToList();
        var script = Path.Combine(folder, "select-" + language + ".script");
        File.WriteAllText(script, $"""
            expect-screen Playfield 60
            wait-until-idle
            look 0 -60
            click-node DeckIcon 10
            expect-text "{stages}" 10
            wait 0.5
            screenshot {Shot("deck5-" + language)}
            click-text "{stages}" 10
            expect-text "{choose}" 10
            expect-text "{names[0]}" 10
            expect-no-text "{names[1]}"
            wait 0.5
            screenshot {Shot("selection-vr-" + language)}
            click-text "{back}" 10
            expect-no-text "{choose}" 10
            look 0 0
            wait 0.5
            screenshot {Shot("front-" + language)}
            look 90 0
            wait 0.5
            screenshot {Shot("right-before-" + language)}
            look 90 -60
            click-node DeckIcon 10
            click-text "{recentre}" 10
            expect-no-text "{recentre}" 10
            look 90 0
            wait 0.5
            screenshot {Shot("right-after-" + language)}
            look 0 -60
            click-node DeckIcon 10
            click-text "{stages}" 10
            click-text "{unlockAll}" 10
            expect-text "{names[2]}" 10
            click-text "{names[2]}" 10
            expect-no-text "{choose}" 10
            look 0 0
            wait-until-idle
            look 0 -60
            click-node DeckIcon 10
            expect-text "{names[2]}" 10
            expect-no-text "{names[0]}"
            quit
            """);
        Run(data, locale.id, script);

        var front = Picture.Load(Shot("front-" + language));
        var before = BestMatch(front, Picture.Load(Shot("right-before-" + language)));
        var after = BestMatch(front, Picture.Load(Shot("right-after-" + language)));
        Assert.True(after < 0.6 * before, $"after re-centring {after:F1}, before {before:F1} (mean difference to the front view)");
    }

    /// <summary>
    /// The smallest mean colour difference between the left eyes' middle bands over horizontal shifts of up to
    /// three eighths of the eye: a view turned a little (the gaze on the button is a little off the deck's heading) matches, one turned 90° does not.
    /// </summary>
    private static double BestMatch(Picture a, Picture b)
    {
        var eye = a.width / 2;
        int top = a.height * 3 / 10, bottom = a.height * 6 / 10, reach = eye * 3 / 8;
        var best = double.MaxValue;
        for (var shift = -reach; shift <= reach; shift += 4)
        {
            double sum = 0;
            var count = 0;
            for (var y = top; y < bottom; y += 3)
            for (var x = reach; x < eye - reach; x += 3)
            {
                var (p, q) = (a[x, y], b[x + shift, y]);
                sum += Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b);
                count++;
            }
            best = Math.Min(best, sum / count);
        }
        return best;
    }
}

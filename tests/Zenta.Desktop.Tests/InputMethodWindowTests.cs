using System.Text.RegularExpressions;
using Zenta.App.Localisation;
using Zenta.Desktop.Tests.Support;

namespace Zenta.Desktop.Tests;

/// <summary>
/// A Chinese input method (fcitx5 with pinyin, as a desktop session runs it) types into the search field through
/// the window's real input path: while it composes, its text shows in the field, underlined, and its candidate list
/// stands at the caret; space commits, and the committed 中文 is the field's text, with no underline left.
/// ZENTA_TEST_SCREENSHOTS=DIR keeps the screenshots (of the whole display: the candidate list is fcitx5's own window).
/// </summary>
public sealed partial class InputMethodWindowTests(InputMethodDisplay display, ReferenceServer server)
    : IClassFixture<InputMethodDisplay>, IClassFixture<ReferenceServer>, IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zenta-input-method-").FullName;

    public void Dispose()
    {
        KeptScreenshots.CopyFrom(folder, "input-method-");
        Directory.Delete(folder, recursive: true);
    }

    private string Shot(string name) => Path.Combine(folder, name + ".png");

    private static void Ok(DrivenApp app, string step)
    {
        var reply = app.Step(step);
        var log = app.output;
        Assert.True(reply.StartsWith("ok", StringComparison.Ordinal), reply + "\n" + log[Math.Max(0, log.Length - 4000)..]);
    }

    /// <summary>
    /// Tab until the ring is on the search field (the ring then also names what the field holds), then one round of
    /// pinyin dropped with Escape and the field emptied. SDL waits only a short while for the input method's answer to
    /// a key, and the first keys to a new input method context can take fcitx5 longer on a busy machine (the test
    /// runner's other windows): such a key goes into the field as well as into the composition ("zzhong wen").
    /// </summary>
    private void TabToTheSearchField(DrivenApp app)
    {
        for (var i = 0; i < 20 && !app.Step("expect-focus Keyword").StartsWith("ok", StringComparison.Ordinal); i++)
        {
            display.Xdotool("key", "Tab");
            Ok(app, "wait-frames 3");
        }
        Ok(app, "expect-focus Keyword");
        Ok(app, "wait-frames 5");
        display.Xdotool("type", "--delay", "60", "ni");
        CandidateList(10);
        display.Xdotool("key", "Escape");
        Ok(app, "wait-frames 5");
        display.Xdotool("key", "ctrl+a", "BackSpace");
        Ok(app, "wait-frames 5");
        Assert.Null(CandidateList(0));
        Ok(app, "expect-focus Keyword");
    }

    [GeneratedRegex(@"Position: (-?\d+),(-?\d+).*\n\s*Geometry: (\d+)x(\d+)")]
    private static partial Regex Geometry();

    /// <summary>Where a window is on the display: left, top, width, height.</summary>
    private (int x, int y, int w, int h) Where(string window)
    {
        var m = Geometry().Match(display.Xdotool("getwindowgeometry", window));
        Assert.True(m.Success, "no geometry for window " + window);
        return (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value), int.Parse(m.Groups[4].Value));
    }

    /// <summary>fcitx5's candidate list, once it shows.</summary>
    private string? CandidateList(double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        do
        {
            try
            {
                return display.Xdotool("search", "--onlyvisible", "--name", "^Fcitx5 Input Window$").Split('\n')[0];
            }
            catch (InvalidOperationException)
            {
                Thread.Sleep(100);
            }
        } while (DateTime.UtcNow < until);
        return null;
    }

    /// <summary>The longest run of dark pixels in the rows just above <paramref name="y"/>, as its left and right end.</summary>
    private static (int left, int right) DarkRunAbove(Picture p, int y, int fromX, int toX)
    {
        var best = (left: 0, right: -1);
        for (var row = y - 4; row < y; row++)
        {
            var start = -1;
            for (var x = fromX; x <= toX; x++)
            {
                var (r, g, b) = x < p.width && row >= 0 && row < p.height ? p[x, row] : ((byte)255, (byte)255, (byte)255);
                var dark = r + g + b < 3 * 110;
                if (dark && start < 0) start = x;
                if ((!dark || x == toX) && start >= 0)
                {
                    var end = dark ? x : x - 1;
                    if (end - start > best.right - best.left) best = (start, end);
                    start = -1;
                }
            }
        }
        return best;
    }

    [Theory]
    [InlineData(LocalisationService.ENGLISH, false)]
    [InlineData(LocalisationService.SIMPLIFIED_CHINESE, true)]
    [InlineData(LocalisationService.TRADITIONAL_CHINESE, false)]
    [InlineData(LocalisationService.ENGLISH, true)]
    public void Pinyin_composes_underlined_at_the_caret_with_its_candidates_there_and_commits_Chinese(string language, bool portrait)
    {
        var texts = LocalisationService.Load();
        var name = $"{language}-{(portrait ? "portrait" : "landscape")}";
        var data = Path.Combine(folder, "data-" + name);
        MenuStart.Prepare(data, language);
        using var app = new DrivenApp(display.display, display.environment, "--server", server.url, "--data-dir", data, "--max-fps", "60");
        Ok(app, "expect-screen Main_Menu 60");
        if (portrait) Ok(app, "resize 450 800");
        Ok(app, $"click-text \"{texts.Get("Search", language)}\"");
        Ok(app, $"expect-text \"{texts.Get("Reset", language)}\" 10");
        Ok(app, "wait-until-idle");
        Ok(app, "real-input on");
        var window = display.AppWindow();
        TabToTheSearchField(app);
        Assert.Null(CandidateList(0));

        display.Xdotool("type", "--delay", "60", "zhongwen");
        var list = CandidateList(10);
        Assert.True(list is not null, "fcitx5 showed no candidate list:\n" + display.log);
        Ok(app, "wait-frames 5");
        Ok(app, "wait-until-idle");
        display.Screenshot(Shot($"composing-{name}"));
        var candidates = Where(list!);
        var (wx, wy, ww, _) = Where(window);

        // The composition is drawn underlined in the field, the caret at its end, and the candidate list's top left
        // corner is at the caret's foot: the underline's right end meets the list's left edge.
        var composing = Picture.Load(Shot($"composing-{name}"));
        var underline = DarkRunAbove(composing, candidates.y, wx, wx + ww - 1);
        Assert.True(underline.right - underline.left > 40, $"no underline above the candidate list at {candidates} ({underline})");
        Assert.True(Math.Abs(underline.right - candidates.x) <= 6, $"the candidate list at {candidates} is not at the composition's end ({underline})");
        Assert.True(candidates.y > wy && candidates.y < wy + 160, $"the candidate list at {candidates} is not under the search field (window at {wx},{wy})");
        Assert.True(composing.DarkPixels(underline.left, candidates.y - 24, underline.right - underline.left, 20) > 60, "the composed letters are not shown above the underline");

        display.Xdotool("key", "space");
        Ok(app, "expect-focus 中文 10");
        Ok(app, "wait-until-idle");
        Assert.Null(CandidateList(0));
        display.Screenshot(Shot($"committed-{name}"));
        var committed = Picture.Load(Shot($"committed-{name}"));
        var after = DarkRunAbove(committed, candidates.y, wx, wx + ww - 1);
        Assert.True(after.right - after.left < 20, $"an underline is left after the commit ({after})");
        Ok(app, "quit");
    }

    [Fact]
    public void Escape_while_composing_drops_the_composition_and_stays_on_the_page()
    {
        var data = Path.Combine(folder, "data-escape");
        MenuStart.Prepare(data, LocalisationService.ENGLISH);
        using var app = new DrivenApp(display.display, display.environment, "--server", server.url, "--data-dir", data, "--max-fps", "60");
        Ok(app, "expect-screen Main_Menu 60");
        Ok(app, "click-text Search");
        Ok(app, "expect-text Reset 10");
        Ok(app, "wait-until-idle");
        Ok(app, "real-input on");
        display.AppWindow();
        TabToTheSearchField(app);
        display.Xdotool("type", "--delay", "60", "zhong");
        Assert.NotNull(CandidateList(10));
        Ok(app, "expect-focus \"zhong\" 5");
        // The input method's Escape: the composition goes, the field keeps its focus and the page stays.
        display.Xdotool("key", "Escape");
        Ok(app, "expect-no-text zhong 5");
        Ok(app, "wait-frames 5");
        Assert.Null(CandidateList(0));
        Ok(app, "expect-screen Main_Menu");
        Ok(app, "expect-text Reset");
        Ok(app, "expect-focus Keyword");
        // And it composes again after it.
        display.Xdotool("type", "--delay", "60", "zhongwen");
        display.Xdotool("key", "space");
        Ok(app, "expect-focus 中文 10");
        Ok(app, "quit");
    }
}

using Zenta.App.Localisation;
using Zenta.App.View;
using Zenta.Desktop.Tests.Support;
using Zenta.Tests.Shared;
using static Zenta.Desktop.Tests.Support.Picture;

namespace Zenta.Desktop.Tests;

/// <summary>
/// The search tab's subject strip in the real window shows that it scrolls: a chip cut by its right edge under a
/// fade into the page, in a landscape and two portrait windows, in the three languages; scrolled to its end, the
/// fade moves to the left edge. ZENTA_TEST_SCREENSHOTS=DIR keeps the screenshots.
/// </summary>
public sealed class SubjectStripWindowTests(VirtualDisplay display, ReferenceServer server) : IClassFixture<VirtualDisplay>, IClassFixture<ReferenceServer>, IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zenta-strip-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string DataDir => Path.Combine(folder, "data");

    [Theory]
    [InlineData(LocalisationService.ENGLISH)]
    [InlineData(LocalisationService.SIMPLIFIED_CHINESE)]
    [InlineData(LocalisationService.TRADITIONAL_CHINESE)]
    public void The_subject_strip_shows_a_cut_chip_under_a_fade_where_it_goes_on(string language)
    {
        var texts = LocalisationService.Load();
        string T(string key) => texts.Get(key, language);
        string S(string name) => Path.Combine(folder, language + "-" + name + ".png");
        MenuStart.Prepare(DataDir, language);
        var sizes = new[] { (1280, 720), (390, 844), (360, 640) };
        var steps = string.Join("\n", sizes.Select(s => $"resize {s.Item1} {s.Item2}\nwait-until-idle\nscreenshot {S(s.Item1 + "x" + s.Item2)}"));
        MenuStart.RunScript(display, server, folder, DataDir, $"""
             expect-screen Main_Menu 30
             expect-text {T("Latest")} 30
             click-text {T("Search")}
             expect-text "{T("All Subjects")}" 10
             {steps}
             drag 300 174 20 174 0.3
             drag 300 174 20 174 0.3
             drag 300 174 20 174 0.3
             wait 2
             screenshot {S("scrolled")}
             quit
             """, "strip-");

        // The strip runs between the page's margins; its chips' middle line is 174 px down.
        const int margin = 24, top = 160, high = 28;
        var inside = (int)App.Menu.Touch.StripEdgeFade.Width + 12;
        foreach (var (width, height) in sizes)
        {
            var shot = Picture.Load(S(width + "x" + height));
            Assert.Equal((width, height), (shot.width, shot.height));
            var right = width - margin;
            // At its right edge the page shows through; a little further in, the chip that edge cuts.
            Assert.True(shot.Share(right - 5, top, 4, high, Hex(Theme.Background), 3) > 0.9, $"{language} {width}: the fade at the right edge");
            Assert.True(shot.Share(right - inside, top, 8, high, "#FFFFFF", 3) > 0.5, $"{language} {width}: a chip cut by the right edge");
            // At the start the left edge is the first chip's own (the chosen one, in the accent).
            Assert.True(shot.Share(margin + 2, top, 4, high, Hex(Theme.Accent), 10) > 0.5, $"{language} {width}: no fade at the start");
        }
        var scrolled = Picture.Load(S("scrolled"));
        Assert.True(scrolled.Share(margin + 1, top, 4, high, Hex(Theme.Background), 3) > 0.9, $"{language}: scrolled on, the fade at the left edge");
    }
}

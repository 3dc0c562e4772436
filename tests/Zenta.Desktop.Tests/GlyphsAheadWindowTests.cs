using Zenta.App.Localisation;
using Zenta.Desktop.Fonts;
using Zenta.Desktop.Tests.Support;

namespace Zenta.Desktop.Tests;

/// <summary>
/// The glyphs one run of the real window drew are kept in the data folder and put into the atlases by the
/// next start before its first screen, and the screen it then draws with them looks the same.
/// </summary>
public sealed class GlyphsAheadWindowTests(VirtualDisplay display, ReferenceServer server) : IClassFixture<VirtualDisplay>, IClassFixture<ReferenceServer>, IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zenta-glyphs-ahead-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string DataDir => Path.Combine(folder, "data");
    // Each run has a folder of its own: the screenshots of a run are kept from its folder.
    private string RunFolder(string run) => Directory.CreateDirectory(Path.Combine(folder, run)).FullName;
    private string Shot(string run) => Path.Combine(folder, run, "menu.png");

    [Fact]
    public void The_menu_s_glyphs_are_kept_prepared_on_the_next_start_and_drawn_alike()
    {
        MenuStart.Prepare(DataDir, LocalisationService.TRADITIONAL_CHINESE);
        var texts = LocalisationService.Load();
        var discover = texts.Get("Discover", LocalisationService.TRADITIONAL_CHINESE);
        string Steps(string shot) => $"""
            expect-screen Main_Menu 60
            expect-text {discover} 60
            wait-until-idle
            screenshot {Shot(shot)}
            quit
            """;

        var first = MenuStart.RunScript(display, server, RunFolder("first"), DataDir, Steps("first"), "glyphs-ahead-first");
        Assert.Contains("Fonts: 0 glyphs of the last run prepared ahead", first);
        var record = GlyphRecord.Load(Path.Combine(DataDir, GlyphRecord.FileName));
        // The bottom bar's label, in the Chinese face, is among what the menu drew.
        Assert.Contains(record.fonts, f => discover.All(c => f.characters.Contains(c)));

        var second = MenuStart.RunScript(display, server, RunFolder("second"), DataDir, Steps("second"), "glyphs-ahead-second");
        Assert.Contains($"Fonts: {record.count} glyphs of the last run prepared ahead", second);
        // The bottom bar (its labels drawn from the prepared glyphs) comes out pixel for pixel as before.
        var (a, b) = (Picture.Load(Shot("first")), Picture.Load(Shot("second")));
        var differing = 0;
        for (var y = a.height - 90; y < a.height; y++)
            for (var x = 0; x < a.width; x++)
                if (a[x, y] != b[x, y]) differing++;
        Assert.True(differing == 0, $"{differing} pixels of the bottom bar differ");
    }
}

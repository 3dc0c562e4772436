using Zenta.App.Data;
using Zenta.App.Localisation;
using Zenta.App.Menu.Headset;
using Zenta.Desktop.Tests.Support;
using Zenta.Tests.Shared;

namespace Zenta.Desktop.Tests;

/// <summary>
/// The headset menu in the real window under Xvfb against the reference server: its panels, bottom bar
/// and quit button drawn in both eyes, chosen by the gaze alone. ZENTA_TEST_SCREENSHOTS=DIR keeps the screenshots.
/// </summary>
public sealed class VRMenuWindowTests(VirtualDisplay display, ReferenceServer server) : IClassFixture<VirtualDisplay>, IClassFixture<ReferenceServer>, IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zenta-vrmenu-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string DataDir => Path.Combine(folder, "data");
    private string Shot(string name) => Path.Combine(folder, name + ".png");

    [Theory]
    [InlineData(LocalisationService.ENGLISH)]
    [InlineData(LocalisationService.SIMPLIFIED_CHINESE)]
    [InlineData(LocalisationService.TRADITIONAL_CHINESE)]
    public void The_menu_stands_in_both_eyes_and_a_gazed_bottom_tile_fills_its_ring_and_opens_its_tab(string language)
    {
        string S(string name) => Shot(language + "-" + name);
        MenuStart.Prepare(DataDir, language, ViewMode.Cardboard);
        var latest = VRMenuLook.BottomBar.Step(VRMenuLook.BottomTile(VRMainMenuController.MAIN_MENU_VR_LATEST));
        var output = Run($"""
             expect-screen Main_Menu_VR 30
             wait-until-idle
             look 0 0
             wait-until-idle
             screenshot {S("front")}
             {latest}
             # halfway through the ring's 0.8 s: the gaze dwell itself is what is shown
             wait 0.45
             screenshot {S("filling")}
             wait 1
             screenshot {S("latest")}
             look 0 -12
             wait 0.5
             screenshot {S("bar")}
             {VRMenuLook.Quit.Step(new System.Numerics.Vector2(VRMenuBottomBar.QuitCanvasSize.X / 2, VRMenuBottomBar.QuitCanvasSize.Y - 30))}
             wait 0.3
             screenshot {S("quit")}
             quit
             """);

        var front = Picture.Load(S("front"));
        foreach (var eye in new[] { 0, 640 })
        {
            // The panel's dark frame around the middle of each eye and its title above.
            Assert.True(front.DarkPixels(eye + 120, 200, 400, 300, level: 90) > 20000, $"{language}: the panel in the eye at {eye}\n{output}");
            Assert.True(front.LightPixels(eye + 220, 120, 200, 80) > 100, $"{language}: the panel's title in the eye at {eye}");
        }
        var filling = Picture.Load(S("filling"));
        foreach (var eye in new[] { 320, 960 })
            Assert.True(filling.Share(eye - 40, 320, 80, 80, "#0E7C86", 60) > 0.05, $"{language}: the ring fills under the reticle at {eye}");
        // The tile of the tab shown wears the warm bar: the latest tab's now, in both eyes.
        var bar = Picture.Load(S("bar"));
        foreach (var eye in new[] { 320, 960 })
        {
            Assert.True(bar.Share(eye - 40, 555, 80, 12, "#F2994A", 40) > 0.15, $"{language}: the latest tile's marker at {eye}");
            Assert.True(bar.Share(eye - 240, 555, 80, 12, "#F2994A", 40) < 0.02, $"{language}: no marker under the featured tile at {eye}");
        }
        // Looking at the quit button's name (below the button, which it leaves alone): white on its dark card, in both eyes.
        var quit = Picture.Load(S("quit"));
        foreach (var eye in new[] { 320, 960 })
        {
            Assert.True(quit.DarkPixels(eye - 50, 335, 100, 20, level: 90) > 1000, $"{language}: the quit card at {eye}");
            Assert.True(quit.LightPixels(eye - 50, 335, 100, 20) > 30, $"{language}: the quit button's name at {eye}");
        }
    }

    private string Run(string script) => MenuStart.RunScript(display, server, folder, DataDir, script, "vrmenu-");
}

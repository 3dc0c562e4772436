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

    /// <summary>
    /// The menu opens with a cover straight ahead, under the resting gaze: it does not choose itself. A look onto
    /// another part of the same cover (its picture, away from its ✓) fills the ring under the reticle and opens it.
    /// </summary>
    [Theory]
    [InlineData(LocalisationService.ENGLISH)]
    [InlineData(LocalisationService.SIMPLIFIED_CHINESE)]
    [InlineData(LocalisationService.TRADITIONAL_CHINESE)]
    public void A_cover_straight_ahead_as_the_menu_opens_waits_for_a_look_onto_it(string language)
    {
        string S(string name) => Shot(language + "-arrive-" + name);
        MenuStart.Prepare(DataDir, language, ViewMode.Cardboard);
        var layout = new VRPanelLayout();
        var middle = VRPanelKit.SlotCentre(layout, 1);
        var ahead = VRPanelKit.PanelSize / 2;
        // Straight ahead is on the top middle cover (its title), as the menu stands.
        Assert.True(Math.Abs(ahead.X - middle.X) < layout.tileSize.X / 2 && Math.Abs(ahead.Y - middle.Y) < layout.tileSize.Y / 2);
        var picture = middle + new System.Numerics.Vector2(-90, -75);
        var output = Run($"""
             look 0 0
             expect-screen Main_Menu_VR 30
             wait-until-idle
             screenshot {S("first")}
             wait 2
             screenshot {S("resting")}
             {VRMenuLook.Panels.Step(picture)}
             wait 0.6
             screenshot {S("filling")}
             wait 1.5
             screenshot {S("opened")}
             quit
             """);

        var resting = Picture.Load(S("resting"));
        var filling = Picture.Load(S("filling"));
        // Around the gaze (the reticle and the cover's ✓ beside it) two seconds of rest change nothing: no ring grows
        // and no panel opens. The look onto the picture brings the ring's teal (the accent) there, in both eyes.
        var first = Picture.Load(S("first"));
        foreach (var eye in new[] { 320, 960 })
        {
            // The cover under the gaze (the covers below it may still be coming in).
            var changed = Changed(first, resting, eye - 60, 285, 120, 90);
            Assert.True(changed < 0.02, $"{language}: {changed:P1} around the gaze in the eye at {eye} changed while it rested\n{output}");
            var (atRest, whileFilling) = (Accent(resting, eye), Accent(filling, eye));
            Assert.True(atRest < 20 && whileFilling > 150, $"{language}: accent pixels around the gaze at rest {atRest}, filling {whileFilling} in the eye at {eye}");
        }
        // Chosen once, by the look onto it and after the resting shot: the locale panel asks for the stages' previews then.
        var asked = "cmd: " + Zenta.Protocol.WireCommands.GetStagePreview + " ";
        Assert.Equal(1, System.Text.RegularExpressions.Regex.Count(output, asked));
        Assert.True(output.IndexOf("Script: screenshot " + S("filling"), StringComparison.Ordinal) < output.IndexOf(asked, StringComparison.Ordinal),
            $"{language}: the cover was chosen before the look onto it\n{output}");
    }

    /// <summary>How far around the gaze (window pixels) the rest and the ring are looked at: the reticle and the ✓ of the cover under it.</summary>
    private const int Around = 80;

    /// <summary>The share of pixels (every second, each way) of a rectangle that differ between two screenshots.</summary>
    private static double Changed(Picture a, Picture b, int left, int top, int width, int height)
    {
        int changed = 0, all = 0;
        for (var y = top; y < top + height; y += 2)
            for (var x = left; x < left + width; x += 2, all++)
                if (!Picture.Near(a[x, y], $"#{b[x, y].r:X2}{b[x, y].g:X2}{b[x, y].b:X2}", 24)) changed++;
        return (double)changed / all;
    }

    /// <summary>Pixels of the accent's teal around the gaze in an eye.</summary>
    private static int Accent(Picture shot, int eye) =>
        (int)Math.Round(shot.Share(eye - Around, 360 - Around, 2 * Around, 2 * Around, "#0E7C86", 20) * 4 * Around * Around);

    private string Run(string script) => MenuStart.RunScript(display, server, folder, DataDir, script, "vrmenu-");
}

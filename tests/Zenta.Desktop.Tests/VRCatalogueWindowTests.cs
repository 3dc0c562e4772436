using System.Numerics;
using Zenta.App.Data;
using Zenta.App.Localisation;
using Zenta.App.Menu.Headset;
using Zenta.App.Onboarding;
using Zenta.App;
using Zenta.Desktop.Tests.Support;
using Zenta.Engine.Storage;

namespace Zenta.Desktop.Tests;

/// <summary>
/// The headset menu's catalogue panels in the real window under Xvfb against the reference server's demo
/// catalogue, driven only by looking: the featured tab with its covers, the latest tab paged right to the
/// end of what the server holds, and a learning area's results. In each of the three languages.
/// ZENTA_TEST_SCREENSHOTS=DIR keeps the screenshots for a look.
/// </summary>
public sealed class VRCatalogueWindowTests(VirtualDisplay display, ReferenceServer server) : IClassFixture<VirtualDisplay>, IClassFixture<ReferenceServer>, IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zenta-vrcat-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string DataDir => Path.Combine(folder, "data");

    private static string OnPanel(float x, float y) => VRMenuLook.Panels.Step(new Vector2(x, y));

    private static string OnBottomTile(int index) => VRMenuLook.BottomBar.Step(VRMenuLook.BottomTile(index));

    /// <summary>The centre of the next-page button at the right of the page area.</summary>
    private static string OnNextPage()
    {
        var layout = new VRPanelLayout();
        var side = (VRPanelKit.PanelSize.X - layout.pageSize.X) / 2;
        return OnPanel(VRPanelKit.PanelSize.X - (side - VRPanelKit.PageButtonSize) / 2 - VRPanelKit.PageButtonSize / 2,
            VRPanelKit.PageTop(layout) + layout.pageSize.Y / 2);
    }

    /// <summary>The confirm button (bottom right) of the settings tab's "About" tile.</summary>
    private static string OnAboutTile()
    {
        var layout = VRSettingsPanel.Layout;
        var slot = Array.FindIndex(VRSettingsPanel.DefaultSettingList(), e => e.id == VRSettingsPanel.VR_SETTINGS_ABOUT);
        var left = (VRPanelKit.PanelSize.X - layout.pageSize.X) / 2 + slot % layout.columns * (layout.tileSize.X + layout.gap);
        var top = VRPanelKit.PageTop(layout) + slot / layout.columns * (layout.tileSize.Y + layout.gap);
        return OnPanel(left + layout.tileSize.X - 16 - VRTileKit.ConfirmSize / 2, top + layout.tileSize.Y - 16 - VRTileKit.ConfirmSize / 2);
    }

    /// <summary>The back button at the top left of an overlay panel.</summary>
    private static string OnBackButton()
    {
        var side = (VRPanelKit.PanelSize.X - new VRPanelLayout().pageSize.X) / 2;
        return OnPanel(side + VRPanelKit.BackButtonSize / 2, 18 + VRPanelKit.BackButtonSize / 2);
    }

    /// <summary>The confirm button of a category tile in a slot of the search panel's first page: the tile's centre.</summary>
    private static string OnCategoryTile(int slot) => VRMenuLook.Panels.Step(VRPanelKit.SlotCentre(new VRPanelLayout(), slot));

    /// <summary>Between the rows of the page's middle column, where no button is: the eyes rest there.</summary>
    private static string Rest
    {
        get
        {
            var layout = new VRPanelLayout();
            return OnPanel(VRPanelKit.PanelSize.X / 2, VRPanelKit.PageTop(layout) + layout.tileSize.Y + layout.gap / 2);
        }
    }

    /// <summary>
    /// The catalogue's whole round by gaze in English: the featured page, the latest list paged twice, an area's results,
    /// the downloads tab and the people behind "About". Each press is a gaze resting past the ring's 0.8 s and the
    /// panel's move (a fixed time: the pressed tile goes on taking the gaze while it stays); the eyes then rest
    /// between the tiles and the app is waited for (the panel's move, the covers loading).
    /// </summary>
    [Fact]
    public void The_catalogue_panels_show_covers_page_right_and_open_an_areas_results_by_gaze()
    {
        const string language = LocalisationService.ENGLISH;
        StartInHeadsetMenu(language);
        string S(string name) => Path.Combine(folder, language + "-" + name + ".png");
        var output = Run($"""
             expect-screen Main_Menu_VR 30
             {Rest}
             wait-until-idle
             screenshot {S("featured")}
             {OnBottomTile(2)}
             wait 1.6
             {Rest}
             wait-until-idle
             screenshot {S("latest")}
             {OnNextPage()}
             wait 1.3
             {Rest}
             wait-until-idle
             screenshot {S("latest-2")}
             {OnNextPage()}
             wait 1.3
             {Rest}
             wait-until-idle
             screenshot {S("latest-3")}
             {OnBottomTile(3)}
             wait 1.6
             {Rest}
             wait-until-idle
             screenshot {S("search")}
             {OnCategoryTile(5)}
             wait 1.3
             {Rest}
             wait-until-idle
             screenshot {S("results")}
             {OnBackButton()}
             wait 1.3
             {PeopleAndDownloads(S)}
             quit
             """);

        // The latest list was paged: its first 12, then the rest from the 12th on; the results are Science's.
        Assert.Contains("\"offset\":12", output);
        Assert.Contains("cmd: search_locale json: {\"filter\":{\"keyword\":\"\",\"kla\":\"5\"", output);
        foreach (var name in new[] { "featured", "latest", "latest-2", "latest-3", "results" }) AssertCoversInBothEyes(S(name), name);
        AssertPeopleAndDownloads(S);
        // Each page move shows other covers.
        Assert.True(Differs(S("latest"), S("latest-2")), "the second page of the latest list differs from the first");
        Assert.True(Differs(S("latest-2"), S("latest-3")), "the third page differs from the second");
    }

    /// <summary>
    /// The same panels' layout in the Chinese scripts, in a shorter round: the featured page's covers, the downloads
    /// tab's reminder and the people's tiles (the paging and the results are the English round's).
    /// </summary>
    [Theory]
    [InlineData(LocalisationService.SIMPLIFIED_CHINESE)]
    [InlineData(LocalisationService.TRADITIONAL_CHINESE)]
    public void The_catalogue_panels_are_laid_out_in_the_Chinese_scripts(string language)
    {
        StartInHeadsetMenu(language);
        string S(string name) => Path.Combine(folder, language + "-" + name + ".png");
        Run($"""
             expect-screen Main_Menu_VR 30
             {Rest}
             wait-until-idle
             screenshot {S("featured")}
             {PeopleAndDownloads(S)}
             quit
             """);

        AssertCoversInBothEyes(S("featured"), "featured");
        AssertPeopleAndDownloads(S);
    }

    /// <summary>From any tab: the downloads tab, then the settings tab's "About" and its second page.</summary>
    private static string PeopleAndDownloads(Func<string, string> S) => $"""
        {OnBottomTile(0)}
        wait 1.6
        {Rest}
        wait-until-idle
        screenshot {S("downloads")}
        {OnBottomTile(4)}
        wait 1.6
        {OnAboutTile()}
        wait 1.3
        {Rest}
        wait-until-idle
        screenshot {S("people")}
        {OnNextPage()}
        wait 1.3
        {Rest}
        wait-until-idle
        screenshot {S("people-2")}
        """;

    private static void AssertCoversInBothEyes(string path, string name)
    {
        var shot = Picture.Load(path);
        Assert.Equal((1280, 720), (shot.width, shot.height));
        // Both eyes show the page with its covers: pictures of many colours, left and right.
        Assert.True(shot.DistinctColours(40, 200, 560, 320) > 300, $"{name}: covers in the left eye");
        Assert.True(shot.DistinctColours(680, 200, 560, 320) > 300, $"{name}: covers in the right eye");
    }

    private static void AssertPeopleAndDownloads(Func<string, string> S)
    {
        // Nothing downloaded: the downloads tab says so in white on its dark card, and shows no covers.
        var downloads = Picture.Load(S("downloads"));
        Assert.True(downloads.LightPixels(40, 300, 560, 120, level: 230) > 300, "the downloads reminder's text");
        Assert.True(downloads.Share(40, 200, 560, 320, "#151D25", 16) > 0.8, "no covers on the empty downloads tab: its dark card");
        // The people behind "About": their round pictures on two pages.
        foreach (var name in new[] { "people", "people-2" })
            Assert.True(Picture.Load(S(name)).LightPixels(40, 200, 560, 320, level: 230) > 2000, $"{name}: figures and names on the people's tiles");
        Assert.True(Differs(S("people"), S("people-2")), "the people's second page differs from the first");
    }

    /// <summary>More than a tenth of the left eye's page area changed between two screenshots.</summary>
    private static bool Differs(string a, string b)
    {
        var (p, q) = (Picture.Load(a), Picture.Load(b));
        var changed = 0;
        for (var y = 200; y < 520; y += 4)
            for (var x = 40; x < 600; x += 4)
                if (!Picture.Near(p[x, y], $"#{q[x, y].r:X2}{q[x, y].g:X2}{q[x, y].b:X2}", 24)) changed++;
        return changed > 140 * 80 / 10;
    }

    private void StartInHeadsetMenu(string language) => MenuStart.Prepare(DataDir, language, ViewMode.Cardboard);

    private string Run(string script) => MenuStart.RunScript(display, server, folder, DataDir, script, "vrcat-");
}

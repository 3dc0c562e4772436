/*
 * Plays whole user journeys through the touch menu by handing step scripts to the real app and
 * then judging what is left behind: screenshots, printed requests and the settings store. One test
 * starts with unprepared settings and goes through onboarding, search, download, play and
 * deletion; the other seeds the settings to land on the menu and repeats its tour per language.
 * Both go through Run, which returns the app's output, and both read the pictures only after the
 * script has quit. Checks use pixel regions, so they depend on the window size and the menu's
 * layout.
 */
using Zenta.App;
using Zenta.App.Data;
using Zenta.App.Localisation;
using Zenta.App.Onboarding;
using Zenta.App.View;
using Zenta.Desktop.Tests.Support;
using static Zenta.Desktop.Tests.Support.Picture;
using Zenta.Engine.Rendering;
using Zenta.Engine.Storage;

namespace Zenta.Desktop.Tests;

/// <summary>
/// The touch menu in the real window under Xvfb against the reference server's demo catalogue: a
/// student's first start down to a played and deleted locale, and the menu's tabs in both Chinese
/// scripts in a landscape and a portrait window. ZENTA_TEST_SCREENSHOTS=DIR keeps the screenshots.
/// </summary>
public sealed class MenuWindowTests(VirtualDisplay display, ReferenceServer server) : IClassFixture<VirtualDisplay>, IClassFixture<ReferenceServer>, IDisposable
{
    /// <summary>
    /// Each search word of the script occurs in one title only: 長城 in this one, Peak in the next.
    /// That is why the second search can expect this title and the absence of the other.
    /// </summary>
    private const string GreatWall = "The Great Wall at Mutianyu 慕田峪長城";
    private const string Peak = "Victoria Peak at Dusk 太平山頂黃昏";

    private readonly string folder = Directory.CreateTempSubdirectory("zenta-menu-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Only a path. The first-start test puts nothing in it, so the app begins at the agreement;
    /// the language test fills it through StartOnMenuIn.
    /// </summary>
    private string DataDir => Path.Combine(folder, "data");
    private string Shot(string name) => Path.Combine(folder, name + ".png");

    [Fact]
    public void A_first_start_finds_a_locale_downloads_it_plays_it_and_deletes_it()
    {
        // The output is kept because the requests for the catalogue are checked in it below. The
        // steps build on each other: the locale opened, played and deleted is the one the second
        // search left on the page, and the deletion needs the download to have ended, which the
        // Open caption shows.
        var output = Run($"""
             expect-screen Agreement 30
             click-text "I Agree" 30
             expect-screen Intro 30
             click-text Skip
             expect-screen Choose_Setup 30
             click-text Phone
             expect-screen Main_Menu 30
             expect-text Latest 30
             wait-until-idle
             screenshot {Shot("discover")}
             drag 640 600 640 100 0.3
             drag 640 600 640 100 0.3
             drag 640 600 640 100 0.3
             # the list glides on after a drag (on the app's clock); the last drag comes once it reached the end
             wait 2.5
             drag 640 600 640 100 0.3
             wait-until-idle
             screenshot {Shot("scrolled")}
             click-text Search
             click-node Keyword
             type Peak
             key Enter
             expect-text "{Peak}" 30
             screenshot {Shot("search-peak")}
             click-text Reset
             click-node Keyword
             type 長城
             key Enter
             expect-text "{GreatWall}" 30
             expect-no-text "{Peak}" 10
             click-node Details
             wait-until-idle
             screenshot {Shot("details")}
             click-node Get
             expect-text OK 10
             screenshot {Shot("confirm")}
             click-text OK
             wait-frames 2
             screenshot {Shot("progress")}
             expect-text Open 120
             wait-until-idle
             screenshot {Shot("open")}
             click-text Open
             expect-screen Playfield 60
             wait-until-idle
             screenshot {Shot("playing")}
             key Escape
             expect-screen Main_Menu 30
             expect-text "{GreatWall}" 30
             wait-until-idle
             screenshot {Shot("downloads")}
             click-text Select
             click 224 200
             expect-text "1 ZENTA Selected" 5
             click-text Delete
             click-text OK
             expect-text "Nothing downloaded yet" 10
             screenshot {Shot("deleted")}
             quit
             """);

        // Discover: the featured row and the latest grid show real covers, each a picture of many colours.
        var discover = Picture.Load(Shot("discover"));
        Assert.True(discover.DarkPixels(24, 28, 150, 30) > 200, "the tab's title");
        // The three columns are 416 pixels apart, a 400 pixel cover and a 16 pixel gap: 24, 440
        // and 856. The last ends at 1256, leaving the same margin of 24 in the 1280 pixel window.
        foreach (var x in new[] { 24, 440, 856 })
            Assert.True(discover.DistinctColours(x, 180, 400, 170) > 200, $"a featured cover at x {x}");
        // Counting colours tells a photograph from a flat card, which would show only a few.
        Assert.True(discover.DistinctColours(24, 500, 400, 150) > 200, "a latest cover");
        // Scrolling to the end fetched the rest of the demo catalogue: the second page, offset 12.
        Assert.Contains("cmd: get_locale_list json: {\"filter\":{\"keyword\":\"\",\"kla\":\"\",\"school_id\":\"\",\"is_ready\":\"1\"},\"order_by\":null,\"offset\":12", output);
        // The typed Chinese characters have to reach the request unchanged, not only the search
        // field.
        Assert.Contains("\"keyword\":\"長城\"", output);

        var details = Picture.Load(Shot("details"));
        Assert.True(details.DistinctColours(24, 72, 320, 210) > 200, "a stage preview in the strip");
        // Under the trip's size and stages ("609 KB · 5 stages"), which sit above it.
        Assert.True(Picture.Load(Shot("open")).Share(24, 432, 180, 44, Hex(Theme.Positive), 30) > 0.3, "the green Open button");
        // Taken over the whole picture: a plain or mostly empty screen stays far below 500
        // colours.
        Assert.True(Picture.Load(Shot("playing")).DistinctColours() > 500, "the stage's panorama");
        Assert.True(Picture.Load(Shot("deleted")).DarkPixels(400, 100, 480, 180) > 300, "the empty downloads note");
        // Opened once the app has ended, so this is what it left on disk. A missing key counts as
        // an empty list through the default, and spaces are stripped so that formatting does not
        // matter.
        using var store = new SqliteSettingsStore(Path.Combine(DataDir, SqliteSettingsStore.DefaultFileName));
        Assert.Equal("[]", store.GetString(StoreKeys.InstalledLocales, "[]").Replace(" ", ""));
    }

    [Theory]
    [InlineData(LocalisationService.SIMPLIFIED_CHINESE)]
    [InlineData(LocalisationService.TRADITIONAL_CHINESE)]
    [InlineData(LocalisationService.ENGLISH)]
    public void The_menus_tabs_are_laid_out_in_each_language_in_a_landscape_and_a_portrait_window(string language)
    {
        var texts = LocalisationService.Load();
        string T(string key) => texts.Get(key, language);
        // The language goes into the file name, so the kept pictures of the three cases can be
        // told apart.
        string S(string name) => Shot(language + "-" + name);
        // Has to come before Run: the script expects the main menu as its first screen, with no
        // onboarding steps.
        StartOnMenuIn(language);
        Run($"""
             expect-screen Main_Menu 30
             expect-text {T("Latest")} 30
             wait-until-idle
             screenshot {S("discover")}
             # The scroll bar shows while the list moves and goes a while after it stopped: these waits are that while
             # (on the app's clock), not a wait for the app.
             wait 0.5
             drag 640 560 640 300 0.25
             wait 0.3
             screenshot {S("scrolling")}
             wait 3
             screenshot {S("scrolled")}
             click-text {T("Search")}
             expect-text {T("Most Downloaded")} 10
             wait-until-idle
             screenshot {S("search")}
             resize 450 800
             wait-until-idle
             screenshot {S("search-portrait")}
             click-text {T("Discover")}
             wait-until-idle
             screenshot {S("discover-portrait")}
             wait 0.5
             drag 225 600 225 300 0.25
             wait 0.3
             screenshot {S("scrolling-portrait")}
             click-node Details
             wait-until-idle
             screenshot {S("details-portrait")}
             click-text {T("Downloads")}
             expect-text {T("Nothing downloaded yet")} 10
             wait-until-idle
             screenshot {S("downloads-portrait")}
             quit
             """);

        // The first two pictures are taken before the script's resize to 450 by 800, the other
        // four after it.
        foreach (var (name, width, height) in new[] { ("discover", 1280, 720), ("search", 1280, 720), ("search-portrait", 450, 800),
                     ("discover-portrait", 450, 800), ("details-portrait", 450, 800), ("downloads-portrait", 450, 800) })
        {
            var p = Picture.Load(S(name));
            // The size is checked first, since the regions below are worked out from it. In a
            // height of 720 the bar is sampled from row 668 to 715, in one of 800 from 748 to 795.
            // One washed tab of five takes about 0.2 of the bar, so a share of 0.6 still leaves
            // room for icons and captions.
            Assert.Equal((width, height), (p.width, p.height));
            // (The tab a step clicked keeps the mouse over it, and shows it: one of the five is washed with the accent.)
            Assert.True(p.Share(0, height - 52, width, 48, Hex(Theme.Card)) > 0.6, $"{name}: the white bottom bar");
            Assert.True(p.DarkPixels(0, height - 30, width, 28, level: 180) > 60, $"{name}: the bottom bar's captions");
        }
        // The list's scroll bar shows at the right edge while the list moves and is gone a little after.
        foreach (var (name, width, shown) in new[] { ("scrolling", 1280, true), ("scrolled", 1280, false), ("scrolling-portrait", 450, true) })
        {
            // Samples a strip 8 pixels wide just inside the right edge: columns 1271 to 1278 in
            // the wide window, 441 to 448 in the narrow one.
            var bar = Picture.Load(S(name)).DarkPixels(width - 9, 80, 8, 560, level: 210);
            // The two limits lie far apart on purpose of the check: a count between 10 and 120,
            // such as a half-faded bar, passes as neither shown nor gone.
            Assert.True(shown ? bar > 120 : bar < 10, $"{name}: {bar} scroll bar pixels");
        }
        // The covers fill the cards: one column in the portrait window, three in the landscape one.
        var tall = Picture.Load(S("discover-portrait"));
        // From 24 to 424 in a window of 450, so one cover has to span nearly the full width.
        Assert.True(tall.DistinctColours(24, 240, 400, 160) > 200, "a full-width cover in portrait");
        var wide = Picture.Load(S("discover"));
        // Column 856 is the third of the grid; a layout with fewer columns would leave no cover of
        // its own there.
        Assert.True(wide.DistinctColours(856, 180, 400, 170) > 200, "the third column's cover in landscape");
    }

    private void StartOnMenuIn(string language) => MenuStart.Prepare(DataDir, language, ViewMode.MagicWindow);


    /// <summary>
    /// Hands both the working folder and the data folder on to the shared runner; the last argument
    /// is the prefix for this class's screenshots.
    /// </summary>
    private string Run(string script) => MenuStart.RunScript(display, server, folder, DataDir, script, "menu-");
}

using Zenta.App.Localisation;
using Zenta.Desktop.Tests.Support;

namespace Zenta.Desktop.Tests;

/// <summary>
/// A search word longer than the search field stays inside the field in the real window: nothing of it is
/// drawn over the Reset button beside it, landscape or portrait, in each language; and a card's long title
/// ends before its Get button.
/// ZENTA_TEST_SCREENSHOTS=DIR keeps the screenshots.
/// </summary>
public sealed class SearchFieldWindowTests(VirtualDisplay display, ReferenceServer server) : IClassFixture<VirtualDisplay>, IClassFixture<ReferenceServer>, IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zenta-search-field-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData(LocalisationService.ENGLISH)]
    [InlineData(LocalisationService.SIMPLIFIED_CHINESE)]
    [InlineData(LocalisationService.TRADITIONAL_CHINESE)]
    public void A_long_search_word_stays_in_its_field(string language)
    {
        var texts = LocalisationService.Load();
        string T(string key) => texts.Get(key, language);
        string Shot(string name) => Path.Combine(folder, language + "-" + name + ".png");
        var data = Path.Combine(folder, "data");
        MenuStart.Prepare(data, language);
        var word = string.Concat(Enumerable.Repeat("Mangroveboardwalkbirdwatching", 6));
        MenuStart.RunScript(display, server, folder, data, $"""
            expect-screen Main_Menu 60
            click-text "{T("Search")}"
            expect-text "{T("Reset")}" 10
            wait-until-idle
            screenshot {Shot("empty")}
            resize 450 800
            wait-until-idle
            screenshot {Shot("empty-portrait")}
            resize 1280 720
            wait-until-idle
            click-node Keyword
            type {word}
            wait-until-idle
            screenshot {Shot("typed")}
            resize 450 800
            wait-until-idle
            screenshot {Shot("typed-portrait")}
            quit
            """, keepPrefix: "search-field-");

        // The first card's long title ("A Tour of the Solar System 太陽系之旅") ends before its Get button: the
        // pill's left end, before its icon, is plain teal (the title's white letters would show there).
        var cards = Picture.Load(Shot("empty"));
        Assert.True(cards.LightPixels(302, 468, 12, 32, level: 200) < 5, "the card's title runs under its Get button");

        // Beside the field the Reset button looks the same with the long word typed as without.
        foreach (var (empty, typed, width) in new[] { ("empty", "typed", 1280), ("empty-portrait", "typed-portrait", 450) })
        {
            var before = Picture.Load(Shot(empty));
            var after = Picture.Load(Shot(typed));
            var (x, w) = (width - 24 - 120, 120); // the Reset button: 120 wide at the row's right end, inside the 24 px margin
            var (y, h) = (0, 300);
            Assert.True(Math.Abs(before.DarkPixels(x, y, w, h) - after.DarkPixels(x, y, w, h)) < 20,
                $"{typed}: the typed word runs over the Reset button ({before.DarkPixels(x, y, w, h)} → {after.DarkPixels(x, y, w, h)} dark pixels)");
            Assert.True(after.DarkPixels(24, 0, width - 200, h) > before.DarkPixels(24, 0, width - 200, h), $"{typed}: the word shows in the field");
        }
    }
}

using SkiaSharp;
using Zenta.Server.Storage;

namespace Zenta.Server.Tests;

/// <summary>The demo's solar-system trip is made of two real photographs, skies painted, items on what they show, credited.</summary>
[Collection("seeded server")]
public class DemoPhotographTests(SeededServerFixture fixture)
{
    readonly TestServer server = fixture.Server;

    [Fact]
    public void The_moon_and_mars_stages_are_the_photographs_with_painted_skies_and_their_credit()
    {
        var store = server.Context.Store;
        var (locales, _) = store.QueryLocales(new LocaleQuery { IsReady = null, Count = 1000 });
        var solar = locales.Single(l => l.locale_name.StartsWith("A Tour of the Solar System", StringComparison.Ordinal));
        Assert.Contains("NASA/JPL-Caltech/Cornell", solar.description);
        Assert.Contains("Apollo 17's landing site (NASA)", solar.description);

        var stages = store.GetStages(solar.id);
        var moon = stages.Single(s => s.stage_name == "Moon: Apollo 17");
        var mars = stages.Single(s => s.stage_name == "Mars: Husband Hill");
        foreach (var (stage, sky, spot) in new[] { (moon, new SKColor(0, 0, 0), "A shadow"), (mars, new SKColor(0xB9, 0x87, 0x5A), "The rover's deck") })
        {
            Assert.Equal(0, stage.panorama_format);
            using var picture = Decode(store, stage.movie_list[0].file_id);
            Assert.Equal(picture.Width, 2 * picture.Height);
            // The top row is the painted sky, not black from a transparent one (Mars) and opaque (the Moon's black is its own).
            Assert.True(Near(picture.GetPixel(picture.Width / 3, 0), sky), $"{stage.stage_name}: the zenith is {picture.GetPixel(picture.Width / 3, 0)}");
            Assert.Equal(255, picture.GetPixel(picture.Width / 3, 0).Alpha);
            // Below the horizon the photograph shows, unlike the sky.
            var ground = picture.GetPixel(picture.Width / 2, picture.Height * 6 / 10);
            Assert.False(Near(ground, sky), $"{stage.stage_name}: the ground is the sky's colour {ground}");
            var item = stage.playback_list.Single(p => p.title == spot);
            Assert.InRange(item.pos_y, -0.7, -0.3);
        }
    }

    SKBitmap Decode(ICatalogueStore store, long fileId)
    {
        var file = store.GetFile(fileId)!;
        using var stream = server.Context.Media.Find(file.path)!.OpenRead();
        return SKBitmap.Decode(stream);
    }

    static bool Near(SKColor a, SKColor b) =>
        Math.Abs(a.Red - b.Red) <= 16 && Math.Abs(a.Green - b.Green) <= 16 && Math.Abs(a.Blue - b.Blue) <= 16;
}

using SkiaSharp;

namespace Zenta.Server.Tests;

/// <summary>
/// The teacher page in a real browser, at desktop and phone width. ZENTA_TEST_SCREENSHOTS=DIR keeps the
/// screenshots for a look.
/// </summary>
public class TeacherPageBrowserTests(DemoSubmissionsFixture fixture) : IClassFixture<DemoSubmissionsFixture>
{
    readonly TestServer server = fixture.Server;

    [Theory]
    [InlineData(1280, 900, "")]
    [InlineData(390, 2000, "")]
    [InlineData(390, 1200, "?locale=1&student=amy")] // filtered, with the CSV button
    public async Task The_page_fits_the_screen_and_draws_in_the_product_colours(int width, int height, string query)
    {
        string folder = Environment.GetEnvironmentVariable("ZENTA_TEST_SCREENSHOTS") is { Length: > 0 } keep
            ? Directory.CreateDirectory(keep).FullName
            : Directory.CreateTempSubdirectory("zenta-teacher-").FullName;
        string png = Path.Combine(folder, $"teacher-page-{width}{(query.Length > 0 ? "-filtered" : "")}.png");
        // The page as the signed-in teacher got it, opened from a file with the server as its base (chromium has no session).
        string page = await SignedInPage(query, "");
        string file = Path.Combine(Directory.CreateTempSubdirectory("zenta-teacher-").FullName, "page.html");
        await File.WriteAllTextAsync(file, page);
        await HeadlessChromium.ScreenshotAsync(new Uri(file).ToString(), width, height, png);

        using var bitmap = SKBitmap.Decode(png);
        Assert.Equal(width, bitmap.Width);
        Assert.Equal(new SKColor(0x0E, 0x7C, 0x86), bitmap.GetPixel(4, 4)); // the accent header bar
        Assert.Equal(new SKColor(0xF6, 0xF7, 0xFB), bitmap.GetPixel(2, 300)); // the page background beside the cards, below the header

        Assert.InRange(await ScrollWidth(width, query), 1, width);
    }

    /// <summary>The teacher page as a signed-in administrator gets it, with the server as its base and this HTML at the end of its body.</summary>
    async Task<string> SignedInPage(string query, string atTheEnd)
    {
        string page = await (await server.AdminAsync()).GetStringAsync("teacher/" + query);
        return page.Replace("<head>", $"<head><base href=\"{server.BaseAddress}teacher/\">").Replace("</body>", atTheEnd + "</body>");
    }

    /// <summary>
    /// The document's laid-out width in a window of that width: wider means sideways scrolling. A script
    /// paints the number into a corner pixel (red × 256 + green), since chromium's DOM dump cannot be narrower than 500 px.
    /// </summary>
    async Task<int> ScrollWidth(int width, string query)
    {
        string page = await SignedInPage(query, """
            <script>
            const mark = document.createElement('div');
            document.body.appendChild(mark);
            // The headless window opens wider and shrinks to the asked size: measure again after every resize.
            const paint = () => {
              const w = document.documentElement.scrollWidth;
              mark.style.cssText = `position:fixed;left:0;top:0;width:8px;height:8px;z-index:9999;background:rgb(${w >> 8},${w & 255},7)`;
            };
            paint();
            addEventListener('resize', paint);
            setTimeout(paint, 1000);
            </script>
            """);
        string folder = Directory.CreateTempSubdirectory("zenta-teacher-").FullName;
        string file = Path.Combine(folder, "page.html"), png = Path.Combine(folder, "measured.png");
        await File.WriteAllTextAsync(file, page);
        await HeadlessChromium.ScreenshotAsync(new Uri(file).ToString(), width, 800, png);
        using var bitmap = SKBitmap.Decode(png);
        var pixel = bitmap.GetPixel(2, 2);
        Assert.Equal(7, pixel.Blue);
        return pixel.Red * 256 + pixel.Green;
    }
}

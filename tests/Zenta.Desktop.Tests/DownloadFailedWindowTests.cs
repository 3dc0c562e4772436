using Zenta.App.Localisation;
using Zenta.Desktop.Tests.Support;

namespace Zenta.Desktop.Tests;

/// <summary>
/// A download whose files cannot be fetched (the file address answers nothing) ends in the touch menu's
/// "Download Failed" dialog with the reason in the display language and a Try Again that offers the
/// download again: in each language, in a landscape and a portrait window.
/// ZENTA_TEST_SCREENSHOTS=DIR keeps the screenshots for a look.
/// </summary>
public sealed class DownloadFailedWindowTests(VirtualDisplay display, ReferenceServer server)
    : IClassFixture<VirtualDisplay>, IClassFixture<ReferenceServer>, IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zenta-download-failed-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string DataDir => Path.Combine(folder, "data");

    [Theory]
    [InlineData(LocalisationService.ENGLISH)]
    [InlineData(LocalisationService.SIMPLIFIED_CHINESE)]
    [InlineData(LocalisationService.TRADITIONAL_CHINESE)]
    public void A_failed_download_says_why_and_offers_to_try_again(string language)
    {
        var texts = LocalisationService.Load();
        string T(string key) => texts.Get(key, language);
        MenuStart.Prepare(DataDir, language);
        // The catalogue comes from the server; its files from port 9 on loopback, where nothing answers.
        File.WriteAllText(Path.Combine(DataDir, "zenta.json"),
            """{"file_url": "http://127.0.0.1:9/files/", "download_retry_pauses": [0.1]}""");
        string Shot(string name) => Path.Combine(folder, $"{language}-{name}.png");
        MenuStart.RunScript(display, server, folder, DataDir, $"""
             expect-screen Main_Menu 30
             wait-until-idle
             click-node Get
             expect-text "{T("OK")}" 20
             click-text "{T("OK")}"
             expect-text "{T("Download Failed")}" 60
             expect-text "{T("Try Again")}" 5
             wait-until-idle
             screenshot {Shot("failed")}
             resize 450 800
             wait-frames 3
             expect-text "{T("Download Failed")}" 5
             wait-until-idle
             screenshot {Shot("failed-portrait")}
             click-text "{T("Try Again")}"
             expect-no-text "{T("Try Again")}" 10
             expect-text "{T("OK")}" 20
             expect-text "{T("Cancel")}" 5
             quit
             """, "download-failed-" + language);

        // A white card in the middle of the dimmed menu, with dark words in it, in either window.
        var wide = Picture.Load(Shot("failed"));
        Assert.True(wide.LightPixels(420, 260, 440, 200, 240) > 0.7 * 440 * 200, "the dialog's card");
        Assert.True(wide.DarkPixels(420, 260, 440, 110) > 400, "the dialog's title and reason");
        Assert.True(wide.LightPixels(20, 460, 360, 180, 240) < 0.2 * 360 * 180, "the menu dimmed behind it");
        var tall = Picture.Load(Shot("failed-portrait"));
        Assert.Equal((450, 800), (tall.width, tall.height));
        Assert.True(tall.LightPixels(30, 300, 390, 200, 240) > 0.7 * 390 * 200, "the card fits the narrow window");
        Assert.True(tall.DarkPixels(30, 300, 390, 110) > 400, "the title and reason in the narrow window");
    }
}

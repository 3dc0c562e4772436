using System.Diagnostics;
using Zenta.App.Localisation;
using Zenta.App.View;
using Zenta.Desktop.Tests.Support;

namespace Zenta.Desktop.Tests;

/// <summary>
/// The window closed by the window manager (Alt+F4, a real key event) while a download runs asks first;
/// "Cancel" keeps the app and its download, "Quit" ends it with the files fetched so far kept. The next start
/// goes on with the download by itself, asking the server only for the rest (byte ranges); ended half-way by
/// SIGTERM (in order, unasked) and then by SIGKILL, the starts after still go on from what is there, and the
/// locale is installed whole.
/// The files come through a relay that slows them and counts what the server sent.
/// ZENTA_TEST_SCREENSHOTS=DIR keeps the screenshots.
/// </summary>
public sealed class CloseWithDownloadWindowTests(ManagedDisplay display, ReferenceServer server)
    : IClassFixture<ManagedDisplay>, IClassFixture<ReferenceServer>, IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zenta-close-download-").FullName;
    private readonly ThrottledProxy files = new(server.url) { bytesPerSecond = 15_000 };

    public void Dispose()
    {
        files.Dispose();
        KeptScreenshots.CopyFrom(folder, "close-download-");
        Directory.Delete(folder, recursive: true);
    }

    private string Data => Path.Combine(folder, "data");
    private string Temp => Path.Combine(Data, "temp");

    private DrivenApp Start() =>
        new(display.display, "--server", server.url, "--data-dir", Data, "--max-fps", "60");

    private static void Until(Func<bool> condition, double seconds, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) throw new TimeoutException("waited for " + what);
            Thread.Sleep(100);
        }
    }

    /// <summary>Bytes of the locale's files in its temporary folder, whole or in part. (The demo locales have about
    /// 600 KB: slowed to 15 KB/s a connection, each start takes only a part of it.)</summary>
    private long KeptBytes(long id) => Directory.Exists(Path.Combine(Temp, id.ToString()))
        ? Directory.EnumerateFiles(Path.Combine(Temp, id.ToString())).Where(f => !f.EndsWith("-tag")).Sum(f => new FileInfo(f).Length)
        : 0;

    /// <summary>Alt+F4 from the window manager until the question shows (a busy manager may miss a press).</summary>
    private void CloseFromWindowManager(DrivenApp app, string question)
    {
        for (var press = 0; ; press++)
        {
            display.Xdotool("windowactivate", "--sync", display.AppWindow());
            display.Xdotool("key", "alt+F4");
            if (app.Step($"expect-text \"{question}\" 10").StartsWith("ok")) return;
            Assert.True(press < 2, "the question after Alt+F4: " + app.output);
        }
    }

    [Theory]
    [InlineData(LocalisationService.ENGLISH, false)]
    [InlineData(LocalisationService.SIMPLIFIED_CHINESE, false)]
    [InlineData(LocalisationService.TRADITIONAL_CHINESE, false)]
    [InlineData(LocalisationService.ENGLISH, true)]
    [InlineData(LocalisationService.SIMPLIFIED_CHINESE, true)]
    [InlineData(LocalisationService.TRADITIONAL_CHINESE, true)]
    public void The_question_reads_in_the_display_language_and_its_Quit_ends_the_app(string language, bool portrait)
    {
        var texts = LocalisationService.Load();
        string T(string key) => texts.Get(key, language);
        MenuStart.Prepare(Data, language);
        File.WriteAllText(Path.Combine(Data, "zenta.json"), $$"""{"file_url": "{{files.url}}/~lmvr/uploads/"}""");
        var shot = Path.Combine(folder, $"question-{language}-{(portrait ? "portrait" : "landscape")}.png");
        using (var app = Start())
        {
            Assert.StartsWith("ok", app.Step("expect-screen Main_Menu 60"));
            if (portrait) Assert.StartsWith("ok", app.Step("resize 450 800"));
            Assert.StartsWith("ok", app.Step("wait-until-idle"));
            Assert.StartsWith("ok", app.Step("click-node Get"));
            Assert.StartsWith("ok", app.Step($"expect-text \"{T("OK")}\" 20"));
            Assert.StartsWith("ok", app.Step($"click-text \"{T("OK")}\""));
            Until(() => files.bytesServed > 20_000, 60, "the first bytes of the download");
            CloseFromWindowManager(app, T(QuitQuestion.DOWNLOAD_TEXT));
            Assert.StartsWith("ok", app.Step($"expect-text \"{T(QuitQuestion.DOWNLOAD_NOTE)}\" 5"));
            Assert.StartsWith("ok", app.Step("wait-until-idle"));
            Assert.StartsWith("ok", app.Step($"screenshot {shot}"));
            Assert.StartsWith("ok", app.Step($"click-text \"{T("Quit")}\""));
            Assert.Equal(0, app.WaitForExit());
        }
        Assert.Single(Directory.EnumerateFiles(Temp, "*.json")); // the download is kept for the next start
        var picture = Picture.Load(shot);
        var (w, h) = portrait ? (450, 800) : (1280, 720);
        Assert.Equal((w, h), (picture.width, picture.height));
        // The card in the middle of the dimmed menu, with words in it.
        const int cardWidth = 380; // the card is 400 wide in either window, inside the narrow one's edges
        Assert.True(picture.LightPixels(5, h / 2 - 60, 15, 120, 240) < 0.2 * 15 * 120, "the dimmed menu at the narrow window's edge");
        Assert.True(picture.LightPixels((w - cardWidth) / 2, h / 2 - 60, cardWidth, 120, 240) > 0.5 * cardWidth * 120, "the question's card");
        Assert.True(picture.DarkPixels((w - cardWidth) / 2, h / 2 - 100, cardWidth, 80) > 200, "the question's words");
    }

    [Fact]
    public void Closing_mid_download_asks_and_the_download_goes_on_at_the_next_starts_with_byte_ranges()
    {
        MenuStart.Prepare(Data, LocalisationService.ENGLISH);
        File.WriteAllText(Path.Combine(Data, "zenta.json"), $$"""{"file_url": "{{files.url}}/~lmvr/uploads/"}""");
        var texts = LocalisationService.Load();
        long id;
        using (var app = Start())
        {
            Assert.StartsWith("ok", app.Step("expect-screen Main_Menu 60"));
            Assert.StartsWith("ok", app.Step("wait-until-idle"));
            Assert.StartsWith("ok", app.Step("click-node Get"));
            Assert.StartsWith("ok", app.Step("expect-text OK 20"));
            Assert.StartsWith("ok", app.Step("click-text OK"));
            Until(() => files.bytesServed > 40_000, 60, "the first bytes of the download");

            CloseFromWindowManager(app, QuitQuestion.DOWNLOAD_TEXT);
            Assert.StartsWith("ok", app.Step($"screenshot {Path.Combine(folder, "question.png")}"));
            Assert.StartsWith("ok", app.Step($"click-text {texts.Get("Cancel", LocalisationService.ENGLISH)}"));
            Assert.StartsWith("ok", app.Step($"expect-no-text \"{QuitQuestion.DOWNLOAD_TEXT}\" 5"));
            var before = files.bytesServed;
            Until(() => files.bytesServed > before + 20_000, 30, "the download going on after Cancel");

            CloseFromWindowManager(app, QuitQuestion.DOWNLOAD_TEXT);
            Assert.StartsWith("ok", app.Step("click-text Quit"));
            Assert.Equal(0, app.WaitForExit());
            Assert.Contains("Window: closed while work is under way; asking first.", app.output);
        }
        var note = Assert.Single(Directory.EnumerateFiles(Temp, "*.json"));
        id = long.Parse(Path.GetFileNameWithoutExtension(note));
        var keptAtQuit = KeptBytes(id);
        Assert.True(keptAtQuit > 20_000, $"kept {keptAtQuit} bytes");

        // The next start goes on by itself, from the kept bytes; SIGTERM half-way ends it in order without asking.
        var ranges = files.ranges.Count;
        using (var app = Start())
        {
            Until(() => files.ranges.Skip(ranges).Any(r => r > 0), 60, "a byte range asked for");
            var served = files.bytesServed;
            Until(() => files.bytesServed > served + 25_000, 60, "more bytes");
            using (var term = Process.Start("kill", ["-TERM", app.pid.ToString()])) term.WaitForExit();
            Assert.Equal(0, app.WaitForExit());
            Assert.DoesNotContain("asking first", app.output);
        }
        var keptAtTerm = KeptBytes(id);
        Assert.True(keptAtTerm > keptAtQuit, $"kept {keptAtTerm} bytes after SIGTERM, {keptAtQuit} before");

        // And again, killed half-way (SIGKILL: nothing of the app's own end runs).
        ranges = files.ranges.Count;
        using (var app = Start())
        {
            Until(() => files.ranges.Skip(ranges).Any(r => r > 0), 60, "a byte range asked for");
            var served = files.bytesServed;
            Until(() => files.bytesServed > served + 25_000, 60, "more bytes");
            Process.GetProcessById(app.pid).Kill();
            app.WaitForExit();
        }
        var keptAtKill = KeptBytes(id);
        Assert.True(keptAtKill > keptAtTerm, $"kept {keptAtKill} bytes after the kill, {keptAtTerm} before");

        // The start after the kill goes on again and installs the locale: the server sends little more than the rest.
        files.bytesPerSecond = 0;
        ranges = files.ranges.Count;
        var servedBefore = files.bytesServed;
        var locale = Path.Combine(Data, "localeFiles", id.ToString());
        using (var app = Start())
        {
            Assert.StartsWith("ok", app.Step("expect-screen Main_Menu 60"));
            Until(() => Directory.Exists(locale) && !File.Exists(note), 60, "the locale installed");
            Assert.StartsWith("ok", app.Step("quit"));
            Assert.Equal(0, app.WaitForExit());
        }
        Assert.Contains(files.ranges.Skip(ranges), r => r > 0);
        var total = Directory.EnumerateFiles(locale).Sum(f => new FileInfo(f).Length);
        var servedLast = files.bytesServed - servedBefore;
        Assert.True(servedLast < total - keptAtKill + 64_000, $"the last start was sent {servedLast} bytes; {total - keptAtKill} were missing of {total}");
        Assert.False(Directory.Exists(Path.Combine(Temp, id.ToString())));
        Assert.False(Directory.Exists(Temp), "the temporary folder is gone once empty");

        var shot = Picture.Load(Path.Combine(folder, "question.png"));
        Assert.True(shot.LightPixels(420, 270, 440, 180, 240) > 0.6 * 440 * 180, "the question's card in the middle");
        Assert.True(shot.DarkPixels(420, 270, 440, 80) > 300, "the question's words");
    }
}

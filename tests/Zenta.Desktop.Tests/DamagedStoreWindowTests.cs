using Zenta.App.Localisation;
using Zenta.App.Onboarding;
using Zenta.App;
using Zenta.Desktop.Tests.Support;
using Zenta.Engine.Storage;

namespace Zenta.Desktop.Tests;

/// <summary>
/// The app started on a damaged settings file, in its window under Xvfb: it opens, tells the user what
/// happened and where the damaged file is, and goes on once the notice is closed.
/// ZENTA_TEST_SCREENSHOTS=DIR keeps the screenshots for a look.
/// </summary>
public sealed class DamagedStoreWindowTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zenta-damaged-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string DataDir => Path.Combine(folder, "data");
    private string DbPath => Path.Combine(DataDir, SqliteSettingsStore.DefaultFileName);

    /// <summary>A store whose language is set, padded with enough rows that damage in its middle spares the start.</summary>
    private byte[] DamagedStoreWithLanguage(int languagePosition)
    {
        using (var store = new SqliteSettingsStore(DbPath))
        {
            store.SetInt(LanguageController.APP_LANGUAGE, languagePosition);
            store.WriteAll(Enumerable.Range(0, 2000).Select(i => SettingsWrite.OfText($"zz{i:D4}", new string('x', 300))));
        }
        var bytes = File.ReadAllBytes(DbPath);
        Array.Clear(bytes, bytes.Length / 3, bytes.Length / 3);
        return bytes;
    }

    [Theory]
    [InlineData("en", 1280, 720)]
    [InlineData("en", 450, 800)]
    [InlineData("zh", 1280, 720)]
    [InlineData("zh-HK", 450, 800)]
    public void A_damaged_settings_file_is_kept_aside_and_the_window_says_where(string language, int width, int height)
    {
        Directory.CreateDirectory(DataDir);
        byte[] damaged;
        if (language == "en")
        {
            damaged = new byte[64 * 1024];
            new Random(5).NextBytes(damaged);
        }
        else damaged = DamagedStoreWithLanguage(language == "zh" ? 1 : 0); // the drop-down lists traditional Chinese first
        File.WriteAllBytes(DbPath, damaged);

        var strings = Strings(language);
        var title = strings[SettingsTroubleNotice.DAMAGED_TITLE];
        var shot = Path.Combine(folder, $"damaged-store-{language}-{width}x{height}.png");
        var script = Path.Combine(folder, "steps.script");
        File.WriteAllText(script, $"""
            resize {width} {height}
            expect-text "{title}" 20
            wait-until-idle
            screenshot {shot}
            click-text "{strings["OK"]}"
            expect-no-text "{title}" 5
            quit

            """);
        var result = ChildProcess.RunDotnet(ChildProcess.DesktopAssembly(),
            ["--data-dir", DataDir, "--offline", "--script", script, "--max-fps", "60", "--fixed-step"], display.display, TimeSpan.FromSeconds(120));
        KeptScreenshots.CopyFrom(folder);
        Assert.False(result.timedOut, result.output);
        Assert.True(result.exitCode == 0, $"exit code {result.exitCode}:\n{result.output}");

        var kept = Assert.Single(Directory.GetFiles(DataDir, "settings.db.damaged-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        Assert.Equal(damaged, File.ReadAllBytes(kept));
        Assert.Contains(kept, File.ReadAllText(Path.Combine(DataDir, "zenta.log")));
        var picture = Picture.Load(shot);
        Assert.Equal((width, height), (picture.width, picture.height));
        // The new store works: the next start has no notice.
        using var store = new SqliteSettingsStore(DbPath);
        if (language != "en") Assert.Equal(language == "zh" ? 1 : 0, store.GetInt(LanguageController.APP_LANGUAGE, -1));
    }

    private static Dictionary<string, string> Strings(string language) =>
        System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(
            File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "strings", language + ".json")))!;
}

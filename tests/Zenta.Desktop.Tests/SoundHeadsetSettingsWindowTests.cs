using Zenta.App.Data;
using Zenta.App.Localisation;
using Zenta.Desktop.Tests.Support;
using Zenta.Engine.Storage;

namespace Zenta.Desktop.Tests;

/// <summary>
/// The headset menu's "Volume" and "Mute" tiles in the real window, in each language (the headset's two eyes want
/// a landscape window; the touch menu's and the stage bar's strips are tried in portrait too): the mute switches, the volume goes down in steps of ten on the value dialog and, confirmed, is stored
/// and unmutes. ZENTA_TEST_SCREENSHOTS=DIR keeps the screenshots.
/// </summary>
public sealed class SoundHeadsetSettingsWindowTests(VirtualDisplay display, ReferenceServer server) : IClassFixture<VirtualDisplay>, IClassFixture<ReferenceServer>, IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zenta-vr-sound-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData(LocalisationService.ENGLISH)]
    [InlineData(LocalisationService.SIMPLIFIED_CHINESE)]
    [InlineData(LocalisationService.TRADITIONAL_CHINESE)]
    public void The_headset_tiles_mute_and_set_the_volume_in_steps_of_ten(string language)
    {
        var texts = LocalisationService.Load();
        string T(string key) => texts.Get(key, language);
        string Shot(string name) => Path.Combine(folder, language + "-" + name + ".png");
        var data = Path.Combine(folder, "data-" + language);
        MenuStart.Prepare(data, language, ViewMode.Cardboard);
        MenuStart.RunScript(display, server, folder, data, $"""
            expect-screen Main_Menu_VR 60
            wait-until-idle
            click-text "{T("Settings")}"
            expect-text "{T("School Key")}" 10
            click-node NextPageButton
            expect-text "{T("Volume")}" 10
            expect-text 100% 10
            look 0 0
            wait-until-idle
            screenshot {Shot("page-2")}
            click-text "{T("Mute")}"
            expect-text "{T("On")}" 10
            look 0 0
            wait-until-idle
            screenshot {Shot("muted")}
            click-text "{T("Volume")}"
            expect-text 100 10
            click-text −
            click-text −
            click-text −
            expect-text 70 10
            look 0 0
            wait-until-idle
            screenshot {Shot("volume-dialog")}
            click-text "{T("Confirm")}"
            expect-text 70% 10
            look 0 0
            wait-until-idle
            screenshot {Shot("volume-70")}
            quit
            """, keepPrefix: "vr-sound-");

        using var store = new SqliteSettingsStore(Path.Combine(data, SqliteSettingsStore.DefaultFileName));
        Assert.Equal((70, 0), (store.GetInt(StoreKeys.SoundVolume, -1), store.GetInt(StoreKeys.SoundMuted, -1)));
        foreach (var name in new[] { "page-2", "muted", "volume-70" })
            Assert.True(Picture.Load(Shot(name)).DarkPixels(0, 0, 1280, 720) > 20000, $"{name}: the tiles in both eyes");
    }
}

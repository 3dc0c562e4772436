using Zenta.App.Data;
using Zenta.Desktop.Tests.Support;

namespace Zenta.Desktop.Tests;

/// <summary>The control deck in the headset view of the real window: looking down brings it, the gaze pauses and resumes the stage.</summary>
[Collection(DisplayCollection.Name)]
public sealed class DeckWindowTests(VirtualDisplay display, ReferenceServer server) : IClassFixture<ReferenceServer>, IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zenta-deck-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string Shot(string name) => Path.Combine(folder, name + ".png");

    [Theory]
    [InlineData(2, "Pause", "Resume")]
    [InlineData(0, "暫停", "繼續")]
    public void Looking_down_opens_the_deck_and_its_pause_button_pauses_and_resumes_by_gaze(int language, string pause, string resume)
    {
        var data = Path.Combine(folder, "data-" + language);
        Directory.CreateDirectory(data);
        var locale = DemoLocale.Download(server.url, data, GameData.VR_CARDBOARD, language, l =>
        {
            foreach (var item in l.stage_list!.SelectMany(s => s.playback_list ?? [])) item.trigger_time = 500;
        });
        var script = Path.Combine(folder, "deck.script");
        File.WriteAllText(script, $"""
            expect-screen Playfield 60
            wait-until-idle
            look 0 -60
            click-node DeckIcon 10
            expect-text "{pause}" 10
            wait 0.5
            screenshot {Shot("deck-" + language)}
            click-text "{pause}" 10
            expect-text "{resume}" 10
            screenshot {Shot("paused-" + language)}
            click-text "{resume}" 10
            expect-text "{pause}" 10
            quit
            """);
        var result = ChildProcess.RunDotnet(ChildProcess.DesktopAssembly(),
            ["--data-dir", data, "--server", server.url, "--script", script, "--max-fps", "60", "--open-locale", locale.id.ToString()],
            display.display, TimeSpan.FromSeconds(240));
        if (Environment.GetEnvironmentVariable("ZENTA_KEEP_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            foreach (var png in Directory.GetFiles(folder, "*.png")) File.Copy(png, Path.Combine(keep, Path.GetFileName(png)), overwrite: true);
        }
        Assert.False(result.timedOut, result.output);
        Assert.True(result.exitCode == 0, result.output);
    }
}

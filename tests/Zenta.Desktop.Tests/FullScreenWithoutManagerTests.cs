using Zenta.Desktop.Tests.Support;

namespace Zenta.Desktop.Tests;

/// <summary>Where no window manager runs, F11 switches SDL's own full screen, and a window left in it opens in it again.</summary>
public sealed class FullScreenWithoutManagerTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zenta-bare-full-screen-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private (int width, int height) Run(string data, string steps)
    {
        var shot = Path.Combine(folder, "shot.png");
        var script = Path.Combine(folder, "steps.script");
        File.WriteAllText(script, steps.Replace("SHOT", shot) + "\nquit\n");
        var result = ChildProcess.RunDotnet(ChildProcess.DesktopAssembly(),
            ["--data-dir", data, "--offline", "--script", script, "--max-fps", "60"], display.display, TimeSpan.FromSeconds(120));
        Assert.True(result.exitCode == 0, result.output);
        var picture = Picture.Load(shot);
        return (picture.width, picture.height);
    }

    [Fact]
    public void F11_s_full_screen_is_kept_for_the_next_start()
    {
        var data = Path.Combine(folder, "data");
        Assert.Equal((1920, 1200), Run(data, "expect-screen Intro 30\nkey F11\nwait-frames 10\nwait-until-idle\nscreenshot SHOT"));
        Assert.Equal((1920, 1200), Run(data, "expect-screen Choose_Setup 30\nwait-frames 10\nwait-until-idle\nscreenshot SHOT"));
        // F11 takes it out again, to the size it had before.
        Assert.Equal((1280, 720), Run(data, "expect-screen Choose_Setup 30\nwait-frames 10\nkey F11\nwait-frames 10\nwait-until-idle\nscreenshot SHOT"));
    }
}

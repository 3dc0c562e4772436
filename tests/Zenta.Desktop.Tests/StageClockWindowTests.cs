using Zenta.App.Data;
using Zenta.Desktop.Tests.Support;

namespace Zenta.Desktop.Tests;

/// <summary>The stage clock in the real window: a stage of duration 0 runs 5 s and then the next stage shows.</summary>
public sealed class StageClockWindowTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zenta-clock-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_stage_of_duration_0_ends_after_5_seconds_and_the_next_stage_shows()
    {
        var data = Path.Combine(folder, "data");
        FixtureLocale.Install(data, ViewMode.MagicWindow,
            new FixtureLocale.Stage("first.jpg", FixtureLocale.Panorama(512, 256, colour: FixtureLocale.North), 0),
            new FixtureLocale.Stage("second.jpg", FixtureLocale.Panorama(512, 256, colour: FixtureLocale.East), 60));
        var early = Path.Combine(folder, "early.png");
        var late = Path.Combine(folder, "late.png");
        var script = Path.Combine(folder, "steps.script");
        // The stage clock starts once the picture is ready, which is before the app is idle; waits count the
        // same time the stage clock counts. Idle comes at most a fade and a few frames after the clock started,
        // so 3 s later the clock is under 5 s, and 2.5 s after that it has passed 5 s.
        File.WriteAllText(script, $"""
            expect-screen Playfield 30
            wait-until-idle
            wait 3
            screenshot {early}
            wait 2.5
            wait-until-idle
            screenshot {late}
            quit
            """);
        var result = ChildProcess.RunDotnet(ChildProcess.DesktopAssembly(),
            ["--data-dir", data, "--offline", "--script", script, "--max-fps", "60", "--fixed-step", "--open-locale", FixtureLocale.LocaleId.ToString()],
            display.display, TimeSpan.FromSeconds(120));
        Assert.False(result.timedOut, result.output);
        Assert.True(result.exitCode == 0, result.output);

        Assert.True(Picture.Load(early).Share(200, 200, 880, 320, FixtureLocale.North, 30) > 0.97, "the first stage before 5 s");
        Assert.True(Picture.Load(late).Share(200, 200, 880, 320, FixtureLocale.East, 30) > 0.97, "the second stage after 5 s");
        Assert.Contains("View: picture 2 ", result.output);
        // The second stage's picture was prepared and uploaded while the first played; the first one during
        // the fade-out towards the playfield.
        Assert.Matches(@"View: picture 2 \(512×256\) shown [^\n]*; on the GPU before its first frame", result.output);
        Assert.Matches(@"View: picture 1 \(512×256\) shown [^\n]*; on the GPU before its first frame", result.output);
    }
}

/*
 * Draws a panorama of flat coloured fields into a temporary data folder, starts the desktop app on
 * it as a child process, and judges the view by the share of a screen patch that has an expected
 * colour. Installing the fixture comes first, because the app finds its locale in that folder.
 * Most tests then hand their script steps to Run, which waits for the app to quit before the
 * screenshots are loaded. The GPU-ready test instead drives its first start step by step and uses
 * Run for the second, with the data folder carrying the made picture from one to the other.
 */
using Zenta.App.Data;
using Zenta.Desktop.Tests.Support;
using Format = Zenta.App.Data.Records.StageData.PanoramaFormat;

namespace Zenta.Desktop.Tests;

/// <summary>
/// The real app under Xvfb opens a fixture locale with "--open-locale" and shows its panorama: the
/// screenshots are checked where the compass points and the eyes' pictures must land.
/// </summary>
public sealed class PanoramaViewTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    private const ViewMode MagicWindow = ViewMode.MagicWindow;
    private const ViewMode Headset = ViewMode.Cardboard;

    /// <summary>
    /// xUnit builds a new instance for each test case, so theory rows don't share data or
    /// screenshots; only the virtual display is shared through the class fixture.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("zenta-pano-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string DataDir => Path.Combine(folder, "data");

    private string Shot(string name) => Path.Combine(folder, name + ".png");

    /// <summary>Runs the app on the fixture locale with these script steps once the playfield shows its picture and is idle.</summary>
    private ProcessResult Run(string steps, IDictionary<string, string>? environment = null)
    {
        // The steps must end with a line break, since "quit" is appended straight after them and
        // would otherwise join the last step. A run that never reaches "quit" ends at the
        // 120-second limit, which is asserted before the exit code; both failures carry the app's
        // output.
        var script = Path.Combine(folder, "steps.script");
        File.WriteAllText(script, "expect-screen Playfield 30\nwait-until-idle\n" + steps + "quit\n");
        string[] args = ["--data-dir", DataDir, "--offline", "--script", script, "--max-fps", "60", "--fixed-step", "--open-locale", FixtureLocale.LocaleId.ToString()];
        var result = ChildProcess.RunDotnet(ChildProcess.DesktopAssembly(), args, display.display, TimeSpan.FromSeconds(120), environment);
        Assert.False(result.timedOut, result.output);
        Assert.True(result.exitCode == 0, result.output);
        return result;
    }

    [Theory]
    [InlineData(null)]
    [InlineData("1024")]
    public void A_mono_stage_looking_north_shows_north_centred_and_east_after_turning_right(string? maxTextureSize)
    {
        FixtureLocale.Install(DataDir, MagicWindow, new FixtureLocale.Stage("pano.jpg", FixtureLocale.Panorama(4096, 2048), 60));
        var env = maxTextureSize is null ? null : new Dictionary<string, string> { ["ZENTA_MAX_TEXTURE_SIZE"] = maxTextureSize };
        var result = Run($"look 0 0\nwait-frames 1\nscreenshot {Shot("north")}\nlook 90 0\nwait-frames 1\nscreenshot {Shot("east")}\n", env);

        // Share takes x, y, width, height, a colour and a tolerance, and gives the matching
        // fraction of that patch. The patch at (600, 320) of 80 × 80 is centred on (640, 360), the
        // middle of a 1280 × 720 window; those at x 20 and 1180 mirror each other, so a heading
        // that is off to one side shows up.
        var north = Picture.Load(Shot("north"));
        Assert.True(north.Share(600, 320, 80, 80, FixtureLocale.North, 30) > 0.9, "north in the centre");
        Assert.True(north.Share(20, 320, 80, 80, FixtureLocale.Ground, 30) > 0.9, "grey at the left side");
        Assert.True(north.Share(1180, 320, 80, 80, FixtureLocale.Ground, 30) > 0.9, "grey at the right side");
        var east = Picture.Load(Shot("east"));
        Assert.True(east.Share(600, 320, 80, 80, FixtureLocale.East, 30) > 0.9, "east ahead after turning right");
        // A GPU limit below the picture's width scales it down instead of failing.
        Assert.Contains(maxTextureSize is null ? "(4096×2048) shown" : "(1024×512) shown", result.output);
    }

    [Fact]
    public void A_stage_shown_from_its_gpu_ready_picture_looks_as_when_decoded()
    {
        FixtureLocale.Install(DataDir, MagicWindow, new FixtureLocale.Stage("pano.jpg", FixtureLocale.Panorama(4096, 2048), 60));
        const string look = "look 20 15\nwait-frames 2\n";
        // First start: decoded from the JPEG, and its GPU-ready picture made meanwhile.
        using (var app = new DrivenApp(display.display, "--data-dir", DataDir, "--offline", "--max-fps", "60", "--fixed-step", "--open-locale", FixtureLocale.LocaleId.ToString()))
        {
            foreach (var step in ("expect-screen Playfield 30\nwait-until-idle\n" + look + $"screenshot {Shot("decoded")}").Split('\n'))
                Assert.StartsWith("ok", app.Step(step));
            // Each step lets the app run one more frame while the picture is being made. At 60
            // frames a second at most, 1200 frames give it at least about 20 seconds; running out
            // is reported by the assertion below.
            for (var i = 0; i < 1200 && !app.output.Contains("GPU-ready picture of \"pano.jpg\" made."); i++) app.Step("wait-frames 1");
            Assert.Contains("GPU-ready picture of \"pano.jpg\" made.", app.output);
            Assert.DoesNotContain("from its GPU-ready DXT1 file", app.output);
            Assert.Equal(0, app.Finish());
        }
        // Second start: from the GPU-ready file, looking the same within DXT1's loss.
        var result = Run(look + $"screenshot {Shot("ready")}\n");
        Assert.Contains("(4096×2048) shown", result.output);
        Assert.Contains("from its GPU-ready DXT1 file", result.output);
        var (decoded, ready) = (Picture.Load(Shot("decoded")), Picture.Load(Shot("ready")));
        long sum = 0;
        var far = 0;
        for (var y = 0; y < ready.height; y++)
        for (var x = 0; x < ready.width; x++)
        {
            var (a, b) = (decoded[x, y], ready[x, y]);
            // The three channel differences are added up, so d runs from 0 to 765 and the mean
            // below divides by 3 per pixel. Differences of 25, 20 and 20 make 65 and count as far.
            var d = Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b);
            sum += d;
            if (d > 60) far++;
        }
        var pixels = ready.width * ready.height;
        Assert.True(sum / (3.0 * pixels) < 3, $"mean difference {sum / (3.0 * pixels):0.00} a channel");
        Assert.True(far < pixels / 500, $"{far} pixels differ by more than 60");
        // Two blank screenshots would also match each other, so the comparison only means
        // something if the picture has colours.
        Assert.True(decoded.DistinctColours() > 20, "the screenshots show a picture");
    }

    [Fact]
    public void Holding_an_arrow_key_in_the_stage_turns_the_view()
    {
        FixtureLocale.Install(DataDir, MagicWindow, new FixtureLocale.Stage("pano.jpg", FixtureLocale.Panorama(2048, 1024), 60));
        // 60° a second for 1.5 s of the app's time: from north to east.
        Run($"look 0 0\nhold Right 1.5\nscreenshot {Shot("held")}\n");
        // 60 × 1.5 = 90 degrees, so the east field has to fill the patch round the window's
        // middle.
        Assert.True(Picture.Load(Shot("held")).Share(600, 320, 80, 80, FixtureLocale.East, 30) > 0.9, "east ahead after holding Right");
    }

    [Fact]
    public void The_headset_shows_two_eyes_each_with_north_and_the_reticle_in_its_centre()
    {
        FixtureLocale.Install(DataDir, Headset, new FixtureLocale.Stage("pano.jpg", FixtureLocale.Panorama(4096, 2048), 60));
        Run($"look 0 0\nwait-frames 1\nscreenshot {Shot("eyes")}\n");

        var eyes = Picture.Load(Shot("eyes"));
        // Each eye has half of the 1280 pixels, so the middles are at 320 and 960.
        foreach (var centre in new[] { 320, 960 })
        {
            // This patch ends 20 pixels left of the middle and at row 340, which keeps it clear of
            // the reticle patch that starts at row 345. The ring covers little of its own patch,
            // hence the low bound: 5% of 30 × 30 is 45 pixels.
            Assert.True(eyes.Share(centre - 60, 300, 40, 40, FixtureLocale.North, 30) > 0.9, $"north in the eye centred at {centre}");
            Assert.True(eyes.Share(centre - 15, 345, 30, 30, "#FFFFFF", 40) > 0.05, $"the reticle's ring at {centre}");
        }
        Assert.True(eyes.Share(630, 330, 20, 60, FixtureLocale.Ground, 30) > 0.9, "grey between the eyes");
    }

    [Theory]
    [InlineData(Format.STEREO_OU, MagicWindow)]
    [InlineData(Format.STEREO_SBS, MagicWindow)]
    [InlineData(Format.STEREO_OU, Headset)]
    [InlineData(Format.STEREO_SBS, Headset)]
    public void A_stereo_stage_shows_the_left_eyes_picture_alone_and_each_eye_its_own_in_the_headset(Format format, ViewMode viewMode)
    {
        // The format goes in twice: once to paint the two eyes' halves, once for the stage to
        // declare how they are packed.
        FixtureLocale.Install(DataDir, viewMode, new FixtureLocale.Stage("pano.jpg", FixtureLocale.Panorama(2048, 2048, format), 60, format));
        Run($"look 30 20\nwait-frames 1\nscreenshot {Shot("stereo")}\n");

        var shot = Picture.Load(Shot("stereo"));
        if (viewMode == MagicWindow)
        {
            // Above the offline notice, which sits low in the window.
            Assert.True(shot.Share(100, 100, 1080, 460, FixtureLocale.LeftEye, 30) > 0.97, "the left eye's picture over the window");
        }
        else
        {
            // Both patches start 40 pixels into their own half (680 − 640 = 40), so swapped eyes
            // fail both checks. They end at row 300, above the reticle.
            Assert.True(shot.Share(40, 100, 560, 200, FixtureLocale.LeftEye, 30) > 0.97, "the left eye sees its picture");
            Assert.True(shot.Share(680, 100, 560, 200, FixtureLocale.RightEye, 30) > 0.97, "the right eye sees its picture");
        }
    }
}

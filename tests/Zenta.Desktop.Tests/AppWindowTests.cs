/*
 * Starts the desktop app as a child process on a virtual display and judges it from outside: by
 * exit code, console output, files left in the data folder and screenshots. Tests hand RunApp a
 * script of steps, which it writes to a file and passes with common start-up flags; the help test
 * starts the process itself. xUnit builds a new instance for each test case, so cases do not share
 * the temporary folder, while the display is shared by the class. Several refusal tests rest on
 * the data folder being absent afterwards.
 */
using Zenta.Desktop.Automation;
using Zenta.Desktop.Tests.Support;

namespace Zenta.Desktop.Tests;

/// <summary>The real app process in its window under Xvfb, driven by scripts, offline, with a data folder of its own.</summary>
public sealed class AppWindowTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zenta-app-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Just a path: the folder is not created here, so its existence after a run shows that the app
    /// got far enough to make it.
    /// </summary>
    private string DataDir => Path.Combine(folder, "data");

    private ProcessResult RunApp(string script, params string[] extra)
    {
        var path = Path.Combine(folder, "steps.script");
        File.WriteAllText(path, script);
        string[] args = ["--data-dir", DataDir, "--offline", "--script", path, "--max-fps", "60", "--fixed-step", .. extra];
        var result = ChildProcess.RunDotnet(ChildProcess.DesktopAssembly(), args, display.display, TimeSpan.FromSeconds(120));
        // A timeout fails here with the captured output; the exit code is left to the caller,
        // since several tests expect a failing one.
        Assert.False(result.timedOut, result.output);
        return result;
    }

    [Fact]
    public void A_failed_screen_expectation_ends_the_app_with_code_3_and_says_what_was_there()
    {
        // The wrong screen name makes the second step fail, so quit is not reached and the exit
        // code comes from the failed expectation.
        var result = RunApp("wait-until-idle\nexpect-screen No_Such_Screen 0.5\nquit\n");
        Assert.Equal(ScriptExitCodes.ExpectationFailed, result.exitCode);
        Assert.Contains("expected screen \"No_Such_Screen\", but the screen is", result.output);
        // The data folder given on the command line holds the settings store and the log.
        Assert.True(File.Exists(Path.Combine(DataDir, "settings.db")));
        Assert.Contains("expected screen", File.ReadAllText(Path.Combine(DataDir, "zenta.log")));
    }

    [Theory]
    [InlineData("wait-frames 1\nclick 1\n", "line 2")]
    [InlineData("hover 3 4\n", "unknown step")]
    public void A_bad_script_is_refused_before_the_window_opens(string script, string message)
    {
        var result = RunApp(script);
        Assert.Equal(ScriptExitCodes.BadScript, result.exitCode);
        Assert.Contains(message, result.output);
        Assert.False(Directory.Exists(DataDir), "nothing ran");
    }

    [Theory]
    [InlineData("""{"server": 5401}""", "\"server\" must be a text")]
    [InlineData("""{"server": "school.example"}""", "\"server\" needs an address such as")]
    public void A_settings_file_member_that_cannot_be_used_ends_the_app_with_code_2_naming_it(string json, string message)
    {
        // The settings file must be in place before the start, so the folder's existence proves
        // nothing here and the missing settings.db is checked instead.
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(Path.Combine(DataDir, "zenta.json"), json);
        var result = RunApp("quit\n");
        Assert.Equal(ScriptExitCodes.BadScript, result.exitCode);
        Assert.Contains(message, result.output);
        Assert.False(File.Exists(Path.Combine(DataDir, "settings.db")), "the app did not start");
    }

    [Fact]
    public void An_unknown_flag_is_refused_with_the_list_of_flags()
    {
        var result = RunApp("quit\n", "--fullscreen");
        Assert.Equal(ScriptExitCodes.BadScript, result.exitCode);
        Assert.Contains("--script FILE", result.output);
    }

    [Fact]
    public void Help_lists_every_flag_and_the_exit_codes_and_exits_with_0_before_anything_runs()
    {
        // RunApp would add a script and --offline; here help is asked for with just the data
        // folder, which must still not be created.
        var result = ChildProcess.RunDotnet(ChildProcess.DesktopAssembly(), ["--data-dir", DataDir, "--help"], display.display, TimeSpan.FromSeconds(60));
        Assert.Equal(ScriptExitCodes.Success, result.exitCode);
        foreach (var flag in new[] { "--data-dir DIR", "--config FILE", "--server URL", "--offline", "--open-locale ID", "--script FILE",
                     "--script -", "--max-fps N", "--help", "click-text TEXT", "wait-until-idle", "Exit codes" })
            Assert.Contains(flag, result.output);
        Assert.False(Directory.Exists(DataDir), "nothing ran");
    }

    [Fact]
    public void The_first_frame_fills_the_whole_window_and_is_never_black()
    {
        var first = Path.Combine(folder, "first.png");
        // No wait precedes the screenshot, so it catches the opening frame instead of a settled
        // screen.
        var result = RunApp($"screenshot {first}\nquit\n");
        Assert.Equal(ScriptExitCodes.Success, result.exitCode);
        var picture = Picture.Load(first);
        Assert.Equal((1280, 720), (picture.width, picture.height));
        // The first frame is the backdrop under the white fade-in: nothing near black anywhere (it used to be
        // a light 800×480 corner on black, drawn before the window's buffers had the window's size).
        Assert.True(picture.DarkPixels(0, 0, picture.width, picture.height, level: 40) == 0, "no black in the first frame");
    }

    [Fact]
    public void A_video_start_writes_no_decoder_noise_to_standard_error()
    {
        // The pause after the click gives the video time to start, and any decoder output time to
        // appear, before quit.
        var result = RunApp("expect-screen Intro 30\nwait-until-idle\nclick-text Start Tutorial\nwait 1\nquit\n");
        Assert.Equal(ScriptExitCodes.Success, result.exitCode);
        var lines = result.output.Split('\n');
        Assert.DoesNotContain(lines, l => l.StartsWith('[')); // LibVLC's and the decoder's own console lines
        Assert.DoesNotContain("video converter", result.output);
        Assert.DoesNotContain("failed to create video output", result.output);
    }

    [Fact]
    public void A_server_address_that_is_no_address_is_refused_with_code_2_and_a_message()
    {
        var result = RunApp("quit\n", "--server", "not a url");
        Assert.Equal(ScriptExitCodes.BadScript, result.exitCode);
        Assert.Contains("--server needs a server address", result.output);
        Assert.False(Directory.Exists(DataDir), "nothing ran");
    }

    [Fact]
    public void A_screenshot_that_cannot_be_written_fails_the_step_with_code_4()
    {
        // A regular file stands where the path needs a directory, so the write fails whatever the
        // permissions.
        var blocker = Path.Combine(folder, "file");
        File.WriteAllText(blocker, "");
        var result = RunApp($"wait-frames 1\nscreenshot {blocker}/under-a-file.png\nquit\n");
        Assert.Equal(ScriptExitCodes.StepFailed, result.exitCode);
        Assert.Contains("could not be written", result.output);
    }
}

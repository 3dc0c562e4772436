/*
 * Drives one running app over its script pipe, sending a step and checking its answer before going
 * on to the next. The steps share that one process, so the numbers in the answers and the screen a
 * step finds depend on the order of the calls.
 */
using Zenta.Desktop.Automation;
using Zenta.Desktop.Tests.Support;

namespace Zenta.Desktop.Tests;

/// <summary>A program drives the running app step by step through a pipe ("--script -"), deciding as it goes.</summary>
public sealed class ScriptPipeTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zenta-pipe-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Each_step_is_answered_as_it_finishes_a_failure_or_a_bad_line_does_not_end_the_run_and_the_end_of_input_does()
    {
        using var app = new DrivenApp(display.display, "--data-dir", Path.Combine(folder, "data"), "--offline", "--max-fps", "60", "--fixed-step");
        Assert.Equal("ok 1 expect-screen Intro 30", app.Step("expect-screen Intro 30"));
        Assert.Equal("ok 2 wait-until-idle", app.Step("wait-until-idle"));

        // Look at the screen before deciding what to click: the intro's card is there.
        var shot = Path.Combine(folder, "intro.png");
        Assert.Equal($"ok 3 screenshot {shot}", app.Step($"screenshot {shot}"));
        var intro = Picture.Load(shot);
        Assert.True(intro.DistinctColours() > 30 && intro.DarkPixels(380, 220, 520, 280) > 300, app.output);

        Assert.Equal("ok 4 click-text Skip", app.Step("click-text Skip"));
        // Failed and rejected steps take a number too: this one is 5, the unknown jump is 6, and
        // the step that answers ok after them is 7, which proves the run went on.
        Assert.StartsWith("fail 5 expect-text Nowhere: no text \"Nowhere\" is shown; shown: ", app.Step("expect-text Nowhere"));
        Assert.StartsWith("error 6 jump: Script line 6 (\"jump\"): unknown step", app.Step("jump"));
        Assert.Equal("ok 7 expect-screen Choose_Setup 30", app.Step("expect-screen Choose_Setup 30"));
        // The failed expectation at step 5 still decides the exit code, though the last step
        // answered ok.
        Assert.Equal(ScriptExitCodes.ExpectationFailed, app.Finish());
    }
}

/*
 * Checks the script language as plain text in and steps out, with no world or window. One long
 * script is compared with the whole list of expected steps, so line numbers, values and defaults
 * are checked together. A theory then feeds bad lines one at a time and looks for the line number
 * and the reason in the message, and the last test covers a file that cannot be read.
 */
using Zenta.Desktop.Automation;

namespace Zenta.Desktop.Tests;

public sealed class ScriptParserTests
{
    [Fact]
    public void Reads_every_step_and_skips_comments_and_blank_lines()
    {
        var steps = ScriptParser.Parse("""
            # first start
            wait 1.5

            click 640 360
            drag 10 20 300.5 40 0.25
            key enter
            key F11
            type 你好 world  two spaces
            look -30 12.5
            screenshot /tmp/a b.png
            expect-screen Agreement
            expect-screen Choose_Setup 10
            quit
            wait-frames 3
            wait-until-idle
            wait-until-idle 12.5
            click-text I Agree
            click-text 我同意 5
            click-text "Stage 2"
            click-text "Stage 2" 4
            click-node Close Button
            expect-text 请选择
            expect-text Downloading 20
            expect-no-text Offline 2
            hold left 1.5
            resize 450 800
            look-at-text 下载 5
            look-at-node Key a
            """);
        Assert.Equal(
        [
            new WaitStep(2, 1.5), new ClickStep(4, 640, 360), new DragStep(5, 10, 20, 300.5f, 40, 0.25),
            new KeyStep(6, "Enter"), new KeyStep(7, "F11"), new TypeStep(8, "你好 world  two spaces"),
            new LookStep(9, -30, 12.5f), new ScreenshotStep(10, "/tmp/a b.png"),
            new ExpectScreenStep(11, "Agreement", 0), new ExpectScreenStep(12, "Choose_Setup", 10), new QuitStep(13),
            new WaitFramesStep(14, 3), new WaitUntilIdleStep(15, ScriptParser.DefaultWaitSeconds), new WaitUntilIdleStep(16, 12.5),
            new ClickTextStep(17, "I Agree", ScriptParser.DefaultWaitSeconds), new ClickTextStep(18, "我同意", 5),
            new ClickTextStep(19, "Stage 2", ScriptParser.DefaultWaitSeconds), new ClickTextStep(20, "Stage 2", 4),
            new ClickNodeStep(21, "Close Button", ScriptParser.DefaultWaitSeconds),
            new ExpectTextStep(22, "请选择", 0), new ExpectTextStep(23, "Downloading", 20), new ExpectNoTextStep(24, "Offline", 2),
            new HoldStep(25, "Left", 1.5), new ResizeStep(26, 450, 800),
            new LookAtStep(27, "下载", true, 5), new LookAtStep(28, "Key a", false, ScriptParser.DefaultWaitSeconds),
        ], steps);
        Assert.Equal("click-text \"Stage 2\" 4", steps[17].source);
    }

    /// <summary>
    /// Each reason is a fragment of the message, not all of it. A decimal comma and NaN are both
    /// refused as numbers, a quoted empty text counts as missing, and one side below 64 is enough
    /// to refuse a resize.
    /// </summary>
    [Theory]
    [InlineData("jump 3", "unknown step")]
    [InlineData("wait", "expected 1 value")]
    [InlineData("wait -1", "cannot be negative")]
    [InlineData("wait 1,5", "not a number")]
    [InlineData("wait-frames 0", "whole number of at least 1")]
    [InlineData("wait-frames 2.5", "whole number")]
    [InlineData("wait-until-idle 1 2", "may only have a time")]
    [InlineData("click 10", "expected 2 value")]
    [InlineData("click 10 NaN", "not a number")]
    [InlineData("click-text", "needs a text")]
    [InlineData("look-at-node", "needs a text")]
    [InlineData("click-text \"open", "no closing quote")]
    [InlineData("click-text \"Stage 2\" soon", "not a number")]
    [InlineData("expect-text \"\" 3", "needs a text")]
    [InlineData("expect-no-text Offline -1", "cannot be negative")]
    [InlineData("drag 1 2 3 4", "expected 5 value")]
    [InlineData("key Hyper", "unknown key")]
    [InlineData("hold Left", "expected 2 value")]
    [InlineData("hold Hyper 1", "unknown key")]
    [InlineData("resize 450", "expected 2 value")]
    [InlineData("resize 10 800", "at least 64")]
    [InlineData("type", "needs text")]
    [InlineData("screenshot", "needs a path")]
    [InlineData("expect-screen", "needs a screen name")]
    [InlineData("quit now", "expected 0 value")]
    public void A_bad_line_names_its_line_and_reason(string line, string reason)
    {
        var e = Assert.Throws<ScriptException>(() => ScriptParser.Parse("wait 0\n" + line));
        Assert.Contains("line 2", e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_missing_script_file_is_a_script_error()
    {
        // Assert.Throws wants this exact type, so ParseFile has to turn the file system's own
        // exception into a ScriptException that still names the path.
        var e = Assert.Throws<ScriptException>(() => ScriptParser.ParseFile("/nonexistent/zenta.script"));
        Assert.Contains("/nonexistent/zenta.script", e.Message);
    }
}

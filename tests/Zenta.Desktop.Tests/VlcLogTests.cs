/*
 * Checks, case by case, the line VlcLog.Line makes from a LibVLC level, module and message, where
 * null means that nothing is logged.
 */
using LibVLCSharp.Shared;
using Zenta.Desktop.Media;

namespace Zenta.Desktop.Tests;

/// <summary>LibVLC's messages as the app logs them: warnings and errors, without the noise of every video start.</summary>
public sealed class VlcLogTests
{
    /// <summary>
    /// Level alone does not decide: the last four cases are errors, yet their texts give null, as
    /// the notice and debug levels do. A kept line names level and module, and loses the message's
    /// trailing newline, as the "elst box found" case shows.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.Error, "main", "cannot open file /x.mp4 (No such file)", "Video: LibVLC error (main): cannot open file /x.mp4 (No such file)")]
    [InlineData(LogLevel.Warning, "mp4", "elst box found\n", "Video: LibVLC warning (mp4): elst box found")]
    [InlineData(LogLevel.Notice, "main", "using video output module vmem", null)]
    [InlineData(LogLevel.Debug, "avcodec", "trying format vaapi", null)]
    [InlineData(LogLevel.Error, "main", "Failed to create video converter", null)]
    [InlineData(LogLevel.Error, "chain", "Too high level of recursion (3)", null)]
    [InlineData(LogLevel.Error, "main", "failed to create video output", null)]
    [InlineData(LogLevel.Error, "avcodec", "get_buffer() failed", null)]
    public void Only_warnings_and_errors_that_say_something_reach_the_log(LogLevel level, string module, string message, string? expected) =>
        Assert.Equal(expected, VlcLog.Line(level, module, message));
}

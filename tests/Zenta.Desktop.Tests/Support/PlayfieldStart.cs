namespace Zenta.Desktop.Tests.Support;

/// <summary>The app started straight on a downloaded locale's playfield (<c>--open-locale</c>), against the reference server.</summary>
public static class PlayfieldStart
{
    /// <summary>
    /// Runs the script file <paramref name="script"/>, keeps the screenshots of <paramref name="folder"/>, and fails
    /// unless the app ran the script to its end and quit cleanly. Returns what the app wrote.
    /// </summary>
    /// <param name="wallClock">
    /// The app's frames count the wall clock's time, not a fixed 1/60 s each: for a script whose waits are measured
    /// against real time (a recording from the microphone lasts as long as the wall clock ran, whatever the frames).
    /// </param>
    public static string RunScript(VirtualDisplay display, ReferenceServer server, string folder, string dataDir, long localeId, string script,
        IDictionary<string, string>? environment = null, bool wallClock = false)
    {
        string[] args = ["--data-dir", dataDir, "--server", server.url, "--script", script, "--max-fps", "60", "--open-locale", localeId.ToString()];
        var result = ChildProcess.RunDotnet(ChildProcess.DesktopAssembly(), wallClock ? args : [.. args, "--fixed-step"],
            display.display, TimeSpan.FromSeconds(240), environment);
        KeptScreenshots.CopyFrom(folder);
        Assert.False(result.timedOut, result.output);
        Assert.True(result.exitCode == 0, result.output);
        return result.output;
    }
}

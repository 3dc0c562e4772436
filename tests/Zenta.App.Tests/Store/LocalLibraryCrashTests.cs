/*
 * Starts a separate probe process on an empty temporary folder, kills it once it has reported
 * enough frames, then opens the same folder in this process and checks what was stored.
 * RunProbeAndKill returns the last frame number it read, and the test takes that as the lower
 * bound for the locales read back. The probe has to be gone before the store is opened here.
 */
using Zenta.App.Data;
using System.Diagnostics;
using Zenta.App.Tests.Support;
using Zenta.Engine.Storage;

namespace Zenta.App.Tests.Store;

/// <summary>A run killed with SIGKILL at some moment loses nothing that was changed in a finished frame.</summary>
public sealed class LocalLibraryCrashTests
{
    internal static string ProbePath()
    {
        // The probe is built beside this test assembly's configuration: tests/Zenta.App.KillProbe/bin/<config>/net10.0/.
        var here = AppContext.BaseDirectory; // tests/Zenta.App.Tests/bin/<config>/net10.0/
        var configFolder = new DirectoryInfo(here).Parent!; // net10.0 -> <config>
        var testsFolder = configFolder.Parent!.Parent!.Parent!; // <config> -> bin -> Zenta.App.Tests -> tests
        // The configuration name is reused, so a Debug test run starts the Debug probe and a
        // Release run the Release one.
        var probe = Path.Combine(testsFolder.FullName, "Zenta.App.KillProbe", "bin", configFolder.Name, "net10.0",
            "Zenta.App.KillProbe.dll");
        Assert.True(File.Exists(probe), "probe not built at " + probe);
        return probe;
    }

    [Theory]
    [InlineData(5)]
    [InlineData(40)]
    public void Killed_while_changing_every_frame_the_next_run_reads_every_finished_frame_and_the_six_lists_agree(int killAfter)
    {
        var folder = Directory.CreateTempSubdirectory("zenta-crash-").FullName;
        try
        {
            var lastReported = RunProbeAndKill(folder, killAfter);

            using var store = new SqliteSettingsStore(Path.Combine(folder, SqliteSettingsStore.DefaultFileName));
            using var app = new AppTestHost(store, folder, online: false).StartApp();
            var g = app.library;
            var installed = LocalLibrary.instance.installedLocales.Select(l => l.id).ToList();

            // More locales than lastReported are allowed, since the probe may finish further
            // frames between the last line read and the kill. With killAfter 5, reading back 5 or
            // 7 passes and 4 fails.
            Assert.True(installed.Count >= lastReported, $"read back {installed.Count} locales, {lastReported} frames had finished");
            // The ids must run 1, 2, 3 and so on, so a frame lost in the middle fails even if the
            // count is high enough.
            Assert.Equal(Enumerable.Range(1, installed.Count).Select(i => (long)i), installed);
            // Written together, so always in step: every installed locale has its files, answers, unlocked stage and memo.
            Assert.Equal(installed, LocalLibrary.instance.fileLists.Select(inner => inner[0].locale_id));
            Assert.Equal(installed, LocalLibrary.instance.answerLists.Select(inner => inner[0].locale_id));
            Assert.Equal(installed.Select(id => id * 10), LocalLibrary.instance.unlockedStageIds);
            Assert.Equal(installed, LocalLibrary.instance.memoLists.Select(inner => inner[0].locale_id));
            Assert.Equal(installed.Select(id => id * 10), LocalLibrary.instance.installedLocales.Select(l => l.stage_list![0].id));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static int RunProbeAndKill(string folder, int killAfter)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(ProbePath());
        start.ArgumentList.Add(folder);
        using var probe = Process.Start(start)!;
        var last = 0;
        try
        {
            while (last < killAfter)
            {
                // ReadLine gives null once the probe's output is closed; without the throw the
                // loop would have no line to read and no clear failure.
                var line = probe.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the probe ended early");
                last = int.Parse(line["frame ".Length..]);
            }
        }
        finally
        {
            probe.Kill(); // SIGKILL on Linux: no pause, no quit, no flush
            // Kill does not wait for the process to end, and the caller opens the same database
            // right after this.
            probe.WaitForExit();
        }
        return last;
    }
}

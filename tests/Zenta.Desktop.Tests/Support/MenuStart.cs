using Zenta.App;
using Zenta.App.Data;
using Zenta.Engine.Storage;

namespace Zenta.Desktop.Tests.Support;

/// <summary>A data folder whose first start is done: the next start opens on the menu of the view mode (the touch menu unless told) in the given language.</summary>
public static class MenuStart
{
    public static void Prepare(string dataDir, string language, ViewMode viewMode = ViewMode.MagicWindow)
    {
        StoredLanguage.Set(dataDir, language);
        using var store = new SqliteSettingsStore(Path.Combine(dataDir, SqliteSettingsStore.DefaultFileName));
        store.SetInt(SceneController.STORE_KEY_AGREEMENT_ACCEPTED, 20991231);
        store.SetInt(SceneController.STORE_KEY_INTRO_WATCHED, 1);
        store.SetInt(SceneController.STORE_KEY_FIRST_TIME_SETUP, 1);
        store.SetInt(StoreKeys.ViewMode, (int)viewMode);
    }

    /// <summary>
    /// Runs <paramref name="steps"/> in the app against <paramref name="server"/> on a data folder made by
    /// <see cref="Prepare"/>, keeps the screenshots of <paramref name="folder"/> under <paramref name="keepPrefix"/>,
    /// and fails unless the app ran the script to its end and quit cleanly. Gives the app's output.
    /// </summary>
    public static string RunScript(VirtualDisplay display, ReferenceServer server, string folder, string dataDir, string steps, string keepPrefix)
    {
        var script = Path.Combine(folder, "steps.script");
        File.WriteAllText(script, steps + "\n");
        var result = ChildProcess.RunDotnet(ChildProcess.DesktopAssembly(),
            ["--server", server.url, "--data-dir", dataDir, "--script", script, "--max-fps", "60", "--fixed-step"], display.display, TimeSpan.FromSeconds(240));
        KeptScreenshots.CopyFrom(folder, keepPrefix);
        Assert.False(result.timedOut, result.output);
        Assert.True(result.exitCode == 0, $"exit code {result.exitCode}:\n{result.output}");
        return result.output;
    }
}

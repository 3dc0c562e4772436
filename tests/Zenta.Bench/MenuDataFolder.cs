using Zenta.App;
using Zenta.App.Data;
using Zenta.Engine.Storage;

namespace Zenta.Bench;

/// <summary>The window's data folder of a benchmark run that opens on the main menu.</summary>
internal static class MenuDataFolder
{
    /// <summary>Agreement accepted, intro watched and first-time setup done, in <paramref name="viewMode"/>: the window starts on the menu.</summary>
    internal static void SkipFirstStart(string data, ViewMode viewMode)
    {
        Directory.CreateDirectory(data);
        using var store = new SqliteSettingsStore(Path.Combine(data, SqliteSettingsStore.DefaultFileName));
        store.SetInt(SceneController.STORE_KEY_AGREEMENT_ACCEPTED, 20991231);
        store.SetInt(SceneController.STORE_KEY_INTRO_WATCHED, 1);
        store.SetInt(SceneController.STORE_KEY_FIRST_TIME_SETUP, 1);
        store.SetInt(StoreKeys.ViewMode, (int)viewMode);
    }
}

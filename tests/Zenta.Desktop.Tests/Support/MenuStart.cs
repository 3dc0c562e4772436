using Zenta.App;
using Zenta.App.Data;
using Zenta.Engine.Storage;

namespace Zenta.Desktop.Tests.Support;

/// <summary>A data folder whose first start is done: the next start opens on the menu of the view mode (the touch menu unless told) in the given language.</summary>
public static class MenuStart
{
    public static void Prepare(string dataDir, string language, int viewMode = GameData.VR_MAGIC_WINDOW)
    {
        StoredLanguage.Set(dataDir, language);
        using var store = new SqliteSettingsStore(Path.Combine(dataDir, SqliteSettingsStore.DefaultFileName));
        store.SetInt(SceneController.STORE_KEY_AGREEMENT_ACCEPTED, 20991231);
        store.SetInt(SceneController.STORE_KEY_INTRO_WATCHED, 1);
        store.SetInt(SceneController.STORE_KEY_FIRST_TIME_SETUP, 1);
        store.SetInt(GameData.STORE_KEY_VIEW_MODE, viewMode);
    }
}

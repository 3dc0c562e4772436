using Zenta.App;
using Zenta.App.Data;
using Zenta.Engine.Storage;

namespace Zenta.Desktop.Tests.Support;

/// <summary>A data folder whose first start is done: the next start opens on the touch menu in the given language.</summary>
public static class MenuStart
{
    public static void Prepare(string dataDir, string language)
    {
        StoredLanguage.Set(dataDir, language);
        using var store = new SqliteSettingsStore(Path.Combine(dataDir, SqliteSettingsStore.DefaultFileName));
        store.SetInt(SceneController.STORE_KEY_AGREEMENT_ACCEPTED, 20991231);
        store.SetInt(SceneController.STORE_KEY_INTRO_WATCHED, 1);
        store.SetInt(SceneController.STORE_KEY_FIRST_TIME_SETUP, 1);
        store.SetInt(GameData.STORE_KEY_VIEW_MODE, GameData.VR_MAGIC_WINDOW);
    }
}

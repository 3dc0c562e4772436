using Zenta.App.Localisation;
using Zenta.App.Onboarding;
using Zenta.Engine.Storage;

namespace Zenta.Desktop.Tests.Support;

/// <summary>A data folder whose stored display language is the given one, as an earlier choice in the app leaves it.</summary>
public static class StoredLanguage
{
    public static void Set(string dataDir, string language)
    {
        Directory.CreateDirectory(dataDir);
        using var store = new SqliteSettingsStore(Path.Combine(dataDir, SqliteSettingsStore.DefaultFileName));
        var position = LanguageController.langOrderArray.ToList().IndexOf(LanguageController.langKeyArray.ToList().IndexOf(language));
        store.SetInt(LanguageController.APP_LANGUAGE, position);
        store.SetString(LanguageController.APP_LANGUAGE_KEY, language);
    }
}

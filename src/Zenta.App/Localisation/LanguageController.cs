using Zenta.Engine.Messaging;
using Zenta.App.Data;
using Zenta.Engine.Devices;
using Zenta.Engine.Storage;
using System.Collections;
using Zenta.App.Localisation;
using Zenta.Engine.Logging;
using Zenta.Engine;

namespace Zenta.App.Localisation;

/// <summary>
/// The display language: applies the stored choice when it first runs (English when
/// none is stored), switches the string tables when the user picks another, stores the
/// choice and announces it with "LANGUAGE_CHANGED". App-wide; screens show its choices
/// in a drop-down (see <see cref="options"/>).
/// </summary>
public sealed class LanguageController : SingleInstance<LanguageController>
{
    public const string APP_LANGUAGE = "APP_LANGUAGE";
    public const string APP_LANGUAGE_KEY = "APP_LANGUAGE_KEY";
    public const string LOG_NOT_LOADED = "Localization might not be loaded correctly.";

    /// <summary>Labels by language position.</summary>
    public static readonly IReadOnlyList<string> langArray = ["简体中文", "繁體中文", "ENGLISH"];

    /// <summary>Language codes by language position.</summary>
    public static readonly IReadOnlyList<string> langKeyArray = ["zh", "zh-HK", "en"];

    /// <summary>Drop-down position p shows the language at position langOrderArray[p].</summary>
    public static readonly IReadOnlyList<int> langOrderArray = [1, 0, 2];

    public const int DEFAULT_INDEX = 2;

    /// <summary>The drop-down's options in drop-down order: "繁體中文", "简体中文", "ENGLISH".</summary>
    public static IReadOnlyList<string> options => langOrderArray.Select(p => langArray[p]).ToList();

    /// <summary>The drop-down position of the language in use.</summary>
    public int selectedIndex { get; private set; } = DEFAULT_INDEX;

    /// <summary>Raised with the new drop-down position after a switch; drop-downs show it.</summary>
    public event Action<int>? selectionChanged;

    private LocalisationService localisation => LocalisationService.Of(world);

    protected override void Start() => StartRoutine(ApplyStoredLanguage());

    private IEnumerator ApplyStoredLanguage()
    {
        if (!localisation.isInitialized) yield return new WaitUntil(() => localisation.isInitialized);
        var store = world.Require<ISettingsStore>();
        if (!store.HasKey(APP_LANGUAGE))
        {
            LocaleSelected(DEFAULT_INDEX);
            yield break;
        }
        var stored = store.GetInt(APP_LANGUAGE, DEFAULT_INDEX);
        if (stored is < 0 or > 2)
        {
            Log.Line("Stored language position " + stored + " is not known; the language stays.");
            yield break;
        }
        LocaleSelected(stored);
    }

    /// <summary>Selects the language of drop-down position <paramref name="index"/>.</summary>
    public void LocaleSelected(int index)
    {
        var languages = localisation.availableLanguages;
        if (languages.Count != 3)
        {
            Log.Line(LOG_NOT_LOADED);
            return;
        }
        if (index is < 0 or > 2)
        {
            Log.Line("Language position " + index + " is not known; the language stays.");
            return;
        }
        var position = langOrderArray[index];
        localisation.SelectLanguage(languages[position]);
        world.Require<ISettingsStore>().SetInt(APP_LANGUAGE, index);
        world.Require<ISettingsStore>().SetString(APP_LANGUAGE_KEY, langKeyArray[position]);
        selectedIndex = index;
        selectionChanged?.Invoke(index);
        MessageDispatcher.Of(world).Send(new LanguageChanged());
    }
}

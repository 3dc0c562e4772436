using System.Text.Json;
using Zenta.Engine.Logging;
using Zenta.Engine;

namespace Zenta.App.Localisation;

/// <summary>
/// The display languages and their string tables. A table is one JSON object per
/// language ("en.json", "zh.json", "zh-HK.json"), mapping each key — the English
/// wording — to its text. A key a language lacks shows its English text (and is
/// logged once); a key even English lacks shows the key itself.
/// </summary>
public sealed class LocalisationService
{
    public const string ENGLISH = "en";
    public const string SIMPLIFIED_CHINESE = "zh";
    public const string TRADITIONAL_CHINESE = "zh-HK";

    /// <summary>The languages the app ships, in their fixed order: simplified Chinese, traditional Chinese, English.</summary>
    public static readonly IReadOnlyList<string> SHIPPED_LANGUAGES = [SIMPLIFIED_CHINESE, TRADITIONAL_CHINESE, ENGLISH];

    private readonly Dictionary<string, IReadOnlyDictionary<string, string>> tables;
    private readonly HashSet<(string language, string key)> reportedMissing = new();
    private readonly Lock gate = new();

    private LocalisationService(IReadOnlyList<string> languages, Dictionary<string, IReadOnlyDictionary<string, string>> tables)
    {
        availableLanguages = languages;
        this.tables = tables;
        selectedLanguage = languages.Contains(ENGLISH) ? ENGLISH : languages.FirstOrDefault() ?? ENGLISH;
    }

    /// <summary>The languages whose tables loaded, in the shipped order.</summary>
    public IReadOnlyList<string> availableLanguages { get; }

    /// <summary>True once the tables have been read (they are read when the service is made).</summary>
    public bool isInitialized => true;

    public string selectedLanguage { get; private set; }

    /// <summary>Raised after the display language changed; shown texts look themselves up again.</summary>
    public event Action<string>? languageSelected;

    /// <summary>The folder the string tables are shipped in, next to the program.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "assets", "strings");

    /// <summary>
    /// Reads the tables of <paramref name="languages"/> from <paramref name="folder"/>. A table
    /// that is missing or unreadable is logged and its language is not offered.
    /// </summary>
    public static LocalisationService Load(string? folder = null, IReadOnlyList<string>? languages = null)
    {
        folder ??= DefaultFolder;
        languages ??= SHIPPED_LANGUAGES;
        var loaded = new List<string>();
        var tables = new Dictionary<string, IReadOnlyDictionary<string, string>>();
        foreach (var language in languages)
        {
            if (ReadTable(Path.Combine(folder, language + ".json")) is not { } table) continue;
            tables[language] = table;
            loaded.Add(language);
        }
        return new LocalisationService(loaded, tables);
    }

    /// <summary>The world's service, loaded from the shipped tables the first time it is asked for.</summary>
    public static LocalisationService Of(World world)
    {
        // Made on first use: none yet is the usual case.
        if (world.Get<LocalisationService>() is { } service) return service;
        service = Load();
        world.SetService(service);
        return service;
    }

    /// <summary>Switches the display language; an unknown code is logged and changes nothing.</summary>
    public bool SelectLanguage(string language)
    {
        if (!tables.ContainsKey(language))
        {
            Log.Line("Language \"" + language + "\" has no string table.");
            return false;
        }
        if (selectedLanguage == language) return true;
        selectedLanguage = language;
        languageSelected?.Invoke(language);
        return true;
    }

    /// <summary>The text of <paramref name="key"/> in the display language.</summary>
    public string Get(string key) => Get(key, selectedLanguage);

    public string Get(string key, string language)
    {
        if (string.IsNullOrEmpty(key)) return "";
        if (tables.TryGetValue(language, out var table) && table.TryGetValue(key, out var text)) return text;
        if (language != ENGLISH && tables.TryGetValue(ENGLISH, out var english) && english.TryGetValue(key, out var fallback))
        {
            ReportMissingOnce(language, key, "shown in English");
            return fallback;
        }
        ReportMissingOnce(ENGLISH, key, "shown as its key");
        return key;
    }

    /// <summary>Whether <paramref name="language"/>'s own table has the key (no fallback).</summary>
    public bool Has(string key, string language) => tables.TryGetValue(language, out var t) && t.ContainsKey(key);

    /// <summary>The keys of a language's own table.</summary>
    public IEnumerable<string> KeysOf(string language) =>
        tables.TryGetValue(language, out var t) ? t.Keys : [];

    private void ReportMissingOnce(string language, string key, string outcome)
    {
        lock (gate)
        {
            if (!reportedMissing.Add((language, key))) return;
        }
        Log.Line("Missing text \"" + key + "\" in the \"" + language + "\" table; " + outcome + ".");
    }

    private static IReadOnlyDictionary<string, string>? ReadTable(string path)
    {
        if (!File.Exists(path))
        {
            Log.Line("String table not found: " + path);
            return null;
        }
        try
        {
            var table = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path));
            if (table is not null) return table;
            Log.Line("String table is empty: " + path);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Line("String table " + path + " could not be read: " + e.Message);
        }
        return null;
    }
}

namespace Zenta.Engine.Storage;

/// <summary>
/// The persistent key-value store of integers and texts. A key holds either an
/// integer or a text; reading it as the other kind answers the default.
/// Every write is durable when the call returns.
/// </summary>
public interface ISettingsStore
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetString(string key, string value);
    void DeleteKey(string key);

    /// <summary>
    /// Applies several writes as one: after a crash at any moment either all of
    /// them are stored or none is.
    /// </summary>
    void WriteAll(IEnumerable<SettingsWrite> writes);
}

/// <summary>One write of a batch: a text, an integer, or (both null) the removal of the key.</summary>
public readonly record struct SettingsWrite(string Key, string? Text, int? Integer)
{
    public static SettingsWrite OfText(string key, string text) => new(key, text, null);
    public static SettingsWrite OfInt(string key, int value) => new(key, null, value);
    public static SettingsWrite Removal(string key) => new(key, null, null);
}

public static class SettingsWrites
{
    internal static List<SettingsWrite> Of(Dictionary<string, object> values) =>
        values.Select(pair => pair.Value is int i ? SettingsWrite.OfInt(pair.Key, i) : SettingsWrite.OfText(pair.Key, (string)pair.Value)).ToList();

    /// <summary>Everything a store of either kind holds; null for a store that cannot say.</summary>
    public static IReadOnlyList<SettingsWrite>? All(ISettingsStore store) => store switch
    {
        SqliteSettingsStore sqlite => sqlite.ReadAll(),
        MemorySettingsStore memory => memory.ReadAll(),
        _ => null,
    };
}

namespace Zenta.Engine.Storage;

/// <summary>
/// Two stores seen as one: the keys of the student's own records (their locales, answers, memos) go to
/// the store in the data folder, every other key (the settings) to the store in the settings folder. A
/// batch of writes is atomic within each store; the keys that must change together (a list of answers
/// and the submissions that send them) all live in the data folder's.
/// </summary>
public sealed class SplitSettingsStore(ISettingsStore settings, ISettingsStore records, IReadOnlySet<string> recordKeys,
    IReadOnlyList<IDisposable>? owned = null) : ISettingsStore, IDisposable
{
    /// <summary>Closes what it was given to own (the two opened files).</summary>
    public void Dispose()
    {
        foreach (var part in owned ?? []) part.Dispose();
    }

    private ISettingsStore For(string key) => recordKeys.Contains(key) ? records : settings;

    public bool HasKey(string key) => For(key).HasKey(key);
    public int GetInt(string key, int defaultValue = 0) => For(key).GetInt(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => For(key).GetString(key, defaultValue);
    public void SetInt(string key, int value) => For(key).SetInt(key, value);
    public void SetString(string key, string value) => For(key).SetString(key, value);
    public void DeleteKey(string key) => For(key).DeleteKey(key);

    public void WriteAll(IEnumerable<SettingsWrite> writes)
    {
        var batch = writes.ToList();
        var toRecords = batch.Where(w => recordKeys.Contains(w.Key)).ToList();
        var toSettings = batch.Where(w => !recordKeys.Contains(w.Key)).ToList();
        if (toRecords.Count > 0) records.WriteAll(toRecords);
        if (toSettings.Count > 0) settings.WriteAll(toSettings);
    }
}

namespace Zenta.Engine.Storage;

/// <summary>A settings store that lives in memory only, for tests and throw-away runs.</summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    /// <summary>How many write calls reached the store; lets tests see that nothing was written needlessly.</summary>
    public int writeCount { get; private set; }

    public bool HasKey(string key) => values.ContainsKey(key);
    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetInt(string key, int value) => WriteAll([SettingsWrite.OfInt(key, value)]);
    public void SetString(string key, string value) => WriteAll([SettingsWrite.OfText(key, value)]);
    public void DeleteKey(string key) => WriteAll([SettingsWrite.Removal(key)]);

    /// <summary>Every key with its value, as writes that would store them again.</summary>
    public IReadOnlyList<SettingsWrite> ReadAll() => SettingsWrites.Of(values);

    public void WriteAll(IEnumerable<SettingsWrite> writes)
    {
        writeCount++;
        foreach (var write in writes)
        {
            if (write.Text is not null) values[write.Key] = write.Text;
            else if (write.Integer is { } i) values[write.Key] = i;
            else values.Remove(write.Key);
        }
    }
}

using System.Collections.Concurrent;
using Zenta.Protocol;

namespace Zenta.Server.Api;

/// <summary>
/// The catalogue pages a class asks for all at once (every student's app lists the same first page), kept
/// as sent, each with the catalogue stamp it was made at: while the stamp stands still the same request
/// gets the same bytes without a query. The stamp is read before the reply is made, so a reply is never
/// older than the stamp it is kept under; a change committed in between only costs one more query.
/// </summary>
public sealed class CatalogueReplyCache
{
    /// <summary>Distinct requests kept; a crowd of different searches empties it rather than growing it.</summary>
    const int MaxEntries = 256;
    /// <summary>Longer request texts are answered as before, not kept.</summary>
    const int MaxKeyLength = 2048;

    readonly ConcurrentDictionary<string, Entry> entries = new(StringComparer.Ordinal);

    sealed record Entry(long Stamp, byte[] Body);

    public static bool Keeps(string cmd) =>
        cmd is WireCommands.GetLocaleList or WireCommands.SearchLocale or WireCommands.GetGoodLocaleList;

    public static string Key(string cmd, string json) => cmd + "\n" + json;

    /// <summary>How many requests were answered from here, and how many made their reply (for tests and the benchmark).</summary>
    public long Hits => Interlocked.Read(ref hits);
    public long Misses => Interlocked.Read(ref misses);
    long hits, misses;

    public byte[]? Find(string key, long stamp)
    {
        if (entries.TryGetValue(key, out var entry) && entry.Stamp == stamp)
        {
            Interlocked.Increment(ref hits);
            return entry.Body;
        }
        Interlocked.Increment(ref misses);
        return null;
    }

    public void Keep(string key, long stamp, byte[] body)
    {
        if (key.Length > MaxKeyLength)
            return;
        if (entries.Count >= MaxEntries && !entries.ContainsKey(key))
            entries.Clear();
        entries.AddOrUpdate(key, new Entry(stamp, body), (_, old) => old.Stamp > stamp ? old : new Entry(stamp, body));
    }
}

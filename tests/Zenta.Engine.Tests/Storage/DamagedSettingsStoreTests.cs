/*
 * Checks what SettingsStoreOpener.Open does with a sound file, a damaged one and a path it can't
 * open. Each test prepares the database path inside its own temporary folder, opens it, and then
 * reads both the returned store and the trouble reported with it. A null trouble means the file
 * was used as it stood. Stores are disposed before a test ends, so that the folder can be deleted.
 */
using Zenta.Engine.Storage;

namespace Zenta.Engine.Tests.Storage;

/// <summary>A settings file that is damaged never stops the app: it is kept aside, what can be read is recovered, the rest starts afresh.</summary>
public sealed class DamagedSettingsStoreTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zenta-damaged-").FullName;
    private string DbPath => Path.Combine(folder, SqliteSettingsStore.DefaultFileName);
    /// <summary>
    /// A fixed clock makes the name of the kept file predictable: this time gives the suffix
    /// 20261223-213005.
    /// </summary>
    private static readonly DateTime Now = new(2026, 12, 23, 21, 30, 5);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>A store with many keys, closed cleanly, so the file holds them all.</summary>
    private void WriteGoodStore(int keys)
    {
        using var store = new SqliteSettingsStore(DbPath);
        // Even keys hold integers and odd ones texts of over 300 characters, so both kinds are
        // stored and the file grows large enough to be damaged in part.
        store.WriteAll(Enumerable.Range(0, keys).Select(i => i % 2 == 0
            ? SettingsWrite.OfInt($"key{i:D4}", i)
            : SettingsWrite.OfText($"key{i:D4}", new string('v', 300) + i)));
    }

    [Fact]
    public void A_good_file_opens_with_no_trouble()
    {
        WriteGoodStore(10);
        using var opened = SettingsStoreOpener.Open(DbPath);
        Assert.Null(opened.trouble);
        Assert.Equal(4, opened.store.GetInt("key0004"));
    }

    [Theory]
    [InlineData("random")]
    [InlineData("truncated")]
    [InlineData("zeroed-middle")]
    public void A_damaged_file_is_kept_aside_and_what_can_be_read_is_recovered(string damage)
    {
        WriteGoodStore(2000);
        var original = File.ReadAllBytes(DbPath);
        var damaged = damage switch
        {
            "random" => RandomBytes(original.Length),
            "truncated" => original[..(original.Length / 2)],
            _ => ZeroMiddle(original),
        };
        File.WriteAllBytes(DbPath, damaged);

        // The block closes the replacement store before the file is opened again below.
        using (var opened = SettingsStoreOpener.Open(DbPath, () => Now))
        {
            var trouble = opened.trouble!;
            Assert.Equal(SettingsStoreTrouble.Kind.DamagedAndReplaced, trouble.kind);
            Assert.Equal(DbPath + ".damaged-20261223-213005", trouble.file);
            Assert.Equal(damaged, File.ReadAllBytes(trouble.file)); // kept exactly as found
            if (damage == "random") Assert.Equal(0, trouble.recoveredKeys);
            // (A file cut short in half has lost the pages the table's root points to: SQLite reads none of it.)
            else if (damage == "zeroed-middle")
            {
                // Some keys must come back, but not all 2000, since the zeroed third held part of
                // them.
                Assert.InRange(trouble.recoveredKeys, 100, 1999);
                // The stored value is 0, so the default of -1 tells a recovered key from a missing
                // one.
                Assert.Equal(0, opened.store.GetInt("key0000", -1));
                Assert.Equal(new string('v', 300) + 1, opened.store.GetString("key0001"));
            }
            // The new file works, and takes writes.
            opened.store.SetString("after", "written");
        }
        // Opening once more without trouble shows that the replacement on disk is sound, not just
        // usable while open.
        using var reopened = SettingsStoreOpener.Open(DbPath);
        Assert.Null(reopened.trouble);
        Assert.Equal("written", reopened.store.GetString("after"));
    }

    [Fact]
    public void A_second_damage_on_the_same_second_keeps_both_files()
    {
        File.WriteAllBytes(DbPath, RandomBytes(8192));
        using (SettingsStoreOpener.Open(DbPath, () => Now)) { }
        // The second file has another length, so the sizes below show which damaged file went
        // under which name.
        File.WriteAllBytes(DbPath, RandomBytes(4096));
        using var opened = SettingsStoreOpener.Open(DbPath, () => Now);
        // The first file already holds the plain name, so a counter starting at 2 is added.
        Assert.Equal(DbPath + ".damaged-20261223-213005-2", opened.trouble!.file);
        Assert.Equal(8192, new FileInfo(DbPath + ".damaged-20261223-213005").Length);
        Assert.Equal(4096, new FileInfo(opened.trouble.file).Length);
    }

    [Fact]
    public void A_file_that_cannot_be_opened_at_all_leaves_the_settings_in_memory()
    {
        Directory.CreateDirectory(DbPath); // a folder where the file should be
        using var opened = SettingsStoreOpener.Open(DbPath);
        Assert.Equal(SettingsStoreTrouble.Kind.NotWritable, opened.trouble!.kind);
        opened.store.SetInt("x", 3);
        Assert.Equal(3, opened.store.GetInt("x"));
        Assert.True(Directory.Exists(DbPath), "nothing was moved or deleted");
    }

    private static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        // The fixed seed gives the same bytes on each run.
        new Random(17).NextBytes(bytes);
        return bytes;
    }

    private static byte[] ZeroMiddle(byte[] original)
    {
        var copy = (byte[])original.Clone();
        // Only the middle third is cleared, so the file's header and first pages stay readable.
        Array.Clear(copy, copy.Length / 3, copy.Length / 3);
        return copy;
    }
}

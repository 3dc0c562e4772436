/*
 * Checks that SqliteSettingsStore keeps integers, texts and removals in its file. Each test writes
 * through one store, disposes it, and reads through a second one on the same path, so the values
 * must come from disk and not from memory. The folder is made anew for each test and deleted after
 * it.
 */
using Zenta.Engine.Storage;

namespace Zenta.Engine.Tests.Storage;

public sealed class SqliteSettingsStoreTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zenta-settings-").FullName;
    private string DbPath => Path.Combine(folder, "settings.db");

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Values_survive_reopening_and_integers_and_texts_are_separate_kinds()
    {
        using (var store = new SqliteSettingsStore(DbPath))
        {
            store.SetInt("viewMode", 1);
            store.SetString("displayName", "陳大文 Amy");
            store.SetString("gone", "x");
            store.DeleteKey("gone");
            // The same key is written first as an integer, then as a text; the later write must
            // replace both value and kind.
            store.SetInt("changed", 1);
            store.SetString("changed", "now a text");
        }
        using var reopened = new SqliteSettingsStore(DbPath);
        Assert.Equal(1, reopened.GetInt("viewMode"));
        Assert.Equal("陳大文 Amy", reopened.GetString("displayName"));
        Assert.False(reopened.HasKey("gone"));
        Assert.Equal("", reopened.GetString("gone"));
        Assert.Equal("now a text", reopened.GetString("changed"));
        Assert.Equal(-5, reopened.GetInt("changed", -5)); // a text read as an integer gives the default
        Assert.Equal("", reopened.GetString("viewMode"));
    }

    [Fact]
    public void A_batch_is_stored_whole_with_removals_and_values_that_look_like_sql()
    {
        using (var store = new SqliteSettingsStore(DbPath))
        {
            // Written beforehand, so the removal in the batch has a key to remove.
            store.SetString("school", "{\"id\":1}");
            store.WriteAll([
                SettingsWrite.OfText("a", "'); DROP TABLE settings; --"),
                SettingsWrite.OfInt("b", int.MinValue),
                SettingsWrite.Removal("school"),
            ]);
        }
        using var reopened = new SqliteSettingsStore(DbPath);
        // The quote in this text would end an SQL literal if it were pasted into the statement; it
        // must come back unchanged.
        Assert.Equal("'); DROP TABLE settings; --", reopened.GetString("a"));
        Assert.Equal(int.MinValue, reopened.GetInt("b"));
        Assert.False(reopened.HasKey("school"));
    }
}

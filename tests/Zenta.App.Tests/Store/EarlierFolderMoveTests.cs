/*
 * Checks the move of an earlier release's single data folder into separate config, data and cache
 * folders. The constructor builds that old layout under a temporary home, and MoveInPlace then
 * splits the one settings store into a settings file and a records file and returns the folders to
 * use. The tests compare the keys read before the move with those found after it, also after an
 * interrupted move and when the config folder cannot be made. EarlierKeys has to be read before
 * the move, because a completed move deletes the store it reads.
 */
using Microsoft.Data.Sqlite;
using Zenta.App.Data;
using Zenta.App.Menu.Touch;
using Zenta.App.Tests.Support;
using Zenta.Engine.Storage;

namespace Zenta.App.Tests.Store;

/// <summary>
/// The data folder an earlier release wrote (Fixtures/ReleaseDataFolder, everything in $XDG_DATA_HOME/zenta, with a
/// settings file, a cached cover and the glyph record added as that release kept them) is moved into the XDG
/// folders once, with every key and file still there.
/// </summary>
public sealed class EarlierFolderMoveTests : IDisposable
{
    private const string GlyphRecord = "glyphs-drawn.txt";
    /// <summary>
    /// xUnit makes a new instance for each test, so each one moves its own copy of the old folder.
    /// </summary>
    private readonly string home = Directory.CreateTempSubdirectory("zenta-home-").FullName;
    private readonly AppFolders folders;

    public EarlierFolderMoveTests()
    {
        // Only HOME is answered, so XDG variables set on the machine running the tests have no
        // influence and the folders fall back to places under the temporary home.
        folders = AppFolders.Standard(name => name == "HOME" ? home : null);
        var source = Path.Combine(AppContext.BaseDirectory, "Fixtures", "ReleaseDataFolder");
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            // The path below the fixture folder is kept, so subfolders arrive as they were.
            // Working on a copy matters because the move deletes and relocates files.
            var copy = Path.Combine(folders.data, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        Directory.CreateDirectory(Path.Combine(folders.data, "cacheFiles", "16", "thumbnail"));
        File.WriteAllText(Path.Combine(folders.data, "cacheFiles", "16", "thumbnail", "cover.jpg"), "cover");
        File.WriteAllText(Path.Combine(folders.data, AppSettings.SettingsFileName), """{"server": "http://127.0.0.1:5999"}""");
        File.WriteAllText(Path.Combine(folders.data, GlyphRecord), "abc");
    }

    public void Dispose()
    {
        // Pooled SQLite connections can keep the database files open after a store is disposed, so
        // the pools are emptied before the folder is deleted.
        SqliteConnection.ClearAllPools();
        TempFolder.Delete(home);
    }

    private Dictionary<string, SettingsWrite> EarlierKeys()
    {
        using var store = new SqliteSettingsStore(Path.Combine(folders.data, SqliteSettingsStore.DefaultFileName));
        return store.ReadAll().ToDictionary(w => w.Key);
    }

    /// <summary>
    /// Opens the store just for the read and closes it again, so no connection of its own is left
    /// in use when the app or the move works on the file.
    /// </summary>
    private static Dictionary<string, SettingsWrite> KeysOf(string file)
    {
        using var store = new SqliteSettingsStore(file);
        return store.ReadAll().ToDictionary(w => w.Key);
    }

    [Fact]
    public void The_folders_follow_the_variables_and_fall_back_to_the_home_folder()
    {
        Assert.Equal((Path.Combine(home, ".config", "zenta"), Path.Combine(home, ".local", "share", "zenta"), Path.Combine(home, ".cache", "zenta")),
            (folders.config, folders.data, folders.cache));
        // A variable counts only if it holds an absolute path: the relative data path is passed
        // over for the default below home, while the other two are used with zenta appended.
        var set = AppFolders.Standard(name => name switch
        {
            "HOME" => home,
            "XDG_CONFIG_HOME" => "/x/config",
            "XDG_DATA_HOME" => "relative/is/ignored",
            "XDG_CACHE_HOME" => "/x/cache",
            _ => null,
        });
        Assert.Equal(("/x/config/zenta", Path.Combine(home, ".local", "share", "zenta"), "/x/cache/zenta"), (set.config, set.data, set.cache));
        Assert.True(AppFolders.Single("/tmp/one").isSingle);
        Assert.False(folders.isSingle);
    }

    [Fact]
    public void Everything_moves_once_and_the_app_finds_every_locale_answer_and_setting()
    {
        var before = EarlierKeys();
        // Before the move the settings file is still found in the data folder; the same call must
        // give the config folder afterwards.
        Assert.Equal(Path.Combine(folders.data, AppSettings.SettingsFileName), AppSettings.SettingsFileIn(folders));

        // Getting the same folders back means the move succeeded; when it cannot be done, the
        // result names other folders, as the last test shows.
        Assert.Equal(folders, EarlierFolderMove.MoveInPlace(folders, [GlyphRecord]));

        // The earlier store is gone; its keys are split between the two new files, every value as it was.
        Assert.False(File.Exists(Path.Combine(folders.data, SqliteSettingsStore.DefaultFileName)));
        var settings = KeysOf(Path.Combine(folders.config, "settings.db"));
        var records = KeysOf(Path.Combine(folders.data, AppStores.RecordsFileName));
        // Comparing the joined, sorted keys catches a lost key and also one written to both files,
        // which would appear twice.
        Assert.Equal(before.Keys.Order(), settings.Keys.Concat(records.Keys).Order());
        Assert.All(records.Keys, k => Assert.Contains(k, AppStores.RecordKeys));
        Assert.Contains("localAnswerList", records.Keys);
        Assert.Contains("displayName", settings.Keys);
        Assert.All(before, pair => Assert.Equal(pair.Value, settings.GetValueOrDefault(pair.Key, records.GetValueOrDefault(pair.Key))));
        // The settings file, the cover and the glyph record are in their folders; the student's files stayed.
        Assert.Equal(Path.Combine(folders.config, AppSettings.SettingsFileName), AppSettings.SettingsFileIn(folders));
        Assert.Equal("http://127.0.0.1:5999", AppSettings.FromFile(AppSettings.SettingsFileIn(folders)).serverUrl);
        Assert.Equal("cover", File.ReadAllText(Path.Combine(folders.cache, "cacheFiles", "16", "thumbnail", "cover.jpg")));
        Assert.Equal("abc", File.ReadAllText(Path.Combine(folders.cache, GlyphRecord)));
        // The full listing shows that nothing else stayed behind, such as the cache or the old
        // settings file. Both sides are sorted because the file system promises no order.
        Assert.Equal(new[] { "recordingFiles", "voiceMemos", "localeFiles", AppStores.RecordsFileName }.Order(),
            Directory.EnumerateFileSystemEntries(folders.data).Select(Path.GetFileName).Order()!);

        // A second start moves nothing and changes nothing.
        Assert.Equal(folders, EarlierFolderMove.MoveInPlace(folders, [GlyphRecord]));
        Assert.Equal(records, KeysOf(Path.Combine(folders.data, AppStores.RecordsFileName)));

        // The app on the moved folders: the locales, answers, memos and settings, and covers read from the cache folder.
        using var opened = AppStores.Open(folders);
        Assert.Null(opened.trouble);
        // The inner block closes the app before the stores under it are disposed, and the files
        // are read only after that.
        using (var app = new AppTestHost(store: opened.store, dataFolder: folders.data, online: false, cacheFolder: folders.cache))
        {
            app.StartApp();
            Assert.Equal([16L, 9L], app.library.installedLocales.Select(l => l.id));
            Assert.Equal(["1", ""], app.library.GetAnswerListByLocaleId(16)!.Select(a => a.answer));
            Assert.True(File.Exists(app.Path(app.library.GetAnswerListByLocaleId(16)![1].file_path!)));
            Assert.Single(app.library.GetVoiceMemoListByLocaleId(9)!);
            Assert.Equal("Chan Tai Man 陳大文", StudentSettings.instance.displayName);
            Assert.Equal(ViewMode.Cardboard, StudentSettings.instance.viewMode);
            // Only the file name of the given cover path is used: /x/cover.jpg for locale 16
            // becomes cacheFiles/16/thumbnail/cover.jpg in the cache folder.
            Assert.Equal(Path.Combine(folders.cache, "cacheFiles", "16", "thumbnail", "cover.jpg"), CoverCache.CoverPath(app.world, 16, "/x/cover.jpg"));
            // What the app writes lands in the file of its kind.
            StudentSettings.instance.displayName = "Lee";
            app.library.UnlockStage(99);
            app.library.Flush();
        }
        // Disposed here and not just at the end of the method, so that the two files are read
        // after the app's stores have let go of them.
        opened.Dispose();
        Assert.Equal("Lee", KeysOf(Path.Combine(folders.config, "settings.db"))["displayName"].Text);
        Assert.Contains("99", KeysOf(Path.Combine(folders.data, AppStores.RecordsFileName))["localUnlockedStageList"].Text);
    }

    [Fact]
    public void A_move_cut_short_is_done_again_from_the_earlier_store()
    {
        var before = EarlierKeys();
        // Killed after the settings file was written with a value the earlier store does not hold, before the earlier store went.
        using (var partial = new SqliteSettingsStore(Path.Combine(folders.config, "settings.db")))
            partial.SetString("displayName", "half-way");
        // The target folder already exists but holds no cover, as after a move that stopped
        // midway. The rest must still be brought over, although a plain directory move refuses an
        // existing target.
        Directory.CreateDirectory(Path.Combine(folders.cache, "cacheFiles", "16"));

        EarlierFolderMove.MoveInPlace(folders, [GlyphRecord]);

        // The earlier store wins over the half-written value: as long as it exists it is the
        // complete copy, so the move starts again from it.
        Assert.Equal(before["displayName"], KeysOf(Path.Combine(folders.config, "settings.db"))["displayName"]);
        Assert.Equal(before["localAnswerList"], KeysOf(Path.Combine(folders.data, AppStores.RecordsFileName))["localAnswerList"]);
        Assert.True(File.Exists(Path.Combine(folders.cache, "cacheFiles", "16", "thumbnail", "cover.jpg")));
        Assert.False(Directory.Exists(Path.Combine(folders.data, "cacheFiles")));
    }

    [Fact]
    public void A_settings_folder_that_cannot_be_made_leaves_the_store_where_it_was()
    {
        var before = EarlierKeys();
        Directory.CreateDirectory(Path.Combine(home, ".config"));
        // A plain file with the folder's name makes it impossible to create the config folder.
        File.WriteAllText(folders.config, "a file where the folder should be");

        var used = EarlierFolderMove.MoveInPlace(folders, [GlyphRecord]);

        // The config folder falls back to the data folder, where the untouched store still lies,
        // so the app can go on with the old layout.
        Assert.Equal(folders.data, used.config);
        Assert.True(File.Exists(Path.Combine(folders.data, SqliteSettingsStore.DefaultFileName)));
        using var opened = AppStores.Open(used);
        // Reads each key back by its kind, text when Integer is null and a number otherwise. The
        // defaults "(none)" and -99 stand out, so a missing key shows up as a difference.
        Assert.All(before.Values, w => Assert.Equal(w,
            w.Integer is null ? SettingsWrite.OfText(w.Key, opened.store.GetString(w.Key, "(none)")) : SettingsWrite.OfInt(w.Key, opened.store.GetInt(w.Key, -99))));
    }
}

/*
 * Copies a stored data folder from the test output into a temporary one, opens it with the current
 * code and checks locales, files, answers, memo, school and settings against known values. The raw
 * list texts are taken before the app starts and compared again after it has flushed and closed.
 * The constructor makes the copy and Dispose deletes it, so the fixture itself is not written to.
 */
using Zenta.App.Data.Records;
using Microsoft.Data.Sqlite;
using Zenta.App.Data;
using Zenta.App.Localisation;
using Zenta.App.Tests.Support;
using Zenta.Engine.Storage;

namespace Zenta.App.Tests.Store;

/// <summary>The data folder an earlier release wrote (Fixtures/ReleaseDataFolder) opens with nothing lost, and is written back unchanged.</summary>
public sealed class ReleaseDataFolderTests : IDisposable
{
    /// <summary>
    /// The keys are spelled out rather than taken from constants, so renaming a key in the app
    /// makes this test fail instead of silently losing old data.
    /// </summary>
    private static readonly string[] StudentKeys =
    [
        "localLocaleList", "localFileList", "localAnswerList", "localUnlockedStageList", "localVoiceMemoList",
    ];

    private readonly string folder = Directory.CreateTempSubdirectory("zenta-release-").FullName;

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test gets its own fresh
    /// copy.
    /// </summary>
    public ReleaseDataFolderTests()
    {
        var source = Path.Combine(AppContext.BaseDirectory, "Fixtures", "ReleaseDataFolder");
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(folder, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
    }

    public void Dispose()
    {
        // Pooled connections can keep the database file open after their store is disposed, so
        // they are closed before the folder is deleted.
        SqliteConnection.ClearAllPools();
        TempFolder.Delete(folder);
    }

    /// <summary>
    /// A missing key gives an empty text, so a key that appears or vanishes between the two
    /// readings shows up as a difference.
    /// </summary>
    private static Dictionary<string, string> StoredTexts(ISettingsStore store) =>
        StudentKeys.ToDictionary(key => key, key => store.GetString(key, ""));

    [Fact]
    public void Every_locale_answer_memo_and_setting_is_found_and_written_back_as_it_was()
    {
        var store = new SqliteSettingsStore(Path.Combine(folder, SqliteSettingsStore.DefaultFileName));
        // Must be read before the app starts, since starting the app could already rewrite the
        // lists.
        var before = StoredTexts(store);
        using (var app = new AppTestHost(store: store, dataFolder: folder, online: false))
        {
            app.StartApp();
            var g = app.library;

            // The order is the stored one, not sorted by id.
            Assert.Equal([16L, 9L], LocalLibrary.instance.installedLocales.Select(l => l.id));
            // An empty name means that the name of that locale is not checked; the counts of
            // stages and files still are.
            foreach (var (id, name, stages, files) in new[] { (16L, "Coral Reef Dive 珊瑚礁潛水", 4, 11), (9L, "", 3, 9) })
            {
                var locale = LocalLibrary.instance.GetLocalLocaleDataByLocaleId(id)!;
                if (name != "") Assert.Equal(name, locale.locale_name);
                Assert.Equal(stages, locale.stage_list!.Count);
                Assert.All(locale.stage_list, s => Assert.NotEmpty(s.movie_list!));
                var list = LocalLibrary.instance.GetFileListByLocaleId(id)!;
                Assert.Equal(files, list.Count);
                Assert.All(list, f => Assert.True(File.Exists(app.Path($"/localeFiles/{id}/{f.filename}")), f.filename));
            }
            Assert.Contains(LocalLibrary.instance.GetStageListByLocaleId(16)!.SelectMany(s => s.playback_list!), p => p.kind == ItemKind.VoiceQuestion);

            var answers = LocalLibrary.instance.GetAnswerListByLocaleId(16)!;
            Assert.Equal(["1", ""], answers.Select(a => a.answer));
            Assert.All(answers, a => Assert.Equal(-1, a.submission_id));
            Assert.Equal("/recordingFiles/2027-01-03_06:12:00.wav", answers[1].file_path);
            Assert.True(File.Exists(app.Path(answers[1].file_path!))); // listed, so the start's sweep keeps it
            // Locale 9 has only a memo, and having no answers gives null rather than an empty
            // list.
            Assert.Null(LocalLibrary.instance.GetAnswerListByLocaleId(9));

            var memo = Assert.Single(LocalLibrary.instance.GetVoiceMemoListByLocaleId(9)!);
            Assert.Equal((37L, "2027-01-03 06:15:00"), (memo.stage_id, memo.record_timestamp));
            Assert.True(File.Exists(app.Path(memo.file_path!)));
            Assert.Equal(1, LocalLibrary.instance.GetUnlockedStageCountByLocaleId(16));

            Assert.Equal((1L, "海景小學"), (StudentSettings.instance.schoolId, StudentSettings.instance.school!.name));
            Assert.Equal(ViewMode.Cardboard, StudentSettings.instance.viewMode);
            Assert.Equal(LiteMode.On, StudentSettings.instance.liteMode);
            Assert.Equal(75, StudentSettings.instance.fieldOfView);
            Assert.Equal("Chan Tai Man 陳大文", StudentSettings.instance.displayName);
            // The stored value is 0, so the fallback of -1 tells a stored 0 from a missing key.
            Assert.Equal(0, store.GetInt(LanguageController.APP_LANGUAGE, -1));

            LocalLibrary.instance.Flush();
        }
        // Compared as text, so even a changed field order or number format in the rewritten lists
        // would fail. The store outlives the app host, which makes this reading possible.
        Assert.Equal(before, StoredTexts(store));
        // The stored school keeps only its id and name (a school reply fills the rest again).
        Assert.StartsWith("{\"id\":1,\"name\":\"海景小學\",", store.GetString("localSchoolData", ""));
        store.Dispose();
    }
}

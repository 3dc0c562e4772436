/*
 * Builds an app on real files with two locales, 42 and 43, that own the same kinds of data,
 * deletes part of it and checks both sides: what must be gone and what must stay. Each test starts
 * from AppWithTwoLocales, which fills the library, writes the matching files and then listens for
 * LocaleDelete. Checks cover the lists in memory, the folders on disk, the stored texts and the
 * messages heard.
 */
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.Tests.Support;

namespace Zenta.App.Tests.Store;

/// <summary>Deletions on real folders: exactly the locale's folders and files go, nothing else.</summary>
public sealed class LocalLibraryDeletionTests
{
    /// <summary>
    /// Locale 42 has stages 1 and 2, locale 43 has stage 3, and both get a file, an answer and a
    /// memo. Deleting 42 can then be checked against an untouched 43. The caller disposes the
    /// returned host.
    /// </summary>
    private static AppTestHost AppWithTwoLocales()
    {
        var app = new AppTestHost().StartApp();
        var g = app.library;
        LocalLibrary.instance.Install(Fixtures.Locale(42, "2024-05-01 10:00:00", 1, 2));
        LocalLibrary.instance.Install(Fixtures.Locale(43, "2024-05-01 10:00:00", 3));
        LocalLibrary.instance.RecordFiles(Fixtures.Files(42, 501));
        LocalLibrary.instance.RecordFiles(Fixtures.Files(43, 601));
        LocalLibrary.instance.UnlockStages([1, 2, 3]);
        LocalLibrary.instance.AddAnswers([Fixtures.Answer(42, 1, "/recordingFiles/a42.wav")]);
        LocalLibrary.instance.AddAnswers([Fixtures.Answer(43, 3, "/recordingFiles/a43.wav")]);
        LocalLibrary.instance.AddMemos([new VoiceMemoData(42, 1, "t", 1, "/voiceMemos/42/t.wav")]);
        LocalLibrary.instance.AddMemos([new VoiceMemoData(43, 3, "t", 1, "/voiceMemos/43/t.wav")]);
        // Folder 420 belongs to no installed locale. Its name begins with 42, so a deletion that
        // matched by prefix would wrongly take it.
        foreach (var f in new[] { "/localeFiles/42/f501.jpg", "/localeFiles/43/f601.jpg", "/localeFiles/420/x.jpg",
                     "/recordingFiles/a42.wav", "/recordingFiles/a43.wav", "/voiceMemos/42/t.wav", "/voiceMemos/43/t.wav",
                     "/cacheFiles/42/thumbnail/c.jpg", "/temp/43/part.jpg" })
            Fixtures.WriteFile(app.Path(f));
        // Only LocaleDelete is listened for, which lets the tests compare app.heard as a whole.
        app.Listen(typeof(LocaleDelete));
        return app;
    }

    [Fact]
    public void RemoveLocaleData_removes_exactly_that_locale_and_announces_it()
    {
        using var app = AppWithTwoLocales();
        var g = app.library;
        LocalLibrary.instance.RemoveLocaleData(42);

        Assert.Equal([43L], LocalLibrary.instance.installedLocales.Select(l => l.id));
        Assert.Null(LocalLibrary.instance.GetFileListByLocaleId(42));
        Assert.NotNull(LocalLibrary.instance.GetFileListByLocaleId(43));
        // Stages 1 and 2 belong to locale 42 and are locked again with it; stage 3 belongs to 43.
        Assert.Equal([3L], LocalLibrary.instance.unlockedStageIds);
        Assert.False(LocalLibrary.instance.IsAnswerListExistInLocal(42));
        Assert.Null(LocalLibrary.instance.GetVoiceMemoListByLocaleId(42));
        Assert.False(Directory.Exists(app.Path("/localeFiles/42")));
        // Recordings of both locales share one folder, so here a single file must go while its
        // neighbour a43.wav stays.
        Assert.False(File.Exists(app.Path("/recordingFiles/a42.wav")));
        Assert.False(Directory.Exists(app.Path("/voiceMemos/42")));
        // The cache of 42 is on this list on purpose: RemoveLocaleData leaves cacheFiles alone,
        // and ClearCache is what empties it.
        foreach (var kept in new[] { "/localeFiles/43/f601.jpg", "/localeFiles/420/x.jpg", "/recordingFiles/a43.wav",
                     "/voiceMemos/43/t.wav", "/cacheFiles/42/thumbnail/c.jpg" })
            Assert.True(File.Exists(app.Path(kept)), kept + " should stay");
        Assert.Equal([new LocaleDelete(42)], app.heard);
    }

    [Fact]
    public void Deleting_a_locale_that_is_not_installed_still_deletes_its_folders_and_announces_it()
    {
        using var app = AppWithTwoLocales();
        // Locale 77 has a folder on disk but no record in the library, so the deletion cannot
        // depend on finding the record first.
        Fixtures.WriteFile(app.Path("/localeFiles/77/left-over.mp4"));
        LocalLibrary.instance.RemoveLocaleData(77);
        Assert.False(Directory.Exists(app.Path("/localeFiles/77")));
        Assert.Equal(2, LocalLibrary.instance.installedLocales.Count);
        Assert.Equal(77, Assert.Single(app.heard).LocaleId());
    }

    [Fact]
    public void ClearAllData_announces_every_installed_locale_deletes_the_folders_and_keeps_the_settings()
    {
        using var app = AppWithTwoLocales();
        var g = app.library;
        StudentSettings.instance.SetSchool(new SchoolData(9) { name = "Sunshine" });
        // Puts the school's text in the store before the clearing, so that the missing key
        // afterwards proves a removal.
        Utility.StoreAsJson(app.store, StudentSettings.instance.school, StoreKeys.School);
        StudentSettings.instance.viewMode = ViewMode.Cardboard;
        StudentSettings.instance.displayName = "Amy";
        app.store.SetInt("AGREEMENT_ACCEPTED", 20240131);

        LocalLibrary.instance.ClearAllData();

        // One message per locale, in the order they were installed.
        Assert.Equal([42L, 43L], app.heard.Select(m => m.LocaleId()));
        Assert.Empty(LocalLibrary.instance.installedLocales);
        Assert.Empty(LocalLibrary.instance.fileLists);
        Assert.Empty(LocalLibrary.instance.answerLists);
        Assert.Empty(LocalLibrary.instance.unlockedStageIds);
        Assert.Empty(LocalLibrary.instance.memoLists);
        Assert.Null(StudentSettings.instance.school);
        Assert.False(app.store.HasKey("localSchoolData"));
        foreach (var folder in new[] { "localeFiles", "recordingFiles", "cacheFiles", "temp", "voiceMemos" })
            Assert.False(Directory.Exists(app.Path("/" + folder)), folder);
        // View mode, display name and the accepted agreement are settings rather than locale data,
        // so they outlive the clearing.
        Assert.Equal(ViewMode.Cardboard, StudentSettings.instance.viewMode);
        Assert.Equal("Amy", StudentSettings.instance.displayName);
        Assert.Equal(20240131, app.store.GetInt("AGREEMENT_ACCEPTED"));
    }

    [Theory]
    [InlineData("/../outside.wav")]
    [InlineData("/recordingFiles/../../outside.wav")]
    public void An_answer_path_leading_out_of_the_data_folder_is_never_deleted(string path)
    {
        using var app = AppWithTwoLocales();
        // Both test paths lead to this one file, beside the data folder: in the second,
        // "recordingFiles/.." cancels out and the remaining ".." climbs one level, just as in the
        // first.
        var outside = Path.GetFullPath(Path.Combine(app.dataFolder, "..", "outside.wav"));
        File.WriteAllText(outside, "not ours");
        try
        {
            // Changes the path inside the stored answer itself, which works because the lookup
            // hands out the library's own list and not a copy.
            LocalLibrary.instance.GetAnswerListByLocaleId(42)![0].file_path = path;
            LocalLibrary.instance.RemoveLocalAnswerListItem(42);
            Assert.True(File.Exists(outside));
            // Refusing to delete the file must not keep the answer: the list entry goes all the
            // same.
            Assert.False(LocalLibrary.instance.IsAnswerListExistInLocal(42));
        }
        finally
        {
            // The file lies outside the app's data folder, so the test has to remove it itself.
            File.Delete(outside);
        }
    }

    [Fact]
    public void ClearCache_and_ClearAllAnswers_touch_only_their_own_part()
    {
        using var app = AppWithTwoLocales();
        LocalLibrary.instance.ClearCache();
        LocalLibrary.instance.ClearAllAnswers();
        Assert.False(Directory.Exists(app.Path("/cacheFiles")));
        Assert.Empty(LocalLibrary.instance.answerLists);
        // The recordings go with their answers, at once (not at the next start); the memos are no answers and stay.
        Assert.False(File.Exists(app.Path("/recordingFiles/a42.wav")));
        Assert.False(File.Exists(app.Path("/recordingFiles/a43.wav")));
        Assert.True(File.Exists(app.Path("/voiceMemos/42/t.wav")));
        Assert.Equal("[]", app.store.GetString(StoreKeys.Answers)); // written before the files went
        Assert.Equal(2, LocalLibrary.instance.installedLocales.Count);
    }
}

/*
 * Checks what the library, the pending downloads, the current visit and the catalogue do with
 * locale data, mostly through a MemorySettingsStore. Storage tests seed or fill a store, start an
 * app on it, flush or run frames, and then read the raw texts or start a second app on the same
 * store. The other tests call the lookups directly on a fresh app. The code under test is reached
 * through static instances, so an AppTestHost must have been started before they are used.
 */
using System.Text.Json.Nodes;
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.Tests.Support;
using Zenta.Engine.Storage;

namespace Zenta.App.Tests.Store;

public sealed class LocalLibraryStoreTests
{
    /// <summary>
    /// Covers each kind of stored student data: two locales, their files, an answer, unlocked
    /// stages, a memo and a school. The values are distinct, so a list read back in the wrong place
    /// shows up in the checks.
    /// </summary>
    private static void FillStudentData(LocalLibrary g)
    {
        LocalLibrary.instance.Install(Fixtures.Locale(42, "2024-05-01 10:00:00", 1, 2));
        LocalLibrary.instance.Install(Fixtures.Locale(43, "2024-05-02 10:00:00", 3));
        LocalLibrary.instance.RecordFiles(Fixtures.Files(42, 501, 502));
        LocalLibrary.instance.RecordFiles(Fixtures.Files(43, 601));
        LocalLibrary.instance.AddAnswers([Fixtures.Answer(42, 1, "/recordingFiles/2024-05-01_10:20:30.wav")]);
        LocalLibrary.instance.UnlockStages([1, 3]);
        LocalLibrary.instance.AddMemos([new VoiceMemoData(43, 3, "2024-05-01 11:00:00", 4.5, "/voiceMemos/43/2024-05-01 11:00:00.wav")]);
        StudentSettings.instance.SetSchool(new SchoolData(9) { name = "Sunshine Primary", name_eng = "Sunshine", key = "SUN123", school_type = 2 });
    }

    [Fact]
    public void Flushed_student_data_is_read_back_by_a_new_run_and_the_school_reads_back_only_id_and_name()
    {
        var store = new MemorySettingsStore();
        // The first app is disposed before the second starts, so only the store carries data from
        // one run to the other.
        using (var first = new AppTestHost(store).StartApp())
        {
            FillStudentData(first.library);
            LocalLibrary.instance.Flush();
        }

        using var second = new AppTestHost(store).StartApp();
        var g = second.library;
        Assert.Equal([42L, 43L], LocalLibrary.instance.installedLocales.Select(l => l.id));
        var stage = LocalLibrary.instance.GetStageDataByLocaleIdAndStageId(42, 2)!;
        Assert.Equal(StageData.PanoramaFormat.STEREO_OU, stage.panorama_format);
        Assert.Equal("pano2.jpg", stage.movie_list![0].filename);
        // 1.5 has an exact binary form, so the float and the double are equal and no tolerance is
        // needed.
        Assert.Equal((double)1.5f, stage.playback_list![0].trigger_time);
        Assert.Equal("中華基督教會 School", LocalLibrary.instance.installedLocales[0].school_name);
        Assert.Equal([501L, 502L], LocalLibrary.instance.GetFileListByLocaleId(42)!.Select(f => f.id));
        Assert.Equal("/recordingFiles/2024-05-01_10:20:30.wav", LocalLibrary.instance.GetAnswerListByLocaleId(42)![0].file_path);
        Assert.Equal([1L, 3L], LocalLibrary.instance.unlockedStageIds);
        Assert.Equal(4.5, LocalLibrary.instance.GetVoiceMemoListByLocaleId(43)![0].record_duration);
        Assert.Equal(9, StudentSettings.instance.schoolId);
        Assert.Equal("Sunshine Primary", StudentSettings.instance.school!.name);
        // The bound school comes back without its key; only id and name are taken from the stored
        // text.
        Assert.Equal("", StudentSettings.instance.school.key ?? "");

        LocalLibrary.instance.Flush(); // the school is written when it is bound, not with the student's lists
        var school = JsonNode.Parse(store.GetString("localSchoolData"))!.AsObject();
        // The store still holds SUN123 although the school in memory has no key. If Flush wrote
        // the school from memory, the key would be lost after one restart.
        Assert.Equal((9L, "SUN123"), ((long)school["id"]!, (string?)school["key"]));
    }

    [Fact]
    public void Flush_writes_empty_lists_as_arrays_and_removes_the_school_key_without_school()
    {
        var store = new MemorySettingsStore();
        // Seeds an old school, so that the missing key at the end proves a removal and not just
        // that nothing was written.
        store.SetString("localSchoolData", "{\"id\":1,\"name\":\"Old\"}");
        using var app = new AppTestHost(store).StartApp();
        StudentSettings.instance.SetSchool(null);
        LocalLibrary.instance.Flush();
        foreach (var key in new[] { "localLocaleList", "localFileList", "localAnswerList", "localUnlockedStageList", "localVoiceMemoList" })
            Assert.Equal("[]", store.GetString(key));
        Assert.False(store.HasKey("localSchoolData"));
    }

    [Fact]
    public void Unreadable_or_empty_stored_texts_leave_their_lists_empty_and_empty_inner_lists_are_skipped()
    {
        var store = new MemorySettingsStore();
        // This text breaks off in the middle of a record, so it is not valid JSON and the whole
        // locale list counts as empty.
        store.SetString("localLocaleList", "[{\"id\": 5, \"locale_name\": ");
        // The first inner list has no item to take a locale id from and is dropped. The second is
        // kept under locale 5, even though that locale's own record could not be read, so the
        // count is 1.
        store.SetString("localFileList", "[[], [{\"id\": 7, \"locale_id\": 5}]]");
        store.SetString("localAnswerList", "");
        using var app = new AppTestHost(store).StartApp();
        Assert.Empty(LocalLibrary.instance.installedLocales);
        Assert.Single(LocalLibrary.instance.fileLists);
        Assert.True(LocalLibrary.instance.IsFileExistInLocal(5, 7));
        Assert.Empty(LocalLibrary.instance.answerLists);
    }

    [Fact]
    public void A_change_is_written_in_the_frame_it_happens_in_one_batch()
    {
        var store = new MemorySettingsStore();
        using var app = new AppTestHost(store).StartApp();
        // Lets any writes caused by the start finish before the count is taken.
        app.host.RunFrames(3);
        var writesBefore = store.writeCount;
        // Three seconds is longer than the interval of about a second after which direct changes
        // are saved, so that check must also write nothing when nothing changed.
        app.host.RunFor(3); // nothing changed: nothing written
        Assert.Equal(writesBefore, store.writeCount);

        PendingLocales.instance.Prepare(Fixtures.Locale(42, "2024-05-01 10:00:00", 1));
        // Moves the prepared locale from the pending list into the library, which is the first of
        // the two changes.
        PendingLocales.instance.InstallPrepared(42);
        LocalLibrary.instance.AddToLocalFileList(JsonNode.Parse("[{\"id\": 501, \"locale_id\": 42, \"filename\": \"a.jpg\"}]"));
        app.host.RunFrame();
        Assert.Equal(writesBefore + 1, store.writeCount); // two changes, one write
        // Both keys are checked because a single write could also mean that one of the changes was
        // left out.
        Assert.Contains("\"id\":42", store.GetString("localLocaleList"));
        Assert.Contains("\"id\":501", store.GetString("localFileList"));

        // A list changed directly, without telling the store, is still saved within about a second.
        LocalLibrary.instance.UnlockStage(1);
        // Runs slightly more than a second, to leave a margin over the save interval.
        app.host.RunFor(1.2f);
        Assert.Equal("[1]", store.GetString("localUnlockedStageList"));
    }

    [Fact]
    public void Answer_lists_are_saved_once_per_locale_and_shared_not_copied()
    {
        using var app = new AppTestHost().StartApp();
        var g = app.library;
        LocaleVisit.instance.SaveCurrentAnswerList(42); // empty: nothing stored
        Assert.False(LocalLibrary.instance.IsAnswerListExistInLocal(42));

        LocaleVisit.instance.AddAnswer(Fixtures.Answer(42, 1, ""));
        LocaleVisit.instance.SaveCurrentAnswerList(42);
        // After saving, the visit and the library hold the same list object, so a later AddAnswer
        // is seen by both.
        Assert.Same(LocaleVisit.instance.currentAnswerList, LocalLibrary.instance.GetAnswerListByLocaleId(42));

        LocaleVisit.instance.AddAnswer(Fixtures.Answer(42, 2, "")); // the stored list itself grows
        LocaleVisit.instance.SaveCurrentAnswerList(42);
        // Saving again for locale 42 adds no second list: there is still one, now with two
        // answers.
        Assert.Single(LocalLibrary.instance.answerLists);
        Assert.Equal(2, LocalLibrary.instance.GetAnswerListByLocaleId(42)!.Count);
    }

    [Fact]
    public void Stage_lookups_follow_the_current_locale()
    {
        using var app = new AppTestHost().StartApp();
        var g = app.library;
        LocalLibrary.instance.Install(Fixtures.Locale(42, "2024-05-01 10:00:00", 1, 2, 3));
        // No stage ids are given, so this locale is installed with no stages; it serves the last
        // checks below.
        LocalLibrary.instance.Install(Fixtures.Locale(44, "2024-05-01 10:00:00"));
        LocalLibrary.instance.RecordFiles(Fixtures.Files(42, 501));
        // Stage 99 belongs to no installed locale. It may be unlocked but must not be counted for
        // 42, whose count below is 2 and not 3.
        LocalLibrary.instance.UnlockStages([1, 3, 99]);

        Assert.Equal(0, LocaleVisit.instance.GetEntryStageId()); // no current locale
        LocaleVisit.instance.currentLocaleId = 42;
        Assert.Equal(1, LocaleVisit.instance.GetEntryStageId());
        Assert.Equal(2, LocaleVisit.instance.GetNextStageId(1));
        // Stage 3 is the last of 1, 2, 3 and stage 77 is not in the locale; both cases give -1, so
        // a caller cannot tell them apart by the result.
        Assert.Equal(-1, LocaleVisit.instance.GetNextStageId(3));
        Assert.Equal(-1, LocaleVisit.instance.GetNextStageId(77));
        Assert.Equal(2, LocalLibrary.instance.GetUnlockedStageCountByLocaleId(42));
        Assert.Equal("f501.jpg", LocaleVisit.instance.GetThumbnailFilenameByFileId(501));
        // File 502 was not recorded, and the answer is an empty text rather than null.
        Assert.Equal("", LocaleVisit.instance.GetThumbnailFilenameByFileId(502));
        LocaleVisit.instance.currentStageId = 2;
        // In these fixtures a movie's id is ten times its stage's id, so 20 shows that stage 2 was
        // used.
        Assert.Equal(20, LocaleVisit.instance.GetMovieListOfCurrentStage()![0].id);
        // The path ends with a slash, so a filename can be appended directly.
        Assert.EndsWith("/localeFiles/42/", LocaleVisit.instance.GetFolderPathOfCurrentLocale());
        Assert.StartsWith(app.dataFolder, LocaleVisit.instance.GetFolderPathOfCurrentLocale());

        LocaleVisit.instance.currentLocaleId = 44; // installed without stages
        Assert.Equal(0, LocaleVisit.instance.GetEntryStageId());
        // File 501 is still recorded, but for locale 42; the lookup sees only files of the current
        // locale.
        Assert.Null(LocaleVisit.instance.GetFileDataByFileId(501));
    }

    /// <summary>
    /// Only a strictly later catalogue time asks for an update, so equal times give false. The last
    /// row has an unreadable catalogue time, which must not trigger an update of a locale with a
    /// valid one.
    /// </summary>
    [Theory]
    [InlineData("2024-05-02 10:00:00", "2024-05-01 10:00:00", true)]
    [InlineData("2024-05-01 10:00:00", "2024-05-01 10:00:00", false)]
    [InlineData("2024-04-30 10:00:00", "2024-05-01 10:00:00", false)]
    [InlineData("2024-05-02 10:00:00", "not a time", true)] // an unreadable local time counts as the earliest
    [InlineData("not a time", "2024-05-01 10:00:00", false)]
    public void IsUpdateNeeded_compares_the_catalogue_time_with_the_installed_one(string remote, string local, bool expected)
    {
        using var app = new AppTestHost().StartApp();
        LocalLibrary.instance.Install(Fixtures.Locale(42, local));
        Assert.False(LocalLibrary.instance.IsUpdateNeeded(42)); // no catalogue reply listed it in this run
        // Stands in for a catalogue reply that lists the locale; from here on there is a remote
        // time to compare with.
        Catalogue.instance.Remember(Fixtures.Locale(42, remote));
        Assert.Equal(expected, LocalLibrary.instance.IsUpdateNeeded(42));
    }

    /// <summary>
    /// Files 501 and 502 are recorded. The second row gives one id as text, "502", and must still
    /// match the number; in the third, 503 is unknown, and one missing file is enough for false.
    /// </summary>
    [Theory]
    [InlineData("[]", true)]
    [InlineData("[{\"id\": 501}, {\"id\": \"502\"}]", true)]
    [InlineData("[{\"id\": 501}, {\"id\": 503}]", false)]
    public void CompareFileList_tells_whether_every_listed_file_is_already_recorded(string remote, bool expected)
    {
        using var app = new AppTestHost().StartApp();
        LocalLibrary.instance.RecordFiles(Fixtures.Files(42, 501, 502));
        Assert.Equal(expected, LocalLibrary.instance.CompareFileList(42, JsonNode.Parse(remote)));
        // Locale 77 has nothing recorded, so only the empty remote list counts as complete; the
        // other two rows give false here.
        Assert.Equal(remote == "[]", LocalLibrary.instance.CompareFileList(77, JsonNode.Parse(remote))); // no file list
    }

    [Fact]
    public void Download_list_holds_one_entry_per_locale_and_installing_replaces_in_place()
    {
        using var app = new AppTestHost().StartApp();
        var g = app.library;
        LocalLibrary.instance.Install(Fixtures.Locale(41));
        LocalLibrary.instance.Install(Fixtures.Locale(42, "2024-01-01 00:00:00"));
        LocalLibrary.instance.Install(Fixtures.Locale(43));
        PendingLocales.instance.Prepare(Fixtures.Locale(42, "2024-09-09 09:09:09"));
        PendingLocales.instance.Prepare(Fixtures.Locale(42, "2030-01-01 00:00:00")); // ignored: already on the list
        PendingLocales.instance.InstallPrepared(42);
        PendingLocales.instance.InstallPrepared(42); // nothing left to move

        // The update of 42 keeps its place between 41 and 43 instead of moving to the end.
        Assert.Equal([41L, 42L, 43L], LocalLibrary.instance.installedLocales.Select(l => l.id));
        // The date of the first Prepare won; the second one, for 2030, was dropped.
        Assert.Equal("2024-09-09 09:09:09", LocalLibrary.instance.installedLocales[1].date_update);
        Assert.Null(PendingLocales.instance.FindPrepared(42));
    }

    [Fact]
    public void Private_query_names_the_school_and_the_default_query_is_exact()
    {
        using var app = new AppTestHost().StartApp();
        var g = app.library;
        // Compared as exact text, so the order of the fields, the null for order_by and the "1"
        // written as text are all part of the check.
        Assert.Equal("{\"filter\":{\"keyword\":\"\",\"kla\":\"\",\"school_id\":\"\",\"is_ready\":\"1\"},\"order_by\":null,\"offset\":0,\"count\":12,\"app_identifier\":\"\"}",
            RecordJson.ToText(Catalogue.PublicQuery()));
        // Without a school the filter holds an empty text, not "0"; with school 9 it holds the
        // text "9".
        Assert.Equal("", Catalogue.PrivateQuery(StudentSettings.instance.schoolId).filter["school_id"]);
        StudentSettings.instance.SetSchool(new SchoolData(9));
        Assert.Equal("9", Catalogue.PrivateQuery(StudentSettings.instance.schoolId).filter["school_id"]);
    }
}

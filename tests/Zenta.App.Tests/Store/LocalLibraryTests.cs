/*
 * Seeds a store with texts in which the parts of a locale do not line up, then runs the app on it
 * twice. The first run checks that each part is found by locale id and that Flush writes all of
 * them back; the second deletes locale 7 and checks that nothing of it remains in the store.
 */
using Zenta.App.Data;
using Zenta.App.Tests.Support;
using Zenta.Engine.Storage;

namespace Zenta.App.Tests.Store;

/// <summary>The library puts each locale's stored parts together by id, and loses none of them.</summary>
public sealed class LocalLibraryTests
{
    [Fact]
    public void Parts_of_a_locale_without_record_and_a_locale_listed_twice_are_kept_and_written_back()
    {
        var store = new MemorySettingsStore();
        store.SetString(StoreKeys.InstalledLocales, "[{\"id\":5,\"locale_name\":\"Five\"}]");
        // Files of 7 (its record is gone), answers of 5 in two lists, a memo of 7.
        store.SetString(StoreKeys.Files, "[[{\"id\":70,\"locale_id\":7,\"filename\":\"a.jpg\"}]]");
        // Each inner list normally stands for one locale; here 5 has two, which the library has to
        // join.
        store.SetString(StoreKeys.Answers,
            "[[{\"submission_id\":-1,\"locale_id\":5,\"answer\":\"1\"}],[{\"submission_id\":-1,\"locale_id\":5,\"answer\":\"2\"}]]");
        store.SetString(StoreKeys.VoiceMemos, "[[{\"locale_id\":7,\"stage_id\":3,\"record_timestamp\":\"t\",\"record_duration\":1.5,\"file_path\":\"\"}]]");

        using (var app = new AppTestHost(store).StartApp())
        {
            var library = LocalLibrary.instance;
            Assert.Equal([5L], library.installedLocales.Select(l => l.id));
            // Having files and a memo does not make 7 an installed locale.
            Assert.False(library.IsLocaleExistInLocal(7));
            Assert.Equal([70L], library.GetFileListByLocaleId(7)!.Select(f => f.id));
            // Both lists are joined in stored order, so neither answer replaces the other.
            Assert.Equal(["1", "2"], library.GetAnswerListByLocaleId(5)!.Select(a => a.answer));
            Assert.Equal(1.5, Assert.Single(library.GetVoiceMemoListByLocaleId(7)!).record_duration);
            library.Flush();
        }
        // The store is read after the app is disposed, so these are the texts that the next run
        // starts from.
        Assert.Contains("\"answer\":\"1\"", store.GetString(StoreKeys.Answers));
        Assert.Contains("\"answer\":\"2\"", store.GetString(StoreKeys.Answers));
        Assert.Contains("\"id\":70", store.GetString(StoreKeys.Files));
        Assert.Contains("\"record_duration\":1.5", store.GetString(StoreKeys.VoiceMemos));

        // Deleting the locale takes every part, and the entry goes.
        using (var again = new AppTestHost(store).StartApp())
        {
            LocalLibrary.instance.RemoveLocaleData(7);
            LocalLibrary.instance.Flush();
        }
        // Locale 7 was the only one with files and memos, so both lists end up empty.
        Assert.Equal("[]", store.GetString(StoreKeys.Files));
        Assert.Equal("[]", store.GetString(StoreKeys.VoiceMemos));
    }
}

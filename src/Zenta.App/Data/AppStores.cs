using Zenta.App.Net;
using Zenta.Engine.Storage;

namespace Zenta.App.Data;

/// <summary>
/// The store the app starts with. Where the settings have a folder of their own, two files: the settings
/// ("settings.db" in the settings folder) and the student's records ("library.db" in the data folder: the
/// installed locales and their files, answers, unlocked stages, memos and the submissions under way).
/// With one folder for everything (--data-dir) one "settings.db" holds both, as earlier releases kept it.
/// </summary>
public static class AppStores
{
    public const string RecordsFileName = "library.db";

    /// <summary>The keys of the student's records, kept with the data they name.</summary>
    public static readonly IReadOnlySet<string> RecordKeys = new HashSet<string>(StringComparer.Ordinal)
    {
        StoreKeys.InstalledLocales, StoreKeys.Files, StoreKeys.Answers, StoreKeys.UnlockedStages, StoreKeys.VoiceMemos,
        QueuedSubmissionStore.STORE_KEY,
    };

    public static bool OneFile(AppFolders folders) => folders.config == folders.data;

    public static string SettingsFile(AppFolders folders) => Path.Combine(folders.config, SqliteSettingsStore.DefaultFileName);

    public static string RecordsFile(AppFolders folders) =>
        OneFile(folders) ? SettingsFile(folders) : Path.Combine(folders.data, RecordsFileName);

    /// <summary>Opens the store of <paramref name="folders"/>; a damaged file is kept aside and replaced (the trouble says so).</summary>
    public static OpenedSettingsStore Open(AppFolders folders)
    {
        if (OneFile(folders)) return SettingsStoreOpener.Open(SettingsFile(folders));
        var records = SettingsStoreOpener.Open(RecordsFile(folders));
        var settings = SettingsStoreOpener.Open(SettingsFile(folders));
        // Both told apart in the log; the records' trouble is the one the student must hear of first.
        return new OpenedSettingsStore(new SplitSettingsStore(settings.store, records.store, RecordKeys, [settings, records]),
            records.trouble ?? settings.trouble);
    }
}

namespace Zenta.Server.Storage;

/// <summary>
/// The records of the server. The endpoints only talk to this interface, so another backend
/// (a database server, say) can take SQLite's place without touching them.
/// </summary>
public interface ICatalogueStore
{
    /// <summary>Creates the tables, or brings those of an earlier release up to this one, keeping every row.</summary>
    void Initialise();

    /// <summary>Deletes every record (seed --reset); the tables stay.</summary>
    void Reset();

    /// <summary>
    /// Holds the catalogue's lock until disposed, so that instances starting together on one empty
    /// database seed it once: the others wait, then find it seeded.
    /// </summary>
    IDisposable LockCatalogue();

    int CountLocales();

    /// <summary>
    /// A number that moves on with every committed change to what the catalogue replies show (locales,
    /// schools, stages, media files): a reply made when it stood at one value still holds while it does.
    /// </summary>
    long CatalogueStamp();

    (IReadOnlyList<LocaleRecord> Page, int Total) QueryLocales(LocaleQuery query);
    LocaleRecord? GetLocale(long localeId);
    IReadOnlyList<FileRecord> GetLocaleFiles(long localeId);
    FileRecord? GetFile(long fileId);

    /// <summary>Stages in order, each with its movies and items.</summary>
    IReadOnlyList<StageRecord> GetStages(long localeId);

    SchoolRecord? FindSchoolByKey(string key);
    SchoolRecord? GetSchool(long schoolId);
    IReadOnlyList<SchoolRecord> GetSchools();
    IReadOnlyList<PushRecord> GetPushItems(long schoolId);

    /// <summary>The new count, or null for an unknown locale.</summary>
    int? AddDownloadCount(long localeId);

    long CreateSubmission(SubmissionRecord submission);

    /// <summary>The same, when its locale exists (published or not): null when not, found in the same statement.</summary>
    long? CreateSubmissionOfLocale(SubmissionRecord submission);
    SubmissionRecord? GetSubmission(long submissionId);

    /// <summary>The submission's own row (its token's hash, its locale) without reading its answers.</summary>
    SubmissionRecord? GetSubmissionRow(long submissionId);

    /// <summary>Replaces the answers of every submission named in the list, all or nothing.</summary>
    void SaveAnswers(IReadOnlyList<AnswerRecord> answers);

    bool FinishSubmission(long submissionId, string finishedAt);

    /// <summary>Newest first, with answers.</summary>
    IReadOnlyList<SubmissionRecord> ListSubmissions(SubmissionFilter filter, int offset, int count);
    int CountSubmissions(SubmissionFilter filter);

    /// <summary>
    /// Deletes a submission, its answers and the records of the recordings they name, all or nothing; answers
    /// the recordings' server paths (their files are the caller's to delete), or null for an unknown submission.
    /// </summary>
    IReadOnlyList<string>? DeleteSubmission(long submissionId);

    /// <summary>The server paths of a submission's recordings: those its answers name and those it uploaded.</summary>
    IReadOnlyList<string> SubmissionRecordings(long submissionId);

    /// <summary>Submissions last changed (finished, else created) before a time written yyyy-MM-dd HH:mm:ss.</summary>
    IReadOnlyList<long> SubmissionsOlderThan(string time);

    /// <summary>The server paths of every recording that has a record ("recordings/1/x.wav").</summary>
    IReadOnlySet<string> RecordingPaths();

    /// <summary>Records an uploaded recording whose bytes are already in place.</summary>
    long AddRecordingFile(FileRecord file);

    /// <summary>The recordings a submission uploaded.</summary>
    IReadOnlyList<FileRecord> GetRecordings(long submissionId);

    /// <summary>A unit of work for publishing a locale; nothing is visible until Commit.</summary>
    IPublishSession BeginPublish();
}

public interface IPublishSession : IDisposable
{
    /// <summary>Lookups that see what this session wrote before it commits (a seed publishes many locales in one session).</summary>
    SchoolRecord? FindSchoolByKey(string key);
    LocaleRecord? GetLocale(long localeId);

    long AddSchool(SchoolRecord school);

    /// <summary>Inserts a locale (id 0) or overwrites the fields of an existing one.</summary>
    long SaveLocale(LocaleRecord locale);

    /// <summary>Removes the stages, items, media and pushes of a locale; answers the server paths of its old files.</summary>
    IReadOnlyList<string> ClearLocaleContent(long localeId);

    /// <summary>Removes a locale whose content is cleared already (its submissions stay, with the locale's name).</summary>
    void DeleteLocale(long localeId);

    /// <summary>Inserts a file; the path is chosen afterwards from its id (SetFilePath).</summary>
    long AddFile(FileRecord file);
    void SetFilePath(long fileId, string path, string filename);

    long AddStage(StageRecord stage);
    long AddMovie(MovieRecord movie);
    long AddPlayback(PlaybackRecord playback);
    long AddPush(PushRecord push);

    void Commit();
}

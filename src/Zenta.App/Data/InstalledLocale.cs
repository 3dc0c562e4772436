using Zenta.App.Data.Records;

namespace Zenta.App.Data;

/// <summary>
/// What this machine keeps of one locale: its installed record (with stages, media and items), its
/// downloaded files, the student's answers not yet submitted and the voice memos. The record is null
/// while a download has recorded the files but not yet installed the record, or when the stored data
/// holds files, answers or memos of a locale whose record is gone: they are kept, never dropped.
/// </summary>
public sealed class InstalledLocale(long localeId)
{
    public long localeId { get; } = localeId;

    /// <summary>The installed record; null when the locale is not (or no longer) installed.</summary>
    public LocaleData? record { get; internal set; }

    internal List<FileData> files { get; set; } = new();

    /// <summary>
    /// The stored answers. The visit of this locale adds to this same list, so an answer it adds is
    /// stored at once (<see cref="LocalLibrary.KeepAnswers"/>).
    /// </summary>
    internal List<AnswerData> answers { get; set; } = new();

    internal List<VoiceMemoData> memos { get; } = new();

    public IReadOnlyList<FileData> fileList => files;
    public IReadOnlyList<AnswerData> answerList => answers;
    public IReadOnlyList<VoiceMemoData> memoList => memos;

    /// <summary>Nothing is kept of the locale any more: the entry can go.</summary>
    internal bool isEmpty => record is null && files.Count == 0 && answers.Count == 0 && memos.Count == 0;
}

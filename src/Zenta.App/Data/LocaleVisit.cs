using System.Globalization;
using Zenta.App.Data.Records;
using Zenta.Engine;

namespace Zenta.App.Data;

/// <summary>
/// The visit under way: its locale, stage, when it began and its answers, and lookups in its locale and
/// stage. Nothing found answers null, 0, -1 or "".
/// </summary>
public sealed class LocaleVisit : SingleInstance<LocaleVisit>
{
    /// <summary>The locale's stored answers when it had some (so the visit's answers are stored as they come), else a list of the visit's own.</summary>
    private List<AnswerData> answers = new();
    /// <summary>The locale whose stored list <see cref="answers"/> is (or was); 0 while the list is the visit's own.</summary>
    private long storedUnder;

    public long currentLocaleId { get; set; }
    public long currentStageId { get; set; }
    public string localeEnterTime { get; set; } = "";

    public IReadOnlyList<AnswerData> currentAnswerList => Current();

    private LocalLibrary library => world.Require<LocalLibrary>();

    /// <summary>A visit of <paramref name="localeId"/> begins: its answers join the locale's stored ones, if any.</summary>
    public void Begin(long localeId, string enterTime)
    {
        currentLocaleId = localeId;
        localeEnterTime = enterTime;
        var stored = library.GetAnswerListByLocaleId(localeId);
        answers = stored ?? new List<AnswerData>();
        storedUnder = stored is null ? 0 : localeId;
    }

    /// <summary>
    /// The visit's answers. A stored list the library has since let go (its answers were submitted, or
    /// deleted) is no longer the visit's: it goes on with a new one, so those answers are never kept again.
    /// </summary>
    private List<AnswerData> Current()
    {
        if (storedUnder != 0 && !ReferenceEquals(library.GetAnswerListByLocaleId(storedUnder), answers))
        {
            answers = new List<AnswerData>();
            storedUnder = 0;
        }
        return answers;
    }

    /// <summary>An answer was just given (the live class tells the teacher's roster).</summary>
    public event Action<AnswerData>? answerAdded;

    public void AddAnswer(AnswerData answer)
    {
        Current().Add(answer);
        library.MarkStudentDataChanged();
        answerAdded?.Invoke(answer);
    }

    /// <summary>The visit's answers become these, a list of its own (not stored until kept).</summary>
    public void ReplaceAnswers(IEnumerable<AnswerData> newAnswers)
    {
        answers = newAnswers.ToList();
        storedUnder = 0;
    }

    /// <summary>Keeps the visit's answers under the locale (see <see cref="LocalLibrary.KeepAnswers"/>).</summary>
    public void SaveCurrentAnswerList(long localeId)
    {
        library.KeepAnswers(localeId, Current());
        storedUnder = ReferenceEquals(library.GetAnswerListByLocaleId(localeId), answers) ? localeId : 0;
    }

    /// <summary>
    /// The stored answers are being submitted: when the visit's list is that stored list, the visit goes on
    /// with a new one, so the submitted answers are kept and sent once.
    /// </summary>
    public void StartNewAnswersIfStored(IReadOnlyList<AnswerData> stored)
    {
        if (!ReferenceEquals(stored, answers)) return;
        answers = new List<AnswerData>();
        storedUnder = 0;
    }

    public StageData? GetStageDataOfCurrentStage() => library.GetStageDataByLocaleIdAndStageId(currentLocaleId, currentStageId);

    public List<MovieData>? GetMovieListOfCurrentStage() => GetStageDataOfCurrentStage()?.movie_list;

    public List<PlaybackData>? GetPlaybackListOfCurrentStage() => GetStageDataOfCurrentStage()?.playback_list;

    /// <summary>The first stage of the current locale; 0 when it is not installed or has no stages.</summary>
    public long GetEntryStageId() => library.GetStageListByLocaleId(currentLocaleId) is { Count: > 0 } stages ? stages[0].id : 0;

    /// <summary>The stage after <paramref name="stageId"/> in the current locale; -1 after the last or when not found.</summary>
    public long GetNextStageId(long stageId)
    {
        var stages = library.GetStageListByLocaleId(currentLocaleId);
        if (stages is null) return -1;
        var index = stages.FindIndex(s => s.id == stageId);
        return index >= 0 && index + 1 < stages.Count ? stages[index + 1].id : -1;
    }

    /// <summary>A file of the current locale; null when that locale has no file list.</summary>
    public FileData? GetFileDataByFileId(long fileId) => library.GetFileListByLocaleId(currentLocaleId)?.FirstOrDefault(f => f.id == fileId);

    public string GetThumbnailFilenameByFileId(long fileId) => GetFileDataByFileId(fileId)?.filename ?? "";

    public string GetFolderPathOfCurrentLocale() =>
        AppDataFolder.Of(world).Path("/" + Config.FOLDER_NAME_LOCALE + "/" + currentLocaleId.ToString(CultureInfo.InvariantCulture) + "/");
}

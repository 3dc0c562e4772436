using System.Globalization;
using Zenta.App.Data.Records;

namespace Zenta.App.Data;

/// <summary>Lookups in the locale and stage of the visit under way. Nothing found answers null, 0, -1 or "".</summary>
public sealed partial class GameData
{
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
        AppHost.DataPath("/" + Config.FOLDER_NAME_LOCALE + "/" + currentLocaleId.ToString(CultureInfo.InvariantCulture) + "/");

    /// <summary>Keeps the visit's answers under the locale (see <see cref="LocalLibrary.KeepAnswers"/>).</summary>
    public void SaveCurrentAnswerList(long localeId) => library.KeepAnswers(localeId, currentAnswerList);
}

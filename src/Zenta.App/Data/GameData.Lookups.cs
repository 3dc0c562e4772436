using System.Globalization;
using System.Text.Json.Nodes;
using Zenta.App.Data.Records;
using Zenta.Engine.Devices;

namespace Zenta.App.Data;

/// <summary>Lookups of installed locales and their content. Nothing found answers null, 0, -1, "" or false.</summary>
public sealed partial class GameData
{
    public bool IsLocaleExistInLocal(long localeId) => GetLocalLocaleDataByLocaleId(localeId) is not null;

    public LocaleData? GetLocalLocaleDataByLocaleId(long localeId) => localLocaleList.Find(l => l.id == localeId);

    public List<StageData>? GetStageListByLocaleId(long localeId) => GetLocalLocaleDataByLocaleId(localeId)?.stage_list;

    public StageData? GetStageDataByLocaleIdAndStageId(long localeId, long stageId) =>
        GetStageListByLocaleId(localeId)?.Find(s => s.id == stageId);

    public StageData? GetStageDataOfCurrentStage() => GetStageDataByLocaleIdAndStageId(currentLocaleId, currentStageId);

    public List<MovieData>? GetMovieListOfCurrentStage() => GetStageDataOfCurrentStage()?.movie_list;

    public List<PlaybackData>? GetPlaybackListOfCurrentStage() => GetStageDataOfCurrentStage()?.playback_list;

    /// <summary>The first stage of the current locale; 0 when it is not installed or has no stages.</summary>
    public long GetEntryStageId() => GetStageListByLocaleId(currentLocaleId) is { Count: > 0 } stages ? stages[0].id : 0;

    /// <summary>The stage after <paramref name="stageId"/> in the current locale; -1 after the last or when not found.</summary>
    public long GetNextStageId(long stageId)
    {
        var stages = GetStageListByLocaleId(currentLocaleId);
        if (stages is null) return -1;
        var index = stages.FindIndex(s => s.id == stageId);
        return index >= 0 && index + 1 < stages.Count ? stages[index + 1].id : -1;
    }

    public int GetUnlockedStageCountByLocaleId(long localeId) =>
        GetStageListByLocaleId(localeId)?.Count(s => localUnlockedStageList.Contains(s.id)) ?? 0;

    public List<FileData>? GetFileListByLocaleId(long localeId) =>
        localFileList.Find(inner => inner.Count > 0 && inner[0].locale_id == localeId);

    public bool IsFileExistInLocal(long localeId, long fileId) =>
        GetFileListByLocaleId(localeId)?.Exists(f => f.id == fileId) ?? false;

    /// <summary>A file of the current locale; null when that locale has no file list.</summary>
    public FileData? GetFileDataByFileId(long fileId) => GetFileListByLocaleId(currentLocaleId)?.Find(f => f.id == fileId);

    public string GetThumbnailFilenameByFileId(long fileId) => GetFileDataByFileId(fileId)?.filename ?? "";

    public string GetFolderPathOfCurrentLocale() =>
        AppHost.DataPath("/" + Config.FOLDER_NAME_LOCALE + "/" + currentLocaleId.ToString(CultureInfo.InvariantCulture) + "/");

    /// <summary>The picture at <paramref name="path"/> as a new texture; null when there is no file or it is no JPEG/PNG.</summary>
    public ITexture? GetTextureByFilePath(string path)
    {
        if (!File.Exists(path)) return null;
        return AppHost.textures.Decode(File.ReadAllBytes(path));
    }

    public List<StageData> SetStageList(JsonNode? json) => RecordJson.ReadList(json, StageData.FromJson);

    public List<MovieData> SetMovieList(JsonNode? json) => RecordJson.ReadList(json, MovieData.FromJson);

    public List<PlaybackData> SetPlaybackList(JsonNode? json) => RecordJson.ReadList(json, PlaybackData.FromJson);

    /// <summary>Records one locale's files (a JSON array of file records); an empty array records nothing.</summary>
    public void AddToLocalFileList(JsonNode? json)
    {
        var files = RecordJson.ReadList(json, FileData.FromJson);
        if (files.Count == 0) return;
        localFileList.Add(files);
        MarkStudentDataChanged();
    }

    // Answers and voice memos.

    public List<AnswerData>? GetAnswerListByLocaleId(long localeId) =>
        localAnswerList.Find(inner => inner.Count > 0 && inner[0].locale_id == localeId);

    public bool IsAnswerListExistInLocal(long localeId) => GetAnswerListByLocaleId(localeId) is not null;

    /// <summary>
    /// Keeps the current visit's answers under the locale. When the locale already
    /// has a stored list, the current list is that list, so nothing more is stored.
    /// </summary>
    public void SaveCurrentAnswerList(long localeId)
    {
        if (currentAnswerList.Count == 0 || IsAnswerListExistInLocal(localeId)) return;
        localAnswerList.Add(currentAnswerList);
        MarkStudentDataChanged();
    }

    public List<VoiceMemoData>? GetVoiceMemoListByLocaleId(long localeId) =>
        localVoiceMemoList.Find(inner => inner.Count > 0 && inner[0].locale_id == localeId);

}

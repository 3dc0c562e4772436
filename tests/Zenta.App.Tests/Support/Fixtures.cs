/*
 * Builds locale, file and answer records in memory and writes small files to disk. Ids derive from
 * one another so a test can predict them: stage 5 gets movie 50 and playback 500, and an answer
 * for stage 5 carries 500 too.
 */
using Zenta.App.Data.Records;
using Zenta.App.Data;

namespace Zenta.App.Tests.Support;

/// <summary>Small records for store tests: a locale with stages, its files, answers and memos.</summary>
public static class Fixtures
{
    /// <summary>
    /// Without stage ids the stage list is empty, not null.
    /// </summary>
    public static LocaleData Locale(long id, string dateUpdate = "2024-05-01 10:00:00", params long[] stageIds)
    {
        var locale = new LocaleData(id, "Locale " + id)
        {
            date_update = dateUpdate,
            school_name = "中華基督教會 School",
            stage_list = stageIds.Select(s => new StageData(s, id)
            {
                stage_name = "Stage " + s,
                duration = 12.5,
                panorama_format = StageData.PanoramaFormat.STEREO_OU,
                movie_list = [new MovieData(s * 10, id) { filename = $"pano{s}.jpg", tn_path = $"tn/pano{s}_tn.jpg" }],
                playback_list = [new PlaybackData(s * 100, s, ItemKind.MultipleChoice) { trigger_time = 1.5f, payload = "{\"ans_arr\":[]}" }],
            }).ToList(),
        };
        return locale;
    }

    /// <summary>
    /// File 4 of locale 7 gets the relative path l7/f4.jpg; nothing is written to disk.
    /// </summary>
    public static List<FileData> Files(long localeId, params long[] fileIds) =>
        fileIds.Select(f => new FileData(f, 3, localeId) { path = $"l{localeId}/f{f}.jpg", filename = $"f{f}.jpg", file_size = 1000 }).ToList();

    public static AnswerData Answer(long localeId, long stageId, string filePath) =>
        new(-1, localeId, stageId, stageId * 100, "", "2024-05-01 10:20:30", "2024-05-01 10:00:00", -1, filePath);

    public static void WriteFile(string fullPath, string content = "x")
    {
        // WriteAllText does not create missing folders, so the folder comes first. A bare file
        // name without a folder makes this throw.
        Directory.CreateDirectory(Path.GetDirectoryName(fullPath)!);
        File.WriteAllText(fullPath, content);
    }
}

/*
 * Builds filled-in records for the serialisation tests, from a single answer up to a whole locale.
 * The factories nest: Locale calls Stage, which calls Movie and Playback and derives their ids
 * from its own. WithStageMembers fills what stages and movies have in common. Each factory call
 * builds new objects, so tests share no state through them. RecordJsonTests repeats many of these
 * values in its expected results, so a change here may need one there.
 */
using System.Text.Json.Nodes;
using Zenta.App.Data.Records;
using Zenta.App.Data;

namespace Zenta.App.Tests.Data;

/// <summary>Records with every field set to a distinct, non-default value, so a member the writer or a reader forgets shows.</summary>
internal static class RecordFixtures
{
    /// <summary>
    /// The next id is this id plus one, so in a stage's list the first item points to the second.
    /// </summary>
    public static PlaybackData Playback(long id, long stageId) => new(id, stageId, ItemKind.MultipleChoice)
    {
        trigger_mode = 3,
        trigger_time = 12.5,
        trigger_after_stage = 1,
        should_pause_video = 1,
        next_playback_id = id + 1,
        title = "Question",
        content = "Which bird is this?",
        file_id = 77,
        img_path = "img/bird.png",
        payload = "{\"ans_arr\":[{\"text\":\"Egret\",\"is_correct\":1}]}",
        pos_x = -30.25,
        pos_y = 10.5,
        countdown_limit = 8,
        is_hidden = 1,
    };

    public static MovieData Movie(long id, long localeId) => WithStageMembers(new MovieData(id, localeId)
    {
        file_id = 62,
        path = "u/5/pano.jpg",
        filename = "pano.jpg",
        tn_path = "u/5/pano_tn.jpg",
        file_size = 4_500_000,
    }, "Mai Po");

    /// <summary>
    /// Child ids are multiples of the stage's id: stage 101 gets movie 1010 and items 10100 and
    /// 10101. The movie is named without the Chinese part, so the two names can be told apart.
    /// </summary>
    public static StageData Stage(long id, long localeId) => WithStageMembers(new StageData(id, localeId)
    {
        panorama_format = StageData.PanoramaFormat.STEREO_OU,
        movie_list = [Movie(id * 10, localeId)],
        playback_list = [Playback(id * 100, id), Playback(id * 100 + 1, id)],
    }, "Mai Po 米埔");

    /// <summary>The members a stage and its movie share, set alike on both.</summary>
    private static T WithStageMembers<T>(T record, string stageName) where T : StageMembers
    {
        // The record passed in is changed and returned still typed as T, which lets Movie and
        // Stage wrap it around an object initialiser.
        record.stage_name = stageName;
        record.user_id = 5;
        record.kind = 1;
        record.tn_file_id = 61;
        record.is_entry = 1;
        record.is_hidden = 1;
        record.display_order = 2;
        record.duration = 93.4;
        record.allow_enter_next_stage = 1;
        return record;
    }

    /// <summary>
    /// The description carries quotes, a backslash and a line break to exercise escaping, and
    /// file_size does not fit in 32 bits. is_all_files_downloaded and update_status are not zero,
    /// so a reader that leaves them out is seen to give 0.
    /// </summary>
    public static LocaleData Locale(long id) => new(id, "Wetlands 濕地")
    {
        school_id = 3,
        user_id = 5,
        description = "A walk \"through\" the reeds\\marsh\nsecond line",
        kla = 5,
        subject = 6,
        color = 7,
        lang = "zh-HK",
        is_share = 1,
        is_ready = 1,
        is_hidden = 1,
        is_manual_play = 1,
        ul_lon = 113.9,
        ul_lat = 22.5,
        mid_lon = 114.1694,
        mid_lat = 22.3193,
        br_lon = 114.4,
        br_lat = 22.1,
        date_created = "2023-09-01 08:00:00",
        date_update = "2024-05-01 10:20:30",
        download_count = 120,
        rating = 4,
        is_recommended = 1,
        tn_file_id = 11,
        intro_file_id = 12,
        school_name = "Harbour School 海港學校",
        school_name_eng = "Harbour School",
        user_display_name = "Ms Chan",
        path = "u/5",
        file_display_name = "cover",
        file_tn_path = "u/5/cover.jpg",
        file_size = 9_000_000_000,
        is_all_files_downloaded = 1,
        update_status = 2,
        stage_list = [Stage(101, id), Stage(102, id)],
    };

    public static FileData File(long id, long localeId) => new(id, 5, localeId)
    {
        path = "u/5/clip.mp3",
        filename = "clip.mp3",
        extension = "mp3",
        display_name = "Clip",
        tn_file_id = 9,
        tn_path = "u/5/clip_tn.jpg",
        create_time = "2024-04-30 09:15:00",
        file_size = 3_221_225_472, // over 2 GiB: sizes are 64-bit
        remark = "bird call",
    };

    public static SchoolData School() => new(3)
    {
        name = "海港學校",
        name_eng = "Harbour School",
        locale = "zh-HK",
        key = "HS-2024",
        school_type = 2,
    };

    /// <summary>
    /// The constructor takes the answer time before the enter time, the reverse of their order in
    /// the written JSON. Stage 101 and item 10100 are ids that Locale creates too.
    /// </summary>
    public static AnswerData Answer(long localeId) =>
        new(-1, localeId, 101, 10100, "", "2024-05-01 10:25:00", "2024-05-01 10:00:00", -1, "/recordingFiles/2024-05-01_10:25:00.wav");

    public static VoiceMemoData VoiceMemo(long localeId) =>
        new(localeId, 101, "2024-05-01 10:30:00", 12.75, "/voiceMemos/" + localeId + "/2024-05-01 10:30:00.wav");

    /// <summary>
    /// The constructor leaves submission_id at -1, so another value is set for the reader to carry
    /// over.
    /// </summary>
    public static SubmissionData Submission() => new(42, 3, "Amy Wong", "device-1", 2) { submission_id = 900 };

    public static SearchData Search()
    {
        // A new SearchData already holds the filter keys, so these assignments replace values in
        // place and keep the order; is_ready stays "1".
        var search = new SearchData { order_by = "date_update", offset = 24 };
        search.filter["keyword"] = "濕地";
        search.filter["kla"] = "5";
        search.filter["school_id"] = "3";
        return search;
    }

    /// <summary>
    /// Going through text gives callers what is really written, not an in-memory tree.
    /// </summary>
    public static JsonNode Reparse(IJsonRecord record) => JsonNode.Parse(RecordJson.ToText(record))!;
}

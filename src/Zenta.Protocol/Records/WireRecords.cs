using static Zenta.Protocol.Records.WireMember;

namespace Zenta.Protocol.Records;

/// <summary>The records the app and the server exchange, members in the order they are written.</summary>
public static class WireRecords
{
    /// <summary>A locale of the catalogue replies.</summary>
    public static readonly WireRecord Locale = new("locale",
        Long("id"), Text("locale_name"), Long("school_id"), Long("user_id"), Text("description"),
        Int("kla"), Int("subject"), Int("color"), Text("lang"),
        Int("is_share"), Int("is_ready"), Int("is_hidden"), Int("is_manual_play"),
        Double("ul_lon"), Double("ul_lat"), Double("mid_lon"), Double("mid_lat"), Double("br_lon"), Double("br_lat"),
        Time("date_created"), Time("date_update"), Int("download_count"), Int("rating"), Int("is_recommended"),
        Long("tn_file_id"), Long("intro_file_id"), Text("school_name"), Text("school_name_eng"), Text("user_display_name"),
        Text("path"), Text("file_display_name"), Text("file_tn_path"), Long("file_size"));

    /// <summary>
    /// What a catalogue locale also tells the app, so a student sees a trip's size and stages before Get: the
    /// number of its stages and the bytes of the files a download fetches. Written after the locale's own
    /// members; a peer that does not know them sends none and skips them, and a reader takes an absent one as 0.
    /// </summary>
    public static readonly WireRecord LocaleFacts = new("locale facts", Int("stage_count"), Long("download_size"));

    /// <summary>A downloadable file of a locale.</summary>
    public static readonly WireRecord File = new("file",
        Long("id"), Long("user_id"), Long("locale_id"), Text("path"), Text("filename"), Text("extension"),
        Text("display_name"), Long("tn_file_id"), Text("tn_path"), Time("create_time"), Long("file_size"), Text("remark"));

    /// <summary>The members a stage and its media share; a movie repeats its stage's.</summary>
    static readonly WireMember[] StageHead =
    [
        Long("id"), Long("locale_id"), Text("stage_name"), Long("user_id"), Int("kind"), Long("tn_file_id"),
        Int("is_entry"), Int("is_hidden"), Int("display_order"), Double("duration"), Int("allow_enter_next_stage"),
    ];

    /// <summary>The media file of a stage.</summary>
    public static readonly WireRecord Movie = new("movie",
        [.. StageHead, Long("file_id"), Text("path"), Text("filename"), Text("tn_path"), Long("file_size")]);

    /// <summary>An interactive item of a stage.</summary>
    public static readonly WireRecord Playback = new("playback",
        Long("id"), Long("stage_id"), Int("kind"), Int("trigger_mode"), Single("trigger_time"), Int("trigger_after_stage"),
        Int("should_pause_video"), Long("next_playback_id"), Text("title"), Text("content"), Long("file_id"),
        Text("img_path"), Text("payload"), Single("pos_x"), Single("pos_y"), Single("countdown_limit"), Int("is_hidden"));

    /// <summary>A stage with its media and items.</summary>
    public static readonly WireRecord Stage = new("stage",
        [.. StageHead, Int("panorama_format"), List("movie_list", Movie), List("playback_list", Playback)]);

    public static readonly WireRecord School = new("school",
        Long("id"), Text("name"), Text("name_eng"), Text("locale"), Text("key"), Int("school_type"));

    /// <summary>A locale a school pushed to its students.</summary>
    public static readonly WireRecord PushItem = new("push item",
        Long("id"), Long("school_id"), Long("locale_id"), Text("locale_name"), Text("target_username"), Time("date_created"));

    /// <summary>The header of a submission.</summary>
    public static readonly WireRecord Submission = new("submission",
        Long("locale_id"), Long("school_id"), Text("user_name"), Text("device_id"), Int("device_type"), Long("submission_id"));

    /// <summary>One answer of a submission.</summary>
    public static readonly WireRecord Answer = new("answer",
        Long("submission_id"), Long("locale_id"), Long("stage_id"), Long("playback_id"), Text("answer"),
        Time("locale_enter_time"), Time("update_time"), Long("file_id"), Text("file_path"));
}

namespace Zenta.Server.Storage;

// Rows of the catalogue. Property names are the wire members' and the columns' names: the members'
// order and types live in Zenta.Protocol's WireRecords, the columns in CatalogueRows.

public sealed class SchoolRecord
{
    public long id { get; set; }
    public string name { get; set; } = "";
    public string name_eng { get; set; } = "";
    public string locale { get; set; } = "";
    /// <summary>
    /// Matched without regard to case by FindSchoolByKey and unique in the same way in the SQLite
    /// schema, so "Abc" and "ABC" cannot both be stored there.
    /// </summary>
    public string key { get; set; } = "";
    public int school_type { get; set; }
}

public sealed class LocaleRecord
{
    public long id { get; set; }
    public string locale_name { get; set; } = "";
    public long school_id { get; set; }
    public long user_id { get; set; }
    public string description { get; set; } = "";
    public int kla { get; set; }
    public int subject { get; set; }
    public int color { get; set; }
    public string lang { get; set; } = "";
    public int is_share { get; set; }
    public int is_ready { get; set; }
    public int is_hidden { get; set; }
    public int is_manual_play { get; set; }
    public double ul_lon { get; set; }
    public double ul_lat { get; set; }
    public double mid_lon { get; set; }
    public double mid_lat { get; set; }
    public double br_lon { get; set; }
    public double br_lat { get; set; }
    public string date_created { get; set; } = "";
    public string date_update { get; set; } = "";
    public int download_count { get; set; }
    public int rating { get; set; }
    public int is_recommended { get; set; }
    public long tn_file_id { get; set; }
    public long intro_file_id { get; set; }
    /// <summary>Filled from the school on reading.</summary>
    public string school_name { get; set; } = "";
    public string school_name_eng { get; set; } = "";
    public string user_display_name { get; set; } = "";
    public string path { get; set; } = "";
    public string file_display_name { get; set; } = "";
    public string file_tn_path { get; set; } = "";
    public long file_size { get; set; }
    /// <summary>Counted on reading: the locale's stages.</summary>
    public int stage_count { get; set; }
    /// <summary>Counted on reading: the bytes of the locale's downloadable files.</summary>
    public long download_size { get; set; }
}

public sealed class FileRecord
{
    public long id { get; set; }
    public long user_id { get; set; }
    public long locale_id { get; set; }
    public string path { get; set; } = "";
    public string filename { get; set; } = "";
    public string extension { get; set; } = "";
    public string display_name { get; set; } = "";
    public long tn_file_id { get; set; }
    public string tn_path { get; set; } = "";
    public string create_time { get; set; } = "";
    public long file_size { get; set; }
    public string remark { get; set; } = "";
    /// <summary>Not on the wire: what the file is for.</summary>
    public FileRole role { get; set; }
    /// <summary>Not on the wire: the submission that uploaded a recording (0 for other files, and recordings from before).</summary>
    public long submission_id { get; set; }
}

/// <summary>Only locale media belong to a locale's download list; covers and recordings do not.</summary>
public enum FileRole
{
    /// <summary>
    /// The numbers are what the role column stores and what GetLocaleFiles filters on, so
    /// renumbering them would change the meaning of existing rows.
    /// </summary>
    LocaleMedia = 0,
    Cover = 1,
    Recording = 2,
}

public sealed class StageRecord
{
    public long id { get; set; }
    public long locale_id { get; set; }
    public string stage_name { get; set; } = "";
    public long user_id { get; set; }
    public int kind { get; set; }
    public long tn_file_id { get; set; }
    public int is_entry { get; set; }
    public int is_hidden { get; set; }
    public int display_order { get; set; }
    public double duration { get; set; }
    public int allow_enter_next_stage { get; set; }
    public int panorama_format { get; set; }
    /// <summary>
    /// Filled by GetStages in display order. The stage's row map leaves out both lists, because
    /// RowMap.Read throws on a list member.
    /// </summary>
    public List<MovieRecord> movie_list { get; set; } = [];
    public List<PlaybackRecord> playback_list { get; set; } = [];
}

/// <summary>The media of a stage; the stage-like members of the wire record are taken from the stage.</summary>
public sealed class MovieRecord
{
    public long id { get; set; }
    /// <summary>
    /// The key by which GetStages finds the stage that a movie belongs to.
    /// </summary>
    public long stage_id { get; set; }
    public long file_id { get; set; }
    /// <summary>
    /// Read from the joined files row, as are filename and file_size; setting them here does not
    /// change what is stored for the movie. tn_path is the movie's own column.
    /// </summary>
    public string path { get; set; } = "";
    public string filename { get; set; } = "";
    public string tn_path { get; set; } = "";
    public long tn_file_id { get; set; }
    public long file_size { get; set; }
    public int display_order { get; set; }
}

public sealed class PlaybackRecord
{
    public long id { get; set; }
    public long stage_id { get; set; }
    public int kind { get; set; }
    public int trigger_mode { get; set; }
    public double trigger_time { get; set; }
    public int trigger_after_stage { get; set; }
    public int should_pause_video { get; set; }
    public long next_playback_id { get; set; }
    public string title { get; set; } = "";
    public string content { get; set; } = "";
    public long file_id { get; set; }
    public string img_path { get; set; } = "";
    /// <summary>
    /// Starts as an empty JSON object, the same as the column's default, and not as empty text.
    /// </summary>
    public string payload { get; set; } = "{}";
    public double pos_x { get; set; }
    public double pos_y { get; set; }
    public double countdown_limit { get; set; }
    public int is_hidden { get; set; }
    public int display_order { get; set; }
}

public sealed class PushRecord
{
    public long id { get; set; }
    public long school_id { get; set; }
    public long locale_id { get; set; }
    /// <summary>
    /// Joined from the locale on reading and not written with the push.
    /// </summary>
    public string locale_name { get; set; } = "";
    public string target_username { get; set; } = "";
    public string date_created { get; set; } = "";
}

public sealed class SubmissionRecord
{
    public long submission_id { get; set; }
    public long locale_id { get; set; }
    public long school_id { get; set; }
    public string user_name { get; set; } = "";
    public string device_id { get; set; } = "";
    public int device_type { get; set; }
    public string date_created { get; set; } = "";
    public string date_finished { get; set; } = "";
    /// <summary>Not on the wire: the SHA-256 (hex) of the submission's token; "" for one created before tokens existed.</summary>
    public string token_hash { get; set; } = "";
    /// <summary>Filled on reading for the teacher page.</summary>
    public string locale_name { get; set; } = "";
    public List<AnswerRecord> answers { get; set; } = [];
}

public sealed class AnswerRecord
{
    public long submission_id { get; set; }
    public long locale_id { get; set; }
    public long stage_id { get; set; }
    public long playback_id { get; set; }
    public string answer { get; set; } = "";
    public string locale_enter_time { get; set; } = "";
    public string update_time { get; set; } = "";
    public long file_id { get; set; }
    public string file_path { get; set; } = "";
    /// <summary>Filled on reading for the teacher page.</summary>
    public string stage_name { get; set; } = "";
    /// <summary>
    /// The content of the playback that was answered, or empty when that playback no longer exists.
    /// </summary>
    public string question { get; set; } = "";
}

/// <summary>A catalogue query, already checked and normalised.</summary>
public sealed record LocaleQuery
{
    /// <summary>
    /// Each word is looked for in both the locale's name and its description; an empty list adds no
    /// condition.
    /// </summary>
    public IReadOnlyList<string> KeywordWords { get; init; } = [];
    /// <summary>null: every area.</summary>
    public int? Kla { get; init; }
    public long? SchoolId { get; init; }
    /// <summary>null: ready or not.</summary>
    public int? IsReady { get; init; } = 1;
    /// <summary>
    /// False adds no condition, so recommended locales are still included.
    /// </summary>
    public bool RecommendedOnly { get; init; }
    public LocaleOrder Order { get; init; } = LocaleOrder.Default;
    public int Offset { get; init; }
    /// <summary>
    /// The largest number of rows on a page; the total that QueryLocales returns is not limited by
    /// it.
    /// </summary>
    public int Count { get; init; } = 12;
}

public enum LocaleOrder
{
    /// <summary>Newest first by creation, then by id: stable across pages.</summary>
    Default,
    DownloadCount,
    /// <summary>
    /// Sorts the same way as Default, since QueryLocales sends both to its fallback arm.
    /// </summary>
    DateCreated,
    DateUpdate,
}

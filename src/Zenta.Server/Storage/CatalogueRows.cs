using Zenta.Protocol.Records;
using static Zenta.Protocol.Records.WireMember;

namespace Zenta.Server.Storage;

/// <summary>
/// The tables of the catalogue as records: what a query reads into each record type (its own columns
/// and those it joins) and which columns a record writes. Columns carry the wire members' names.
/// </summary>
public static class CatalogueRows
{
    /// <summary>The school's names are joined on reading, and the locale's facts counted.</summary>
    public static readonly RowMap<LocaleRecord> Locales = new(WireRecords.Locale.With("locale row", [.. WireRecords.LocaleFacts.Members]));
    public static readonly IReadOnlyList<string> LocaleColumns = Own(Locales.Columns, ["school_name", "school_name_eng", .. WireRecords.LocaleFacts.Members.Select(m => m.Name)]);

    /// <summary>The display order is set on insertion, after the locale's other files.</summary>
    public static readonly RowMap<FileRecord> Files = new(WireRecords.File.With("file row", Int("role"), Long("submission_id")));
    public static readonly IReadOnlyList<string> FileColumns = Own(Files.Columns);

    public static readonly RowMap<StageRecord> Stages = new(WireRecords.Stage.Without("stage row", "movie_list", "playback_list"));
    public static readonly IReadOnlyList<string> StageColumns = Own(Stages.Columns);

    /// <summary>A movie's own columns; its file's path, name and size are joined on reading.</summary>
    public static readonly RowMap<MovieRecord> Movies = new(
        WireRecords.Movie.Only("movie row", "id", "tn_file_id", "display_order", "file_id", "path", "filename", "tn_path", "file_size")
            .With("movie row", Long("stage_id")));
    public static readonly IReadOnlyList<string> MovieColumns = Own(Movies.Columns, "path", "filename", "file_size");

    public static readonly RowMap<PlaybackRecord> Playbacks = new(WireRecords.Playback.With("playback row", Int("display_order")));
    public static readonly IReadOnlyList<string> PlaybackColumns = Own(Playbacks.Columns);

    public static readonly RowMap<SchoolRecord> Schools = new(WireRecords.School);
    public static readonly IReadOnlyList<string> SchoolColumns = Own(WireRecords.School);

    /// <summary>The locale's name is joined on reading.</summary>
    public static readonly RowMap<PushRecord> Pushes = new(WireRecords.PushItem);
    public static readonly IReadOnlyList<string> PushColumns = Own(WireRecords.PushItem, "locale_name");

    /// <summary>
    /// The submission's id is the table's "id", read as "submission_id"; the locale's name is joined for
    /// the teacher page.
    /// </summary>
    public static readonly RowMap<SubmissionRecord> Submissions = new(
        WireRecords.Submission.With("submission row", Time("date_created"), Time("date_finished"), Text("token_hash"), Text("locale_name")));
    public static readonly IReadOnlyList<string> SubmissionColumns = Own(Submissions.Columns, "submission_id", "locale_name");

    /// <summary>The stage's name and the question are joined for the teacher page.</summary>
    public static readonly RowMap<AnswerRecord> Answers = new(WireRecords.Answer.With("answer row", Text("stage_name"), Text("question")));
    public static readonly IReadOnlyList<string> AnswerColumns = Own(WireRecords.Answer);

    /// <summary>The columns a record writes: all but the generated id and the joined ones.</summary>
    static IReadOnlyList<string> Own(WireRecord record, params string[] joined) =>
        [.. record.Members.Select(m => m.Name).Where(name => name != "id" && !joined.Contains(name))];
}

/*
 * Builds the JSON objects of the replies from stored records. Static bindings pair the members of
 * a wire record with a stored record type, and Write walks such a binding to turn each member into
 * a scalar. Stage and Movie go further: a stage nests arrays of its movies and playbacks, and a
 * movie merges values from two records. Nothing here changes after the bindings are built.
 */
using System.Text.Json.Nodes;
using Zenta.Protocol.Records;
using Zenta.Server.Storage;

namespace Zenta.Server.Api;

/// <summary>Records as the JSON objects of the replies, members in the order of their wire records.</summary>
public static class WireJson
{
    /// <summary>A catalogue locale: its own members, then its facts.</summary>
    static readonly RecordBinding<LocaleRecord> LocaleMembers = new(WireRecords.Locale.With("catalogue locale", [.. WireRecords.LocaleFacts.Members]));
    static readonly RecordBinding<FileRecord> FileMembers = new(WireRecords.File);
    /// <summary>
    /// The two lists are left out because Write handles scalars only; Stage adds them itself
    /// afterwards.
    /// </summary>
    static readonly RecordBinding<StageRecord> StageMembers = new(WireRecords.Stage.Without("stage without lists", "movie_list", "playback_list"));
    static readonly RecordBinding<PlaybackRecord> PlaybackMembers = new(WireRecords.Playback);
    static readonly RecordBinding<SchoolRecord> SchoolMembers = new(WireRecords.School);
    static readonly RecordBinding<PushRecord> PushMembers = new(WireRecords.PushItem);

    /// <summary>A movie's own members; the others it takes from its stage.</summary>
    static readonly string[] MovieOwn = ["id", "tn_file_id", "display_order", "file_id", "path", "filename", "tn_path", "file_size"];
    /// <summary>
    /// Static initializers run in textual order, so MovieOwn must stay declared above these two
    /// bindings.
    /// </summary>
    static readonly RecordBinding<MovieRecord> MovieOwnMembers = new(WireRecords.Movie.Only("movie's own", MovieOwn));
    static readonly RecordBinding<StageRecord> MovieStageMembers = new(WireRecords.Movie.Without("movie's stage", MovieOwn));

    public static JsonObject Locale(LocaleRecord l) => Write(LocaleMembers, l);
    public static JsonObject File(FileRecord f) => Write(FileMembers, f);
    public static JsonObject Playback(PlaybackRecord p) => Write(PlaybackMembers, p);
    public static JsonObject School(SchoolRecord s) => Write(SchoolMembers, s);
    public static JsonObject Push(PushRecord p) => Write(PushMembers, p);

    /// <summary>
    /// With withItems false the "playback_list" member is absent, not an empty array; "movie_list"
    /// is written either way.
    /// </summary>
    public static JsonObject Stage(StageRecord s, bool withItems = true)
    {
        var stage = Write(StageMembers, s);
        stage["movie_list"] = Array(s.movie_list, m => Movie(s, m));
        if (withItems)
            stage["playback_list"] = Array(s.playback_list, Playback);
        return stage;
    }

    /// <summary>A movie carries its stage's members; "panorama_format" is added for the preview strips.</summary>
    public static JsonObject Movie(StageRecord s, MovieRecord m)
    {
        var movie = new JsonObject();
        // Only and Without split the movie's members by the same names, so a name missing from the
        // first binding is in the second: "file_size" comes from m, a name outside MovieOwn from
        // s.
        foreach (WireMember member in WireRecords.Movie.Members)
            movie[member.Name] = MovieOwnMembers.Find(member.Name) is { } own
                ? WireJsonValue.Scalar(member.Type, own.Get(m))
                : WireJsonValue.Scalar(member.Type, MovieStageMembers.Find(member.Name)!.Get(s));
        movie["panorama_format"] = s.panorama_format;
        return movie;
    }

    /// <summary>
    /// A JsonNode can have only one parent, so write must return a new object for each item; no
    /// items give an empty array.
    /// </summary>
    public static JsonArray Array<T>(IEnumerable<T> items, Func<T, JsonObject> write) =>
        new(items.Select(i => (JsonNode)write(i)).ToArray());

    /// <summary>
    /// JsonObject keeps insertion order, so the binding's order becomes the reply's.
    /// </summary>
    static JsonObject Write<T>(RecordBinding<T> members, T record) where T : class
    {
        var json = new JsonObject();
        foreach (BoundMember<T> bound in members.Members)
            json[bound.Member.Name] = WireJsonValue.Scalar(bound.Member.Type, bound.Get(record));
        return json;
    }
}

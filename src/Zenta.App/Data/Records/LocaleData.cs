using System.Text.Json.Nodes;
using Zenta.Protocol.Records;
using static Zenta.App.Data.Helper.Converter;
using static Zenta.Protocol.Records.WireMember;

namespace Zenta.App.Data.Records;

/// <summary>One downloadable package of stages.</summary>
public class LocaleData : IJsonRecord
{
    public long id;
    public string? locale_name;
    public long school_id;
    public long user_id;
    public string? description;
    public int kla;
    public int subject;
    public int color;
    public string? lang;
    public int is_share;
    public int is_ready;
    public int is_hidden;
    public int is_manual_play;
    public double ul_lon;
    public double ul_lat;
    public double mid_lon;
    public double mid_lat;
    public double br_lon;
    public double br_lat;
    public string? date_created;
    public string? date_update;
    public int download_count;
    public int rating;
    public int is_recommended;
    public long tn_file_id;
    public long intro_file_id;
    public string? school_name;
    public string? school_name_eng;
    public string? user_display_name;
    public string? path;
    public string? file_display_name;
    public string? file_tn_path;
    public long file_size;
    /// <summary>The number of stages, as a newer server tells it in its catalogue replies; 0 when not told.</summary>
    public int stage_count;
    /// <summary>The bytes a download fetches, as a newer server tells it; 0 when not told.</summary>
    public long download_size;
    public int is_all_files_downloaded;
    public int update_status;
    public List<StageData>? stage_list;

    public LocaleData(long id, string? localeName)
    {
        this.id = id;
        locale_name = localeName;
    }

    /// <summary>The catalogue members, "id" to "file_size", then the facts a newer server adds (absent ones read 0).</summary>
    static readonly WireRecord CatalogueMembers = WireRecords.Locale.With("catalogue locale", [.. WireRecords.LocaleFacts.Members]);

    static readonly JsonRecordMap<LocaleData> CatalogueJson = new(CatalogueMembers);

    /// <summary>
    /// An installed locale as the store keeps it: the catalogue's own members, then its state and stages. The
    /// catalogue's facts (size, stage count) are for choosing a trip and are not kept: a stored list reads and
    /// writes back as earlier versions wrote it.
    /// </summary>
    static readonly JsonRecordMap<LocaleData> StoredJson = new(
        WireRecords.Locale.With("stored locale",
            Int("is_all_files_downloaded"), Int("update_status"), List("stage_list", WireRecords.Stage)),
        ("stage_list", node => RecordJson.ReadList(node, StageData.FromJson)));

    /// <summary>
    /// A locale of a catalogue reply ("get_locale_list", "get_good_locale_list", "search_locale",
    /// "get_locale_by_id"): "id" to "file_size". The store-only members and the stage list stay unset.
    /// </summary>
    public static LocaleData FromCatalogueJson(JsonNode? node) => CatalogueJson.Read(node, new LocaleData(0, null));

    /// <summary>An installed locale as kept in the store: every member, with its stages, media and items.</summary>
    public static LocaleData FromStoredJson(JsonNode? node) => StoredJson.Read(node, new LocaleData(0, null));

    /// <summary>Every member; the same reading as <see cref="FromStoredJson"/>.</summary>
    public static LocaleData FromJson(JsonNode? node) => FromStoredJson(node);

    /// <summary>
    /// One element of a "get_push_download_items" reply: a locale the school pushed for a student, with
    /// "locale_id", "locale_name" and the student's name in "target_username".
    /// </summary>
    public static LocaleData FromPushDownloadItemJson(JsonNode? node)
    {
        var json = node as JsonObject;
        return new LocaleData(JsonToLong(json?["locale_id"]), JsonToText(json?["locale_name"]))
        {
            user_display_name = JsonToText(json?["target_username"]),
        };
    }

    public JsonObject ToJson() => StoredJson.Write(this);
}

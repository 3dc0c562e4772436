/*
 * Holds one locale record and moves it between JSON and fields. FromCatalogueJson and
 * FromStoredJson both build the object from id and name and then call ReadCatalogueMembers; the
 * stored variant goes on to the two download-state numbers and the stage list, which pulls in the
 * stages with their media and items. FromPushDownloadItemJson fills three fields only, from
 * differently named keys. ToJson writes each field under the key FromStoredJson reads, so a new
 * field must be added to the reader and the writer together or it is lost when the record is saved
 * and loaded again.
 */
using System.Text.Json.Nodes;
using static Zenta.App.Data.Helper.Converter;

namespace Zenta.App.Data;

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
    /// <summary>
    /// Both dates are kept as text and are read through JsonToTimeText, not through JsonToText as
    /// the other strings are.
    /// </summary>
    public string? date_created;
    public string? date_update;
    public int download_count;
    public int rating;
    public int is_recommended;
    public long tn_file_id;
    public long intro_file_id;
    public string? school_name;
    public string? school_name_eng;
    /// <summary>
    /// Filled from "user_display_name" in catalogue and stored records, but from "target_username"
    /// in a pushed item, where it names the student.
    /// </summary>
    public string? user_display_name;
    public string? path;
    public string? file_display_name;
    public string? file_tn_path;
    public int file_size;
    /// <summary>
    /// Set only by FromStoredJson, like update_status below, so a record read from a catalogue
    /// reply has 0 here whatever its JSON holds.
    /// </summary>
    public int is_all_files_downloaded;
    public int update_status;
    /// <summary>
    /// Stays null for catalogue and pushed records, so code that walks the stages has to allow for
    /// null as well as for an empty list.
    /// </summary>
    public List<StageData>? stage_list;

    /// <summary>
    /// Sets the two members that each reader must supply; the rest keep 0 or null until a reader
    /// assigns them.
    /// </summary>
    public LocaleData(long id, string? localeName)
    {
        this.id = id;
        locale_name = localeName;
    }

    /// <summary>
    /// A locale of a catalogue reply ("get_locale_list", "get_good_locale_list", "search_locale",
    /// "get_locale_by_id"): "id" to "file_size". The store-only members and the stage list stay unset.
    /// </summary>
    public static LocaleData FromCatalogueJson(JsonNode? node)
    {
        // The cast gives null for a missing node and for one that is not an object. Each lookup
        // below then passes null to its converter, just as an absent key does, so the converters
        // alone decide the fallback value.
        var json = node as JsonObject;
        var locale = new LocaleData(JsonToLong(json?["id"]), JsonToText(json?["locale_name"]));
        locale.ReadCatalogueMembers(json);
        return locale;
    }

    /// <summary>An installed locale as kept in the store: every member, with its stages, media and items.</summary>
    public static LocaleData FromStoredJson(JsonNode? node)
    {
        var json = node as JsonObject;
        var locale = new LocaleData(JsonToLong(json?["id"]), JsonToText(json?["locale_name"]));
        locale.ReadCatalogueMembers(json);
        locale.is_all_files_downloaded = JsonToInt(json?["is_all_files_downloaded"]);
        locale.update_status = JsonToInt(json?["update_status"]);
        // StageData.FromJson is handed over as the reader for each element, and it reads the
        // nested media and item lists in the same way.
        locale.stage_list = RecordJson.ReadList(json?["stage_list"], StageData.FromJson);
        return locale;
    }

    /// <summary>Every member; the same reading as <see cref="FromStoredJson"/>.</summary>
    public static LocaleData FromJson(JsonNode? node) => FromStoredJson(node);

    /// <summary>
    /// One element of a "get_push_download_items" reply: a locale the school pushed for a student, with
    /// "locale_id", "locale_name" and the student's name in "target_username".
    /// </summary>
    public static LocaleData FromPushDownloadItemJson(JsonNode? node)
    {
        var json = node as JsonObject;
        // The locale's id arrives as "locale_id" here, not "id". An item with "locale_id" 42 gives
        // a record whose id is 42 and whose school_id, file_size and other numbers are 0.
        return new LocaleData(JsonToLong(json?["locale_id"]), JsonToText(json?["locale_name"]))
        {
            user_display_name = JsonToText(json?["target_username"]),
        };
    }

    /// <summary>
    /// Overwrites the members shared by catalogue and stored records. It leaves out id and
    /// locale_name, which the constructor has already set, and the store-only members, which
    /// FromStoredJson reads after this call.
    /// </summary>
    private void ReadCatalogueMembers(JsonObject? json)
    {
        school_id = JsonToLong(json?["school_id"]);
        user_id = JsonToLong(json?["user_id"]);
        description = JsonToText(json?["description"]);
        kla = JsonToInt(json?["kla"]);
        subject = JsonToInt(json?["subject"]);
        color = JsonToInt(json?["color"]);
        lang = JsonToText(json?["lang"]);
        is_share = JsonToInt(json?["is_share"]);
        is_ready = JsonToInt(json?["is_ready"]);
        is_hidden = JsonToInt(json?["is_hidden"]);
        is_manual_play = JsonToInt(json?["is_manual_play"]);
        ul_lon = JsonToDouble(json?["ul_lon"]);
        ul_lat = JsonToDouble(json?["ul_lat"]);
        mid_lon = JsonToDouble(json?["mid_lon"]);
        mid_lat = JsonToDouble(json?["mid_lat"]);
        br_lon = JsonToDouble(json?["br_lon"]);
        br_lat = JsonToDouble(json?["br_lat"]);
        date_created = JsonToTimeText(json?["date_created"]);
        date_update = JsonToTimeText(json?["date_update"]);
        download_count = JsonToInt(json?["download_count"]);
        rating = JsonToInt(json?["rating"]);
        is_recommended = JsonToInt(json?["is_recommended"]);
        tn_file_id = JsonToLong(json?["tn_file_id"]);
        intro_file_id = JsonToLong(json?["intro_file_id"]);
        school_name = JsonToText(json?["school_name"]);
        school_name_eng = JsonToText(json?["school_name_eng"]);
        user_display_name = JsonToText(json?["user_display_name"]);
        path = JsonToText(json?["path"]);
        file_display_name = JsonToText(json?["file_display_name"]);
        file_tn_path = JsonToText(json?["file_tn_path"]);
        file_size = JsonToInt(json?["file_size"]);
    }

    /// <summary>
    /// Builds a new tree on each call, so the result can be attached to another JSON parent. A null
    /// string still gets its key, with a JSON null as value, and reading it back gives the same
    /// result as a missing key. Doubles go through RecordJson.Number, while integers are assigned
    /// directly.
    /// </summary>
    public JsonObject ToJson() => new()
    {
        ["id"] = id,
        ["locale_name"] = locale_name,
        ["school_id"] = school_id,
        ["user_id"] = user_id,
        ["description"] = description,
        ["kla"] = kla,
        ["subject"] = subject,
        ["color"] = color,
        ["lang"] = lang,
        ["is_share"] = is_share,
        ["is_ready"] = is_ready,
        ["is_hidden"] = is_hidden,
        ["is_manual_play"] = is_manual_play,
        ["ul_lon"] = RecordJson.Number(ul_lon),
        ["ul_lat"] = RecordJson.Number(ul_lat),
        ["mid_lon"] = RecordJson.Number(mid_lon),
        ["mid_lat"] = RecordJson.Number(mid_lat),
        ["br_lon"] = RecordJson.Number(br_lon),
        ["br_lat"] = RecordJson.Number(br_lat),
        ["date_created"] = date_created,
        ["date_update"] = date_update,
        ["download_count"] = download_count,
        ["rating"] = rating,
        ["is_recommended"] = is_recommended,
        ["tn_file_id"] = tn_file_id,
        ["intro_file_id"] = intro_file_id,
        ["school_name"] = school_name,
        ["school_name_eng"] = school_name_eng,
        ["user_display_name"] = user_display_name,
        ["path"] = path,
        ["file_display_name"] = file_display_name,
        ["file_tn_path"] = file_tn_path,
        ["file_size"] = file_size,
        ["is_all_files_downloaded"] = is_all_files_downloaded,
        ["update_status"] = update_status,
        ["stage_list"] = RecordJson.ToJsonArrayOrNull(stage_list),
    };
}

/*
 * Keeps the expected member names of the JSON records in one place, with helpers for both ends of
 * an exchange. Search builds the text of a search request, Result unpacks the list from a reply,
 * and HasMembersInOrder compares one object of it with one of the name lists. The lists are
 * compared by position, so moving a name changes what a test demands.
 */
using System.Text.Json;

namespace Zenta.Server.Tests;

/// <summary>The member lists of the records, in their wire order.</summary>
static class Wire
{
    public static readonly string[] LocaleMembers =
    [
        "id", "locale_name", "school_id", "user_id", "description", "kla", "subject", "color", "lang", "is_share",
        "is_ready", "is_hidden", "is_manual_play", "ul_lon", "ul_lat", "mid_lon", "mid_lat", "br_lon", "br_lat",
        "date_created", "date_update", "download_count", "rating", "is_recommended", "tn_file_id", "intro_file_id",
        "school_name", "school_name_eng", "user_display_name", "path", "file_display_name", "file_tn_path", "file_size",
    ];

    public static readonly string[] FileMembers =
        ["id", "user_id", "locale_id", "path", "filename", "extension", "display_name", "tn_file_id", "tn_path", "create_time", "file_size", "remark"];

    public static readonly string[] StageMembers =
    [
        "id", "locale_id", "stage_name", "user_id", "kind", "tn_file_id", "is_entry", "is_hidden", "display_order",
        "duration", "allow_enter_next_stage", "panorama_format", "movie_list", "playback_list",
    ];

    /// <summary>
    /// The first eleven names match StageMembers; after them a movie carries its file's details
    /// where a stage has its panorama format and nested lists.
    /// </summary>
    public static readonly string[] MovieMembers =
    [
        "id", "locale_id", "stage_name", "user_id", "kind", "tn_file_id", "is_entry", "is_hidden", "display_order",
        "duration", "allow_enter_next_stage", "file_id", "path", "filename", "tn_path", "file_size",
    ];

    public static readonly string[] PlaybackMembers =
    [
        "id", "stage_id", "kind", "trigger_mode", "trigger_time", "trigger_after_stage", "should_pause_video",
        "next_playback_id", "title", "content", "file_id", "img_path", "payload", "pos_x", "pos_y", "countdown_limit", "is_hidden",
    ];

    public static readonly string[] SchoolMembers = ["id", "name", "name_eng", "locale", "key", "school_type"];

    /// <summary>The object has these members first, in this order.</summary>
    public static void HasMembersInOrder(JsonElement obj, string[] members)
    {
        var names = obj.EnumerateObject().Select(p => p.Name).ToList();
        // Only as many names as the list holds are compared, so extra members may follow at the
        // end, but a missing, renamed or inserted one before that fails.
        Assert.Equal(members, names.Take(members.Length));
    }

    /// <summary>
    /// Throws if the reply has no "result" or it is not an array, so an error reply fails the test
    /// here.
    /// </summary>
    public static List<JsonElement> Result(JsonElement reply) => reply.GetProperty("result").EnumerateArray().ToList();

    /// <summary>
    /// The defaults ask for the first 12 ready records, with the text filters sent as empty strings
    /// rather than left out.
    /// </summary>
    public static string Search(string keyword = "", string kla = "", string schoolId = "", string? isReady = "1",
        string? orderBy = null, int offset = 0, int count = 12)
    {
        var filter = new Dictionary<string, object?> { ["keyword"] = keyword, ["kla"] = kla, ["school_id"] = schoolId };
        // A null isReady drops the key from the filter altogether, whereas a null orderBy below is
        // still written, as a JSON null.
        if (isReady is not null)
            filter["is_ready"] = isReady;
        return JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["filter"] = filter,
            ["order_by"] = orderBy,
            ["offset"] = offset,
            ["count"] = count,
            ["app_identifier"] = "",
        });
    }
}

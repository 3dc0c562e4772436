using System.Text.Json.Nodes;
using Zenta.Server.Storage;

namespace Zenta.Server.Api;

/// <summary>Records as the JSON objects of the replies, members in their fixed order.</summary>
public static class WireJson
{
    public static JsonObject Locale(LocaleRecord l) => new()
    {
        ["id"] = l.id,
        ["locale_name"] = l.locale_name,
        ["school_id"] = l.school_id,
        ["user_id"] = l.user_id,
        ["description"] = l.description,
        ["kla"] = l.kla,
        ["subject"] = l.subject,
        ["color"] = l.color,
        ["lang"] = l.lang,
        ["is_share"] = l.is_share,
        ["is_ready"] = l.is_ready,
        ["is_hidden"] = l.is_hidden,
        ["is_manual_play"] = l.is_manual_play,
        ["ul_lon"] = l.ul_lon,
        ["ul_lat"] = l.ul_lat,
        ["mid_lon"] = l.mid_lon,
        ["mid_lat"] = l.mid_lat,
        ["br_lon"] = l.br_lon,
        ["br_lat"] = l.br_lat,
        ["date_created"] = l.date_created,
        ["date_update"] = l.date_update,
        ["download_count"] = l.download_count,
        ["rating"] = l.rating,
        ["is_recommended"] = l.is_recommended,
        ["tn_file_id"] = l.tn_file_id,
        ["intro_file_id"] = l.intro_file_id,
        ["school_name"] = l.school_name,
        ["school_name_eng"] = l.school_name_eng,
        ["user_display_name"] = l.user_display_name,
        ["path"] = l.path,
        ["file_display_name"] = l.file_display_name,
        ["file_tn_path"] = l.file_tn_path,
        ["file_size"] = l.file_size,
    };

    public static JsonObject File(FileRecord f) => new()
    {
        ["id"] = f.id,
        ["user_id"] = f.user_id,
        ["locale_id"] = f.locale_id,
        ["path"] = f.path,
        ["filename"] = f.filename,
        ["extension"] = f.extension,
        ["display_name"] = f.display_name,
        ["tn_file_id"] = f.tn_file_id,
        ["tn_path"] = f.tn_path,
        ["create_time"] = f.create_time,
        ["file_size"] = f.file_size,
        ["remark"] = f.remark,
    };

    public static JsonObject Stage(StageRecord s, bool withItems = true)
    {
        var stage = new JsonObject
        {
            ["id"] = s.id,
            ["locale_id"] = s.locale_id,
            ["stage_name"] = s.stage_name,
            ["user_id"] = s.user_id,
            ["kind"] = s.kind,
            ["tn_file_id"] = s.tn_file_id,
            ["is_entry"] = s.is_entry,
            ["is_hidden"] = s.is_hidden,
            ["display_order"] = s.display_order,
            ["duration"] = s.duration,
            ["allow_enter_next_stage"] = s.allow_enter_next_stage,
            ["panorama_format"] = s.panorama_format,
            ["movie_list"] = new JsonArray(s.movie_list.Select(m => (JsonNode)Movie(s, m)).ToArray()),
        };
        if (withItems)
            stage["playback_list"] = new JsonArray(s.playback_list.Select(p => (JsonNode)Playback(p)).ToArray());
        return stage;
    }

    /// <summary>A movie carries its stage's members; "panorama_format" is added for the preview strips.</summary>
    public static JsonObject Movie(StageRecord s, MovieRecord m) => new()
    {
        ["id"] = m.id,
        ["locale_id"] = s.locale_id,
        ["stage_name"] = s.stage_name,
        ["user_id"] = s.user_id,
        ["kind"] = s.kind,
        ["tn_file_id"] = m.tn_file_id,
        ["is_entry"] = s.is_entry,
        ["is_hidden"] = s.is_hidden,
        ["display_order"] = m.display_order,
        ["duration"] = s.duration,
        ["allow_enter_next_stage"] = s.allow_enter_next_stage,
        ["file_id"] = m.file_id,
        ["path"] = m.path,
        ["filename"] = m.filename,
        ["tn_path"] = m.tn_path,
        ["file_size"] = m.file_size,
        ["panorama_format"] = s.panorama_format,
    };

    public static JsonObject Playback(PlaybackRecord p) => new()
    {
        ["id"] = p.id,
        ["stage_id"] = p.stage_id,
        ["kind"] = p.kind,
        ["trigger_mode"] = p.trigger_mode,
        ["trigger_time"] = p.trigger_time,
        ["trigger_after_stage"] = p.trigger_after_stage,
        ["should_pause_video"] = p.should_pause_video,
        ["next_playback_id"] = p.next_playback_id,
        ["title"] = p.title,
        ["content"] = p.content,
        ["file_id"] = p.file_id,
        ["img_path"] = p.img_path,
        ["payload"] = p.payload,
        ["pos_x"] = p.pos_x,
        ["pos_y"] = p.pos_y,
        ["countdown_limit"] = p.countdown_limit,
        ["is_hidden"] = p.is_hidden,
    };

    public static JsonObject School(SchoolRecord s) => new()
    {
        ["id"] = s.id,
        ["name"] = s.name,
        ["name_eng"] = s.name_eng,
        ["locale"] = s.locale,
        ["key"] = s.key,
        ["school_type"] = s.school_type,
    };

    public static JsonObject Push(PushRecord p) => new()
    {
        ["id"] = p.id,
        ["school_id"] = p.school_id,
        ["locale_id"] = p.locale_id,
        ["locale_name"] = p.locale_name,
        ["target_username"] = p.target_username,
        ["date_created"] = p.date_created,
    };

    public static JsonArray Array<T>(IEnumerable<T> items, Func<T, JsonObject> write) =>
        new(items.Select(i => (JsonNode)write(i)).ToArray());
}

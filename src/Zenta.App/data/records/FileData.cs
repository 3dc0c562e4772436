using System.Text.Json.Nodes;
using static Zenta.App.Data.Helper.Converter;

namespace Zenta.App.Data;

/// <summary>One downloadable file of a locale.</summary>
public class FileData : IJsonRecord
{
    public long id;
    public long user_id;
    public long locale_id;
    /// <summary>Server path, relative to the upload folder URL.</summary>
    public string? path;
    /// <summary>The file's name inside the locale's folder.</summary>
    public string? filename;
    public string? extension;
    public string? display_name;
    public long tn_file_id;
    public string? tn_path;
    public string? create_time;
    /// <summary>Size in bytes, for the download progress.</summary>
    public int file_size;
    public string? remark;

    public FileData(long id, long userId, long localeId)
    {
        this.id = id;
        user_id = userId;
        locale_id = localeId;
    }

    /// <summary>A file of a "get_file_list_by_locale_id" reply or of the stored file lists.</summary>
    public static FileData FromJson(JsonNode? node)
    {
        var json = node as JsonObject;
        return new FileData(JsonToLong(json?["id"]), JsonToLong(json?["user_id"]), JsonToLong(json?["locale_id"]))
        {
            path = JsonToText(json?["path"]),
            filename = JsonToText(json?["filename"]),
            extension = JsonToText(json?["extension"]),
            display_name = JsonToText(json?["display_name"]),
            tn_file_id = JsonToLong(json?["tn_file_id"]),
            tn_path = JsonToText(json?["tn_path"]),
            create_time = JsonToTimeText(json?["create_time"]),
            file_size = JsonToInt(json?["file_size"]),
            remark = JsonToText(json?["remark"]),
        };
    }

    public JsonObject ToJson() => new()
    {
        ["id"] = id,
        ["user_id"] = user_id,
        ["locale_id"] = locale_id,
        ["path"] = path,
        ["filename"] = filename,
        ["extension"] = extension,
        ["display_name"] = display_name,
        ["tn_file_id"] = tn_file_id,
        ["tn_path"] = tn_path,
        ["create_time"] = create_time,
        ["file_size"] = file_size,
        ["remark"] = remark,
    };
}

using System.Text.Json.Nodes;
using Zenta.Protocol.Records;

namespace Zenta.App.Data.Records;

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
    public long file_size;
    public string? remark;

    public FileData(long id, long userId, long localeId)
    {
        this.id = id;
        user_id = userId;
        locale_id = localeId;
    }

    static readonly JsonRecordMap<FileData> Json = new(WireRecords.File);

    /// <summary>A file of a "get_file_list_by_locale_id" reply or of the stored file lists.</summary>
    public static FileData FromJson(JsonNode? node) => Json.Read(node, new FileData(0, 0, 0));

    public JsonObject ToJson() => Json.Write(this);
}

using System.Text.Json;
using System.Text.Json.Nodes;
using Zenta.Server.Publishing;

namespace Zenta.Server.Authoring;

/// <summary>
/// What the editor knows of a draft's files: kind, size, a picture's or video's width and height, a video's or
/// sound's length, the layout its shape suggests — as the upload's checks found them, kept in the draft
/// folder's _media.json when the file came in.
/// </summary>
public static class DraftMedia
{
    const string IndexName = "_media.json";

    public static string Kind(string name) => Path.GetExtension(name).ToLowerInvariant() switch
    {
        var e when LocaleCheck.ImageExtensions.Contains(e) => "picture",
        var e when LocaleCheck.VideoExtensions.Contains(e) => "video",
        var e when LocaleCheck.AudioExtensions.Contains(e) => "sound",
        _ => "other",
    };

    /// <summary>Every file of the folder that a teacher added, by name, with what is known of it.</summary>
    public static JsonArray List(string folder)
    {
        var index = ReadIndex(folder);
        var list = new JsonArray();
        if (!Directory.Exists(folder))
            return list;
        foreach (string path in Directory.GetFiles(folder).Order(StringComparer.Ordinal))
        {
            string name = Path.GetFileName(path);
            if (name.StartsWith('_'))
                continue;
            var info = index[name]?.DeepClone() as JsonObject ?? [];
            info["name"] = name;
            info["size"] = new FileInfo(path).Length;
            info["kind"] = Kind(name);
            list.Add(info);
        }
        return list;
    }

    /// <summary>Notes what is known of a file just added.</summary>
    public static void Remember(string folder, string name, JsonObject info)
    {
        var index = ReadIndex(folder);
        index[name] = info;
        string path = Path.Combine(folder, IndexName), temporary = path + ".new";
        File.WriteAllText(temporary, index.ToJsonString());
        File.Move(temporary, path, overwrite: true);
    }

    static JsonObject ReadIndex(string folder)
    {
        try
        {
            return JsonNode.Parse(File.ReadAllText(Path.Combine(folder, IndexName))) as JsonObject ?? [];
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            return []; // none yet, or damaged: the files are still listed, with less known of them
        }
    }
}

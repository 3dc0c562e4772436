using System.Text.Json.Nodes;
using System.Text.Json;
using Zenta.App.Data;
using Zenta.Engine.Storage;

namespace Zenta.App.Playback;

/// <summary>A record's payload that cannot be read: the item is not shown.</summary>
public sealed class UnreadablePayloadException(string message) : Exception(message);

/// <summary>Reading an item's payload (JSON with the settings of its kind) and finding its files in the locale's folder.</summary>
public static class ItemPayload
{
    /// <summary>The payload's object; null when it is empty; an unreadable one throws <see cref="UnreadablePayloadException"/>.</summary>
    public static JsonObject? Parse(string? payload)
    {
        if (string.IsNullOrWhiteSpace(payload)) return null;
        try
        {
            return JsonNode.Parse(payload) as JsonObject ?? throw new UnreadablePayloadException("its payload is no JSON object");
        }
        catch (JsonException e)
        {
            throw new UnreadablePayloadException("its payload is no JSON (" + e.Message + ")");
        }
    }

    /// <summary>The objects of an array member; each must be an object that has every one of <paramref name="members"/>.</summary>
    public static List<JsonObject> Entries(JsonObject payload, string name, params string[] members)
    {
        if (payload[name] is not JsonArray array) throw new UnreadablePayloadException("its payload has no array \"" + name + "\"");
        var entries = new List<JsonObject>();
        foreach (var entry in array)
        {
            if (entry is not JsonObject o) throw new UnreadablePayloadException("an entry of \"" + name + "\" is no object");
            foreach (var m in members)
                if (!o.ContainsKey(m)) throw new UnreadablePayloadException("an entry of \"" + name + "\" has no \"" + m + "\"");
            entries.Add(o);
        }
        return entries;
    }

    /// <summary>Full path of a file of the current locale by its name; "" when the name would lead out of the locale's folder.</summary>
    public static string LocaleFilePath(LocaleVisit visit, string filename)
    {
        if (filename == "") return "";
        return ContainedPath.Resolve(visit.GetFolderPathOfCurrentLocale(), filename) ?? "";
    }
}

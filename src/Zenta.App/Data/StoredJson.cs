using System.Text.Json;
using System.Text.Json.Nodes;
using Zenta.Engine.Logging;
using Zenta.Engine.Storage;

namespace Zenta.App.Data;

/// <summary>Reading a stored JSON text: an absent key, or a text that is no JSON, reads as null (and the latter is logged).</summary>
public static class StoredJson
{
    public static T Read<T>(ISettingsStore store, string key, Func<JsonNode?, T> read)
    {
        var text = store.GetString(key, "");
        if (text == "") return read(null);
        try
        {
            return read(JsonNode.Parse(text));
        }
        catch (JsonException e)
        {
            Log.Line($"The stored \"{key}\" is not valid JSON and is ignored: {e.Message}");
            return read(null);
        }
    }
}

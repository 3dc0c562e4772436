using System.Text.Json.Nodes;
using Zenta.App.Data.Records;
using Zenta.App.Data;

namespace Zenta.App.Menu.Touch;

/// <summary>One stage preview the server lists for a locale: the stage's name, its picture's path and how the picture is packed.</summary>
public readonly record struct StagePreviewEntry(string stageName, string tnPath, StageData.PanoramaFormat format);

/// <summary>Reads the stage-preview reply that the details panels (touch and VR) show.</summary>
public static class StagePreviewList
{
    /// <summary>Every media entry of every stage that has a picture, in the reply's order.</summary>
    public static List<StagePreviewEntry> Read(JsonNode? reply)
    {
        var entries = new List<StagePreviewEntry>();
        if (reply?["result"] is not JsonArray stages) return entries;
        foreach (var stage in stages)
            if (stage?["movie_list"] is JsonArray movies)
                foreach (var movie in movies)
                {
                    var path = Helper.Converter.JsonToText(movie?["tn_path"]);
                    if (path.Length == 0) continue;
                    entries.Add(new(Helper.Converter.JsonToText(movie?["stage_name"] ?? stage["stage_name"]), path,
                        (StageData.PanoramaFormat)Helper.Converter.JsonToInt(movie?["panorama_format"])));
                }
        return entries;
    }

    /// <summary>
    /// True when the reply may be shown for a locale: it names that locale, or none. A reply for
    /// another locale (an earlier tile's or card's, arriving late) is not.
    /// </summary>
    public static bool IsFor(JsonNode? reply, long localeId)
    {
        var forLocale = Helper.Converter.JsonToLong(reply?["locale_id"]);
        return forLocale <= 0 || forLocale == localeId;
    }
}

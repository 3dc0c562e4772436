using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.Json;
using Zenta.Engine.Logging;
using Zenta.Engine;

namespace Zenta.App.Net;

/// <summary>
/// The shape of each command's "result" on the wire. A reply of another shape still goes to its
/// readers, which take what they can (an empty list at worst); but it is logged with what was expected,
/// once per command in a run, so that a broken server is noticed without flooding the log.
/// </summary>
public sealed class ReplyShapes
{
    private enum Shape { ListOfRecords, Number }

    private static readonly Dictionary<string, Shape> Expected = new(StringComparer.Ordinal)
    {
        [APIController.GET_LOCALE_LIST] = Shape.ListOfRecords,
        [APIController.SEARCH_LOCALE] = Shape.ListOfRecords,
        [APIController.GET_GOOD_LOCALE_LIST] = Shape.ListOfRecords,
        [APIController.GET_LOCALE_BY_ID] = Shape.ListOfRecords,
        [APIController.GET_FILE_LIST] = Shape.ListOfRecords,
        [APIController.GET_STAGE_LIST] = Shape.ListOfRecords,
        [APIController.GET_STAGE_PREVIEW] = Shape.ListOfRecords,
        [APIController.GET_SCHOOL] = Shape.ListOfRecords,
        [APIController.GET_PUSH_DOWNLOAD_ITEMS] = Shape.ListOfRecords,
        [APIController.GET_AGREEMENT_VERSION] = Shape.Number,
        [APIController.VERSION_CHECK] = Shape.Number,
        [APIController.CREATE_SUBMISSION] = Shape.Number,
        [APIController.SUBMIT_ANSWER_LIST] = Shape.Number,
        [APIController.FINISH_SUBMISSION] = Shape.Number,
        [APIController.ADD_DOWNLOAD_COUNT] = Shape.Number,
    };

    private readonly HashSet<string> reported = new(StringComparer.Ordinal);

    /// <summary>The world's checker (its memory of what was logged lives as long as the world).</summary>
    public static ReplyShapes Of(World world)
    {
        // Made on first use: none yet is the usual case.
        if (world.Get<ReplyShapes>() is { } shapes) return shapes;
        shapes = new ReplyShapes();
        world.SetService(shapes);
        return shapes;
    }

    /// <summary>Logs (once per command) a reply whose "result" is not what its command answers; true when it is.</summary>
    public bool Check(string cmd, JsonObject reply)
    {
        if (!Expected.TryGetValue(cmd, out var shape)) return true;
        reply.TryGetPropertyValue("result", out var result);
        var fault = shape == Shape.ListOfRecords ? NotAListOfRecords(result) : NotANumber(result);
        if (fault is null) return true;
        if (reported.Add(cmd))
        {
            var expected = shape == Shape.ListOfRecords ? "a list of records" : "a number";
            Log.Line($"Error: the server's reply to \"{cmd}\" has the wrong shape: \"result\" should be {expected}, but it is {fault} " +
                     "(logged once per command).");
        }
        return false;
    }

    private static string? NotAListOfRecords(JsonNode? result)
    {
        if (result is not JsonArray list) return Describe(result);
        for (var i = 0; i < list.Count; i++)
            if (list[i] is not JsonObject)
                return $"a list whose element {i} is {Describe(list[i])}";
        return null;
    }

    private static string? NotANumber(JsonNode? result)
    {
        if (result is JsonValue value)
        {
            if (value.GetValueKind() == JsonValueKind.Number) return null;
            // Some numbers travel as texts ("1"), which the readers take as well.
            if (value.TryGetValue<string>(out var text) &&
                double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out _)) return null;
        }
        return Describe(result);
    }

    private static string Describe(JsonNode? node) => node switch
    {
        null => "missing or null",
        JsonArray => "a list",
        JsonObject => "an object",
        JsonValue v => v.GetValueKind() switch
        {
            JsonValueKind.String => $"the text {Truncate(node.ToJsonString())}",
            JsonValueKind.Number => $"the number {Truncate(node.ToJsonString())}",
            _ => node.ToJsonString(),
        },
        _ => "unreadable",
    };

    private static string Truncate(string text) => text.Length <= 40 ? text : text[..40] + "…";
}

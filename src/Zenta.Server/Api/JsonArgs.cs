using System.Globalization;
using System.Text.Json;

namespace Zenta.Server.Api;

/// <summary>
/// Reads the members of a request's "json". Numbers may arrive as JSON numbers or as numeric texts
/// ("42" and 42 alike); an empty text or null counts as absent.
/// </summary>
public static class JsonArgs
{
    /// <summary>The parsed "json" field; null for an empty field. Malformed JSON is refused.</summary>
    public static JsonElement? Parse(string? json)
    {
        if (string.IsNullOrWhiteSpace(json))
            return null;
        try
        {
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 32 });
            RequireReadableTexts(document.RootElement);
            return document.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw ApiException.BadRequest("The \"json\" field is not valid JSON: " + e.Message);
        }
    }

    /// <summary>
    /// The parser accepts an escape such as "\udc00" that stands for half a character and only fails
    /// when the text is read; every text and member name is read here once so that such a request is
    /// refused as malformed instead of failing later inside a command. A NUL character ("\u0000") is
    /// refused too: PostgreSQL cannot store one in a text, and no name, answer or search needs it.
    /// </summary>
    static void RequireReadableTexts(JsonElement element)
    {
        try
        {
            switch (element.ValueKind)
            {
                case JsonValueKind.String:
                    RequireNoNul(element.GetString()!);
                    break;
                case JsonValueKind.Array:
                    foreach (var item in element.EnumerateArray())
                        RequireReadableTexts(item);
                    break;
                case JsonValueKind.Object:
                    foreach (var member in element.EnumerateObject())
                    {
                        RequireNoNul(member.Name);
                        RequireReadableTexts(member.Value);
                    }
                    break;
            }
        }
        catch (InvalidOperationException)
        {
            throw ApiException.BadRequest("The \"json\" field holds a text with half a character (an unpaired surrogate escape such as \\udc00).");
        }
    }

    static void RequireNoNul(string text)
    {
        if (text.Contains('\0'))
            throw ApiException.BadRequest("The \"json\" field holds a text with a NUL character (\\u0000), which no text may hold.");
    }

    public static JsonElement RequireObject(JsonElement? body, string command)
    {
        if (body is not { ValueKind: JsonValueKind.Object } obj)
            throw ApiException.BadRequest($"\"{command}\" needs a JSON object in the \"json\" field.");
        return obj;
    }

    public static JsonElement? Member(JsonElement? obj, string name)
    {
        if (obj is not { ValueKind: JsonValueKind.Object } o || !o.TryGetProperty(name, out var value))
            return null;
        if (value.ValueKind == JsonValueKind.Null)
            return null;
        if (value.ValueKind == JsonValueKind.String && value.GetString()!.Trim().Length == 0)
            return null;
        return value;
    }

    public static long? Long(JsonElement? obj, string name)
    {
        if (Member(obj, name) is not JsonElement value)
            return null;
        switch (value.ValueKind)
        {
            case JsonValueKind.Number:
                if (value.TryGetInt64(out long n))
                    return n;
                double d = value.GetDouble();
                if (d == Math.Floor(d) && Math.Abs(d) < 9e15)
                    return (long)d;
                break;
            case JsonValueKind.String:
                if (long.TryParse(value.GetString()!.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long parsed))
                    return parsed;
                break;
        }
        throw ApiException.BadRequest($"\"{name}\" must be a whole number, not {value.GetRawText()}.");
    }

    public static long RequireLong(JsonElement? obj, string name) =>
        Long(obj, name) ?? throw ApiException.BadRequest($"\"{name}\" is missing.");

    public static int? Int(JsonElement? obj, string name)
    {
        long? value = Long(obj, name);
        if (value is null)
            return null;
        if (value is < int.MinValue or > int.MaxValue)
            throw ApiException.BadRequest($"\"{name}\" is out of range.");
        return (int)value;
    }

    /// <summary>A text member; numbers and booleans are taken as their JSON text.</summary>
    public static string? Text(JsonElement? obj, string name)
    {
        if (obj is not { ValueKind: JsonValueKind.Object } o || !o.TryGetProperty(name, out var value))
            return null;
        return value.ValueKind switch
        {
            JsonValueKind.String => value.GetString(),
            JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => value.GetRawText(),
            JsonValueKind.Null => null,
            _ => throw ApiException.BadRequest($"\"{name}\" must be a text."),
        };
    }
}

using System.Text.Json.Nodes;

namespace Zenta.Engine.Messaging;

/// <summary>
/// One application message. Its payload is one of four kinds: none, a locale
/// key map (text to text, "localeId" and sometimes "progress"), a server reply
/// (a dynamic JSON value) or a visibility flag sent together with its sender.
/// </summary>
public sealed class Message
{
    public string name { get; }
    public object? sender { get; }
    public float delay { get; }
    private readonly object? data;

    internal Message(string name, object? sender, object? data, float delay)
    {
        this.name = name;
        this.sender = sender;
        this.data = data;
        this.delay = delay;
    }

    public bool hasData => data is not null;

    /// <summary>The locale key map, or null when the payload is of another kind.</summary>
    public IReadOnlyDictionary<string, string>? keyMap => data as IReadOnlyDictionary<string, string>;

    /// <summary>The server reply, or null when the payload is of another kind.</summary>
    public JsonNode? reply => data as JsonNode;

    /// <summary>The visibility flag; false when the payload is of another kind.</summary>
    public bool flag => data is bool b && b;

    /// <summary>"localeId" of a locale key payload parsed as a 64-bit id; 0 when absent or not a number.</summary>
    public long localeId =>
        keyMap is { } map && map.TryGetValue(MessageKeys.LocaleId, out var text) && long.TryParse(text, out var id) ? id : 0;
}

public static class MessageKeys
{
    public const string LocaleId = "localeId";
    public const string Progress = "progress";

    /// <summary>The payload {"localeId": id as decimal text}.</summary>
    public static Dictionary<string, string> ForLocale(long localeId) =>
        new() { [LocaleId] = localeId.ToString(System.Globalization.CultureInfo.InvariantCulture) };
}

using System.Collections;
using System.Text.Json.Nodes;
using Zenta.App.Data.Records;
using Zenta.Protocol.Records;
using static Zenta.App.Data.Helper.Converter;

namespace Zenta.App.Data;

/// <summary>
/// Reads and writes a record's members as a JSON object, in the order of its <see cref="WireRecord"/>,
/// with the lenient readers of <see cref="Helper.Converter"/>: a missing member reads as a null one.
/// </summary>
public sealed class JsonRecordMap<T> where T : class
{
    readonly RecordBinding<T> binding;
    readonly Dictionary<string, Func<JsonNode?, object>> listReaders = new(StringComparer.Ordinal);

    /// <param name="record">the members</param>
    /// <param name="lists">for every list member, the reader of its array</param>
    public JsonRecordMap(WireRecord record, params (string Member, Func<JsonNode?, object> Read)[] lists)
    {
        binding = new RecordBinding<T>(record);
        foreach (var (member, read) in lists)
            listReaders.Add(record[member].Name, read);
        foreach (WireMember member in record.Members)
            if (member.Type == WireType.List && !listReaders.ContainsKey(member.Name))
                throw new InvalidOperationException($"{record.Name}: the list \"{member.Name}\" has no reader.");
    }

    /// <summary>Fills every member of <paramref name="into"/> from the object (anything but an object reads as an empty one).</summary>
    public T Read(JsonNode? node, T into)
    {
        var json = node as JsonObject;
        foreach (BoundMember<T> bound in binding.Members)
        {
            JsonNode? value = json?[bound.Member.Name];
            bound.Set(into, bound.Member.Type switch
            {
                WireType.Int => JsonToInt(value),
                WireType.Long => JsonToLong(value),
                WireType.Double => JsonToDouble(value),
                WireType.Single => (double)JsonToFloat(value),
                WireType.Text => JsonToText(value),
                WireType.Time => JsonToTimeText(value),
                _ => listReaders[bound.Member.Name](value),
            });
        }
        return into;
    }

    public JsonObject Write(T record)
    {
        var json = new JsonObject();
        foreach (BoundMember<T> bound in binding.Members)
        {
            object? value = bound.Get(record);
            json[bound.Member.Name] = bound.Member.Type == WireType.List
                ? value is null ? null : RecordJson.ToJsonArray(((IEnumerable)value).Cast<IJsonRecord>())
                : WireJsonValue.Scalar(bound.Member.Type, value);
        }
        return json;
    }
}

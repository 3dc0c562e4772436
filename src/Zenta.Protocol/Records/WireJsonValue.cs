using System.Text.Json.Nodes;

namespace Zenta.Protocol.Records;

/// <summary>Member values as JSON, the same on both sides.</summary>
public static class WireJsonValue
{
    /// <summary>A value of a member that is not a list: numbers as JSON numbers, texts as strings or null.</summary>
    public static JsonNode? Scalar(WireType type, object? value) => type switch
    {
        WireType.Int => JsonValue.Create((int)value!),
        WireType.Long => JsonValue.Create((long)value!),
        WireType.Double or WireType.Single => Number((double)value!),
        WireType.Text or WireType.Time => JsonValue.Create((string?)value),
        _ => throw new ArgumentException("A list member has no single value.", nameof(type)),
    };

    /// <summary>
    /// A floating-point value. NaN and infinities have no JSON form and would make a whole reply or store
    /// unwritable, so they are written as 0 (which is also what the readers make of them).
    /// </summary>
    public static JsonValue Number(double value) => JsonValue.Create(double.IsFinite(value) ? value : 0);
}

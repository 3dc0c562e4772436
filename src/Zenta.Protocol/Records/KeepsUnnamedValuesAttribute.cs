namespace Zenta.Protocol.Records;

/// <summary>
/// On an int enumeration bound to a record member: a value it does not name is kept as it came (and
/// written back the same), instead of reading as the zero value. For codes a newer peer may add, which
/// this side passes over but must not change.
/// </summary>
[AttributeUsage(AttributeTargets.Enum)]
public sealed class KeepsUnnamedValuesAttribute : Attribute
{
}

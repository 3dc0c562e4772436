namespace Zenta.Protocol.Records;

/// <summary>How a member is written on the wire and kept in memory.</summary>
public enum WireType
{
    /// <summary>A 32-bit integer (flags, kinds, counts); in memory an int or an enumeration.</summary>
    Int,
    /// <summary>A 64-bit integer: ids, and byte sizes, which pass 2 GiB.</summary>
    Long,
    Double,
    /// <summary>Single precision on the wire (item times and positions), widened to a double in memory.</summary>
    Single,
    Text,
    /// <summary>A text in the form "yyyy-MM-dd HH:mm:ss".</summary>
    Time,
    /// <summary>An array of records of <see cref="WireMember.Element"/>.</summary>
    List,
}

/// <summary>One member of a wire record: its name on the wire (and in memory), its type and, for lists, the element record.</summary>
public sealed record WireMember(string Name, WireType Type, WireRecord? Element = null)
{
    public static WireMember Int(string name) => new(name, WireType.Int);
    public static WireMember Long(string name) => new(name, WireType.Long);
    public static WireMember Double(string name) => new(name, WireType.Double);
    public static WireMember Single(string name) => new(name, WireType.Single);
    public static WireMember Text(string name) => new(name, WireType.Text);
    public static WireMember Time(string name) => new(name, WireType.Time);
    public static WireMember List(string name, WireRecord element) => new(name, WireType.List, element);
}

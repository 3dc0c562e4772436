namespace Zenta.Protocol.Records;

/// <summary>
/// The members of one record, in the order in which they are written. Both sides read and write their
/// records through this list, so a member is named, typed and placed once.
/// </summary>
public sealed class WireRecord
{
    readonly Dictionary<string, WireMember> byName;

    public WireRecord(string name, params WireMember[] members)
    {
        Name = name;
        Members = members;
        byName = new Dictionary<string, WireMember>(StringComparer.Ordinal);
        foreach (WireMember member in members)
            if (!byName.TryAdd(member.Name, member))
                throw new ArgumentException($"{name} names \"{member.Name}\" twice.", nameof(members));
    }

    public string Name { get; }
    public IReadOnlyList<WireMember> Members { get; }

    public bool Has(string member) => byName.ContainsKey(member);

    public WireMember this[string member] =>
        byName.TryGetValue(member, out WireMember? found) ? found : throw new KeyNotFoundException($"{Name} has no member \"{member}\".");

    /// <summary>These members followed by more.</summary>
    public WireRecord With(string name, params WireMember[] more) => new(name, [.. Members, .. more]);

    /// <summary>The named members only, in this record's order.</summary>
    public WireRecord Only(string name, params string[] members)
    {
        foreach (string member in members)
            _ = this[member];
        return new WireRecord(name, [.. Members.Where(m => members.Contains(m.Name))]);
    }

    /// <summary>Every member but the named ones.</summary>
    public WireRecord Without(string name, params string[] members)
    {
        foreach (string member in members)
            _ = this[member];
        return new WireRecord(name, [.. Members.Where(m => !members.Contains(m.Name))]);
    }
}

using System.Collections;
using System.Reflection;

namespace Zenta.Protocol.Records;

/// <summary>
/// Ties the members of a <see cref="WireRecord"/> to the public fields or properties of the same name
/// on <typeparamref name="T"/>. The types are checked once, when the binding is made, so a renamed or
/// retyped member fails at start-up rather than reading as 0.
/// </summary>
public sealed class RecordBinding<T> where T : class
{
    readonly Dictionary<string, BoundMember<T>> byName;

    /// <param name="record">the members</param>
    /// <param name="propertyName">the field or property a member is found under; by default the member's own name</param>
    public RecordBinding(WireRecord record, Func<string, string>? propertyName = null)
    {
        Record = record;
        Members = [.. record.Members.Select(member => new BoundMember<T>(member, propertyName?.Invoke(member.Name) ?? member.Name))];
        byName = Members.ToDictionary(bound => bound.Member.Name, StringComparer.Ordinal);
    }

    public WireRecord Record { get; }
    public IReadOnlyList<BoundMember<T>> Members { get; }

    /// <summary>The bound member of that name, or null when the record has none.</summary>
    public BoundMember<T>? Find(string member) => byName.GetValueOrDefault(member);
}

/// <summary>
/// One member of a record object. Values pass in and out as the wire type's own kind: int, long, double,
/// string (or null) and, for lists, the list object; enumerations pass as their int.
/// </summary>
public sealed class BoundMember<T> where T : class
{
    readonly Func<object, object?> get;
    readonly Action<object, object?> set;
    readonly Type? enumType;
    /// <summary>The enumeration keeps values it does not name (<see cref="KeepsUnnamedValuesAttribute"/>).</summary>
    readonly bool keepsUnnamed;

    internal BoundMember(WireMember member, string propertyName)
    {
        Member = member;
        const BindingFlags Public = BindingFlags.Public | BindingFlags.Instance;
        Type valueType;
        if (typeof(T).GetField(propertyName, Public) is { } field)
        {
            valueType = field.FieldType;
            get = field.GetValue;
            set = field.SetValue;
        }
        else if (typeof(T).GetProperty(propertyName, Public) is { CanRead: true, CanWrite: true } property)
        {
            valueType = property.PropertyType;
            get = property.GetValue;
            set = property.SetValue;
        }
        else
        {
            throw new InvalidOperationException($"{typeof(T).Name} has no public field or property \"{propertyName}\" for the {member.Type} member \"{member.Name}\".");
        }
        if (valueType.IsEnum && member.Type == WireType.Int && Enum.GetUnderlyingType(valueType) == typeof(int))
        {
            enumType = valueType;
            keepsUnnamed = valueType.IsDefined(typeof(KeepsUnnamedValuesAttribute), false);
        }
        else if (!Fits(member, valueType))
            throw new InvalidOperationException($"{typeof(T).Name}.{propertyName} is a {valueType.Name}; the {member.Type} member \"{member.Name}\" needs {Expected(member.Type)}.");
        ValueType = valueType;
    }

    public WireMember Member { get; }

    /// <summary>The field's or property's own type (for lists, the list type).</summary>
    public Type ValueType { get; }

    public object? Get(T record)
    {
        object? value = get(record);
        return enumType is null ? value : Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Sets the member; an int that names no value of an enumeration sets its zero value, so a reader never holds a value the code cannot handle.</summary>
    public void Set(T record, object? value)
    {
        if (enumType is not null)
            value = value is int n && (keepsUnnamed || Enum.IsDefined(enumType, n)) ? Enum.ToObject(enumType, n) : Enum.ToObject(enumType, 0);
        set(record, value);
    }

    static bool Fits(WireMember member, Type type) => member.Type switch
    {
        WireType.Int => type == typeof(int),
        WireType.Long => type == typeof(long),
        WireType.Double or WireType.Single => type == typeof(double),
        WireType.Text or WireType.Time => type == typeof(string),
        WireType.List => typeof(IList).IsAssignableFrom(type),
        _ => false,
    };

    static string Expected(WireType type) => type switch
    {
        WireType.Int => "an int or an int enumeration",
        WireType.Long => "a long",
        WireType.Double or WireType.Single => "a double",
        WireType.Text or WireType.Time => "a string",
        _ => "a list",
    };
}

/// <summary>Member names in other styles.</summary>
public static class MemberNames
{
    /// <summary>"is_manual_play" as "IsManualPlay": for documents whose properties are written in C#'s own style.</summary>
    public static string PascalCase(string member) =>
        string.Concat(member.Split('_', StringSplitOptions.RemoveEmptyEntries).Select(word => char.ToUpperInvariant(word[0]) + word[1..]));
}

using System.Data.Common;
using Zenta.Protocol.Records;

namespace Zenta.Server.Storage;

/// <summary>
/// Rows to records and records to column values, by the members of a <see cref="WireRecord"/>: a
/// column has the member's name and type. Works over any ADO.NET reader, so every store shares it.
/// </summary>
public sealed class RowMap<T> where T : class
{
    readonly RecordBinding<T> binding;

    public RowMap(WireRecord columns)
    {
        binding = new RecordBinding<T>(columns);
    }

    public WireRecord Columns => binding.Record;

    /// <summary>Fills every mapped member from the reader's current row; NULL reads as 0 or "".</summary>
    public T Read(DbDataReader reader, T into)
    {
        foreach (BoundMember<T> bound in binding.Members)
        {
            int i = reader.GetOrdinal(bound.Member.Name);
            bool isNull = reader.IsDBNull(i);
            bound.Set(into, bound.Member.Type switch
            {
                WireType.Int => isNull ? 0 : reader.GetInt32(i),
                WireType.Long => isNull ? 0L : reader.GetInt64(i),
                WireType.Double or WireType.Single => isNull ? 0.0 : reader.GetDouble(i),
                WireType.Text or WireType.Time => isNull ? "" : reader.GetString(i),
                _ => throw new InvalidOperationException($"{Columns.Name}: a list ({bound.Member.Name}) is no column."),
            });
        }
        return into;
    }

    /// <summary>The named columns with the record's values, in the order given (texts never null).</summary>
    public IReadOnlyList<(string Column, object Value)> Values(T record, IEnumerable<string> columns) =>
    [
        .. columns.Select(column =>
        {
            BoundMember<T> bound = binding.Find(column) ?? throw new KeyNotFoundException($"{Columns.Name} has no column \"{column}\".");
            return (column, bound.Get(record) ?? "");
        }),
    ];
}

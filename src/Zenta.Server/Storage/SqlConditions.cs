namespace Zenta.Server.Storage;

/// <summary>
/// A WHERE clause put together from conditions and the values they bind. The condition texts are ours;
/// what comes from a request only ever arrives as a bound value.
/// </summary>
internal sealed class SqlConditions
{
    private readonly List<string> conditions = [];

    /// <summary>Every condition's values, in the order the conditions were added.</summary>
    public List<(string, object)> Parameters { get; } = [];

    public void Add(string condition, params (string, object)[] values)
    {
        conditions.Add(condition);
        Parameters.AddRange(values);
    }

    /// <summary>" WHERE a AND b …", or "" with no condition.</summary>
    public string Sql => conditions.Count == 0 ? "" : " WHERE " + string.Join(" AND ", conditions);
}

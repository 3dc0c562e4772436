namespace Zenta.Server.Storage;

/// <summary>Which submissions the teacher wants to see; every condition left null matches all.</summary>
public sealed record SubmissionFilter
{
    public static readonly SubmissionFilter All = new();

    /// <summary>The school the student's app was bound to (0: no school).</summary>
    public long? SchoolId { get; init; }
    public long? LocaleId { get; init; }
    /// <summary>Part of the student's display name, any case.</summary>
    public string? Student { get; init; }

    /// <summary>
    /// The schools whose submissions may be seen at all (a teacher's own), whatever else the filter says;
    /// null: every school and none (an administrator). An empty list matches nothing.
    /// </summary>
    public IReadOnlyList<long>? VisibleSchools { get; init; }

    /// <summary>
    /// Leaves out the submissions that were opened and never written to: no answer, never finished. An app
    /// stopped between opening a submission and keeping its number opens another at its next try, and the
    /// first would stay "In progress" for good on the teacher's page. The rows stay stored as they are.
    /// </summary>
    public bool HidesUnused { get; init; }

    /// <summary>True when nothing narrows the submissions a viewer may see.</summary>
    public bool ShowsAll => SchoolId is null && LocaleId is null && Student is null;
}

using System.Globalization;

namespace Zenta.Server.Storage;

/// <summary>Taking students' data away again: a teacher's delete and the retention sweep.</summary>
public abstract partial class SqlCatalogueStore
{
    public IReadOnlyList<string>? DeleteSubmission(long submissionId)
    {
        using var connection = Open();
        using var transaction = connection.BeginTransaction();
        if (LockSubmissionSql is { } lockSql)
            Exec(connection, transaction, lockSql, ("@id", submissionId));
        if (Scalar(connection, transaction, "SELECT id FROM submissions WHERE id = @id", ("@id", submissionId)) is null)
            return null;
        var paths = new List<string>();
        using (var select = Command(connection, transaction,
                   "SELECT DISTINCT file_path FROM answers WHERE submission_id = @id AND file_path <> ''", ("@id", submissionId)))
        using (var reader = select.ExecuteReader())
            while (reader.Read())
                paths.Add(reader.GetString(0));
        // Only the records of recordings: an answer could name a locale's own file, which stays.
        var recordings = paths.Where(p => p.StartsWith("recordings/", StringComparison.Ordinal)).ToList();
        foreach (string path in recordings)
            Exec(connection, transaction, "DELETE FROM files WHERE role = @role AND path = @path",
                ("@role", (int)FileRole.Recording), ("@path", path));
        Exec(connection, transaction, "DELETE FROM answers WHERE submission_id = @id", ("@id", submissionId));
        Exec(connection, transaction, "DELETE FROM submissions WHERE id = @id", ("@id", submissionId));
        transaction.Commit();
        return recordings;
    }

    public IReadOnlyList<long> SubmissionsOlderThan(string time)
    {
        using var connection = Open();
        using var command = Command(connection, null, """
            SELECT id FROM submissions
            WHERE (CASE WHEN date_finished <> '' THEN date_finished ELSE date_created END) < @time ORDER BY id
            """, ("@time", time));
        using var reader = command.ExecuteReader();
        var ids = new List<long>();
        while (reader.Read())
            ids.Add(Convert.ToInt64(reader.GetValue(0), CultureInfo.InvariantCulture));
        return ids;
    }
}

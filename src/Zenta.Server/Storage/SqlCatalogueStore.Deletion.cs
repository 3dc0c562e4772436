using System.Data.Common;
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
        var recordings = Recordings(connection, transaction, submissionId);
        foreach (string path in recordings)
            Exec(connection, transaction, "DELETE FROM files WHERE role = @role AND path = @path",
                ("@role", (int)FileRole.Recording), ("@path", path));
        Exec(connection, transaction, "DELETE FROM answers WHERE submission_id = @id", ("@id", submissionId));
        Exec(connection, transaction, "DELETE FROM submissions WHERE id = @id", ("@id", submissionId));
        transaction.Commit();
        return recordings;
    }

    public IReadOnlyList<string> SubmissionRecordings(long submissionId)
    {
        using var connection = Open();
        return Recordings(connection, null, submissionId);
    }

    /// <summary>
    /// The recordings it uploaded, named by an answer or not (a take the student replaced, say), and the
    /// recordings from before uploads knew their submission that its answers name and no other submission's
    /// do. A recording another submission uploaded is never among them, even if an answer names it.
    /// </summary>
    static List<string> Recordings(DbConnection connection, DbTransaction? transaction, long submissionId)
    {
        var paths = new List<string>();
        using var select = Command(connection, transaction, """
            SELECT f.path FROM files f WHERE f.role = @role AND (f.submission_id = @id OR (f.submission_id = 0
                AND f.path IN (SELECT a.file_path FROM answers a WHERE a.submission_id = @id)
                AND NOT EXISTS (SELECT 1 FROM answers o WHERE o.file_path = f.path AND o.submission_id <> @id)))
            """, ("@id", submissionId), ("@role", (int)FileRole.Recording));
        using var reader = select.ExecuteReader();
        while (reader.Read())
            paths.Add(reader.GetString(0));
        return paths.Distinct().Order(StringComparer.Ordinal).ToList();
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

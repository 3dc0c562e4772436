/*
 * Stores teachers in the teachers table and the schools each may see in teacher_schools, one row
 * per pair. Every public method opens its own connection from the catalogue store, whose static
 * helpers (Exec, Scalar, Command) run the SQL. The lookups all go through Read, which fetches the
 * account rows first and their school ids second. Writes that touch more than one table share a
 * transaction, so an exception before Commit leaves none of their changes behind.
 */
using System.Data.Common;
using System.Globalization;
using Zenta.Server.Accounts;
using static Zenta.Server.Storage.SqlCatalogueStore;

namespace Zenta.Server.Storage;

/// <summary>Teachers' accounts in the catalogue's database, every statement parameterised.</summary>
public sealed class SqlAccountStore(SqlCatalogueStore catalogue) : IAccountStore
{
    /// <summary>
    /// Read takes these columns by position, 0 to 6, so a change to their order or number has to be
    /// made there too.
    /// </summary>
    const string Select = "SELECT id, name, password_hash, is_admin, must_change_password, stamp, date_created FROM teachers";

    /// <summary>The lower-case form a name is unique by.</summary>
    public static string NameKey(string name) => name.Trim().ToLowerInvariant();

    public TeacherAccount? FindTeacher(string name)
    {
        using var connection = catalogue.Open();
        // The name gets the same NameKey treatment as on insert, so " Ann " finds the teacher
        // stored under "ann".
        return Read(connection, Select + " WHERE name_key = @key", ("@key", NameKey(name))).FirstOrDefault();
    }

    public TeacherAccount? GetTeacher(long id)
    {
        using var connection = catalogue.Open();
        return Read(connection, Select + " WHERE id = @id", ("@id", id)).FirstOrDefault();
    }

    public IReadOnlyList<TeacherAccount> ListTeachers()
    {
        using var connection = catalogue.Open();
        return Read(connection, Select + " ORDER BY name_key");
    }

    public long AddTeacher(TeacherAccount t)
    {
        using var connection = catalogue.Open();
        using var transaction = connection.BeginTransaction();
        // RETURNING id hands back the new key as the statement's scalar. Flags go in as 1 or 0,
        // which Read turns back into booleans.
        long id = Convert.ToInt64(Scalar(connection, transaction, """
            INSERT INTO teachers (name, name_key, password_hash, is_admin, must_change_password, stamp, date_created)
            VALUES (@name, @key, @hash, @admin, @change, @stamp, @created) RETURNING id
            """, ("@name", t.Name.Trim()), ("@key", NameKey(t.Name)), ("@hash", t.PasswordHash), ("@admin", t.IsAdmin ? 1 : 0),
            ("@change", t.MustChangePassword ? 1 : 0), ("@stamp", t.Stamp), ("@created", t.DateCreated)), CultureInfo.InvariantCulture);
        WriteSchools(connection, transaction, id, t.SchoolIds);
        transaction.Commit();
        return id;
    }

    /// <summary>
    /// Rows that refer to the teacher go before the teacher's own row. The result reflects only
    /// that last delete: false means no teacher had this id.
    /// </summary>
    public bool RemoveTeacher(long id)
    {
        using var connection = catalogue.Open();
        using var transaction = connection.BeginTransaction();
        Exec(connection, transaction, "DELETE FROM teacher_schools WHERE teacher_id = @id", ("@id", id));
        Exec(connection, transaction, "DELETE FROM teacher_sessions WHERE teacher_id = @id", ("@id", id));
        bool removed = Exec(connection, transaction, "DELETE FROM teachers WHERE id = @id", ("@id", id)) > 0;
        transaction.Commit();
        return removed;
    }

    /// <summary>
    /// Hash, flag and stamp change in one statement, so no reader sees the new hash beside the old
    /// stamp.
    /// </summary>
    public void SetPassword(long id, string passwordHash, bool mustChange, string stamp)
    {
        using var connection = catalogue.Open();
        Exec(connection, null, "UPDATE teachers SET password_hash = @hash, must_change_password = @change, stamp = @stamp WHERE id = @id",
            ("@hash", passwordHash), ("@change", mustChange ? 1 : 0), ("@stamp", stamp), ("@id", id));
    }

    /// <summary>
    /// Replaces the whole set: an empty list leaves the teacher with no schools.
    /// </summary>
    public void SetSchools(long id, IReadOnlyList<long> schoolIds)
    {
        using var connection = catalogue.Open();
        using var transaction = connection.BeginTransaction();
        Exec(connection, transaction, "DELETE FROM teacher_schools WHERE teacher_id = @id", ("@id", id));
        WriteSchools(connection, transaction, id, schoolIds);
        transaction.Commit();
    }

    public bool TryWriteNote(string name, string value)
    {
        using var connection = catalogue.Open();
        // The first value written under a name stays. A conflicting insert affects 0 rows and
        // gives false, so of several callers racing for one name only one gets true.
        return Exec(connection, null,
            "INSERT INTO server_notes (name, value, date_created) VALUES (@name, @value, @at) ON CONFLICT (name) DO NOTHING",
            ("@name", name), ("@value", value), ("@at", ServerContext.Now())) > 0;
    }

    static void WriteSchools(DbConnection connection, DbTransaction transaction, long id, IReadOnlyList<long> schoolIds)
    {
        // Repeated ids collapse first: [3, 3, 5] writes two rows.
        foreach (long school in schoolIds.Distinct())
            Exec(connection, transaction, "INSERT INTO teacher_schools (teacher_id, school_id) VALUES (@id, @school)",
                ("@id", id), ("@school", school));
    }

    static List<TeacherAccount> Read(DbConnection connection, string sql, params (string, object)[] parameters)
    {
        var rows = new List<(long Id, string Name, string Hash, bool Admin, bool Change, string Stamp, string Created)>();
        // The reader is closed before the second query starts, as Npgsql allows only one open
        // reader on a connection.
        using (var command = Command(connection, null, sql, parameters))
        using (var reader = command.ExecuteReader())
            while (reader.Read())
                rows.Add((reader.GetInt64(0), reader.GetString(1), reader.GetString(2), Convert.ToInt32(reader.GetValue(3), CultureInfo.InvariantCulture) != 0,
                    Convert.ToInt32(reader.GetValue(4), CultureInfo.InvariantCulture) != 0, reader.GetString(5), reader.GetString(6)));
        // Without rows the IN list below would be empty, which PostgreSQL rejects as a syntax
        // error.
        if (rows.Count == 0)
            return [];
        var schools = new Dictionary<long, List<long>>();
        var names = rows.Select((_, i) => "@t" + i.ToString(CultureInfo.InvariantCulture)).ToList();
        using (var command = Command(connection, null,
                   $"SELECT teacher_id, school_id FROM teacher_schools WHERE teacher_id IN ({string.Join(",", names)}) ORDER BY school_id",
                   names.Zip(rows, (n, r) => (n, (object)r.Id)).ToArray()))
        using (var reader = command.ExecuteReader())
            while (reader.Read())
            {
                long teacher = reader.GetInt64(0);
                if (!schools.TryGetValue(teacher, out var list))
                    schools[teacher] = list = [];
                list.Add(reader.GetInt64(1));
            }
        // Keeps the first query's order; a teacher without school rows gets an empty list.
        return rows.Select(r => new TeacherAccount(r.Id, r.Name, r.Hash, r.Admin, r.Change, r.Stamp, r.Created,
            schools.TryGetValue(r.Id, out var list) ? list : [])).ToList();
    }
}

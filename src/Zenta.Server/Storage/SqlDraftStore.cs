/*
 * Keeps trip drafts as rows of trip_drafts. Each public method borrows a connection from the
 * catalogue, runs one statement with no explicit transaction and gives the connection back on
 * return. Queries share one column list and one row reader. Two counters work together: saving a
 * document raises revision, and publishing records the revision that went out, so a difference
 * between them shows edits made since.
 */
using System.Data.Common;
using System.Globalization;
using Zenta.Server.Authoring;
using static Zenta.Server.Storage.SqlCatalogueStore;

namespace Zenta.Server.Storage;

/// <summary>Field-trip drafts in the catalogue's database, every statement parameterised.</summary>
public sealed class SqlDraftStore(SqlCatalogueStore catalogue) : IDraftStore
{
    /// <summary>
    /// Read takes these columns by position, so a change in their order or number must be made
    /// there too.
    /// </summary>
    const string Select = "SELECT id, teacher_id, school_id, locale_id, document, date_created, date_update, date_published, revision, published_revision FROM trip_drafts";

    /// <summary>
    /// Neither revision counter is inserted: a new row starts from the table's defaults, whatever
    /// the draft passed in holds. RETURNING hands back the new id from the same statement.
    /// </summary>
    public long AddDraft(TripDraft d)
    {
        using var connection = catalogue.Open();
        return Convert.ToInt64(Scalar(connection, null, """
            INSERT INTO trip_drafts (teacher_id, school_id, locale_id, document, date_created, date_update, date_published)
            VALUES (@teacher, @school, @locale, @document, @created, @update, @published) RETURNING id
            """, ("@teacher", d.TeacherId), ("@school", d.SchoolId), ("@locale", d.LocaleId), ("@document", d.Document),
            ("@created", d.DateCreated), ("@update", d.DateUpdate), ("@published", d.DatePublished)), CultureInfo.InvariantCulture);
    }

    public TripDraft? GetDraft(long id)
    {
        using var connection = catalogue.Open();
        return Read(connection, Select + " WHERE id = @id", ("@id", id)).FirstOrDefault();
    }

    /// <summary>
    /// Null lists the drafts of all teachers. The id settles the order of drafts with the same
    /// date_update, newest id first.
    /// </summary>
    public IReadOnlyList<TripDraft> ListDrafts(long? teacherId)
    {
        using var connection = catalogue.Open();
        return teacherId is long teacher
            ? Read(connection, Select + " WHERE teacher_id = @teacher ORDER BY date_update DESC, id DESC", ("@teacher", teacher))
            : Read(connection, Select + " ORDER BY date_update DESC, id DESC");
    }

    /// <summary>
    /// The database does the increment, so no revision has to be read first: 3 becomes 4. False
    /// means no draft has this id.
    /// </summary>
    public bool SaveDocument(long id, long schoolId, string document, string dateUpdate)
    {
        using var connection = catalogue.Open();
        return Exec(connection, null, "UPDATE trip_drafts SET school_id = @school, document = @document, date_update = @update, revision = revision + 1 WHERE id = @id",
            ("@school", schoolId), ("@document", document), ("@update", dateUpdate), ("@id", id)) > 0;
    }

    /// <summary>
    /// The caller says which revision it published. If a save moved the row from 4 to 5 meanwhile,
    /// published_revision becomes 4 and the newer edit still shows as unpublished.
    /// </summary>
    public void MarkPublished(long id, long localeId, string datePublished, long revision)
    {
        using var connection = catalogue.Open();
        Exec(connection, null, "UPDATE trip_drafts SET locale_id = @locale, date_published = @published, published_revision = @revision WHERE id = @id",
            ("@locale", localeId), ("@published", datePublished), ("@revision", revision), ("@id", id));
    }

    public bool DeleteDraft(long id)
    {
        using var connection = catalogue.Open();
        return Exec(connection, null, "DELETE FROM trip_drafts WHERE id = @id", ("@id", id)) > 0;
    }

    /// <summary>
    /// GetString and GetInt64 throw on NULL, so every selected column needs a value, date_published
    /// included, even for a draft not yet published.
    /// </summary>
    static List<TripDraft> Read(DbConnection connection, string sql, params (string, object)[] parameters)
    {
        using var command = Command(connection, null, sql, parameters);
        using var reader = command.ExecuteReader();
        var list = new List<TripDraft>();
        while (reader.Read())
            list.Add(new TripDraft(reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetInt64(3), reader.GetString(4),
                reader.GetString(5), reader.GetString(6), reader.GetString(7), reader.GetInt64(8), reader.GetInt64(9)));
        return list;
    }
}

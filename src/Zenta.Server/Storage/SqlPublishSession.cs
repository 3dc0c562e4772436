/*
 * Carries out the database side of publishing on one connection and one transaction, which every
 * method passes on, so all changes take effect together or not at all. Inserts return the new
 * row's id, which callers need for the rows that refer to it. Commit comes last, and Dispose ends
 * the session either way.
 */
using System.Data.Common;
using static Zenta.Server.Storage.SqlCatalogueStore;

namespace Zenta.Server.Storage;

/// <summary>One transaction around the publishing of a locale (or of a whole seed); disposed without Commit it rolls back.</summary>
sealed class SqlPublishSession : IPublishSession
{
    readonly DbConnection connection;
    readonly DbTransaction transaction;

    /// <summary>
    /// The session takes over the connection: Dispose closes it along with the transaction.
    /// </summary>
    public SqlPublishSession(DbConnection connection)
    {
        this.connection = connection;
        transaction = connection.BeginTransaction();
    }

    /// <summary>
    /// Reading inside the transaction also finds a school added earlier in this session.
    /// </summary>
    public SchoolRecord? FindSchoolByKey(string key) => SqlCatalogueStore.FindSchoolByKey(connection, transaction, key);

    public LocaleRecord? GetLocale(long localeId) => SqlCatalogueStore.GetLocale(connection, transaction, localeId);

    public long AddSchool(SchoolRecord s) =>
        Insert(connection, transaction, "schools", CatalogueRows.Schools, s, CatalogueRows.SchoolColumns);

    /// <summary>
    /// An id of 0 or below means a new locale, and the id the insert gives is returned. With id 17,
    /// row 17 is updated and 17 comes back; if no such row exists it throws, rather than let
    /// content be added to a missing locale.
    /// </summary>
    public long SaveLocale(LocaleRecord l)
    {
        if (l.id <= 0)
            return Insert(connection, transaction, "locales", CatalogueRows.Locales, l, CatalogueRows.LocaleColumns);
        if (Update(connection, transaction, "locales", CatalogueRows.Locales, l, l.id, CatalogueRows.LocaleColumns) == 0)
            throw new InvalidOperationException($"There is no locale {l.id} to update.");
        return l.id;
    }

    /// <summary>
    /// Empties a locale but keeps its own row and its files of other roles. The returned paths are
    /// of files whose rows are gone; nothing on disk is touched here, and until Commit the deletion
    /// can still be undone.
    /// </summary>
    public IReadOnlyList<string> ClearLocaleContent(long localeId)
    {
        var paths = new List<string>();
        // The paths must be read before the rows holding them are deleted. The using blocks close
        // the reader before the next command runs on this connection.
        using (var command = Command(connection, transaction,
                   "SELECT path FROM files WHERE locale_id = @id AND role IN (@media, @cover)",
                   ("@id", localeId), ("@media", (int)FileRole.LocaleMedia), ("@cover", (int)FileRole.Cover)))
        using (var reader = command.ExecuteReader())
            while (reader.Read())
                paths.Add(reader.GetString(0));
        // Playbacks and movies are found through their stages, so they go first; with the stages
        // already deleted, the subqueries would match nothing and leave them behind. The role
        // filter is the same as in the query above, so the paths returned match the rows deleted.
        Exec(connection, transaction, """
            DELETE FROM playbacks WHERE stage_id IN (SELECT id FROM stages WHERE locale_id = @id);
            DELETE FROM movies WHERE stage_id IN (SELECT id FROM stages WHERE locale_id = @id);
            DELETE FROM stages WHERE locale_id = @id;
            DELETE FROM pushes WHERE locale_id = @id;
            DELETE FROM files WHERE locale_id = @id AND role IN (@media, @cover);
            """, ("@id", localeId), ("@media", (int)FileRole.LocaleMedia), ("@cover", (int)FileRole.Cover));
        return paths;
    }

    public void DeleteLocale(long localeId) =>
        Exec(connection, transaction, "DELETE FROM locales WHERE id = @id", ("@id", localeId));

    public long AddFile(FileRecord file) => InsertFile(connection, transaction, file, file.role);

    /// <summary>
    /// Needs the id that AddFile returned, so the file's row has to exist first.
    /// </summary>
    public void SetFilePath(long fileId, string path, string filename) =>
        Exec(connection, transaction, "UPDATE files SET path = @path, filename = @name WHERE id = @id",
            ("@path", path), ("@name", filename), ("@id", fileId));

    public long AddStage(StageRecord s) =>
        Insert(connection, transaction, "stages", CatalogueRows.Stages, s, CatalogueRows.StageColumns);

    public long AddMovie(MovieRecord m) =>
        Insert(connection, transaction, "movies", CatalogueRows.Movies, m, CatalogueRows.MovieColumns);

    public long AddPlayback(PlaybackRecord p) =>
        Insert(connection, transaction, "playbacks", CatalogueRows.Playbacks, p, CatalogueRows.PlaybackColumns);

    public long AddPush(PushRecord p) =>
        Insert(connection, transaction, "pushes", CatalogueRows.Pushes, p, CatalogueRows.PushColumns);

    public void Commit() => transaction.Commit();

    /// <summary>
    /// The transaction goes first, while its connection is still open, so uncommitted work is
    /// rolled back.
    /// </summary>
    public void Dispose()
    {
        transaction.Dispose();
        connection.Dispose();
    }
}

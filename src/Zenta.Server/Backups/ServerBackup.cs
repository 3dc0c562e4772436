/*
 * Writes one compressed archive holding a manifest, the records, the agreement page if there is
 * one, and the uploaded media. The records are first copied or dumped into a scratch folder and
 * counted, because the manifest, which carries the counts, has to be the first entry. The archive
 * grows under a temporary name and takes its final name only once it is complete. Whether the work
 * succeeds or fails, the scratch folder and any partial archive are removed at the end.
 */
using System.Formats.Tar;
using System.IO.Compression;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Zenta.Server.Backups;

/// <summary>
/// A consistent copy of a running server: first the records (SQLite's online backup, or pg_dump), then
/// the media. A recording is uploaded before the answer that names it is stored, so every answer in the
/// copied records finds its file in the media copied after them; a file uploaded meanwhile without an
/// answer yet is an orphan the restored server sweeps.
/// </summary>
public static class ServerBackup
{
    public static async Task<BackupSummary> WriteAsync(ServerSettings settings, string file, Action<string> say, CancellationToken cancel = default)
    {
        file = Path.GetFullPath(file);
        string scratch = Directory.CreateTempSubdirectory("zenta-backup-").FullName;
        // The partial file lies beside the final one, so the move at the end is a rename within
        // one folder. A failed run leaves an earlier backup of the same name untouched.
        string partial = file + ".part";
        try
        {
            string store, recordsEntry, recordsFile;
            if (settings.UsesPostgres)
            {
                store = "postgres";
                recordsEntry = BackupArchive.PostgresEntry;
                recordsFile = Path.Combine(scratch, "postgres.sql");
                await PostgresTools.DumpAsync(settings.Database, recordsFile, cancel);
            }
            else
            {
                store = "sqlite";
                recordsEntry = BackupArchive.SqliteEntry;
                recordsFile = Path.Combine(scratch, "zenta.db");
                CopySqlite(settings.DatabasePath, recordsFile);
            }
            // This must follow the copy, since for SQLite the counts are read from the copied
            // file.
            var (submissions, answers) = await CountAsync(settings, store, recordsFile, cancel);
            say($"Records copied ({store}): {submissions} submissions, {answers} answers.");

            int mediaFiles = 0;
            long mediaBytes = 0;
            // Disposal runs in reverse order: the tar writer ends its archive, gzip writes its
            // trailer, then the file closes. The block must end before the move, or an incomplete
            // and still open file would be renamed.
            await using (var output = new FileStream(partial, FileMode.Create, FileAccess.Write, FileShare.None))
            await using (var gzip = new GZipStream(output, CompressionLevel.Fastest))
            await using (var tar = new TarWriter(gzip, TarEntryFormat.Pax, leaveOpen: false))
            {
                var manifest = new BackupManifest(BackupManifest.CurrentFormat, store, ServerContext.Now(), submissions, answers);
                string manifestFile = Path.Combine(scratch, BackupArchive.ManifestEntry);
                await File.WriteAllTextAsync(manifestFile, JsonSerializer.Serialize(manifest), cancel);
                // The restore refuses any file entry that comes before the manifest, so this order
                // is part of the format.
                await tar.WriteEntryAsync(manifestFile, BackupArchive.ManifestEntry, cancel);
                await tar.WriteEntryAsync(recordsFile, recordsEntry, cancel);
                if (File.Exists(settings.AgreementFile))
                    await tar.WriteEntryAsync(settings.AgreementFile, BackupArchive.AgreementEntry, cancel);
                if (Directory.Exists(settings.UploadsDir))
                {
                    // The listing starts only after the records are copied; moving it earlier
                    // could miss the file of an answer that the records already name.
                    foreach (var path in Directory.EnumerateFiles(settings.UploadsDir, "*", SearchOption.AllDirectories))
                    {
                        var info = new FileInfo(path);
                        // Links could point anywhere, and a part file is an upload still under way.
                        if (info.LinkTarget is not null || BackupArchive.IsUnfinished(path))
                            continue;
                        // Entry names are relative and use forward slashes on each platform: a
                        // file b.mp4 in the subfolder a becomes uploads/a/b.mp4, which the restore
                        // maps back.
                        string name = BackupArchive.UploadsPrefix + Path.GetRelativePath(settings.UploadsDir, path).Replace('\\', '/');
                        try
                        {
                            await tar.WriteEntryAsync(path, name, cancel);
                        }
                        catch (FileNotFoundException)
                        {
                            continue; // deleted since it was listed (a submission deleted meanwhile)
                        }
                        // Reached only after the entry is written, so a skipped or vanished file
                        // is not counted.
                        mediaFiles++;
                        mediaBytes += info.Length;
                    }
                }
            }
            File.Move(partial, file, overwrite: true);
            // Whole megabytes of 1024 × 1024 bytes, rounded down: 1,572,864 bytes show as 1 MB,
            // and anything below 1,048,576 as 0 MB.
            say($"Backup written to {file}: {mediaFiles} media files ({mediaBytes / (1024 * 1024)} MB).");
            return new BackupSummary(store, mediaFiles, mediaBytes, submissions, answers);
        }
        finally
        {
            // After a successful move this file no longer exists, so the deletion concerns failed
            // or cancelled runs.
            if (File.Exists(partial))
                File.Delete(partial);
            Directory.Delete(scratch, recursive: true);
        }
    }

    /// <summary>SQLite's online backup: a consistent copy while the server goes on writing (WAL).</summary>
    static void CopySqlite(string database, string copy)
    {
        // Checked here so that a missing database gives a clear InvalidOperationException, which
        // the command line reports as a plain message.
        if (!File.Exists(database))
            throw new InvalidOperationException($"There is no database at {database} to back up.");
        using var source = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        // Without pooling, disposing the connections really closes the files, so the copy can then
        // be archived and its folder deleted.
        using var target = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = copy, Pooling = false }.ToString());
        source.Open();
        target.Open();
        source.BackupDatabase(target);
    }

    /// <summary>
    /// SQLite's counts come from the copy, so they match the archived records even while the server
    /// goes on writing. A PostgreSQL dump is SQL text that cannot be queried, so there the database
    /// itself is asked.
    /// </summary>
    static async Task<(long submissions, long answers)> CountAsync(ServerSettings settings, string store, string recordsFile, CancellationToken cancel)
    {
        if (store == "postgres")
            return await PostgresTools.CountAsync(settings.Database, cancel);
        using var copy = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = recordsFile, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        copy.Open();
        using var command = copy.CreateCommand();
        command.CommandText = "SELECT (SELECT COUNT(*) FROM submissions), (SELECT COUNT(*) FROM answers)";
        using var reader = command.ExecuteReader();
        reader.Read();
        return (reader.GetInt64(0), reader.GetInt64(1));
    }
}

/*
 * Reads a backup archive from front to back and puts its contents into a server that holds nothing
 * yet. Checks on the target come first; then the manifest decides whether the archive fits this
 * server, before any other entry is accepted. Media and the agreement page are extracted straight
 * to their places, while the records wait in a scratch folder until the whole archive has been
 * read. Only then are they loaded or moved into place, and a server context is created over them.
 */
using System.Formats.Tar;
using System.IO.Compression;
using System.Text.Json;

namespace Zenta.Server.Backups;

/// <summary>
/// Puts a backup of <see cref="ServerBackup"/> into an empty server: a data folder without records or
/// media (and, for PostgreSQL, a database without tables). Nothing is overwritten: a restore into a
/// server in use is refused before anything is written. Every entry must land inside the data folder.
/// </summary>
public static class ServerRestore
{
    public static async Task<BackupManifestSummary> RunAsync(ServerSettings settings, string file, Action<string> say, CancellationToken cancel = default)
    {
        if (!File.Exists(file))
            throw new InvalidOperationException($"There is no backup at {file}.");
        Directory.CreateDirectory(settings.DataDir);
        // A SQLite file in the folder is no obstacle when the records go to PostgreSQL, which has
        // its own check below.
        if (File.Exists(settings.DatabasePath) && !settings.UsesPostgres)
            throw new InvalidOperationException($"{settings.DataDir} already holds a database: restore into an empty data folder.");
        if (Directory.Exists(settings.UploadsDir) && Directory.EnumerateFileSystemEntries(settings.UploadsDir).Any())
            throw new InvalidOperationException($"{settings.UploadsDir} is not empty: restore into an empty data folder.");
        if (settings.UsesPostgres && !await PostgresTools.IsEmptyAsync(settings.Database, cancel))
            throw new InvalidOperationException("The PostgreSQL database already holds tables: restore into an empty database.");

        string scratch = Directory.CreateTempSubdirectory("zenta-restore-").FullName;
        try
        {
            // Both stay null until their entry is met: a null manifest blocks the other entries,
            // and null records after the loop mean that the archive is incomplete.
            BackupManifest? manifest = null;
            string? records = null;
            int media = 0;
            await using (var input = File.OpenRead(file))
            await using (var gzip = new GZipStream(input, CompressionMode.Decompress))
            await using (var tar = new TarReader(gzip))
            {
                // The data is not copied into memory, so each entry has to be read or extracted
                // before the next one is fetched.
                while (await tar.GetNextEntryAsync(copyData: false, cancel) is { } entry)
                {
                    // Folders need no entry of their own, as they are created for the files that
                    // go into them.
                    if (entry.EntryType is TarEntryType.Directory)
                        continue;
                    // Symbolic links, hard links and devices are refused; the backup writes none
                    // for media, since it skips links.
                    if (entry.EntryType is not (TarEntryType.RegularFile or TarEntryType.V7RegularFile))
                        throw new InvalidOperationException($"The backup holds \"{entry.Name}\", which is not a plain file.");
                    string name = entry.Name;
                    if (name == BackupArchive.ManifestEntry)
                    {
                        manifest = await JsonSerializer.DeserializeAsync<BackupManifest>(entry.DataStream!, cancellationToken: cancel);
                        string expected = settings.UsesPostgres ? "postgres" : "sqlite";
                        // With the current format at 1, a manifest of format 1 is read and one of
                        // format 2 is refused. A JSON null gives a null manifest and ends the same
                        // way.
                        if (manifest is null || manifest.Format > BackupManifest.CurrentFormat)
                            throw new InvalidOperationException("The backup was made by a newer server; restore it with that one.");
                        // The two kinds are not interchangeable: one is a database file to move,
                        // the other a script for psql.
                        if (manifest.Store != expected)
                            throw new InvalidOperationException($"The backup holds {manifest.Store} records, but this server keeps its records in {expected}.");
                        continue;
                    }
                    if (manifest is null)
                        throw new InvalidOperationException("This is not a backup of the Zenta server (its description comes first).");
                    // Besides choosing the target, the first arm sets records, which the steps
                    // after the loop rely on. So records/zenta.db goes to zenta.db in the scratch
                    // folder, and uploads/a/b.mp4 to a/b.mp4 under the uploads folder. A name
                    // outside the known layout ends the restore.
                    string target = name switch
                    {
                        BackupArchive.SqliteEntry or BackupArchive.PostgresEntry => records = Path.Combine(scratch, Path.GetFileName(name)),
                        BackupArchive.AgreementEntry => settings.AgreementFile,
                        _ when name.StartsWith(BackupArchive.UploadsPrefix, StringComparison.Ordinal) =>
                            Inside(settings.UploadsDir, name[BackupArchive.UploadsPrefix.Length..]),
                        _ => throw new InvalidOperationException($"The backup holds \"{name}\", which no server keeps."),
                    };
                    Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                    // With overwriting off, a second entry of the same name fails with an
                    // IOException instead of replacing the first.
                    await entry.ExtractToFileAsync(target, overwrite: false, cancel);
                    if (name.StartsWith(BackupArchive.UploadsPrefix, StringComparison.Ordinal))
                        media++;
                }
            }
            if (manifest is null || records is null)
                throw new InvalidOperationException("The backup holds no records.");
            // The records come last, so an archive that breaks off or holds a refused entry never
            // reaches the database. The move does not overwrite either.
            if (settings.UsesPostgres)
                await PostgresTools.RestoreAsync(settings.Database, records, cancel);
            else
                File.Move(records, settings.DatabasePath);
            // The records of an older release are brought up to this one's tables.
            ServerContext.Create(settings);
            // The submission and answer counts are those the manifest recorded at backup time; the
            // media count is what was extracted here.
            say($"Restored {manifest.Submissions} submissions ({manifest.Answers} answers) and {media} media files, backed up {manifest.Created}.");
            return new BackupManifestSummary(manifest.Store, manifest.Created, manifest.Submissions, manifest.Answers, media);
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
    }

    /// <summary>The full path of <paramref name="relative"/> under <paramref name="root"/>; an entry that would leave it is refused.</summary>
    static string Inside(string root, string relative)
    {
        // GetFullPath resolves the dots before the comparison: under /data/uploads, the name
        // ../zenta.db becomes /data/zenta.db and is refused.
        string full = Path.GetFullPath(Path.Combine(root, relative));
        // The closing separator matters: without it, /data/uploads-old/x would pass as lying under
        // /data/uploads.
        string prefix = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        // An empty name would mean the folder itself, and a rooted one would make Path.Combine
        // drop the root altogether.
        if (relative.Length == 0 || Path.IsPathRooted(relative) || !full.StartsWith(prefix, StringComparison.Ordinal))
            throw new InvalidOperationException($"The backup's entry \"{relative}\" would land outside the uploads folder.");
        return full;
    }
}

/// <summary>What a restore put back.</summary>
public sealed record BackupManifestSummary(string Store, string Created, long Submissions, long Answers, int MediaFiles);

namespace Zenta.Server.Backups;

/// <summary>
/// The layout of a backup: a gzip-compressed tar with the records (the SQLite database as a file, or
/// PostgreSQL's plain dump), the served media of the uploads folder and the operator's agreement page.
/// </summary>
static class BackupArchive
{
    /// <summary>Written first: what the backup holds, so that a restore can refuse the wrong kind of store.</summary>
    public const string ManifestEntry = "zenta-backup.json";
    public const string SqliteEntry = "records/zenta.db";
    public const string PostgresEntry = "records/postgres.sql";
    public const string UploadsPrefix = "uploads/";
    public const string AgreementEntry = "agreement.html";

    /// <summary>A file still being written (an upload under way) is not served and not kept.</summary>
    public static bool IsUnfinished(string path) => path.EndsWith(".part", StringComparison.Ordinal);
}

/// <summary>What <see cref="ServerBackup"/> wrote, for its report.</summary>
public sealed record BackupSummary(string Store, int MediaFiles, long MediaBytes, long Submissions, long Answers);

/// <summary>The first entry of a backup.</summary>
sealed record BackupManifest(int Format, string Store, string Created, long Submissions, long Answers)
{
    public const int CurrentFormat = 1;
}

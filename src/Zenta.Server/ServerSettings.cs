using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Zenta.Server;

/// <summary>
/// Everything an operator may change. Read from (later wins) the built-in defaults, an optional
/// settings file (zenta-server.json in the data folder, or --Settings FILE), environment variables
/// ZENTA_*, and command-line flags (--Address http://..., --DataDir DIR, ...). The address also answers
/// to ASP.NET Core's own names (--urls, ASPNETCORE_URLS): see <see cref="ListenAddress"/>.
/// </summary>
public sealed class ServerSettings
{
    /// <summary>Address Kestrel listens on. Plain HTTP is meant for loopback only.</summary>
    public string Address { get; set; } = "http://127.0.0.1:5280";

    /// <summary>
    /// A PEM certificate (its chain may follow) for https:// addresses; empty: no HTTPS of its own (the usual
    /// set-up is nginx with TLS in front). <see cref="CertificateKeyFile"/> is its private key (empty: in the same file).
    /// </summary>
    public string CertificateFile { get; set; } = "";

    public string CertificateKeyFile { get; set; } = "";

    /// <summary>Database, uploads and logs live here.</summary>
    public string DataDir { get; set; } = DefaultDataDir();

    /// <summary>
    /// Empty: SQLite in the data folder. Otherwise an Npgsql connection string of a PostgreSQL database
    /// ("Host=127.0.0.1;Port=5432;Username=zenta;Database=zenta"), which several instances can share.
    /// </summary>
    public string Database { get; set; } = "";

    public string DeepLinkScheme { get; set; } = "zenta://";
    public string DeepLinkKey { get; set; } = "zT4k";
    public string DeepLinkPrefix { get; set; } = "ZENTAID";

    /// <summary>version_check answers "1" to any app version older than this.</summary>
    public string LatestAppVersion { get; set; } = "1.0.0";

    /// <summary>Agreement version as the number yyyyMMdd; apps that accepted before this day ask again.</summary>
    public int AgreementVersion { get; set; } = 20240101;

    /// <summary>Largest recording upload. A 600 s, 22050 Hz, 16-bit mono WAV is about 26.5 MB.</summary>
    public long MaxUploadBytes { get; set; } = 64L * 1024 * 1024;

    /// <summary>Largest picture a teacher may upload for a field trip (a 8192×4096 PNG is about 100 MB).</summary>
    public long MaxPictureUploadBytes { get; set; } = 200L * 1024 * 1024;

    /// <summary>Largest 360° video a teacher may upload (several minutes of 4K H.264 from a 360° camera).</summary>
    public long MaxVideoUploadBytes { get; set; } = 1024L * 1024 * 1024;

    /// <summary>Largest sound a teacher may upload (a phone's voice memo is a few MB).</summary>
    public long MaxSoundUploadBytes { get; set; } = 100L * 1024 * 1024;

    /// <summary>
    /// Hours a teacher's resumable upload that has not finished is kept after it was last added to; then it is
    /// swept (a laptop closed overnight can still go on the next morning).
    /// </summary>
    public int UnfinishedUploadHours { get; set; } = 24;

    /// <summary>
    /// Days a file added to a field-trip draft is kept once no stage or item of the draft names it (and the folder
    /// of a deleted draft); 0 keeps them.
    /// </summary>
    public int DraftFileDays { get; set; } = 30;

    /// <summary>Largest command request (form with "cmd" and "json").</summary>
    public long MaxRequestBytes { get; set; } = 8L * 1024 * 1024;

    /// <summary>
    /// No longer used: teachers sign in with accounts of their own. A password left here from before becomes,
    /// once, the password of an administrator named "teacher" (see <see cref="Accounts.TeacherPasswordAdoption"/>).
    /// </summary>
    public string TeacherPassword { get; set; } = "";

    /// <summary>Most answers one submit_answer_list may carry (an app sends one per item of a locale).</summary>
    public int MaxAnswersPerList { get; set; } = 500;

    /// <summary>Most words a catalogue search may hold: each word is one more condition on every locale.</summary>
    public int MaxSearchWords { get; set; } = 20;

    /// <summary>Longest catalogue search keyword, in UTF-16 units.</summary>
    public int MaxKeywordLength { get; set; } = 200;

    /// <summary>
    /// Days a submission is kept after it last changed (finished, else created); older ones, with their
    /// recordings, are deleted daily. 0: kept until a teacher deletes them.
    /// </summary>
    public int SubmissionRetentionDays { get; set; }

    /// <summary>
    /// Reverse proxies (addresses or networks, separated by ";") whose X-Forwarded-For and X-Forwarded-Proto
    /// headers are believed. Empty: no header is believed, from anywhere.
    /// </summary>
    public string KnownProxies { get; set; } = "";

    /// <summary>
    /// host:port of a Redis that several instances share: the live classes' messages go through it (the SignalR
    /// Redis backplane) and the classes are kept in it, so a teacher on one instance and students on another are
    /// one class. Empty: one instance, its classes in its memory.
    /// </summary>
    public string Redis { get; set; } = "";

    /// <summary>Seconds a live class goes on after its teacher's last page closed (or the instance holding it stopped); then it ends for everyone.</summary>
    public int LiveTeacherGraceSeconds { get; set; } = 120;

    /// <summary>Create the demo content at start when the catalogue is empty.</summary>
    public bool SeedOnStart { get; set; } = true;

    /// <summary>"full" (4096×2048 panoramas, video) or "small" (quick pictures for tests).</summary>
    public string SeedProfile { get; set; } = "full";

    public string DatabasePath => Path.Combine(DataDir, "zenta.db");
    public bool UsesPostgres => Database.Trim().Length > 0;
    public bool UsesRedis => Redis.Trim().Length > 0;
    public string UploadsDir => Path.Combine(DataDir, "uploads");

    /// <summary>Teachers' uploads for their field trips, until they are published (never served as they are).</summary>
    public string TeacherUploadsDir => Path.Combine(DataDir, "teacher-uploads");

    /// <summary>An agreement page an operator can put in place of the built-in one.</summary>
    public string AgreementFile => Path.Combine(DataDir, "agreement.html");

    public static string DefaultDataDir()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string baseDir = !string.IsNullOrEmpty(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "zenta-server");
    }

    /// <summary>Builds the settings from defaults, settings file, environment and flags.</summary>
    public static ServerSettings Load(IReadOnlyList<string> flags)
    {
        var first = new ConfigurationBuilder()
            .AddEnvironmentVariables("ZENTA_")
            .AddCommandLine(flags.ToArray())
            .Build();
        var settings = new ServerSettings();
        first.Bind(settings);

        string settingsFile = first["Settings"] ?? Path.Combine(settings.DataDir, "zenta-server.json");
        var config = new ConfigurationBuilder()
            .AddJsonFile(Path.GetFullPath(settingsFile), optional: first["Settings"] is null)
            .AddEnvironmentVariables("ZENTA_")
            .AddCommandLine(flags.ToArray())
            .Build();
        settings = new ServerSettings();
        config.Bind(settings);
        settings.Address = ListenAddress.Choose(flags, settingsFile) ?? settings.Address;
        settings.DataDir = Path.GetFullPath(settings.DataDir);
        settings.Validate();
        return settings;
    }

    public void Validate()
    {
        if (CertificateFile.Trim().Length == 0 &&
            Address.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Any(a => a.StartsWith("https:", StringComparison.OrdinalIgnoreCase)))
            throw new InvalidOperationException("An https:// Address needs CertificateFile (and CertificateKeyFile): a PEM certificate and its key.");
        if (DeepLinkPrefix.Length == 0 || DeepLinkKey.Length == 0)
            throw new InvalidOperationException("DeepLinkKey and DeepLinkPrefix must not be empty.");
        if (MaxUploadBytes <= 0 || MaxRequestBytes <= 0)
            throw new InvalidOperationException("MaxUploadBytes and MaxRequestBytes must be positive.");
        if (MaxPictureUploadBytes <= 0 || MaxVideoUploadBytes <= 0 || MaxSoundUploadBytes <= 0 || UnfinishedUploadHours <= 0)
            throw new InvalidOperationException("MaxPictureUploadBytes, MaxVideoUploadBytes, MaxSoundUploadBytes and UnfinishedUploadHours must be positive.");
        if (MaxAnswersPerList <= 0 || MaxSearchWords <= 0 || MaxKeywordLength <= 0)
            throw new InvalidOperationException("MaxAnswersPerList, MaxSearchWords and MaxKeywordLength must be positive.");
        if (!DateTime.TryParseExact(AgreementVersion.ToString(CultureInfo.InvariantCulture), "yyyyMMdd",
                CultureInfo.InvariantCulture, DateTimeStyles.None, out _))
            throw new InvalidOperationException($"AgreementVersion {AgreementVersion} is not a date written yyyyMMdd.");
        if (DraftFileDays < 0)
            throw new InvalidOperationException("DraftFileDays must be 0 (kept) or a number of days.");
        if (LiveTeacherGraceSeconds <= 0)
            throw new InvalidOperationException("LiveTeacherGraceSeconds must be a positive number of seconds.");
        if (SubmissionRetentionDays < 0)
            throw new InvalidOperationException("SubmissionRetentionDays must be 0 (off) or a number of days.");
        ProxyTrust.Parse(KnownProxies);
        if (!AppVersion.TryParse(LatestAppVersion, out _))
            throw new InvalidOperationException($"LatestAppVersion \"{LatestAppVersion}\" is not a version such as 1.2.0.");
    }
}

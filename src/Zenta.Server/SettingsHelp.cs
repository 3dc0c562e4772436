/*
 * Produces the settings section of the help text by joining two sources: reflection over
 * ServerSettings says which settings exist and what their defaults are, and the Meanings table
 * says what to print about them. Describe walks the properties and looks each one up by name, so a
 * new writable property appears in the help without any change here, though with no meaning until
 * the table has an entry. Undescribed lists such gaps.
 */
using System.Globalization;
using System.Reflection;
using System.Text;

namespace Zenta.Server;

/// <summary>The settings part of --help: every setting with its value kind, default and meaning.</summary>
public static class SettingsHelp
{
    /// <summary>
    /// Keys must equal the property names exactly, case included. After a rename in ServerSettings
    /// the old entry is simply not printed, and the property falls back to a bare VALUE. The order
    /// of entries does not matter, since the output follows the properties.
    /// </summary>
    static readonly Dictionary<string, (string Value, string Meaning)> Meanings = new()
    {
        ["Address"] = ("URL[;URL]", "where to listen; --urls and ASPNETCORE_URLS name it too"),
        ["CertificateFile"] = ("FILE", "a PEM certificate for https:// addresses; empty: plain HTTP only (put nginx with TLS in front)"),
        ["CertificateKeyFile"] = ("FILE", "the certificate's PEM private key; empty: in CertificateFile"),
        ["DataDir"] = ("DIR", "the SQLite database and uploads/ (every served file)"),
        ["Database"] = ("CONNECTION", "empty: SQLite in DataDir; else a PostgreSQL connection string, e.g. Host=127.0.0.1;Port=5432;Username=zenta;Database=zenta"),
        ["DeepLinkScheme"] = ("TEXT", "scheme of the deep links, the same as the app's"),
        ["DeepLinkKey"] = ("TEXT", "key the deep links are scrambled with, the same as the app's"),
        ["DeepLinkPrefix"] = ("TEXT", "prefix of a deep link's locale id, the same as the app's"),
        ["LatestAppVersion"] = ("VERSION", "version_check tells older apps that a newer one exists"),
        ["AgreementVersion"] = ("yyyyMMdd", "apps that accepted the agreement before this day ask again"),
        ["MaxUploadBytes"] = ("BYTES", "largest recording upload"),
        ["MaxPictureUploadBytes"] = ("BYTES", "largest picture a teacher may upload for a field trip"),
        ["MaxVideoUploadBytes"] = ("BYTES", "largest 360° video a teacher may upload"),
        ["MaxSoundUploadBytes"] = ("BYTES", "largest sound a teacher may upload"),
        ["UnfinishedUploadHours"] = ("HOURS", "a teacher's upload left unfinished this long is swept"),
        ["DraftFileDays"] = ("DAYS", "a field-trip draft's file that no stage or item names is swept after this long; 0: kept"),
        ["MaxRequestBytes"] = ("BYTES", "largest command form"),
        ["TeacherPassword"] = ("TEXT", "no longer used: a password left here becomes once that of an administrator named teacher"),
        ["KnownProxies"] = ("ADDRESS|NETWORK[;...]", "reverse proxies whose X-Forwarded-For/-Proto are believed; empty: none"),
        ["Redis"] = ("HOST:PORT", "a Redis that several instances share for the live classes (messages and state); empty: one instance"),
        ["LiveTeacherGraceSeconds"] = ("SECONDS", "a live class ends this long after its teacher's last page closed (or its instance stopped)"),
        ["MaxAnswersPerList"] = ("COUNT", "most answers in one submit_answer_list; a longer list is refused"),
        ["MaxSearchWords"] = ("COUNT", "most words in a catalogue search; more are refused"),
        ["MaxKeywordLength"] = ("CHARACTERS", "longest catalogue search keyword; a longer one is refused"),
        ["SubmissionRetentionDays"] = ("DAYS", "submissions (with their recordings) older than this are deleted daily; 0: kept"),
        ["SeedOnStart"] = ("true|false", "create the demo content when the catalogue is empty"),
        ["SeedProfile"] = ("full|small", "demo pictures at 4096x2048 with video, or tiny ones"),
    };

    /// <summary>The settings an operator can set: the writable properties of <see cref="ServerSettings"/>.</summary>
    public static IEnumerable<PropertyInfo> Settings =>
        typeof(ServerSettings).GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite);

    public static string Describe()
    {
        // A fresh object carries the built-in defaults, not the values this server runs with.
        // DataDir is the exception to a fixed default: it is worked out from XDG_DATA_HOME or the
        // user's home, so it differs between accounts.
        var defaults = new ServerSettings();
        var text = new StringBuilder();
        // This order restates how ServerSettings.Load stacks its sources, where a later one wins;
        // change the two together.
        text.AppendLine("settings: a flag --Name VALUE, an environment variable ZENTA_Name, or \"Name\" in the settings file");
        text.AppendLine("          (zenta-server.json in DataDir, or --Settings FILE); a flag beats the environment beats the file");
        foreach (var setting in Settings)
        {
            // A property missing from the table is still listed, with an empty meaning, rather
            // than failing the whole help.
            var (value, meaning) = Meanings.TryGetValue(setting.Name, out var known) ? known : ("VALUE", "");
            // Invariant culture keeps numbers in the form an operator can type back:
            // MaxUploadBytes shows as 67108864 on any machine.
            string shown = Convert.ToString(setting.GetValue(defaults), CultureInfo.InvariantCulture) ?? "";
            // .NET writes booleans as True and False; lower case matches the true|false shown as
            // the value kind.
            if (setting.PropertyType == typeof(bool))
                shown = shown.ToLowerInvariant();
            text.AppendLine(CultureInfo.InvariantCulture, $"  --{setting.Name} {value}");
            // An empty default is spelled out, so Redis ends in "(default: empty)", while a zero
            // such as that of SubmissionRetentionDays prints as 0.
            text.AppendLine(CultureInfo.InvariantCulture, $"      {meaning} (default: {(shown.Length == 0 ? "empty" : shown)})");
        }
        // Added by hand because Settings is a key that Load reads, not a property of
        // ServerSettings, so the loop cannot find it. The text ends without a line break.
        text.Append("  --Settings FILE\n      a settings file to read instead of DataDir/zenta-server.json");
        return text.ToString();
    }

    /// <summary>Settings that --help would list without a meaning: a test keeps this empty.</summary>
    public static IEnumerable<string> Undescribed => Settings.Select(s => s.Name).Where(n => !Meanings.ContainsKey(n));
}

using System.Text.Json.Nodes;
using System.Text.Json;
using Zenta.Engine.Storage;

namespace Zenta.App.Data;

/// <summary>
/// Deployment configuration: where the server is, the deep-link key and prefix,
/// the app's version, the app's folders. Read from a small JSON settings file
/// ("zenta.json" in the settings folder, or the file given by --config) and then
/// from command-line flags, which win. Defaults point at the local reference server.
/// </summary>
public sealed partial record AppSettings
{
    public const string DefaultServerUrl = "http://127.0.0.1:5280";
    public const string SettingsFileName = "zenta.json";

    public string serverUrl { get; init; } = DefaultServerUrl;
    public string? apiBaseUrlOverride { get; init; }
    public string? fileBaseUrlOverride { get; init; }
    public string? uploadBaseUrlOverride { get; init; }
    public string? agreementUrlOverride { get; init; }
    public string deepLinkScheme { get; init; } = "zenta";
    public string deepLinkSecret { get; init; } = "zT4k";
    public string localeIdPrefix { get; init; } = "ZENTAID";
    public string appVersion { get; init; } = "1.0.0";
    /// <summary>Where the settings' "Contact Support" writes to.</summary>
    public string supportEmail { get; init; } = "support@zenta.example";
    public string? storePageUrlOverride { get; init; }
    /// <summary>Where the settings, the student's data and the caches are kept (one folder with --data-dir).</summary>
    public AppFolders folders { get; init; } = AppFolders.Resolve();
    /// <summary>The student's locales, answers, recordings and memos, the log and the one-app lock.</summary>
    public string dataFolder => folders.data;
    /// <summary>Run as if no network were reachable (--offline).</summary>
    public bool offline { get; init; }

    public string apiBaseUrl => apiBaseUrlOverride ?? Join(serverUrl, "api_v2/");
    public string fileBaseUrl => fileBaseUrlOverride ?? Join(serverUrl, "~lmvr/uploads/");
    public string uploadBaseUrl => uploadBaseUrlOverride ?? Join(serverUrl, "api_v2/upload.php");
    /// <summary>Where the update prompt sends the user: the server's app page unless configured.</summary>
    public string storePageUrl => storePageUrlOverride ?? Join(serverUrl, "app/");
    public string agreementUrl => agreementUrlOverride ?? Join(serverUrl, "agreement/lmvr_current_version.html");

    public static AppSettings Defaults() => new();

    private static string Join(string server, string path) => server.TrimEnd('/') + "/" + path;

    /// <summary>
    /// Settings from the command line (and the settings file it leads to). Flags
    /// this class does not know are returned in <paramref name="rest"/> for the host.
    /// </summary>
    public static AppSettings FromCommandLine(IReadOnlyList<string> args, out List<string> rest)
    {
        rest = new List<string>();
        string? dataDir = null, configFile = null, server = null;
        var offline = false;
        for (var i = 0; i < args.Count; i++)
        {
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
            switch (args[i])
            {
                case "--data-dir": dataDir = Value(); break;
                case "--config": configFile = Value(); break;
                case "--server": server = Value(); break;
                case "--offline": offline = true; break;
                default: rest.Add(args[i]); break;
            }
        }

        var folders = AppFolders.Resolve(dataDir);
        var settings = FromFile(configFile ?? SettingsFileIn(folders), required: configFile is not null)
                       with { folders = folders };
        if (server is not null) settings = settings with { serverUrl = CheckedServerUrl(server, "--server") };
        if (offline) settings = settings with { offline = true };
        return settings;
    }

    /// <summary>
    /// "zenta.json" in the settings folder; until an earlier release's data folder has been moved in place
    /// (at the start, once the app holds its lock), the one that is still in the data folder.
    /// </summary>
    public static string SettingsFileIn(AppFolders folders)
    {
        var file = Path.Combine(folders.config, SettingsFileName);
        var earlier = Path.Combine(folders.data, SettingsFileName);
        return !File.Exists(file) && File.Exists(earlier) ? earlier : file;
    }

    /// <summary>
    /// A server address is an absolute http:// or https:// address with a host; anything
    /// else would only fail later, one request at a time, with nothing said at start.
    /// </summary>
    public static bool IsServerUrl(string? text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);

    private static string CheckedServerUrl(string text, string source) => IsServerUrl(text)
        ? text
        : throw new ArgumentException(
            $"{source} needs a server address such as {DefaultServerUrl} or https://example.org, not \"{text}\".");

    /// <summary>
    /// Reads a settings file: {"server": ..., "api_url": ..., "file_url": ..., "upload_url": ...,
    /// "agreement_url": ..., "deep_link_scheme": ..., "deep_link_key": ..., "locale_id_prefix": ...,
    /// "app_version": ...}; every member optional, every one a text (the addresses http or https);
    /// the time-outs and retry pauses are numbers (see <see cref="WithTimingFrom"/>).
    /// A missing optional file gives the defaults; a member of the wrong type or an address that is
    /// none is refused with its name, as invalid JSON is.
    /// </summary>
    public static AppSettings FromFile(string path, bool required = false)
    {
        if (!File.Exists(path))
        {
            if (required) throw new FileNotFoundException($"Settings file not found: {path}", path);
            return Defaults();
        }
        JsonObject json;
        try
        {
            json = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                   ?? throw new InvalidDataException($"Settings file {path} is not a JSON object.");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Settings file {path} is not valid JSON: {e.Message}", e);
        }

        string? Text(string name)
        {
            var node = json[name];
            if (node is null) return null; // absent, or written as null: the default
            if (node is JsonValue value && value.TryGetValue<string>(out var text)) return text;
            throw new InvalidDataException(
                $"Settings file {path}: \"{name}\" must be a text, not {node.ToJsonString()}.");
        }
        string? Url(string name)
        {
            var text = Text(name);
            return text is null || IsServerUrl(text)
                ? text
                : throw new InvalidDataException(
                    $"Settings file {path}: \"{name}\" needs an address such as {DefaultServerUrl}, not \"{text}\".");
        }
        var d = Defaults();
        return (d with
        {
            serverUrl = Url("server") ?? d.serverUrl,
            apiBaseUrlOverride = Url("api_url"),
            fileBaseUrlOverride = Url("file_url"),
            uploadBaseUrlOverride = Url("upload_url"),
            agreementUrlOverride = Url("agreement_url"),
            deepLinkScheme = Text("deep_link_scheme") ?? d.deepLinkScheme,
            deepLinkSecret = Text("deep_link_key") ?? d.deepLinkSecret,
            localeIdPrefix = Text("locale_id_prefix") ?? d.localeIdPrefix,
            appVersion = Text("app_version") ?? d.appVersion,
            supportEmail = Text("support_email") ?? d.supportEmail,
            storePageUrlOverride = Url("store_page_url"),
        }).WithTimingFrom(json, path).WithWindowFrom(json, path);
    }
}

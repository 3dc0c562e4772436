using Zenta.Engine;

namespace Zenta.App.Data;

/// <summary>
/// Fixed settings of the app. The server URLs are deployment configuration:
/// they come from <see cref="AppSettings"/> at start-up (defaults: the local
/// reference server) and are never compiled into a code path. The settings
/// are the current world's: each running app has its own.
/// </summary>
public static class Config
{
    public const string APP_IDENTIFIER = "";
    public const string DATE_TIME_FORMAT = "yyyy-MM-dd HH:mm:ss";
    /// <summary>Seconds before a request times out (a setting: <see cref="AppSettings.requestTimeoutSeconds"/>).</summary>
    public static int HTTP_TIMEOUT => settings.requestTimeoutSeconds;
    public const int PAGING_COUNT = 12;
    public const int FOV_MIN = 30;
    public const int FOV_MAX = 90;
    public const int FOV_DEFAULT = 60;
    public const int FOV_SLIDER_STEP = 10;
    public const int RECORDING_MAX_DURATION = 600;
    public const int RECORDING_SAMPLING_RATE = 22050;

    public const string FOLDER_NAME_LOCALE = "localeFiles";
    public const string FOLDER_NAME_TEMP = "temp";
    public const string FOLDER_NAME_CACHE = "cacheFiles";
    public const string FOLDER_NAME_RECORDING = "recordingFiles";
    public const string FOLDER_NAME_VOICE_MEMO = "voiceMemos";

    private static readonly AppSettings Defaults = AppSettings.Defaults();

    private static AppSettings settings => World.current?.Get<AppSettings>() ?? Defaults;

    /// <summary>Endpoint of every command; its path ends in "api_v2/".</summary>
    public static string API_BASE_URL => settings.apiBaseUrl;

    /// <summary>Base of every server file path; its path ends in "/~lmvr/uploads/".</summary>
    public static string FILE_BASE_URL => settings.fileBaseUrl;

    /// <summary>Endpoint of recording uploads; its path ends in "api_v2/upload.php".</summary>
    public static string UPLOAD_BASE_URL => settings.uploadBaseUrl;

    /// <summary>The user agreement page; its path ends in "agreement/lmvr_current_version.html".</summary>
    public static string AGREEMENT_URL => settings.agreementUrl;

    public static string APP_VERSION => settings.appVersion;

    /// <summary>The app's page where a newer version is offered (the update prompt opens it).</summary>
    public static string STORE_PAGE_URL => settings.storePageUrl;

    public static AppSettings current => settings;

    /// <summary>Applied to the current world by the host at start-up (and by tests that point the app at their own server).</summary>
    public static void Apply(AppSettings newSettings)
    {
        ArgumentNullException.ThrowIfNull(newSettings);
        var world = World.current ?? throw new InvalidOperationException("No world is current: create the app's world first.");
        world.SetService(newSettings);
    }
}

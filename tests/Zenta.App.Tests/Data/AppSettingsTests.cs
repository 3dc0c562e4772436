/*
 * Checks how AppSettings turns a command line and a JSON settings file into settings, and how it
 * refuses bad values. FromCommandLine is given a data folder and looks there for the settings
 * file, while FromFile is given the file's path. A test that needs the file writes it into a
 * temporary folder before reading. A bad address on the command line raises ArgumentException, and
 * a bad member of the file raises InvalidDataException.
 */
using Zenta.App.Data;

namespace Zenta.App.Tests.Data;

/// <summary>Server addresses from the command line and the settings file, and the settings file's types, are checked when the app starts.</summary>
public sealed class AppSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each row of a theory starts with its own
    /// empty folder and cannot read a settings file left by another.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("zenta-settings-").FullName;

    /// <summary>
    /// The delete is recursive because a test may leave its settings file in the folder, and a
    /// plain delete throws when the folder is not empty.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// An accepted address comes back exactly as typed, the trailing slash of the second row
    /// included. The refused rows lack a scheme or a host, or use a scheme other than http and
    /// https.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5280", true)]
    [InlineData("https://school.example.org/zenta/", true)]
    [InlineData("not a url", false)]
    [InlineData("127.0.0.1:5280", false)]
    [InlineData("ftp://127.0.0.1", false)]
    [InlineData("file:///tmp/zenta", false)]
    [InlineData("http://", false)]
    [InlineData("", false)]
    public void Only_http_and_https_addresses_with_a_host_are_servers(string text, bool accepted)
    {
        string[] args = ["--data-dir", folder, "--server", text];
        if (accepted)
            Assert.Equal(text, AppSettings.FromCommandLine(args, out _).serverUrl);
        else
            Assert.Contains($"not \"{text}\"", Assert.Throws<ArgumentException>(() => AppSettings.FromCommandLine(args, out _)).Message);
    }

    /// <summary>
    /// The server address here is good and only upload_url is a bare word, so the message has to
    /// name the right one of two address members.
    /// </summary>
    [Fact]
    public void A_settings_file_with_a_bad_address_is_refused_with_the_member_named()
    {
        File.WriteAllText(Path.Combine(folder, AppSettings.SettingsFileName), "{\"server\": \"http://127.0.0.1:9\", \"upload_url\": \"uploads\"}");
        var error = Assert.Throws<InvalidDataException>(() => AppSettings.FromCommandLine(["--data-dir", folder], out _));
        Assert.Contains("\"upload_url\"", error.Message);
    }

    /// <summary>
    /// Each row holds a single bad member. Limits differ between members: a time-out of 0 is
    /// refused, while a minimum rate is refused at -1 but accepted at 0 in the last test. A number
    /// in quotes, such as "30", is not converted.
    /// </summary>
    [Theory]
    [InlineData("""{"server": 5401}""", "\"server\" must be a text, not 5401")]
    [InlineData("""{"deep_link_key": [1]}""", "\"deep_link_key\" must be a text, not [1]")]
    [InlineData("""{"app_version": true}""", "\"app_version\" must be a text")]
    [InlineData("""{"locale_id_prefix": {"a": 1}}""", "\"locale_id_prefix\" must be a text")]
    [InlineData("""{"request_timeout_seconds": 0}""", "\"request_timeout_seconds\" must be a positive number of seconds, not 0")]
    [InlineData("""{"download_stall_timeout_seconds": "30"}""", "\"download_stall_timeout_seconds\" must be a positive number")]
    [InlineData("""{"download_retry_pauses": [1, -3]}""", "\"download_retry_pauses\" must be a list of seconds")]
    [InlineData("""{"download_min_bytes_per_second": -1}""", "\"download_min_bytes_per_second\" must be a number of bytes a second")]
    [InlineData("""{"download_rate_window_seconds": 0}""", "\"download_rate_window_seconds\" must be a positive number")]
    [InlineData("""{"submission_retry_pauses": 2}""", "\"submission_retry_pauses\" must be a list of seconds")]
    [InlineData("""{"ui_scale": 0.5}""", "\"ui_scale\" must be a number from 1 to 4, not 0.5")]
    [InlineData("""{"ui_scale": "2"}""", "\"ui_scale\" must be a number from 1 to 4")]
    public void A_settings_file_member_of_the_wrong_type_is_refused_with_its_name_and_problem(string json, string message)
    {
        var path = Path.Combine(folder, AppSettings.SettingsFileName);
        File.WriteAllText(path, json);
        var e = Assert.Throws<InvalidDataException>(() => AppSettings.FromFile(path));
        Assert.Contains(message, e.Message);
        Assert.Contains(path, e.Message);
    }

    [Fact]
    public void Good_members_are_read_and_null_or_absent_ones_keep_their_defaults()
    {
        var path = Path.Combine(folder, AppSettings.SettingsFileName);
        // The null app_version and the absent locale_id_prefix must both give the defaults. The
        // API address is the server address with /api_v2/ added, so port and path are kept.
        File.WriteAllText(path, """{"server": "https://school.example:8443/zenta", "deep_link_key": "k2", "app_version": null, "support_email": "help@school.example"}""");
        var settings = AppSettings.FromFile(path);
        Assert.Equal("https://school.example:8443/zenta/api_v2/", settings.apiBaseUrl);
        Assert.Equal("k2", settings.deepLinkSecret);
        Assert.Equal("help@school.example", settings.supportEmail);
        Assert.Equal(AppSettings.Defaults().appVersion, settings.appVersion);
        Assert.Equal(AppSettings.Defaults().localeIdPrefix, settings.localeIdPrefix);
        Assert.Null(settings.uiScale); // the display's own scale

        File.WriteAllText(path, """{"ui_scale": 1.5}""");
        Assert.Equal(1.5f, AppSettings.FromFile(path).uiScale);
    }

    [Fact]
    public void Time_outs_and_retry_pauses_are_settings_with_the_usual_defaults()
    {
        var defaults = AppSettings.Defaults();
        Assert.Equal(10, defaults.requestTimeoutSeconds);
        Assert.Equal(TimeSpan.FromSeconds(30), defaults.downloadStallTimeout);
        Assert.Equal((1024L, TimeSpan.FromSeconds(30)), (defaults.downloadMinimumBytesPerSecond, defaults.downloadRateWindow));
        Assert.Equal([1f, 3f, 6f], defaults.downloadRetryPauses);
        Assert.Equal([2f, 5f, 10f], defaults.submissionRetryPauses);
        // RetryPause counts attempts from 1 and stays on the last pause when the list runs out:
        // attempts 1 to 4 over [2, 5, 10] wait 2, 5, 10 and 10 seconds.
        Assert.Equal([2f, 5f, 10f, 10f], Enumerable.Range(1, 4).Select(n => AppSettings.RetryPause(defaults.submissionRetryPauses, n)));

        var path = Path.Combine(folder, AppSettings.SettingsFileName);
        // Each value differs from its default, so an ignored member shows. An empty pause list is
        // a valid setting and must not fall back to 2, 5 and 10.
        File.WriteAllText(path, """
            {"request_timeout_seconds": 4, "download_stall_timeout_seconds": 12.5,
             "download_retry_pauses": [0.5, 2], "submission_retry_pauses": [],
             "download_min_bytes_per_second": 0, "download_rate_window_seconds": 8}
            """);
        var read = AppSettings.FromFile(path);
        Assert.Equal((4, TimeSpan.FromSeconds(12.5)), (read.requestTimeoutSeconds, read.downloadStallTimeout));
        Assert.Equal([0.5f, 2f], read.downloadRetryPauses);
        Assert.Equal((0L, TimeSpan.FromSeconds(8)), (read.downloadMinimumBytesPerSecond, read.downloadRateWindow)); // 0: no rate checked
        Assert.Equal(0, AppSettings.RetryPause(read.submissionRetryPauses, 1)); // no pauses: try again at once
    }
}

using Zenta.App.Data;

namespace Zenta.App.Tests.Data;

/// <summary>Server addresses from the command line and the settings file are checked when the app starts.</summary>
public sealed class AppSettingsTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zenta-settings-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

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

    [Fact]
    public void A_settings_file_with_a_bad_address_is_refused_with_the_member_named()
    {
        File.WriteAllText(Path.Combine(folder, AppSettings.SettingsFileName), "{\"server\": \"http://127.0.0.1:9\", \"upload_url\": \"uploads\"}");
        var error = Assert.Throws<InvalidDataException>(() => AppSettings.FromCommandLine(["--data-dir", folder], out _));
        Assert.Contains("\"upload_url\"", error.Message);
    }
}

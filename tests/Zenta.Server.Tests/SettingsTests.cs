/*
 * Checks how the listening address is chosen, first by calling ListenAddress.Choose with made-up
 * flags, files and environments, then by starting the built server as a process. The help text is
 * compared with the list of settings, so a setting without a description fails a test.
 */
namespace Zenta.Server.Tests;

/// <summary>Where the server listens, and what --help tells an operator.</summary>
public class SettingsTests
{
    /// <summary>
    /// Flags win over ZENTA_Address, which wins over ASPNETCORE_URLS; with none of them the result
    /// is null. Giving both flags is fine as long as they agree.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--Address", "http://127.0.0.1:1001" }, null, null, "http://127.0.0.1:1001")]
    [InlineData(new[] { "--urls", "http://127.0.0.1:1002" }, null, null, "http://127.0.0.1:1002")]
    [InlineData(new[] { "--urls=http://127.0.0.1:1003" }, "http://127.0.0.1:9", "http://127.0.0.1:8", "http://127.0.0.1:1003")]
    [InlineData(new[] { "--Address", "http://127.0.0.1:1004", "--urls", "http://127.0.0.1:1004" }, null, null, "http://127.0.0.1:1004")]
    [InlineData(new string[0], "http://127.0.0.1:1005", "http://127.0.0.1:8", "http://127.0.0.1:1005")] // ZENTA_Address over ASPNETCORE_URLS
    [InlineData(new string[0], null, "http://127.0.0.1:1006;http://[::1]:1006", "http://127.0.0.1:1006;http://[::1]:1006")]
    [InlineData(new string[0], null, null, null)] // the default stays
    public void The_closer_source_says_where_to_listen(string[] flags, string? zentaAddress, string? aspNetUrls, string? expected)
    {
        var environment = new Dictionary<string, string?> { ["ZENTA_Address"] = zentaAddress, ["ASPNETCORE_URLS"] = aspNetUrls };
        // The file does not exist and variables are looked up in the dictionary, so neither a real
        // settings file nor the machine's environment can change the result.
        Assert.Equal(expected, ListenAddress.Choose(flags, "/nonexistent/zenta-server.json", n => environment.GetValueOrDefault(n)));
    }

    [Fact]
    public void A_settings_file_may_use_either_name_and_loses_to_the_environment()
    {
        string file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, """{"urls": "http://127.0.0.1:1007"}""");
            Assert.Equal("http://127.0.0.1:1007", ListenAddress.Choose([], file, _ => null));
            // The file still names port 1007, so getting 1008 shows that the environment wins.
            Assert.Equal("http://127.0.0.1:1008", ListenAddress.Choose([], file, n => n == "ASPNETCORE_URLS" ? "http://127.0.0.1:1008" : null));
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void Address_and_urls_that_disagree_are_refused()
    {
        var error = Assert.Throws<InvalidOperationException>(() =>
            ListenAddress.Choose(["--Address", "http://127.0.0.1:1", "--urls", "http://127.0.0.1:2"], "/nonexistent", _ => null));
        Assert.Contains("give one", error.Message);
    }

    [Fact]
    public void Help_lists_every_setting_with_its_default()
    {
        Assert.Empty(SettingsHelp.Undescribed);
        string help = SettingsHelp.Describe();
        // The space after the name keeps a setting from being found inside a longer one that
        // starts the same way.
        foreach (var setting in SettingsHelp.Settings)
            Assert.Contains("--" + setting.Name + " ", help);
        Assert.Contains("(default: http://127.0.0.1:5280)", help);
        Assert.Contains("--urls", help);
    }

    [Theory]
    [InlineData("flag")]
    [InlineData("environment")]
    public async Task The_built_server_listens_where_urls_says(string how)
    {
        string data = Directory.CreateTempSubdirectory("zenta-urls-").FullName;
        // Only one of the two sources gets the address in each case. ServerProcess removes
        // inherited address variables first, so the other source stays empty.
        await using var server = await ServerProcess.StartOnFreePortAsync(
            url => ["--DataDir", data, "--SeedOnStart", "false", .. how == "flag" ? new[] { "--urls", url } : []],
            url => how == "environment" ? new Dictionary<string, string> { ["ASPNETCORE_URLS"] = url } : null);
        // There is no colon after "on", so the web host's own "Now listening on: " line does not
        // satisfy this; the server has to print the address in another line too.
        Assert.Contains($"on {server.BaseAddress.GetLeftPart(UriPartial.Authority)}", server.Output);
    }
}

using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Zenta.App.Data;
using Zenta.App.Localisation;
using Zenta.Desktop.Tests.Support;
using Zenta.Engine.Storage;

namespace Zenta.Desktop.Tests;

/// <summary>
/// A teacher's link, end to end: the reference server makes it, a second start of the app (as the
/// desktop's URL handler runs it) hands it to the app running under Xvfb and ends, the running app
/// offers the locale and downloads it, and the same link then reports it downloaded.
/// ZENTA_TEST_SCREENSHOTS=DIR keeps the screenshots.
/// </summary>
public sealed class DeepLinkWindowTests(VirtualDisplay display, ReferenceServer server) : IClassFixture<VirtualDisplay>, IClassFixture<ReferenceServer>, IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zenta-deeplink-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string DataDir => Path.Combine(folder, "data");
    private string Shot(string name) => Path.Combine(folder, name + ".png");

    [Fact]
    public void A_link_from_a_second_start_downloads_its_locale_in_the_running_app()
    {
        var (id, _) = FirstLocale();
        var link = ServerLink(id);
        MenuStart.Prepare(DataDir, LocalisationService.ENGLISH);
        using var app = new DrivenApp(display.display, "--server", server.url, "--data-dir", DataDir, "--max-fps", "60", "--fixed-step");
        void Step(string step, double timeout = 180) => Assert.StartsWith("ok", app.Step(step, timeout) + "\n" + app.output);

        Step("expect-screen Main_Menu 60");
        Step("wait-until-idle");
        var handed = HandOver(link);
        Step("expect-text OK 30");
        Step("wait-until-idle");
        Step("screenshot " + Shot("confirm"));
        Step("click-text OK");
        Step("click-text Downloads");
        Step("expect-text Open 120");
        HandOver(link);
        Step("expect-text \"Already Downloaded\" 30");
        Step("wait-until-idle");
        Step("screenshot " + Shot("already"));
        Step("quit");
        Assert.Equal(0, app.Finish());
        KeptScreenshots.CopyFrom(folder, "deeplink-");

        Assert.Contains("The link went to the running Zenta.", handed);
        Assert.True(Picture.Load(Shot("confirm")).DarkPixels(0, 0, 1280, 720) > 500, "the download's confirmation");
        using var store = new SqliteSettingsStore(Path.Combine(DataDir, SqliteSettingsStore.DefaultFileName));
        Assert.Contains("\"id\":" + id.ToString(CultureInfo.InvariantCulture), store.GetString(StoreKeys.InstalledLocales, "[]").Replace(" ", ""));
    }

    /// <summary>
    /// The same link again while its download is offered: the alert that says it is already queued
    /// takes the offer's place (the offer does not wait open beneath it), and once the alert is answered
    /// the offer comes back and its OK still downloads the locale.
    /// </summary>
    [Fact]
    public void A_link_told_while_its_download_is_offered_puts_the_offer_back_until_the_alert_is_answered()
    {
        var (id, _) = FirstLocale();
        var link = ServerLink(id);
        MenuStart.Prepare(DataDir, LocalisationService.ENGLISH);
        using var app = new DrivenApp(display.display, "--server", server.url, "--data-dir", DataDir, "--max-fps", "60");
        void Step(string step, double timeout = 180) => Assert.StartsWith("ok", app.Step(step, timeout) + "\n" + app.output);

        Step("expect-screen Main_Menu 60");
        Step("wait-until-idle");
        HandOver(link);
        Step("expect-text Download 30"); // the offer's title
        HandOver(link);
        Step("expect-text \"Already in Download Queue\" 30");
        Step("expect-no-text Download 5"); // back in line, not open under the alert
        Step("wait 0.5"); // the dialog's fade
        Step("screenshot " + Shot("alert-alone"));
        Step("click-text OK");
        Step("expect-text Download 10");
        Step("wait 0.5");
        Step("screenshot " + Shot("offer-again"));
        Step("click-text OK");
        Step("click-text Downloads");
        Step("expect-text Open 120");
        Step("quit");
        Assert.Equal(0, app.Finish());
        KeptScreenshots.CopyFrom(folder, "deeplink-");

        Assert.True(Picture.Load(Shot("alert-alone")).DarkPixels(0, 0, 1280, 720) > 500, "the alert");
        Assert.True(Picture.Load(Shot("offer-again")).DarkPixels(0, 0, 1280, 720) > 500, "the offer made again");
        using var store = new SqliteSettingsStore(Path.Combine(DataDir, SqliteSettingsStore.DefaultFileName));
        Assert.Contains("\"id\":" + id.ToString(CultureInfo.InvariantCulture), store.GetString(StoreKeys.InstalledLocales, "[]").Replace(" ", ""));
    }

    /// <summary>Starts the app with the link, as `xdg-open` does through the desktop entry; it must hand over and end with 0.</summary>
    private string HandOver(string link)
    {
        var result = ChildProcess.RunDotnet(ChildProcess.DesktopAssembly(), [link, "--data-dir", DataDir], display.display, TimeSpan.FromSeconds(60));
        Assert.False(result.timedOut, result.output);
        Assert.True(result.exitCode == 0, $"exit code {result.exitCode}:\n{result.output}");
        return result.output;
    }

    private (long id, string name) FirstLocale()
    {
        using var client = new HttpClient();
        var reply = client.PostAsync(server.url + "/api_v2/", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["cmd"] = "get_locale_list",
            ["json"] = "{\"filter\":{\"keyword\":\"\",\"kla\":\"\",\"school_id\":\"\",\"is_ready\":\"1\"},\"order_by\":null,\"offset\":0,\"count\":1,\"app_identifier\":\"\"}",
        })).Result.Content.ReadAsStringAsync().Result;
        var locale = JsonNode.Parse(reply)!["result"]![0]!;
        return (long.Parse(locale["id"]!.ToString(), CultureInfo.InvariantCulture), locale["locale_name"]!.ToString());
    }

    /// <summary>The server's `link LOCALE_ID` command.</summary>
    private string ServerLink(long id)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { ReferenceServer.ServerDll(), "link", id.ToString(CultureInfo.InvariantCulture), "--DataDir", server.dataDir })
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, errors);
        return output.Trim().Split('\n')[^1].Trim();
    }
}

/*
 * Follows a teacher's link from its scrambled text to a queued download. A link enters through
 * DeepLinkReceiver.Activate and reaches DeepLinkingController, which reports in PendingLocales by
 * a status and a list of queued locales; offline it keeps unknown locales in waitingLocaleList
 * until the connection is back. Some tests run without a server, others check ids against the
 * reference server shared by the test collection. The receiver has to be registered before the app
 * starts, and the controller added after it.
 */
using System.Diagnostics;
using System.Globalization;
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.Net;
using Zenta.App.Tests.Support;
using Zenta.Engine.Devices;
using Zenta.Engine;
using Zenta.Protocol;

namespace Zenta.App.Tests.Links;

/// <summary>Links from teachers: their unscrambling, the checks against what the phone has, and the server's own links.</summary>
[Collection(ReferenceServerCollection.Name)]
public sealed class DeepLinkTests(ReferenceServer server)
{
    /// <summary>
    /// Has to agree with the default app settings in scheme, key and id prefix, since links built
    /// with it are read by apps started on those defaults.
    /// </summary>
    private static readonly DeepLinkFormat Default = new("zenta://", "zT4k", "ZENTAID");

    /// <summary>
    /// Name and value are scrambled separately with the same key and joined by a plain equals sign,
    /// so a test can make a well-formed link with wrong content.
    /// </summary>
    private static string Param(string name, string value, string key = "zT4k") =>
        LinkScrambler.Scramble(name, key) + "=" + LinkScrambler.Scramble(value, key);

    [Fact]
    public void The_last_of_two_matching_parameters_wins_and_a_short_value_ends_the_link()
    {
        var two = "zenta://download?" + Param("localeID", "ZENTAID5") + "&" + Param("localeID", "ZENTAID7");
        Assert.Equal("7", Default.FindLocaleValue(two));
        // The value ZEN is shorter than the prefix ZENTAID. It ends the search with null, even
        // though a good parameter follows it.
        var shortFirst = "zenta://download?" + Param("localeID", "ZEN") + "&" + Param("localeID", "ZENTAID7");
        Assert.Null(Default.FindLocaleValue(shortFirst));
    }

    [Fact]
    public void A_text_longer_than_the_key_keeps_all_but_its_last_bytes()
    {
        var scrambled = LinkScrambler.HexStringToByteArray(LinkScrambler.Scramble("ZENTAID42", "zT4k"));
        // The text has nine bytes and the key four, so the first 9 - 4 = 5 bytes stay readable and
        // only the last four change.
        Assert.Equal("ZENTA"u8.ToArray(), scrambled[..5]);
        Assert.NotEqual("ID42"u8.ToArray(), scrambled[5..]);
    }

    /// <summary>
    /// Starts the app without its network part and adds the controller by hand. The frame lets the
    /// controller start and listen before the caller activates a link. The caller owns and disposes
    /// the app.
    /// </summary>
    private AppTestHost StartOffline(out DeepLinkReceiver receiver)
    {
        var app = new AppTestHost();
        receiver = new DeepLinkReceiver();
        app.world.SetService<IDeepLinkReceiver>(receiver);
        app.StartApp();
        app.world.CreateNode("Links").AddComponent<DeepLinkingController>();
        app.host.RunFrame();
        return app;
    }

    [Theory]
    [InlineData("zenta://download?zz41=0011")] // bad hex
    [InlineData("zenta://download?161a4b=202")] // odd lengths
    [InlineData("zenta://download")] // no query
    [InlineData("zenta://download?&&=&x")] // empty parameters
    [InlineData("zenta://download?%zz%=%%")] // broken escapes
    [InlineData("zenta://download?名=字")] // not ASCII
    [InlineData("zenta://open?localeID=5")] // another command
    public void Links_that_cannot_be_read_are_told_as_an_id_error_and_queue_nothing(string link)
    {
        using var app = StartOffline(out var receiver);
        receiver.Activate(link);
        app.host.RunFrame();
        // Three places are checked: nothing queued, the error told, and nothing left waiting for a
        // connection that could not help.
        Assert.Empty(PendingLocales.instance.deepLinkLocaleList);
        Assert.Equal(DeepLinkStatus.WRONG_LOCALE_ID, PendingLocales.instance.deepLinkStatus);
        Assert.Empty(DeepLinkingController.InstanceOf(app.world)!.waitingLocaleList);
    }

    [Fact]
    public void Well_formed_links_that_name_no_locale_are_told_as_an_id_error()
    {
        // Unlike the unreadable links, these unscramble properly and fail on their meaning, one
        // reason each.
        string[] links =
        [
            Default.Build(42).Replace("download?", "open?"), // another command
            "zenta://download?" + Param("localeID", ""), // the right name, no value
            "zenta://download?" + Param("localeID", "ZEN"), // a value shorter than the prefix
            "zenta://download?" + Param("localeId", "ZENTAID42"), // a wrong name
            "zenta://download?" + Param("localeID", "OTHERID42"), // another prefix
        ];
        foreach (var link in links)
        {
            // A new app for each link, so a status left by the one before cannot make the next
            // pass.
            using var app = StartOffline(out var receiver);
            receiver.Activate(link);
            // No frame is run after Activate, so the status must be set within the call. The link
            // is the failure message, to tell which one broke.
            Assert.True(PendingLocales.instance.deepLinkStatus == DeepLinkStatus.WRONG_LOCALE_ID, link);
            Assert.Empty(DeepLinkingController.InstanceOf(app.world)!.waitingLocaleList);
        }
    }

    /// <summary>
    /// Each value carries the right prefix, so the rest must be plain decimal digits that fit a
    /// long; signs, spaces and letters are turned down.
    /// </summary>
    [Theory]
    [InlineData("ZENTAID99999999999999999999")] // beyond 64 bits
    [InlineData("ZENTAID12a")] // not decimal
    [InlineData("ZENTAID-5")]
    [InlineData("ZENTAID+5")]
    [InlineData("ZENTAID 5")]
    [InlineData("ZENTAIDé")]
    public void A_value_that_is_no_locale_id_is_not_valid_and_queues_nothing(string value)
    {
        using var app = StartOffline(out var receiver);
        receiver.Activate("zenta://download?" + Param("localeID", value));
        Assert.Empty(PendingLocales.instance.deepLinkLocaleList);
        Assert.Equal(DeepLinkStatus.WRONG_LOCALE_ID, PendingLocales.instance.deepLinkStatus);
    }

    [Fact]
    public void An_installed_locale_is_already_downloaded_even_offline()
    {
        using var app = StartOffline(out var receiver);
        // Installed before the link comes: the local library is asked first, which is why no
        // connection is needed for the answer.
        LocalLibrary.instance.Install(new LocaleData(42, "Installed"));
        receiver.Activate(Default.Build(42));
        Assert.Equal(DeepLinkStatus.ALREADY_DOWNLOADED, PendingLocales.instance.deepLinkStatus);
        Assert.Empty(PendingLocales.instance.deepLinkLocaleList);
    }

    [Fact]
    public void Offline_a_link_waits_and_is_checked_when_the_connection_is_back()
    {
        using var app = new AppTestHost(serverUrl: server.url);
        var receiver = new DeepLinkReceiver();
        app.world.SetService<IDeepLinkReceiver>(receiver);
        // A link that arrives before anybody listens (the one the app is started with) is kept for the controller.
        var locale = ServerLocale(app);
        // Activated before the controller exists, so the receiver has to hold the link until
        // somebody listens.
        receiver.Activate(Default.Build(locale));
        // The locale's id was fetched by a separate client beforehand; from here the app itself is
        // offline as it starts.
        app.network.isReachable = false;
        StartWithLinks(app);
        var links = DeepLinkingController.InstanceOf(app.world)!;
        Assert.Equal([locale], links.waitingLocaleList);
        Assert.Equal(DeepLinkStatus.WAITING_FOR_CONNECTION, PendingLocales.instance.deepLinkStatus);
        Assert.Empty(PendingLocales.instance.deepLinkLocaleList);

        app.network.isReachable = true;
        // The check needs a real reply from the server, so the test waits for the result instead
        // of counting frames.
        app.RunUntil(() => PendingLocales.instance.IsDeepLinkQueued(locale), what: "the waiting link checked and queued");
        Assert.Empty(links.waitingLocaleList);
    }

    /// <summary>The first locale of the server's catalogue.</summary>
    [Fact]
    public void The_menu_tells_that_an_offline_link_waits_and_that_an_installed_one_is_there()
    {
        // The menu app registers its own receiver, so it is fetched from the world and not set
        // here.
        using var app = Menu.MenuApp.Start(online: false);
        var receiver = (DeepLinkReceiver)app.world.Get<IDeepLinkReceiver>()!;
        receiver.Activate(Default.Build(31));
        app.RunFrame();
        Assert.Contains("The ZENTA will download when the connection is back.", app.DrawnTexts());
        // Answers the first dialog and lets the menu settle, so the second link's message is not
        // held up by the first.
        Menu.MenuApp.MenuOf(app).alertDialog!.RightButtonOnClick();
        app.Settle();

        LocalLibrary.instance.Install(new LocaleData(32, "Installed"));
        receiver.Activate(Default.Build(32));
        app.RunFrame();
        Assert.Contains("This ZENTA has already been downloaded.", app.DrawnTexts());
        // Once the menu has shown the message it puts the status back to normal, or the same news
        // could be told again.
        Assert.Equal(DeepLinkStatus.NORMAL, PendingLocales.instance.deepLinkStatus);
    }

    /// <summary>
    /// Asks the server directly, past the app's own network code, for one ready locale with empty
    /// filters. It needs a catalogue with at least one such entry and blocks until the reply is
    /// there.
    /// </summary>
    private long ServerLocale(AppTestHost app)
    {
        using var client = new HttpClient();
        var reply = client.PostAsync(server.url + "/api_v2/", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["cmd"] = APIController.GET_LOCALE_LIST,
            ["json"] = "{\"filter\":{\"keyword\":\"\",\"kla\":\"\",\"school_id\":\"\",\"is_ready\":\"1\"},\"order_by\":null,\"offset\":0,\"count\":1,\"app_identifier\":\"\"}",
        })).Result.Content.ReadAsStringAsync().Result;
        return Helper.Converter.JsonToLong(System.Text.Json.Nodes.JsonNode.Parse(reply)!["result"]![0]!["id"]);
    }

    /// <summary>
    /// For tests that talk to the server: the app's network part is started too, unlike in
    /// StartOffline. Any receiver must already be registered. Two frames let the controller start
    /// and take up a link that was waiting.
    /// </summary>
    private static void StartWithLinks(AppTestHost app)
    {
        app.StartApp(withNet: true);
        app.world.CreateNode("Links").AddComponent<DeepLinkingController>();
        app.host.RunFrame();
        app.host.RunFrame();
    }

    /// <summary>The server's own `link` command, with its settings given on the command line.</summary>
    private string ServerLink(long localeId, string key, string prefix)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { ReferenceServer.ServerDll(), "link", localeId.ToString(CultureInfo.InvariantCulture),
                     "--DataDir", server.dataDir, "--DeepLinkKey", key, "--DeepLinkPrefix", prefix })
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        // The error output becomes the failure message, so a server that refuses its arguments
        // explains itself in the test result.
        Assert.True(process.ExitCode == 0, errors);
        // Only the last line is the link; whatever the command prints before it is dropped.
        return output.Trim().Split('\n')[^1].Trim();
    }

    /// <summary>
    /// Key lengths below and above that of the prefix are covered, since the length decides how
    /// many bytes of the value are scrambled.
    /// </summary>
    [Theory]
    [InlineData("zT4k", "ZENTAID")]
    [InlineData("k", "P")]
    [InlineData("a longer key", "SCHOOL-LINK-")]
    public void The_servers_links_queue_their_locale_then_report_it_under_way_and_installed(string key, string prefix)
    {
        // App and server must be given the same key and prefix, or the app would read the link as
        // an id error.
        using var app = new AppTestHost(serverUrl: server.url,
            settings: AppSettings.Defaults() with { deepLinkSecret = key, localeIdPrefix = prefix });
        var receiver = new DeepLinkReceiver();
        app.world.SetService<IDeepLinkReceiver>(receiver);
        StartWithLinks(app);
        var id = ServerLocale(app);
        var link = ServerLink(id, key, prefix);

        receiver.Activate(link);
        app.RunUntil(() => PendingLocales.instance.IsDeepLinkQueued(id), what: "the linked locale queued");
        // Repeating a link that is queued but not yet taken adds no second entry and reports no
        // problem.
        receiver.Activate(link);
        app.host.RunFrame();
        Assert.Equal([id], PendingLocales.instance.deepLinkLocaleList);
        Assert.Equal(DeepLinkStatus.NORMAL, PendingLocales.instance.deepLinkStatus);

        // The menu takes it and prepares its download: the same link now finds it under way.
        while (PendingLocales.instance.TakeNextDeepLink() is not null) { } // the menu took it
        // Taking the link emptied the queue, so this download is what makes the next activation
        // report the locale as under way.
        DownloadController.instance!.PrepareToDownload(Catalogue.instance.Find(id)!);
        receiver.Activate(link);
        Assert.Equal(DeepLinkStatus.ALREADY_IN_QUEUE, PendingLocales.instance.deepLinkStatus);
        Assert.Empty(PendingLocales.instance.deepLinkLocaleList);
    }

    [Fact]
    public void A_link_to_a_locale_the_server_does_not_know_is_not_valid()
    {
        using var app = new AppTestHost(serverUrl: server.url);
        var receiver = new DeepLinkReceiver();
        app.world.SetService<IDeepLinkReceiver>(receiver);
        StartWithLinks(app);
        receiver.Activate(Default.Build(987654321));
        // The link is well formed, so only the server can turn it down; the status stays normal
        // until its answer arrives.
        app.RunUntil(() => PendingLocales.instance.deepLinkStatus != DeepLinkStatus.NORMAL, what: "the server's answer");
        Assert.Equal(DeepLinkStatus.WRONG_LOCALE_ID, PendingLocales.instance.deepLinkStatus);
        Assert.Empty(PendingLocales.instance.deepLinkLocaleList);
    }
}

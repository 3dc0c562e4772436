using System.Text.Json.Nodes;
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.Tests.Support;
using Zenta.Engine.Storage;

namespace Zenta.App.Tests.Net;

/// <summary>
/// An installed locale that no catalogue page of this run lists still gets its update found: at the
/// start the app asks the reference server for the record of every installed locale.
/// </summary>
[Collection(ReferenceServerCollection.Name)]
public sealed class InstalledUpdateTests(ReferenceServer server)
{
    private static JsonArray Ids(string reply) => (JsonArray)JsonNode.Parse(reply)!["result"]!;

    private string Ask(string cmd, int offset, int count)
    {
        using var client = new HttpClient();
        var query = $"{{\"filter\":{{\"keyword\":\"\",\"kla\":\"\",\"school_id\":\"\",\"is_ready\":\"1\"}},\"order_by\":null,\"offset\":{offset},\"count\":{count},\"app_identifier\":\"\"}}";
        return client.PostAsync(server.url + "/api_v2/", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["cmd"] = cmd, ["json"] = query,
        })).Result.Content.ReadAsStringAsync().Result;
    }

    [Fact]
    public void An_installed_locale_beyond_the_first_page_is_found_to_have_an_update_at_the_start()
    {
        // A locale of the server that neither the first page of the latest nor the featured list holds.
        var shown = Ids(Ask("get_locale_list", 0, Config.PAGING_COUNT)).Concat(Ids(Ask("get_good_locale_list", 0, 100)))
            .Select(l => (long)l!["id"]!).ToHashSet();
        var hidden = Ids(Ask("get_locale_list", 0, 1000)).Select(l => (long)l!["id"]!).First(id => !shown.Contains(id));

        var store = new MemorySettingsStore();
        var folder = Directory.CreateTempSubdirectory("zenta-installed-").FullName;
        try
        {
            using (var before = new AppTestHost(store: store, dataFolder: folder, online: false).StartApp())
            {
                LocalLibrary.instance.Install(new LocaleData(hidden, "Installed long ago") { date_update = "2000-01-01 00:00:00", stage_list = [new StageData(1, hidden)] });
                LocalLibrary.instance.Flush();
            }
            using var app = new AppTestHost(store: store, dataFolder: folder, serverUrl: server.url).StartApp(withNet: true);
            Assert.True(LocalLibrary.instance.IsLocaleExistInLocal(hidden));
            app.RunUntil(() => LocalLibrary.instance.IsUpdateNeeded(hidden), seconds: 20, what: "the installed locale's record");
            Assert.Null(Catalogue.instance.latest.all.FirstOrDefault(l => l.id == hidden)); // no page listed it
            Assert.Null(PendingLocales.instance.FindPrepared(hidden)); // only its record was asked for: nothing downloads
        }
        finally
        {
            TempFolder.Delete(folder);
        }
    }
}

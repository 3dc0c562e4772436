/*
 * Exercises the store's start-up requests, the command client and the stored-text helpers against
 * a headless app whose HTTP helper records posts. Each test builds its own AppTestHost, acts, then
 * inspects the recorded posts, the messages heard or the settings store. A test plays the server
 * by calling Answer on a recorded post, so listeners have to be registered before the answer they
 * should hear. StartApp runs a frame itself, which is why start-up traffic can be checked as soon
 * as it returns.
 */
using System.Text.Json.Nodes;
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.Net;
using Zenta.App.Tests.Support;

namespace Zenta.App.Tests.Store;

/// <summary>The store's first run, its settings-store helpers and the command client it talks through.</summary>
public sealed class StartupAndApiTests
{
    /// <summary>
    /// Compared as text, so member order, the explicit null and the types count too: "is_ready" is
    /// the string "1" while "count" is the number 12.
    /// </summary>
    private const string DefaultQuery =
        "{\"filter\":{\"keyword\":\"\",\"kla\":\"\",\"school_id\":\"\",\"is_ready\":\"1\"},\"order_by\":null,\"offset\":0,\"count\":12,\"app_identifier\":\"\"}";

    [Fact]
    public void Online_first_run_asks_for_featured_then_latest_with_the_default_query()
    {
        // withNet adds APIController and GameDataController; without them the start-up requests
        // would not be made in this host.
        using var app = new AppTestHost(online: true).StartApp(withNet: true);
        var catalogue = app.http.posts.Where(p => p.Field("cmd").Contains("locale_list")).ToList();
        Assert.Equal(["get_good_locale_list", "get_locale_list"], catalogue.Select(p => p.Field("cmd")));
        // The filtered list must equal the first two of all posts, so any other command sent ahead
        // of these two fails here.
        Assert.Equal(catalogue, app.http.posts.Take(2)); // asked first
        Assert.All(catalogue, p =>
        {
            Assert.Equal(Config.API_BASE_URL, p.url);
            Assert.Equal(DefaultQuery, p.Field("json"));
            Assert.Equal(["cmd", "json"], p.fields.Select(f => f.name)); // in this order
        });
    }

    [Fact]
    public void Offline_first_run_announces_the_catalogue_and_sends_nothing()
    {
        using var app = new AppTestHost(online: false);
        var heard = new List<string>();
        var ear = app.world.CreateNode("ear").AddComponent<Probe>();
        ear.sink = heard;
        app.messages.AddListener<LocaleDataReady>(ear.OnMessage);
        // The ear gets its own frame before StartApp, because the announcement comes during
        // start-up and a listener added later would miss it.
        app.host.RunFrame();
        app.StartApp(withNet: true);
        Assert.Equal(["LOCALE_DATA_READY"], heard);
        Assert.Empty(app.http.posts);
    }

    [Fact]
    public void Replies_become_messages_named_after_their_own_cmd_with_the_transaction_id()
    {
        using var app = new AppTestHost(online: false).StartApp();
        app.Listen(typeof(ReplyArrived), typeof(ReplyArrivedForAll));

        // A null payload is still posted as a "json" field, with empty text.
        var id = APIController.POSTRequest(app.world, "get_latest_agreement_version", null);
        var post = Assert.Single(app.http.posts);
        Assert.Equal(id, post.transactionId);
        Assert.Equal("get_latest_agreement_version", post.Field("cmd"));
        Assert.Equal("", post.Field("json"));

        post.Answer("{\"cmd\": \"get_locale_list\", \"result\": [], \"count\": 0}");
        APIController.POSTRequest(app.world, "get_locale_list", "{}");
        app.http.posts[^1].Answer("{\"cmd\": \"search_locale\", \"result\": []}"); // named by the reply, not the request
        APIController.POSTRequestForAll(app.world, "get_locale_list", "{}");
        app.http.posts[^1].Answer("{\"cmd\": \"get_locale_list\"}");
        APIController.POSTRequest(app.world, "get_locale_list", "{}");
        app.http.posts[^1].Answer("<html>502 Bad Gateway</html>"); // no JSON object: no message
        app.http.posts[^1].Answer("{\"result\": []}"); // no "cmd": no message

        // Five answers give three messages. No frame is run in between, so each message has to go
        // out while its answer is handled.
        Assert.Equal(["POST_COMPLETED_get_locale_list", "POST_COMPLETED_search_locale", "ALL_COMPLETED_get_locale_list"],
            app.heard.Select(m => m.name));
        // The answered body holds no "transactionId": the client adds it to the reply, and the
        // body's own members, such as "count", stay readable.
        Assert.Equal(id, (string?)app.heard[0].Reply()!["transactionId"]);
        Assert.Equal(0, (int)app.heard[0].Reply()!["count"]!);
    }

    [Fact]
    public void A_reply_callback_gets_the_body_instead_of_a_message()
    {
        using var app = new AppTestHost(online: false).StartApp();
        app.Listen(typeof(ReplyArrived));
        (string body, string id)? got = null;
        var id = APIController.POSTRequest(app.world, "get_latest_agreement_version", "", (bytes, t) => got = (System.Text.Encoding.UTF8.GetString(bytes), t));
        app.http.posts[0].Answer("{\"cmd\": \"get_latest_agreement_version\", \"result\": 20240201}");
        Assert.Equal(id, got!.Value.id);
        Assert.Contains("20240201", got.Value.body);
        // The ear registered above gives this check its force: with nobody listening, the list
        // would be empty anyway.
        Assert.Empty(app.heard);
    }

    [Fact]
    public void School_key_update_sends_the_key_and_stored_json_helpers_follow_their_rules()
    {
        using var app = new AppTestHost(online: false).StartApp();
        CatalogueRequests.AskForSchool(app.world, "SUN\"123");
        Assert.Equal("get_school_by_key", app.http.posts[0].Field("cmd"));
        // The quote inside the key would break JSON joined together from plain strings; parsing it
        // back shows that it was escaped.
        Assert.Equal("SUN\"123", (string?)JsonNode.Parse(app.http.posts[0].Field("json"))!["school_key"]);

        // Text comes before the key here: "ignored" is the value, and the empty key makes the call
        // store nothing.
        Utility.StoreText(app.store, "ignored", "");
        Assert.False(app.store.HasKey(""));
        Utility.StoreAsJson(app.store, new SchoolData(9) { name = "Sunshine" }, "localSchoolData");
        Assert.StartsWith("{\"id\":9,\"name\":\"Sunshine\"", Utility.GetStoredText(app.store, "localSchoolData"));
        // Storing null removes the entry written just above, and reading the absent key then gives
        // empty text, not null.
        Utility.StoreAsJson(app.store, null, "localSchoolData");
        Assert.False(app.store.HasKey("localSchoolData"));
        Assert.Equal("", Utility.GetStoredText(app.store, "localSchoolData"));
    }

    /// <summary>
    /// Shares its list with the test through sink. OnMessage takes the general message interface,
    /// so it fits a listener for a specific message type.
    /// </summary>
    private sealed class Probe : Zenta.Engine.Component
    {
        public List<string> sink = new();
        public void OnMessage(Zenta.Engine.Messaging.IMessage m) => sink.Add(m.name);
    }
}

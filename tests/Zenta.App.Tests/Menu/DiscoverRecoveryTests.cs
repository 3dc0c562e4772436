using System.Net;
using Zenta.App.Data;
using Zenta.App.Menu.Touch;
using Zenta.App.Tests.Flow;
using Zenta.App.Tests.Support;
using static Zenta.App.Tests.Menu.MenuApp;

namespace Zenta.App.Tests.Menu;

/// <summary>
/// Discover after a start whose server did not answer: the tab says so with Try Again instead of
/// "Loading" for good, and fills by itself once the server answers again (the reference server behind a
/// switch of the test's own).
/// </summary>
[Collection(ReferenceServerCollection.Name)]
public sealed class DiscoverRecoveryTests(ReferenceServer server)
{
    [Fact]
    public void Discover_tells_that_nothing_came_and_fills_by_itself_when_the_server_is_back()
    {
        using var line = new SwitchedLine(server.url) { up = false };
        using var app = new FlowApp(serverUrl: line.url).WithFirstStartDone(ViewMode.MagicWindow).Start();
        Assert.Equal(SceneController.SCENE_MAIN_MENU, app.Settle());
        var discover = MenuOf(app).panelControllerArray[MainMenuController.MAIN_MENU_DISCOVER] as MainMenuDiscoverPanel;
        Assert.NotNull(discover);
        Assert.True(app.RunUntilReal(() => discover.latestFailure!.activeSelf, 20),
            $"the failure note; asked {line.catalogueRequests}, missing {Catalogue.instance.firstListsMissing}, texts: {string.Join(" | ", app.DrawnTexts())}");
        // Drawn in a frame or two; neither list says "Loading" any more.
        Assert.True(app.RunUntilReal(() => app.DrawnTexts().Contains("ZENTAS could not be loaded. Check your connection and try again.")
                                           && app.DrawnTexts().Contains("Try Again") && !app.DrawnTexts().Contains("Loading"), 10),
            "the note drawn: " + string.Join(" | ", app.DrawnTexts()));
        Assert.False(discover.latestLoadingInstance!.activeSelf);
        Assert.False(discover.featuredLoadingInstance!.activeSelf);

        // Try Again while still down: asked again, and told again.
        var asked = line.catalogueRequests;
        discover.RetryOnClick();
        Assert.True(app.RunUntilReal(() => line.catalogueRequests > asked && discover.latestFailure!.activeSelf, 20), "tried again");

        // The server answers again: nobody presses anything, the cards come and the note goes.
        line.up = true;
        Assert.True(app.RunUntilReal(() => Catalogue.instance.latest.all.Count > 0 && !discover.latestFailure!.activeSelf,
            GameData.RediscoverSeconds + 20), "the lists asked for again by themselves");
        Assert.True(app.RunUntilReal(() => discover.latestLocaleList.Any(c => c.node.activeInHierarchy), 10), "latest cards");
        Assert.True(app.RunUntilReal(() => Catalogue.instance.featuredLocales.Count > 0, 10), "the featured list asked for again too");
    }

    private static class GameData
    {
        public const float RediscoverSeconds = Zenta.App.Net.GameDataController.RediscoverSeconds;
    }

    /// <summary>A loopback server of the test's own before the reference server: while down it answers every request with 502 Bad Gateway.</summary>
    private sealed class SwitchedLine : IDisposable
    {
        private readonly HttpListener listener = new();
        private readonly HttpClient client = new();
        private readonly string target;
        public readonly string url;
        public volatile bool up = true;
        private int catalogueCount;
        public int catalogueRequests => Volatile.Read(ref catalogueCount);

        public SwitchedLine(string target)
        {
            this.target = target.TrimEnd('/');
            using (var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0))
            {
                probe.Start();
                url = $"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}";
            }
            listener.Prefixes.Add(url + "/");
            listener.Start();
            _ = Task.Run(Serve);
        }

        private async Task Serve()
        {
            while (listener.IsListening)
            {
                HttpListenerContext context;
                try
                {
                    context = await listener.GetContextAsync();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
                {
                    return;
                }
                _ = Task.Run(() => Forward(context));
            }
        }

        private async Task Forward(HttpListenerContext context)
        {
            try
            {
                using var body = new MemoryStream();
                await context.Request.InputStream.CopyToAsync(body);
                if (System.Text.Encoding.UTF8.GetString(body.ToArray()).Contains("get_locale_list")) Interlocked.Increment(ref catalogueCount);
                if (!up)
                {
                    // What a school's proxy says while the server behind it is down.
                    context.Response.StatusCode = 502;
                    context.Response.Close();
                    return;
                }
                using var request = new HttpRequestMessage(new HttpMethod(context.Request.HttpMethod), target + context.Request.RawUrl);
                if (context.Request.HttpMethod != "GET")
                {
                    request.Content = new ByteArrayContent(body.ToArray());
                    if (context.Request.ContentType is { } type) request.Content.Headers.TryAddWithoutValidation("Content-Type", type);
                }
                using var reply = await client.SendAsync(request);
                var bytes = await reply.Content.ReadAsByteArrayAsync();
                context.Response.StatusCode = (int)reply.StatusCode;
                if (reply.Content.Headers.ContentType is { } replyType) context.Response.ContentType = replyType.ToString();
                context.Response.ContentLength64 = bytes.Length;
                await context.Response.OutputStream.WriteAsync(bytes);
                context.Response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException or HttpRequestException)
            {
                // the app went away, or the line was cut on purpose
            }
        }

        public void Dispose()
        {
            listener.Close();
            client.Dispose();
        }
    }
}

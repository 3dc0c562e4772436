/*
 * Runs two apps side by side in one process and checks that static access such as LocalLibrary,
 * Config and LoadedMenus follows the current world. Starting an app makes its world current;
 * MakeCurrent switches back and forth between the two.
 */
using System.Text.Json.Nodes;
using Zenta.App.Data;
using Zenta.App.Net;
using Zenta.App.Tests.Support;
using Zenta.Engine;

namespace Zenta.App.Tests.Flow;

/// <summary>Two apps in one process keep to themselves: instances, settings, menus and messages are each world's own.</summary>
public sealed class WorldScopeTests
{
    /// <summary>
    /// An empty menu: only its identity matters, to show which world's registration is found.
    /// </summary>
    private sealed class Menu : ILoadedMenu
    {
        public void AddToConfirmDownloadQueue(JsonNode fileListReply) { }
        public void ShowReminder(string title, string text) { }
        public void OfferServerPushDownloads() { }
    }

    [Fact]
    public void A_leaked_app_does_not_silence_the_next_ones_controllers_and_each_sees_only_its_own_state()
    {
        // Never disposed in this flow, as a test that forgot its host: its world stays alive.
        var leaked = new AppTestHost(online: false, settings: AppSettings.Defaults() with { requestTimeoutSeconds = 3 }).StartApp(withNet: true);
        var leakedData = leaked.library;
        var leakedMenu = new Menu();
        LoadedMenus.Of(leaked.world).Register(LoadedMenus.Kind.Touch, leakedMenu);
        try
        {
            using var app = new AppTestHost(online: false).StartApp(withNet: true);
            Assert.False(app.library.isDestroyed);
            Assert.NotSame(leakedData, app.library);
            // The first app was given a timeout of 3, so reading 10 here shows that its settings
            // did not carry over.
            Assert.Equal(10, Config.HTTP_TIMEOUT);
            Assert.Null(LoadedMenus.Of(World.current!).touchMenu);
            app.Listen(typeof(LocaleDataReady));
            leaked.Listen(typeof(LocaleDataReady));

            // Sent while the second app's world is current, so only that app's listener may hear
            // it, although both listen for the same type.
            AppHost.messages.Send(new LocaleDataReady());
            Assert.Single(app.heard);
            Assert.Empty(leaked.heard);

            // Switching back must bring the first world's library, timeout and menu together.
            leaked.world.MakeCurrent();
            Assert.Same(leakedData, LocalLibrary.instanceOrNull);
            Assert.Equal(3, Config.HTTP_TIMEOUT);
            Assert.Same(leakedMenu, LoadedMenus.Of(World.current!).touchMenu);
            app.world.MakeCurrent();
            Assert.Same(app.library, LocalLibrary.instanceOrNull);
        }
        finally
        {
            // Released even when an assertion fails, so the first world does not outlive this
            // test.
            leaked.Dispose();
        }
    }
}

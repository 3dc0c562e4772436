/*
 * Checks when ConnectionNotice appears, how long it stays and when it is held back. There are two
 * causes with a text each: an unreachable network gives the offline text, and a request that fails
 * or times out gives the unreachable text. The tests set the cause by hand, step app time with
 * RunFor and look for the text among those drawn. Waits are built from ShowSeconds and
 * RepeatQuietSeconds, so they follow a change to either.
 */
using Zenta.App.Localisation;
using Zenta.App.View;

namespace Zenta.App.Tests.Flow;

/// <summary>The banner that says the app is offline or the server did not answer.</summary>
public sealed class ConnectionNoticeTests
{
    /// <summary>
    /// The key is looked up in the current display language, so the expected text changes together
    /// with the language of the app.
    /// </summary>
    private static bool Shows(FlowApp app, string key) => app.DrawnTexts().Contains(Texts.Get(app.world, key));

    [Fact]
    public void Starting_offline_says_so_and_the_banner_goes_after_a_few_seconds()
    {
        using var app = new FlowApp(online: false).Start();
        app.RunFor(1);
        Assert.True(Shows(app, ConnectionNotice.OFFLINE_TEXT));
        app.RunFor(ConnectionNotice.ShowSeconds + 1);
        Assert.False(Shows(app, ConnectionNotice.OFFLINE_TEXT));

        // Going online and offline again says it again.
        app.network.isReachable = true;
        app.RunFor(0.5f);
        app.network.isReachable = false;
        app.RunFor(0.5f);
        Assert.True(Shows(app, ConnectionNotice.OFFLINE_TEXT));
        Assert.Empty(app.host.errors);
    }

    [Theory]
    [InlineData("error")]
    [InlineData("timeout")]
    public void A_request_that_fails_says_the_server_cannot_be_reached(string failure)
    {
        using var app = new FlowApp().WithFirstStartDone(0).Start();
        app.Settle();
        Assert.False(Shows(app, ConnectionNotice.UNREACHABLE_TEXT));
        // The app sent this request itself while it settled; the test only decides how it ends.
        var post = app.http.posts[0];
        if (failure == "error") post.onError("Connection refused", post.transactionId);
        else post.onTimeout(post.transactionId);
        app.RunFor(0.5f);
        Assert.True(Shows(app, ConnectionNotice.UNREACHABLE_TEXT));
        Assert.False(Shows(app, ConnectionNotice.OFFLINE_TEXT));
    }

    [Fact]
    public void The_app_asking_again_while_the_server_is_away_says_so_once_and_again_only_after_a_quiet_while()
    {
        using var app = new FlowApp().WithFirstStartDone(0).Start();
        app.Settle();
        // Reports a failure on the first post in the list, so that the test sets the rhythm of the
        // failures and need not wait for real retries.
        void Fail()
        {
            var post = app.http.posts[0];
            post.onError("Connection refused", post.transactionId);
        }
        Fail();
        app.RunFor(0.5f);
        Assert.True(Shows(app, ConnectionNotice.UNREACHABLE_TEXT));
        // Failing again every few seconds, as the app's own retries do: the banner goes and stays away.
        for (var i = 0; i < 4; i++)
        {
            // With gaps this short, none of the four failures may bring the banner back. The check
            // comes one second after the last of them, when a banner raised by it would still be
            // visible.
            app.RunFor(ConnectionNotice.ShowSeconds);
            Fail();
        }
        app.RunFor(1);
        Assert.False(Shows(app, ConnectionNotice.UNREACHABLE_TEXT));
        // After a quiet while a failure is news again.
        app.RunFor(ConnectionNotice.RepeatQuietSeconds);
        // The second run before the last check comes on top of RepeatQuietSeconds, so this failure
        // is clearly past the quiet time.
        Fail();
        app.RunFor(0.5f);
        Assert.True(Shows(app, ConnectionNotice.UNREACHABLE_TEXT));
    }

    [Fact]
    public void The_banner_speaks_the_display_language_and_lets_clicks_through()
    {
        using var app = new FlowApp(online: false).Start();
        app.RunFor(1);
        // The banner is already showing at this point, so its text has to change while it is on
        // screen.
        Zenta.App.Localisation.LanguageController.instance!.LocaleSelected(1);
        app.RunFor(0.1f);
        Assert.Contains("你现在离线。只能使用本设备上已有的内容。", app.DrawnTexts());
        // Single fails unless exactly one root holds a banner.
        var notice = app.world.roots.Select(r => r.GetComponentInChildren<ConnectionNotice>()).Single(n => n is not null)!;
        // The banner lies over the screen, and blocking raycasts would swallow clicks meant for
        // the controls beneath it.
        Assert.False(notice.group!.blocksRaycasts);
    }

    [Fact]
    public void A_stage_plays_without_the_banner_and_the_menu_after_it_says_it_is_offline()
    {
        using var app = new FlowApp(online: false).WithFirstStartDone(0).Start();
        app.Settle();
        app.world.screens.LoadScreen(SceneController.SCENE_PLAYFIELD);
        Assert.Equal(SceneController.SCENE_PLAYFIELD, app.Settle());
        app.RunFor(ConnectionNotice.ShowSeconds + 1);
        // Going online and offline again makes a fresh change, which raises the banner on other
        // screens. Only after that does its absence show that the stage holds it back.
        app.network.isReachable = true;
        app.RunFor(0.2f);
        app.network.isReachable = false; // the network goes during the stage: the panorama stays clear
        app.RunFor(0.5f);
        Assert.False(Shows(app, ConnectionNotice.OFFLINE_TEXT));

        app.PressBack();
        Assert.Equal(SceneController.SCENE_MAIN_MENU, app.Settle());
        app.RunFor(0.5f);
        // The network has not changed since the stage, so the menu must show what was held back
        // there.
        Assert.True(Shows(app, ConnectionNotice.OFFLINE_TEXT));
    }
}

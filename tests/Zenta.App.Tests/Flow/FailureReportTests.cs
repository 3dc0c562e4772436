/*
 * Checks that an exception thrown inside a message handler surfaces when the test's app is
 * disposed. Both tests add a component whose handler throws, send its message through the static
 * AppHost.messages, then dispose the host and look for the data folder. The second runs the same
 * steps with and without the failure being announced beforehand.
 */
using Zenta.App.Tests.Support;
using Zenta.Engine;
using Zenta.Engine.Messaging;

namespace Zenta.App.Tests.Flow;

/// <summary>A failure inside the running app fails its test, after the test's app has been cleaned away.</summary>
public sealed class FailureReportTests
{
    /// <summary>An app-wide listener whose handler breaks, as a controller's might.</summary>
    private sealed class BrokenListener : Component
    {
        protected override void Awake() => AppHost.messages.AddListener<LocaleDataReady>(OnReady);
        private void OnReady(LocaleDataReady m) => throw new InvalidOperationException("the catalogue handler broke");
    }

    [Fact]
    public void A_throwing_message_handler_fails_the_whole_app_at_dispose_and_its_folder_is_still_removed()
    {
        var app = new FlowApp(online: false).Start();
        app.world.CreateNode("Broken").AddComponent<BrokenListener>();
        app.RunFrame();
        // Send has to return normally here: the handler's exception is held for Dispose, and one
        // escaping now would end the test early.
        AppHost.messages.Send(new LocaleDataReady());
        app.RunFrame();

        // There is no using on app because its Dispose is expected to throw. FlowApp deletes the
        // folder before it disposes the host.
        var failure = Assert.Throws<UnexpectedFailureException>(app.Dispose);
        Assert.Contains("a handler of \"LOCALE_DATA_READY\"", failure.Message); // the log name the message always had
        Assert.Contains("the catalogue handler broke", failure.Message);
        Assert.False(Directory.Exists(app.dataFolder));
    }

    [Fact]
    public void A_store_test_host_fails_the_same_way_unless_the_test_expects_the_failure()
    {
        foreach (var expected in new[] { false, true })
        {
            var app = new AppTestHost(online: false).StartApp();
            // Announced before the message is sent, with a fragment of the exception's text.
            if (expected) app.host.ExpectFailure("the catalogue handler broke");
            app.world.CreateNode("Broken").AddComponent<BrokenListener>();
            app.host.RunFrame();
            AppHost.messages.Send(new LocaleDataReady());

            if (expected) app.Dispose();
            else Assert.Throws<UnexpectedFailureException>(app.Dispose);
            Assert.False(Directory.Exists(app.dataFolder));
        }
    }
}

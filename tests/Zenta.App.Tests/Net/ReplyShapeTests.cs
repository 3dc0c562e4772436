/*
 * Sends commands to a FaultServer that puts a chosen JSON text in the result of its replies, and
 * checks which shapes leave a "has the wrong shape" line in the log. Each test sets wrongResult
 * before it posts, then runs the app until RepliesTo counts the expected ReplyArrived messages,
 * and only then reads the log through Faults. xUnit builds a new instance for each case, so no
 * case sees another's server.
 */
using Zenta.App.Net;
using Zenta.App.Tests.Support;

namespace Zenta.App.Tests.Net;

/// <summary>A server whose replies have the wrong shape: each command's fault is logged once, with what was expected.</summary>
public sealed class ReplyShapeTests : IDisposable
{
    private readonly FaultServer server = new();

    public void Dispose() => server.Dispose();

    /// <summary>This test's own lines about wrong shapes (the test classes run in parallel, each with its world).</summary>
    private static List<string> Faults(LogCapture log) => log.all.Where(l => l.Contains("has the wrong shape")).ToList();

    [Theory]
    [InlineData("\"not a list\"", "get_locale_list", "should be a list of records, but it is the text \"not a list\"")]
    [InlineData("{\"id\": 1}", "get_file_list_by_locale_id", "should be a list of records, but it is an object")]
    [InlineData("[{\"id\": 1}, 7]", "get_stage_list_by_locale_id", "should be a list of records, but it is a list whose element 1 is the number 7")]
    [InlineData("null", "search_locale", "should be a list of records, but it is missing or null")]
    [InlineData("[]", "create_submission", "should be a number, but it is a list")]
    [InlineData("\"soon\"", "add_download_count", "should be a number, but it is the text \"soon\"")]
    public void A_wrong_shaped_result_is_logged_once_per_command_with_what_was_expected(string result, string cmd, string fault)
    {
        using var app = new AppTestHost(serverUrl: server.url, online: false).StartApp(withNet: true);
        using var log = new LogCapture(app.world);
        app.Listen(typeof(ReplyArrived));
        server.wrongResult = result;
        // The same command goes out three times with the same bad result, so that a single log
        // line proves the repeats were kept quiet.
        for (var i = 0; i < 3; i++) APIController.POSTRequest(app.world, cmd, "{\"locale_id\": 1}");
        app.RunUntil(() => RepliesTo(app, cmd) == 3, what: "three replies");

        var logged = Assert.Single(Faults(log));
        Assert.Contains($"\"{cmd}\"", logged);
        Assert.Contains(fault, logged);
        // The reply still reaches its readers, which make what they can of it.
        Assert.All(app.heard, m => Assert.NotNull(m.Reply()));
    }

    /// <summary>
    /// An empty list still counts as a list of records, and a command the app does not know passes
    /// even with an object as its result.
    /// </summary>
    [Theory]
    [InlineData("[]", "get_locale_list")]
    [InlineData("[{\"id\": 1}]", "get_school_by_key")]
    [InlineData("20240101", "get_latest_agreement_version")]
    [InlineData("\"1\"", "version_check")]
    [InlineData("{\"x\": 1}", "a_command_we_do_not_know")]
    public void A_result_of_the_right_shape_is_not_logged(string result, string cmd)
    {
        using var app = new AppTestHost(serverUrl: server.url, online: false).StartApp(withNet: true);
        using var log = new LogCapture(app.world);
        app.Listen(typeof(ReplyArrived));
        server.wrongResult = result;
        APIController.POSTRequest(app.world, cmd, "{}");
        app.RunUntil(() => RepliesTo(app, cmd) == 1, what: "the reply");
        // An empty log means something only after the reply has arrived, hence the wait above.
        Assert.Empty(Faults(log));
    }

    private static int RepliesTo(AppTestHost app, string cmd) => app.heard.Count(m => m is ReplyArrived r && r.Cmd == cmd);
}

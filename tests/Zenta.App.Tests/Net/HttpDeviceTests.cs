/*
 * Checks HttpTransactions, FileTransfers and NetworkReachability with real requests to a local
 * FaultServer or with a handler that throws. Post sends a form and collects whatever callbacks
 * come as Outcome entries, while the headless host runs frames so that they can be delivered on
 * the main thread. The tests wait in real time for a first result and then look for surplus ones.
 * File transfers have no callbacks and are polled through isDone instead.
 */
using System.Text;
using Zenta.App.Tests.Support;
using Zenta.Engine;
using Zenta.Engine.Devices;
using Zenta.Engine.Net;

namespace Zenta.App.Tests.Net;

/// <summary>The real HTTP devices on loopback: one callback per request, on the main thread; reachability rules.</summary>
public sealed class HttpDeviceTests : IDisposable
{
    private readonly FaultServer server = new();
    private readonly HeadlessHost host = new();

    public void Dispose()
    {
        host.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// Holds the thread the callback ran on and the id it was given, so that both can be compared
    /// with the caller's after the fact.
    /// </summary>
    private sealed record Outcome(string kind, string id, int thread, string detail);

    /// <summary>
    /// Returns at once with a list that is normally still empty; the callbacks fill that same list
    /// while the host runs. All three kinds go into one list, so a request answered twice shows up
    /// as two entries.
    /// </summary>
    private (string id, List<Outcome> outcomes) Post(HttpTransactions http, string url, int timeout = 10)
    {
        var outcomes = new List<Outcome>();
        var id = http.PostForm(url, [FormField.Text("cmd", "version_check"), FormField.Text("json", "{}")],
            (body, t) => outcomes.Add(new("ok", t, Environment.CurrentManagedThreadId, Encoding.UTF8.GetString(body))),
            (error, t) => outcomes.Add(new("error", t, Environment.CurrentManagedThreadId, error)),
            t => outcomes.Add(new("timeout", t, Environment.CurrentManagedThreadId, "")),
            timeout);
        return (id, outcomes);
    }

    [Theory]
    [InlineData("/api_v2/", "ok")]
    [InlineData("/nowhere", "error")] // HTTP 404
    public void Each_request_gets_exactly_one_callback_on_the_main_thread(string path, string expected)
    {
        using var http = new HttpTransactions(host.world.mainThread);
        var (id, outcomes) = Post(http, server.url + path);
        // A second request to the same address, sent while the first is open, must get an id of
        // its own and must not add to the first one's outcomes.
        var (id2, _) = Post(http, server.url + path);
        Assert.NotEqual(id, id2);
        Assert.True(host.RunUntilReal(() => outcomes.Count > 0, TimeSpan.FromSeconds(10)));
        // The wait ends at the first callback. These extra frames give a wrong second one the
        // chance to appear before Assert.Single counts.
        host.RunFrames(10);
        var outcome = Assert.Single(outcomes);
        Assert.Equal(expected, outcome.kind);
        Assert.Equal(id, outcome.id);
        // The test's own thread runs the host's frames, so it is the main thread here.
        Assert.Equal(Environment.CurrentManagedThreadId, outcome.thread);
        if (expected == "ok") Assert.Contains("\"cmd\":\"version_check\"", outcome.detail);
        else Assert.Contains("404", outcome.detail);
    }

    [Fact]
    public void A_refused_connection_is_an_error_and_a_slow_reply_a_time_out_only()
    {
        using var http = new HttpTransactions(host.world.mainThread);
        var (_, refused) = Post(http, "http://127.0.0.1:1/api_v2/");
        server.commandDelay = TimeSpan.FromSeconds(2);
        // The server holds its reply for two seconds and the request allows one, so the time-out
        // has to come first.
        var (slowId, slow) = Post(http, server.url + "/api_v2/", timeout: 1);
        Assert.True(host.RunUntilReal(() => refused.Count > 0 && slow.Count > 0, TimeSpan.FromSeconds(10)));
        // The time-out falls at about 1 second and the sleep adds 1.5, so the reply due after 2
        // seconds has come by the time the next frames run.
        Thread.Sleep(1500); // the reply comes after its time-out ...
        host.RunFrames(5);
        Assert.Equal("error", Assert.Single(refused).kind);
        Assert.Equal(("timeout", slowId), (Assert.Single(slow).kind, slow[0].id)); // ... and is dropped
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_reply_over_the_limit_is_an_error_and_is_not_read_to_its_end(bool chunked)
    {
        // 100 MB is far above the default limit of 16 MB, so a reader that ignored the limit would
        // show clearly in hugeBytesSent.
        server.hugeReplyBytes = 100L * 1024 * 1024;
        server.hugeReplyChunked = chunked;
        using var http = new HttpTransactions(host.world.mainThread);
        var (_, outcomes) = Post(http, server.url + "/api_v2/");
        Assert.True(host.RunUntilReal(() => outcomes.Count > 0, TimeSpan.FromSeconds(20)));
        var outcome = Assert.Single(outcomes);
        Assert.Equal("error", outcome.kind);
        Assert.Equal(ReplyLimit.Error(IHttpTransactions.DefaultMaxReplyBytes), outcome.detail);
        // IsExceeded has to recognise the text that Error builds, since callers receive only a
        // string.
        Assert.True(ReplyLimit.IsExceeded(outcome.detail));
        Assert.Contains("16 MB", outcome.detail);
        // Announced too long, it is refused before its body; unannounced, reading stops at the limit.
        Assert.True(server.hugeBytesSent < 40L * 1024 * 1024, $"{server.hugeBytesSent} bytes were sent");

        // A caller's own, smaller limit holds for a GET as well; a reply under it comes whole.
        server.hugeReplyBytes = 300 * 1024;
        // The two requests may finish in either order, so the checks below search the list instead
        // of relying on positions.
        var got = new List<string>();
        // The reply has 307,200 bytes: over this limit of 262,144, under the 524,288 of the next
        // request. hugeReplyChunked keeps its value, so both run with and without an announced
        // length.
        http.Get(server.url + "/agreement/lmvr_current_version.html", (b, _) => got.Add("ok " + b.Length), (e, _) => got.Add(e), _ => got.Add("timeout"),
            10, maxReplyBytes: 256 * 1024);
        http.Get(server.url + "/agreement/lmvr_current_version.html", (b, _) => got.Add("ok " + b.Length), (e, _) => got.Add(e), _ => got.Add("timeout"),
            10, maxReplyBytes: 512 * 1024);
        Assert.True(host.RunUntilReal(() => got.Count == 2, TimeSpan.FromSeconds(20)));
        Assert.Contains(ReplyLimit.Error(256 * 1024), got);
        Assert.Contains("ok " + 300 * 1024, got);
    }

    /// <summary>A handler that fails the way no network does.</summary>
    private sealed class BrokenHandler : HttpMessageHandler
    {
        /// <summary>
        /// Throws at the call itself instead of returning a failed task, so the caller must also
        /// cope with an exception before there is anything to await.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            throw new NotSupportedException("handler broke");
    }

    [Fact]
    public void A_fault_that_is_no_network_failure_still_answers_once_as_an_error_and_is_reported()
    {
        // Announced before the request, because the fault is also reported to the host and would
        // otherwise count as an unexpected failure.
        host.ExpectFailure("handler broke");
        using var http = new HttpTransactions(host.world.mainThread, new BrokenHandler());
        var (id, outcomes) = Post(http, server.url + "/api_v2/");
        Assert.True(host.RunUntilReal(() => outcomes.Count > 0, TimeSpan.FromSeconds(10)));
        host.RunFrames(5);
        var outcome = Assert.Single(outcomes);
        Assert.Equal(("error", id), (outcome.kind, outcome.id));
        Assert.Contains("handler broke", outcome.detail);
    }

    [Fact]
    public void A_file_transfer_that_meets_such_a_fault_ends_as_failed_with_what_broke()
    {
        using var transfers = new FileTransfers(new BrokenHandler());
        // The GUID makes a path that does not exist yet, so the final check can only find a file
        // that this transfer left behind.
        var target = Path.Combine(Path.GetTempPath(), "zenta-broken-" + Guid.NewGuid().ToString("N"));
        var transfer = transfers.Download(server.url + "/~lmvr/uploads/l1/ok-a.jpg", target);
        Assert.True(host.RunUntilReal(() => transfer.isDone, TimeSpan.FromSeconds(10)));
        Assert.False(transfer.succeeded);
        Assert.Contains("handler broke", transfer.error);
        Assert.False(File.Exists(target));
    }

    /// <summary>
    /// Covers the loopback address in IPv4, by name and in bracketed IPv6. Text that is no URL must
    /// give false and not throw.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5280", true)]
    [InlineData("http://localhost:5280", true)]
    [InlineData("http://[::1]:5280", true)]
    [InlineData("https://school.example.org", false)]
    [InlineData("not a url", false)]
    public void A_server_on_this_machine_counts_as_reachable_unless_forced_offline(string url, bool local)
    {
        Assert.Equal(local, NetworkReachability.IsLoopbackHost(url));
        var reachability = new NetworkReachability(url);
        // Only local servers are checked here, because for the others the answer depends on the
        // network of the machine running the test.
        if (local) Assert.True(reachability.isReachable);
        // forcedOffline outranks the loopback rule, so even a local server then counts as
        // unreachable.
        reachability.forcedOffline = true;
        Assert.False(reachability.isReachable);
    }
}

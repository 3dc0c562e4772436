/*
 * Covers the agreement step at three levels: AgreementText turning HTML into typed blocks and
 * plain text, the controller with requests that the test answers by hand, and the controller
 * fetching from a real local server. A load moves from Loading to Loaded or Failed, and
 * LoadAgreement starts another try. Tests with hand-answered requests decide themselves when a
 * reply comes, while those with a server wait with RunUntilReal until the state leaves Loading.
 */
using System.Text;
using Zenta.App.Data;
using Zenta.App.Onboarding;
using Zenta.App.Tests.Support;
using static Zenta.App.Onboarding.AgreementBlockKind;

namespace Zenta.App.Tests.Flow;

/// <summary>The agreement page: fetched, turned into text, and agreed to once shown.</summary>
public sealed class AgreementTests
{
    /// <summary>
    /// Each pair is a page and the text expected from it. Blocks are joined by one empty line, a br
    /// gives a single line break within its block, runs of white space shrink to one space, and the
    /// text of title, style and script is dropped. Loose text beside a block element, as Before and
    /// After in the div row, becomes a block of its own.
    /// </summary>
    public static TheoryData<string, string> Pages => new()
    {
        { "<p>Hello   <b>there</b>\n  friend</p>", "Hello there friend" },
        { "<h1>Title</h1><p>One</p><p>Two<br>lines</p>", "Title\n\nOne\n\nTwo\nlines" },
        { "<head><title>T</title><style>p{color:red}</style></head><body><script>alert(1)</script><p>Kept</p></body>", "Kept" },
        { "<p>Fish &amp; chips &lt;3 &#20013;&#25991;</p>", "Fish & chips <3 中文" },
        { "<ul><li>First</li><li>Second</li></ul>", "• First\n\n• Second" },
        { "<div>Before<p>Inside</p>After</div>", "Before\n\nInside\n\nAfter" },
        { "<main><section><h2>Rules</h2>Be kind.</section></main>", "Rules\n\nBe kind." },
        { "", "" },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void Html_becomes_paragraphs_of_plain_text(string html, string expected)
    {
        Assert.Equal(expected, AgreementText.ToPlainText(AgreementText.FromHtml(html)));
    }

    [Fact]
    public void Headings_and_paragraphs_keep_their_kinds_and_utf8_bytes_decode()
    {
        var page = "<html><head><meta charset=\"utf-8\"></head><body><h1>用戶協議</h1><h2>我們保存的資料</h2><p>只有你的答案。</p></body></html>";
        // Passing bytes makes the decoding part of the check; a string would skip it. The
        // comparison below goes block by block and relies on AgreementBlock having value equality.
        var blocks = AgreementText.FromHtml(Encoding.UTF8.GetBytes(page));
        Assert.Equal([new AgreementBlock(Title, "用戶協議"), new AgreementBlock(Heading, "我們保存的資料"), new AgreementBlock(Paragraph, "只有你的答案。")],
            blocks);
    }

    /// <summary>
    /// Starts an app without WithFirstStartDone, so that it stops at the agreement, and returns
    /// while the page request is still unanswered. The caller owns the app and has to dispose it,
    /// which is why the tests wrap it in a using block.
    /// </summary>
    private static (FlowApp app, AgreementController agreement) OnAgreement()
    {
        var app = new FlowApp().Start();
        Assert.True(app.RunUntilShown(SceneController.SCENE_AGREEMENT));
        return (app, app.OnScreen<AgreementController>()!);
    }

    [Fact]
    public void The_screen_loads_the_configured_page_and_shows_its_text()
    {
        var (app, agreement) = OnAgreement();
        using (app)
        {
            // Single also proves that showing the screen sends one request, not several.
            var get = Assert.Single(app.http.gets);
            Assert.Equal(Config.AGREEMENT_URL, get.url);
            Assert.EndsWith("agreement/lmvr_current_version.html", get.url);
            Assert.Equal(AgreementController.LoadState.Loading, agreement.state);
            get.Answer("<h1>Agreement</h1><p>Be kind.</p>");
            Assert.Equal(AgreementController.LoadState.Loaded, agreement.state);
            Assert.Equal("Agreement\n\nBe kind.", AgreementText.ToPlainText(agreement.blocks));
        }
    }

    [Theory]
    [InlineData("error")]
    [InlineData("timeout")]
    [InlineData("empty")]
    public void A_page_that_fails_shows_the_failure_and_can_be_tried_again(string failure)
    {
        var (app, agreement) = OnAgreement();
        using (app)
        {
            var get = app.http.gets.Single();
            switch (failure)
            {
                case "error": get.onError("HTTP 500 Internal Server Error", get.transactionId); break;
                case "timeout": get.onTimeout(get.transactionId); break;
                // This reply arrives without an error but holds only white space, and a page
                // without text counts as a failed load.
                default: get.Answer("<html><body>  </body></html>"); break;
            }
            Assert.Equal(AgreementController.LoadState.Failed, agreement.state);
            agreement.LoadAgreement();
            Assert.Equal(AgreementController.LoadState.Loading, agreement.state);
            get.Answer("<p>Late answer to the first try</p>"); // overtaken: ignored
            Assert.Equal(AgreementController.LoadState.Loading, agreement.state);
            // The variable get still holds the first request. The retry added its own at the end
            // of the list, so the newest one is reached through gets[^1].
            app.http.gets[^1].Answer("<p>Second try</p>");
            Assert.Equal("Second try", AgreementText.ToPlainText(agreement.blocks));
        }
    }

    /// <summary>
    /// The row names the state in which agreeing is tried: loading leaves the request open, while
    /// error and empty end it in failure. In each of them neither the click nor the direct call may
    /// store a date or leave the screen. The same button has to work once text has arrived.
    /// </summary>
    [Theory]
    [InlineData("loading")]
    [InlineData("error")]
    [InlineData("empty")]
    public void Agreeing_is_possible_only_once_the_text_is_shown(string before)
    {
        var (app, agreement) = OnAgreement();
        using (app)
        {
            // A fixed day makes the stored number predictable: 2024 * 10000 + 1 * 100 + 31 =
            // 20240131.
            agreement.today = () => new DateTime(2024, 1, 31);
            var get = app.http.gets.Single();
            if (before == "error") get.onError("HTTP 500 Internal Server Error", get.transactionId);
            if (before == "empty") get.Answer("<html><body> </body></html>");
            var button = app.OnScreen<AgreementView>()!.agree!;
            Assert.False(button.IsInteractable());
            app.ClickOn("Agree");
            agreement.AgreeButtonOnClicked(); // even called directly it stores nothing
            app.RunFor(0.5f);
            Assert.False(app.store.HasKey(SceneController.STORE_KEY_AGREEMENT_ACCEPTED));
            Assert.Equal(SceneController.SCENE_AGREEMENT, app.Settle());

            // In the loading case the first request is still open and can be answered as it is.
            // After a failure a new request is needed, and it is then the last in the list.
            if (before != "loading") agreement.LoadAgreement();
            app.http.gets[^1].Answer("<p>Be kind.</p>");
            Assert.True(button.IsInteractable());
            app.ClickOn("Agree");
            // The second click comes before the change has settled; it must neither raise an error
            // nor lead past the intro.
            app.ClickOn("Agree");
            Assert.Equal(20240131, app.store.GetInt(SceneController.STORE_KEY_AGREEMENT_ACCEPTED));
            Assert.Equal(SceneController.SCENE_INTRO, app.Settle());
            Assert.Empty(app.host.errors);
        }
    }
}

/// <summary>The agreement page of the reference server, fetched over loopback.</summary>
[Collection(ReferenceServerCollection.Name)]
public sealed class AgreementServerTests(ReferenceServer server)
{
    [Fact]
    public void The_reference_servers_agreement_arrives_as_text()
    {
        using var app = new FlowApp(serverUrl: server.url).Start();
        Assert.True(app.RunUntilShown(SceneController.SCENE_AGREEMENT));
        var agreement = app.OnScreen<AgreementController>()!;
        // The wait ends on Failed as well as on Loaded, so the state has to be checked separately
        // afterwards.
        Assert.True(app.RunUntilReal(() => agreement.state != AgreementController.LoadState.Loading));
        Assert.Equal(AgreementController.LoadState.Loaded, agreement.state);
        var text = AgreementText.ToPlainText(agreement.blocks);
        Assert.Contains("Zenta user agreement", text);
        Assert.Contains(agreement.blocks, b => b.kind == Heading && b.text == "What we keep");
        Assert.DoesNotContain("<", text);
        Assert.DoesNotContain("--accent", text); // the page's style sheet stays out
    }
}

/// <summary>A server that sends far more than any agreement: the page is refused unread and the screen says why.</summary>
public sealed class AgreementTooLargeTests
{
    [Fact]
    public void A_100_MB_agreement_page_is_refused_with_a_clear_message_and_the_window_keeps_going()
    {
        using var server = new FaultServer { hugeReplyBytes = 100L * 1024 * 1024 };
        using var app = new FlowApp(serverUrl: server.url).Start();
        Assert.True(app.RunUntilShown(SceneController.SCENE_AGREEMENT));
        var agreement = app.OnScreen<AgreementController>()!;
        Assert.True(app.RunUntilReal(() => agreement.state != AgreementController.LoadState.Loading, 20));
        Assert.Equal(AgreementController.LoadState.Failed, agreement.state);
        Assert.Equal(AgreementController.TOO_LARGE_TEXT, agreement.failureText);
        // The state is set before the screen is drawn again, so frames are run before the drawn
        // text is read.
        app.RunFrame();
        app.RunFrame();
        Assert.Contains(AgreementController.TOO_LARGE_TEXT, app.DrawnText());
        // The server counts what it sent, which can run ahead of what the client read because
        // sockets buffer data. The bound is therefore loose: well above the 2 MB limit, yet far
        // below the 100 MB on offer.
        Assert.True(server.hugeBytesSent < 40L * 1024 * 1024, $"{server.hugeBytesSent} bytes were read");
        Assert.Equal(1, app.Logged("larger than 2 MB"));

        // The usual failure comes back with its usual words.
        server.hugeReplyBytes = 0;
        // LoadAgreement sets the state back to Loading at once. Without that, the wait below would
        // end immediately on the old Failed and see the old text.
        agreement.LoadAgreement();
        Assert.True(app.RunUntilReal(() => agreement.state != AgreementController.LoadState.Loading, 20));
        Assert.Equal(AgreementController.FAILED_TEXT, agreement.failureText); // the fault server has no agreement page
    }
}

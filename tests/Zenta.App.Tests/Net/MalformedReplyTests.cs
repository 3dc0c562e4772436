using System.Text.Json.Nodes;
using Zenta.App.Net;
using Zenta.App.Tests.Support;

namespace Zenta.App.Tests.Net;

/// <summary>
/// A server's reply is outside input: whatever shape it has, the handlers that read it must not fail
/// (a failure in a handler is reported, and fails the host at dispose).
/// </summary>
public sealed class MalformedReplyTests
{
    public static TheoryData<string> Commands => new()
    {
        APIController.GET_LOCALE_LIST, APIController.GET_GOOD_LOCALE_LIST, APIController.SEARCH_LOCALE,
        APIController.GET_LOCALE_BY_ID, APIController.GET_FILE_LIST, APIController.GET_STAGE_LIST,
        APIController.GET_SCHOOL, APIController.GET_PUSH_DOWNLOAD_ITEMS, APIController.CREATE_SUBMISSION,
        APIController.SUBMIT_ANSWER_LIST,
    };

    private static readonly string[] Shapes =
    [
        """{"result": 5}""",
        """{"result": [5, null, "x", true]}""",
        """{"result": [{}], "count": "many"}""",
        """{"result": {}}""",
        """{}""",
        """{"result": [{"id": "abc", "stage_list": 3, "file_size": "big"}]}""",
    ];

    [Theory]
    [MemberData(nameof(Commands))]
    public void A_reply_of_any_shape_is_handled_without_a_failure(string cmd)
    {
        foreach (var shape in Shapes)
        {
            using var app = new AppTestHost(online: true);
            app.StartApp(withNet: true);
            var reply = JsonNode.Parse(shape)!.AsObject();
            reply["cmd"] = cmd;
            reply["transactionId"] = "t-1";
            reply["locale_id"] = "5";
            AppHost.messages.Send(new ReplyArrived(cmd, reply));
            app.host.RunFrames(3);
            Assert.True(app.host.errors.Count == 0, shape + ": " + string.Join("; ", app.host.errors));
            Assert.False(DownloadController.instance!.isDownloading && DownloadController.instance.fileQueue.Count == 0,
                shape + ": a download with nothing to fetch is left running");
            // What a menu asks of the reply before it confirms a download.
            Assert.True(DownloadController.instance.GetTotalFileSize(reply) >= 0);
        }
    }
}

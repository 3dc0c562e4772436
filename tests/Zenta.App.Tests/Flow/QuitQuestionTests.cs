using System.Text.Json.Nodes;
using Zenta.App.Net;
using Zenta.App.Tests.Menu;
using Zenta.App.Tests.Support;
using Zenta.App.View;
using Zenta.Engine;
using Zenta.Engine.Devices;

namespace Zenta.App.Tests.Flow;

/// <summary>
/// The question before quitting (what the window asks when the user closes it): only while a download or a
/// submission runs, above the screen, with its own words for each; "Cancel" and the back key keep the app and
/// its work, "Quit" ends the app and is not asked again.
/// </summary>
public sealed class QuitQuestionTests
{
    [Fact]
    public void A_close_asks_only_while_a_download_runs_and_Cancel_or_the_back_key_keep_it_going()
    {
        using var app = MenuApp.Start();
        var question = app.world.Get<QuitQuestion>()!;
        Assert.Null(QuitQuestion.WorkUnderWay(app.world));
        Assert.False(question.AskBeforeClose()); // nothing runs: the window closes at once
        Assert.False(question.isOpen);

        var transfers = new RunningTransfers();
        app.world.SetService<IFileTransfers>(transfers);
        DownloadController.instance!.AddToDownloadQueue(JsonNode.Parse(MenuApp.FileListReply(8, 1000))!, false);
        Assert.Equal(QuitQuestion.DOWNLOAD_TEXT, QuitQuestion.WorkUnderWay(app.world));
        Assert.True(question.AskBeforeClose());
        app.RunFrame();
        Assert.Contains(QuitQuestion.DOWNLOAD_TEXT, app.DrawnText());
        Assert.DoesNotContain(QuitQuestion.SUBMISSION_TEXT, app.DrawnText());

        app.ClickOn("Download/Cancel", question.node);
        Assert.False(question.isOpen);
        Assert.DoesNotContain(QuitQuestion.DOWNLOAD_TEXT, app.DrawnText());
        Assert.Equal(8, DownloadController.instance.currentDownloadLocaleId);

        // The back key answers the question first: the menu stays, the app too.
        Assert.True(question.AskBeforeClose());
        app.PressBack();
        Assert.False(question.isOpen);
        Assert.Equal(SceneController.SCENE_MAIN_MENU, app.currentScreen);
        Assert.False(app.world.hasQuit);
        Assert.All(transfers.started, t => Assert.False(t.aborted));

        // Offline the download is paused: nothing would be cut short, nothing is asked.
        app.network.isReachable = false;
        app.RunFrame();
        Assert.Null(QuitQuestion.WorkUnderWay(app.world));
        Assert.False(question.AskBeforeClose());
    }

    [Fact]
    public void Quit_ends_the_app_with_a_submission_under_way_and_is_not_asked_again()
    {
        using var app = MenuApp.Start();
        var question = app.world.Get<QuitQuestion>()!;
        SubmissionController.instance!.isUploading = true;
        Assert.Equal(QuitQuestion.SUBMISSION_TEXT, QuitQuestion.WorkUnderWay(app.world));
        var told = 0;
        app.scene.quitRequested += () => told++;

        Assert.True(question.AskBeforeClose());
        app.RunFrame();
        Assert.Contains(QuitQuestion.SUBMISSION_TEXT, app.DrawnText());
        app.ClickOn("Submission/Quit", question.node);

        Assert.Equal(1, told);
        Assert.True(question.quitChosen);
        Assert.False(question.AskBeforeClose()); // the window's own close that follows goes ahead
        Assert.True(app.world.hasQuit);
    }
}

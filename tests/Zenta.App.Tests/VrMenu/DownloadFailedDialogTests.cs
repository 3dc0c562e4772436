/*
 * Follows a download that times out from the request to the dialog that reports it, using the
 * whole headset menu app. The test fires the recorded post's timeout by hand, runs a frame and
 * then works the dialog's buttons directly.
 */
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.Kit;
using Zenta.App.Net;
using static Zenta.App.Tests.VrMenu.VRMenuApp;

namespace Zenta.App.Tests.VrMenu;

/// <summary>The headset menu tells a given-up download with its reason and a Try Again, as the touch menu does.</summary>
public sealed class DownloadFailedDialogTests
{
    /// <summary>
    /// Compares the localisation key and not the drawn text, so the check holds in whichever
    /// language the app runs.
    /// </summary>
    private static string KeyOf(Zenta.App.HeadsetControls.VRConfirmButton? button) =>
        button!.buttonText!.node.GetComponent<LocalisedText>()!.key;

    [Fact]
    public void A_download_given_up_opens_a_dialog_with_its_reason_whose_Try_Again_asks_again()
    {
        using var app = Start();
        Catalogue.instance.Remember(new LocaleData(42, "Rainforest"));
        DownloadController.instance!.PrepareToDownload(new LocaleData(42, "Rainforest"));
        var asked = app.http.posts.Single(p => p.Field("cmd") == APIController.GET_FILE_LIST);
        // Calling the handler with the post's own transaction id stands for the timeout, so the
        // test need not wait for it.
        asked.onTimeout(asked.transactionId);
        app.RunFrame();

        var dialogs = DialogsOf(app);
        var dialog = dialogs.confirmDialog!;
        Assert.Same(dialog, dialogs.openDialog);
        Assert.Equal("Download Failed", dialog.titleText!.text);
        Assert.Equal("\"Rainforest\" could not be downloaded. The server stopped answering.", dialog.content!.text);
        Assert.Equal(("Try Again", "Close"), (KeyOf(dialog.leftButton), KeyOf(dialog.rightButton)));

        dialog.LeftButtonOnClick(dialog.leftButton!);
        // The first request plus the one from Try Again make two; the dialog closes at the same
        // press.
        Assert.Equal(2, app.http.posts.Count(p => p.Field("cmd") == APIController.GET_FILE_LIST));
        Assert.Null(dialogs.openDialog);

        // The next question in the same dialog has its own buttons again.
        dialogs.ShowConfirmDialog("Download", "Rainforest", null, null);
        // The confirm dialog is shared, so the labels set for the failure must be put back when an
        // ordinary question is shown in it.
        Assert.Equal(("Confirm", "Cancel"), (KeyOf(dialog.leftButton), KeyOf(dialog.rightButton)));
    }
}

/*
 * Tests how the submit and update buttons follow the upload and download messages of one locale.
 * Scene builds a button with its label and icon and binds it to a locale; Send then puts a message
 * through the app's dispatcher and runs frames. The tests compare text key, icon and status, which
 * must change together, and check that messages are passed over when they concern another locale,
 * a first download or an inactive button.
 */
using Zenta.App.Tests.Support;
using System.Numerics;
using Zenta.App.Data;
using Zenta.App.HeadsetControls;
using Zenta.App.Kit;
using Zenta.App.Menu.Touch;
using Zenta.App.View;
using Zenta.Engine.Messaging;
using Zenta.Engine.UI;
using static Zenta.App.Menu.Touch.RequestStatus;

namespace Zenta.App.Tests.VrControls;

public class RequestButtonTests
{
    /// <summary>
    /// The label and icon are handed over before SetLocaleId and the first frame. The LocalisedText
    /// is returned so that tests compare its key, which does not depend on the language shown. The
    /// caller must dispose the scene.
    /// </summary>
    private static (VrScene scene, T button, LocalisedText text, Icon icon) Scene<T>(long localeId) where T : VRRequestButton, new()
    {
        var scene = new VrScene(ViewMode.Cardboard);
        var button = scene.Button<T>("Request", new Vector2(500, 500));
        var text = UiKit.Label(button.node, "Text", "", new Zenta.Engine.Rendering.FontSpec(30), Theme.TextOnDark);
        var icon = UiKit.Box(button.node, "Icon").AddComponent<Icon>();
        button.buttonText = text;
        button.iconImage = icon;
        button.SetLocaleId(localeId);
        scene.Frame();
        return (scene, button, text.node.GetComponent<LocalisedText>()!, icon);
    }

    /// <summary>
    /// The name must be one LocaleMessages.Make knows, or it throws. The two frames give the
    /// message time to reach the button before the test looks.
    /// </summary>
    private static void Send(VrScene scene, string name, long localeId)
    {
        scene.app.messages.Send(LocaleMessages.Make(name, localeId));
        scene.Frames(2);
    }

    /// <summary>
    /// Each case starts from pending, so the row for locale 8 expects the pending face to be left
    /// as it was.
    /// </summary>
    [Theory]
    // message (or "" to set the accepted status), locale of the message, expected face and status
    [InlineData("", 7, "Pending Upload", IconShape.Hourglass, STATUS_PENDING)]
    [InlineData("UPLOAD_START", 7, "Uploading Answer", IconShape.Hourglass, STATUS_PROGRESS)]
    [InlineData("UPLOAD_FINISH", 7, "Upload Complete", IconShape.Tick, STATUS_COMPLETE)]
    [InlineData("UPLOAD_ERROR", 7, "Upload failed. Try again.", IconShape.Upload, STATUS_REQUEST)]
    [InlineData("UPLOAD_FINISH", 8, "Pending Upload", IconShape.Hourglass, STATUS_PENDING)] // another locale's
    public void The_submit_button_follows_the_upload_of_its_locale(string message, long from, string key, IconShape shape, RequestStatus status)
    {
        var (scene, button, text, icon) = Scene<VRSubmitAnswerButton>(7);
        using var _ = scene;
        // The resting face is checked first, so the change to pending is a real one.
        button.SetUploadStatus(STATUS_REQUEST);
        Assert.Equal(("Submit Answer", IconShape.Upload), (text.key, icon.shape));
        button.SetUploadStatus(STATUS_PENDING);
        if (message != "") Send(scene, message, from);
        Assert.Equal((key, shape, status), (text.key, icon.shape, button.GetUploadStatus()));
        // A failed upload goes back to STATUS_REQUEST, the same status as a button not yet
        // pressed; only the text and this flag tell them apart.
        Assert.Equal(message == "UPLOAD_ERROR", button.hasUploadFailed);
    }

    [Fact]
    public void The_update_button_follows_an_update_and_a_cancel_but_not_a_first_download()
    {
        var (scene, button, text, _) = Scene<VRUpdateLocaleButton>(7);
        using var __ = scene;
        // No update has been marked as needed yet, so the start below counts as a first download
        // and leaves the button alone.
        button.SetUpdateStatus(STATUS_REQUEST);
        Send(scene, "DOWNLOAD_START", 7);
        Assert.Equal(("Update ZENTAS", STATUS_REQUEST), (text.key, button.GetUpdateStatus()));

        // From here the same DOWNLOAD_START message moves the button on.
        button.SetIsUpdateNeed(true);
        button.SetUpdateStatus(STATUS_PENDING);
        Assert.Equal("Pending Update", text.key);
        Send(scene, "DOWNLOAD_START", 7);
        Assert.Equal("Updating", text.key);
        // Locale 8 finishing must not complete the update of locale 7.
        Send(scene, "DOWNLOAD_FINISH", 8);
        Assert.Equal("Updating", text.key);
        Send(scene, "DOWNLOAD_FINISH", 7);
        Assert.Equal(("Update Complete", STATUS_COMPLETE), (text.key, button.GetUpdateStatus()));
        // A cancel returns the button to its request face even from complete.
        Send(scene, "DOWNLOAD_CANCEL", 7);
        Assert.Equal(("Update ZENTAS", STATUS_REQUEST), (text.key, button.GetUpdateStatus()));

        // An update given up says so and asks again, instead of "Updating" for good.
        button.SetUpdateStatus(STATUS_PENDING);
        Send(scene, "DOWNLOAD_START", 7);
        Send(scene, "DOWNLOAD_ERROR", 7);
        Assert.Equal(("Update failed. Try again.", STATUS_REQUEST, true), (text.key, button.GetUpdateStatus(), button.hasUpdateFailed));
    }

    [Fact]
    public void An_inactive_button_misses_the_messages()
    {
        var (scene, button, text, _) = Scene<VRSubmitAnswerButton>(7);
        using var __ = scene;
        button.SetUploadStatus(STATUS_PENDING);
        button.node.SetActive(false);
        // The frame runs with the button already inactive, so it is out of action before the
        // message is sent.
        scene.Frame();
        Send(scene, "UPLOAD_START", 7);
        button.node.SetActive(true);
        // The missed message is not made up for on return: the button still shows the pending
        // state it was left in.
        Assert.Equal(("Pending Upload", STATUS_PENDING), (text.key, button.GetUploadStatus()));
    }
}

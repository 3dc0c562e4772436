
/*
 * Exercises the dialog layer through DialogScene, which lays it over a menu whose one button
 * counts its clicks. A test opens a dialog with a Show method, answers it by gaze or by a direct
 * Click, and reads what the callbacks recorded and which dialog is left open. The layer holds one
 * open dialog at a time, and while it does the menu's CanvasGroup blocks no raycasts. Callbacks
 * may close the layer or open another dialog themselves, and the tests settle what stays open
 * afterwards.
 */
using Zenta.App.Menu.Headset;

namespace Zenta.App.Tests.VrMenu;

public class DialogTests
{
    [Theory]
    [InlineData(true, "confirmed")]
    [InlineData(false, "cancelled")]
    public void A_confirmation_is_answered_by_gaze_and_the_menu_behind_ignores_the_gaze_while_it_is_open(bool confirm, string expected)
    {
        using var s = new DialogScene();
        var answers = new List<string>();
        s.dialogs.ShowConfirmDialog("Download?", "It needs 40 MB.", () => answers.Add("confirmed"), () => answers.Add("cancelled"));
        Assert.True(s.dialogs.isDialogVisible);
        Assert.Equal("Download?", s.dialogs.confirmDialog!.titleText!.text);

        // The same stare clicks the button once the dialog is closed, so the zero here is the
        // dialog's doing and not the result of too short a gaze.
        s.Stare(DialogScene.MenuButtonAt);
        Assert.Equal(0, s.menuClicks);

        // The left button confirms and the right one cancels; the list holding one entry shows
        // that the other callback stayed silent.
        Assert.True(s.Gaze(confirm ? s.dialogs.confirmDialog.leftButton! : s.dialogs.confirmDialog.rightButton!));
        Assert.Equal([expected], answers);
        Assert.False(s.dialogs.isDialogVisible);

        // Closed: the menu answers the gaze again, and the faded dialog's buttons no longer do.
        s.Stare(DialogScene.MenuButtonAt);
        Assert.Equal(1, s.menuClicks);
        Assert.False(s.Gaze(s.dialogs.confirmDialog.leftButton!));
        Assert.Single(answers);
    }

    [Fact]
    public void Opening_a_dialog_while_one_is_open_replaces_it_without_running_its_callbacks()
    {
        using var s = new DialogScene();
        var answers = new List<string>();
        s.dialogs.ShowConfirmDialog("First", "", () => answers.Add("first confirmed"), () => answers.Add("first cancelled"));
        // The confirmation is still unanswered here. Being replaced is neither a yes nor a no, so
        // neither of its callbacks may run.
        s.dialogs.ShowAlertDialog("Second", "Only this one.", () => answers.Add("alert"));

        Assert.Same(s.dialogs.alertDialog, s.dialogs.openDialog);
        Assert.False(s.dialogs.confirmDialog!.node.activeSelf);
        Assert.True(s.Gaze(s.dialogs.alertDialog!.rightButton!));
        Assert.Equal(["alert"], answers);
        Assert.False(s.dialogs.isDialogVisible);
    }

    [Fact]
    public void An_alert_whose_callback_closes_the_layer_ends_closed_and_a_callback_that_opens_another_dialog_leaves_it_open()
    {
        using var s = new DialogScene();
        // The callback hides the very alert whose button is being handled, so closing is asked for
        // inside the click; ten frames later the layer must still be closed.
        s.dialogs.ShowAlertDialog("Done", "", () => s.dialogs.HideAlertDialog());
        Assert.True(s.Gaze(s.dialogs.alertDialog!.rightButton!));
        s.scene.Frames(10);
        Assert.False(s.dialogs.isDialogVisible);
        Assert.Equal("Fade Out", s.dialogs.animator!.currentState);
        Assert.True(s.menuGroup.blocksRaycasts);

        // Confirming closes this dialog, but its callback has opened an alert. The closing must
        // not take the new dialog down or free the menu behind it.
        s.dialogs.ShowConfirmDialog("Delete?", "", () => s.dialogs.ShowAlertDialog("Deleted", "", null), null);
        Assert.True(s.Gaze(s.dialogs.confirmDialog!.leftButton!));
        Assert.Same(s.dialogs.alertDialog, s.dialogs.openDialog);
        Assert.False(s.menuGroup.blocksRaycasts);

        // A button without a callback only closes.
        Assert.True(s.Gaze(s.dialogs.alertDialog!.rightButton!));
        Assert.False(s.dialogs.isDialogVisible);
    }

    /// <summary>
    /// Starting at 60 with a step of 10, six presses would reach 120 or 0 and stop at 90 or 30; two
    /// presses give 80 with no limit in play.
    /// </summary>
    [Theory]
    [InlineData("plus", 6, 90)]
    [InlineData("minus", 6, 30)]
    [InlineData("plus", 2, 80)]
    public void The_number_chooser_moves_by_its_step_and_stays_in_range(string press, int times, int expected)
    {
        using var s = new DialogScene();
        int? confirmed = null;
        // The numbers are the start, the step, the lowest and the highest value. The callback
        // reads GetValue, so the chosen value must still be there when confirm runs.
        s.dialogs.ShowValueDialog("Volume", "", 60, 10, 30, 90, () => confirmed = s.dialogs.GetValue(), null);
        var value = s.dialogs.valueDialog!;
        Assert.Equal("60", value.valueText!.text);
        var button = press == "plus" ? value.valueAddButton! : value.valueMinusButton!;
        for (var i = 0; i < times; i++)
        {
            button.Click();
            Assert.InRange(value.currentValue, 30, 90);
        }
        Assert.Equal(expected.ToString(), value.valueText.text);
        Assert.True(s.Gaze(value.leftButton!));
        Assert.Equal(expected, confirmed);
    }

    [Fact]
    public void The_value_given_is_shown_unclamped_until_a_press()
    {
        using var s = new DialogScene();
        // The start of 120 lies above the top of 100 and is kept as given.
        s.dialogs.ShowValueDialog("", "", 120, 10, 0, 100, null, null);
        Assert.Equal(120, s.dialogs.GetValue());
        s.dialogs.valueDialog!.valueMinusButton!.Click();
        // Minus takes one step from 120 and does not pull the value down to the top of the range:
        // 110 is still above 100.
        Assert.Equal(110, s.dialogs.GetValue());
        s.dialogs.valueDialog.valueAddButton!.Click();
        // Plus would make 120 again, and here the upper limit applies and cuts it to 100.
        Assert.Equal(100, s.dialogs.GetValue());
    }

    [Fact]
    public void A_second_checklist_shows_only_its_own_lines_numbered_from_one()
    {
        using var s = new DialogScene();
        s.dialogs.ShowChecklistDialog("New locales", ["Harbour", "Old town", "Museum"], null, null);
        s.dialogs.ShowChecklistDialog("More locales", ["Park", "Pier"], null, null);
        // Lines of the first checklist that are already destroyed may still be among the children,
        // so they are filtered out before the texts are compared.
        var lines = s.dialogs.checklistDialog!.checklistParent!.children
            .Where(c => !c.isDestroyed)
            .Select(c => c.GetComponent<VRChecklistItem>()!.itemTitle!.text).ToList();
        Assert.Equal(["1. Park", "2. Pier"], lines);
        Assert.Equal("More locales", s.dialogs.checklistDialog.titleText!.text);
    }
}

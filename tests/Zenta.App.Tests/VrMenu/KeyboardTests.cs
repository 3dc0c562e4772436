
/*
 * Tests the input dialog's on-screen keyboard: typing by gaze, the letter case switch, the editing
 * keys and the ways to leave the dialog. Keys are found by the label they show at that moment, and
 * what was typed is read from the field or, as the app would, from the callback through
 * GetInputFieldText.
 */
using Zenta.App.HeadsetControls;
using Zenta.App.Menu.Headset;

namespace Zenta.App.Tests.VrMenu;

public class KeyboardTests
{
    /// <summary>
    /// The label changes with the letter case: after a switch the key "q" is found as "Q", and
    /// asking for the lower-case label would make Single throw.
    /// </summary>
    private static VRConfirmButton Key(VRInputDialog input, string label) =>
        input.allKeyArray.Single(k => k.buttonText!.text == label);

    [Fact]
    public void A_school_key_is_typed_by_gaze_and_handed_to_the_confirm_callback()
    {
        using var s = new DialogScene();
        string? entered = null;
        var cancelled = false;
        s.dialogs.ShowInputDialog("School key", "", () => entered = s.dialogs.GetInputFieldText(), () => cancelled = true);
        var input = s.dialogs.inputDialog!;
        Assert.True(input.inputField!.placeholder!.node.activeSelf);
        Assert.Equal("School key", input.inputField.placeholder.text);

        foreach (var label in new[] { "s", "k", "-" }) Assert.True(s.Gaze(Key(input, label)));
        Assert.True(s.Gaze(input.letterCaseButton!));
        // Digits and marks keep their labels in upper case, so they are still found as they are.
        foreach (var label in new[] { "Q", "7", "7", "@", "." }) Assert.True(s.Gaze(Key(input, label)));
        // Takes off the last character, the full stop, and leaves "sk-Q77@".
        Assert.True(s.Gaze(input.backspaceButton!));
        Assert.Equal("sk-Q77@", input.inputField.text);
        Assert.False(input.inputField.placeholder.node.activeSelf);

        s.Stare(DialogScene.MenuButtonAt);
        Assert.Equal(0, s.menuClicks);
        Assert.True(s.Gaze(input.confirmButton!));
        // The callback read the text itself, so the field must not be emptied before confirm has
        // run.
        Assert.Equal("sk-Q77@", entered);
        Assert.False(cancelled);
        Assert.False(s.dialogs.isDialogVisible);
    }

    [Fact]
    public void The_keyboard_has_every_letter_digit_and_the_marks_of_a_school_key()
    {
        using var s = new DialogScene();
        var labels = s.dialogs.inputDialog!.allKeyArray.Select(k => k.buttonText!.text).ToHashSet();
        foreach (var c in "abcdefghijklmnopqrstuvwxyz0123456789-_.@") Assert.Contains(c.ToString(), labels);
        // This array holds the letters alone; they are the labels that the case switch rewrites.
        Assert.Equal(26, s.dialogs.inputDialog.alphabetTextArray.Count);
    }

    [Fact]
    public void Letter_case_twice_restores_every_label_and_editing_keys_behave_on_any_field()
    {
        using var s = new DialogScene();
        s.dialogs.ShowInputDialog("", "", null, null);
        var input = s.dialogs.inputDialog!;
        // ToList copies the labels now. The switch rewrites the same text objects, so a lazy query
        // would read the new labels and compare them with themselves.
        var before = input.alphabetTextArray.Select(t => t.text).ToList();
        input.letterCaseButton!.Click();
        Assert.Equal(before.Select(l => l.ToUpperInvariant()), input.alphabetTextArray.Select(t => t.text));
        Assert.Equal("1", Key(input, "1").buttonText!.text);
        input.letterCaseButton.Click();
        Assert.Equal(before, input.alphabetTextArray.Select(t => t.text));

        // Backspace on an empty field does nothing and must not throw.
        input.backspaceButton!.Click();
        Assert.Equal("", input.text);
        Key(input, "a").Click();
        Key(input, "9").Click();
        input.clearButton!.Click();
        Assert.Equal("", input.text);
        // Clear empties the field but is no answer, so the dialog stays open.
        Assert.True(s.dialogs.isDialogVisible);
    }

    [Theory]
    [InlineData("back")]
    [InlineData("cancel")]
    public void Back_and_cancel_both_cancel_and_keep_the_text_out_of_the_confirm_callback(string how)
    {
        using var s = new DialogScene();
        var answers = new List<string>();
        // The third argument's neighbour, "abc", is the text the field starts with, so there is
        // something that cancelling could wrongly pass on.
        s.dialogs.ShowInputDialog("School key", "abc", () => answers.Add("confirmed"), () => answers.Add("cancelled"));
        var input = s.dialogs.inputDialog!;
        Assert.Equal("abc", input.text);
        Assert.True(s.Gaze(how == "back" ? input.backButton! : input.cancelButton!));
        Assert.Equal(["cancelled"], answers);
        Assert.False(s.dialogs.isDialogVisible);
    }
}

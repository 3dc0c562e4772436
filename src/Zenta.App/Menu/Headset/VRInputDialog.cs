using Zenta.App.View;
using Zenta.Engine.Logging;
using Zenta.Engine.UI;

namespace Zenta.App.Menu.Headset;

/// <summary>A one-line field that shows its placeholder while it is empty; typed only by the gaze keyboard.</summary>
public sealed class VRTextField : Zenta.Engine.Component
{
    public Text? textComponent;
    public Text? placeholder;
    private string value = "";

    public string text
    {
        get => value;
        set
        {
            this.value = value ?? "";
            if (textComponent is not null) textComponent.text = this.value;
            if (placeholder is not null) placeholder.node.SetActive(this.value.Length == 0);
        }
    }

    public void SetPlaceholder(string words)
    {
        if (placeholder is not null) placeholder.text = words;
    }
}

/// <summary>
/// Text entry in the headset, where there is no keyboard: a field and an on-screen keyboard whose keys
/// type their own label, with a letter-case key, backspace, clear, confirm, cancel and back.
/// </summary>
public sealed class VRInputDialog : VRDialog
{
    public VRTextField? inputField;
    public VRConfirmButton? backButton, letterCaseButton, backspaceButton, clearButton, confirmButton, cancelButton;
    /// <summary>The keys that type their label.</summary>
    public readonly List<VRConfirmButton> allKeyArray = new();
    /// <summary>The labels of the letter keys, which the letter-case key switches.</summary>
    public readonly List<Text> alphabetTextArray = new();
    public bool isUpperCase;

    protected override void OnFirstRun()
    {
        foreach (var key in allKeyArray) key.buttonOnClickAction = KeyOnClick;
        Set(letterCaseButton, LetterCaseOnClick);
        Set(backspaceButton, BackspaceOnClick);
        Set(clearButton, ClearOnClick);
        Set(confirmButton, ConfirmOnClick);
        Set(cancelButton, CancelOnClick);
        Set(backButton, BackOnClick);
    }

    private static void Set(VRConfirmButton? button, Action action)
    {
        if (button is not null) button.buttonOnClickAction = _ => action();
    }

    public string text => inputField?.text ?? "";

    public void SetData(string placeholderText, string contentText)
    {
        inputField?.SetPlaceholder(placeholderText);
        if (inputField is not null) inputField.text = contentText;
    }

    public void KeyOnClick(VRCustomButton key)
    {
        Click();
        var label = (key as VRConfirmButton)?.buttonText?.text ?? "";
        if (inputField is not null) inputField.text += label;
        Log.Line("clicked");
    }

    public void LetterCaseOnClick()
    {
        Click();
        Log.Line("upper case: " + isUpperCase);
        isUpperCase = !isUpperCase;
        foreach (var label in alphabetTextArray)
        {
            if (label.text.Length == 0) continue;
            var shift = isUpperCase ? -32 : 32;
            label.text = (char)(label.text[0] + shift) + label.text[1..];
        }
    }

    public void BackspaceOnClick()
    {
        Click();
        if (inputField is { text.Length: > 0 } field) field.text = field.text[..^1];
    }

    public void ClearOnClick()
    {
        Click();
        if (inputField is not null) inputField.text = "";
    }

    public void ConfirmOnClick()
    {
        Click();
        RunAndClose(leftButtonOnClickAction);
    }

    public void CancelOnClick()
    {
        Click();
        RunAndClose(rightButtonOnClickAction);
    }

    /// <summary>Back leaves like cancel, silently.</summary>
    public void BackOnClick() => RunAndClose(rightButtonOnClickAction);

    private void Click() => AudioController.InstanceOf(world).PlaySoundEffect(AudioController.SFX_BUTTON_CLICK);
}

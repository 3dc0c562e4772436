using Zenta.Engine.Messaging;
using System.Globalization;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Menu.Touch;

/// <summary>
/// One modal dialog of the touch menu: a title, a content text, a left (cancel) and a right
/// (confirm) button, and optionally a text field or a slider with three value texts. Every
/// element is optional; an operation on a missing one does nothing. It reports its visibility
/// with "DIALOG_VISIBLE", which is how the menu knows to hold swipes and queued work.
/// </summary>
public class Dialog : Component
{
    public const string FADE_IN = "Fade In";
    public const string FADE_OUT = "Fade Out";

    public bool visible;
    public Action? leftButtonOnClickAction, rightButtonOnClickAction;
    public Action<float>? sliderOnValueChangedAction;
    public UiAnimator? animator;
    /// <summary>The dialog's fade; a hidden dialog takes no touches.</summary>
    public CanvasGroup? group;
    public Text? title, content, leftButtonText, rightButtonText;
    public Button? leftButton, rightButton;
    public InputField? inputField;
    public Slider? slider;
    public Text? sliderMinText, sliderMaxText, sliderValueText;

    private bool hooked;
    private bool shownBefore; // visible since before this frame: the Enter that opened it does not also confirm it

    protected override void Start() => Hook();

    /// <summary>Enter presses the right (default) button of the dialog on top, unless the keyboard's ring is on another of its controls.</summary>
    protected override void Update()
    {
        var wasShown = shownBefore;
        shownBefore = visible;
        if (!wasShown || !visible || world.Get<Zenta.Engine.Input.InputState>() is not { } input || !input.keysPressed.Contains("Enter")) return;
        if (MainMenuController.instanceOrNull?.currentVisibleDialog != this) return;
        if (EventSystem.Of(world).keyboardFocus is { } ring && ring != inputField?.node) return;
        if (rightButton is { } button && !button.IsInteractable()) return;
        RightButtonOnClick();
    }

    /// <summary>Hooks the buttons and the slider once (also when shown before its first frame).</summary>
    public void Hook()
    {
        if (hooked) return;
        hooked = true;
        leftButton?.onClick.AddListener(LeftButtonOnClick);
        rightButton?.onClick.AddListener(RightButtonOnClick);
        slider?.onValueChanged.AddListener(SliderOnValueChanged);
    }

    public virtual void Show()
    {
        Hook();
        node.SetAsLastSibling(); // over any dialog shown before it
        visible = true;
        if (group is not null) group.blocksRaycasts = group.interactable = true;
        MessageDispatcher.Of(world).Send(new DialogVisible(this, true));
        animator?.SetTrigger(FADE_IN);
    }

    public virtual void Hide()
    {
        visible = false;
        if (group is not null) group.blocksRaycasts = group.interactable = false;
        MessageDispatcher.Of(world).Send(new DialogVisible(this, false));
        animator?.SetTrigger(FADE_OUT);
    }

    public void LeftButtonOnClick()
    {
        if (leftButtonOnClickAction is { } action) action();
        else Hide();
    }

    public void RightButtonOnClick()
    {
        if (rightButtonOnClickAction is { } action) action();
        else Hide();
    }

    public void SetTitle(string value) { if (title is not null) title.text = value; }

    /// <summary>An empty content shows one blank, so the content area keeps its height.</summary>
    public void SetContent(string value) { if (content is not null) content.text = value.Length == 0 ? " " : value; }

    public void SetLeftButtonText(string value) { if (leftButtonText is not null) leftButtonText.text = value; }
    public void SetRightButtonText(string value) { if (rightButtonText is not null) rightButtonText.text = value; }
    public string GetInputFieldText() => inputField?.text ?? "";
    public void SetInputFieldText(string value) => inputField?.SetTextWithoutNotify(value);
    public void SetSliderMinValue(int value) { if (slider is not null) slider.minValue = value; }
    public void SetSliderMaxValue(int value) { if (slider is not null) slider.maxValue = value; }
    public void SetSliderMinText(string value) { if (sliderMinText is not null) sliderMinText.text = value; }
    public void SetSliderMaxText(string value) { if (sliderMaxText is not null) sliderMaxText.text = value; }
    public int GetSliderValue() => slider is null ? 0 : (int)slider.value;
    public void SetSliderValue(int value) => slider?.SetValueWithoutNotify(value);
    public void SetSliderValueText(string value) { if (sliderValueText is not null) sliderValueText.text = value; }

    public void SliderOnValueChanged(float value)
    {
        SetSliderValueText(value.ToString(CultureInfo.InvariantCulture));
        sliderOnValueChangedAction?.Invoke(value);
    }
}

using System.Globalization;
using Zenta.Engine.UI;

namespace Zenta.App.Menu.Headset;

/// <summary>A number chosen with plus and minus buttons inside a range; confirm (left) or cancel (right).</summary>
public sealed class VRValueDialog : VRClosingDialog
{
    public Text? valueText;
    public VRConfirmButton? valueAddButton, valueMinusButton;
    public int currentValue;
    public int incrementValue = 10;
    public int minValue;
    public int maxValue = 100;

    protected override void OnFirstRun()
    {
        if (valueAddButton is not null) valueAddButton.buttonOnClickAction = _ => Add();
        if (valueMinusButton is not null) valueMinusButton.buttonOnClickAction = _ => Minus();
    }

    /// <summary>The texts and the numbers; the first value is shown as given, a press brings it into range.</summary>
    public void SetData(string title, string text, int value, int increment, int min, int max)
    {
        SetTitle(title);
        SetContent(text);
        currentValue = value;
        incrementValue = increment;
        minValue = min;
        maxValue = max;
        ShowValue();
    }

    public void Add()
    {
        currentValue = Math.Min(currentValue + incrementValue, maxValue);
        ShowValue();
    }

    public void Minus()
    {
        currentValue = Math.Max(currentValue - incrementValue, minValue);
        ShowValue();
    }

    private void ShowValue()
    {
        if (valueText is not null) valueText.text = currentValue.ToString(CultureInfo.InvariantCulture);
    }
}

namespace Zenta.Engine.UI;

/// <summary>An on/off control: a click flips it (in a group, a click turns it on and the others off); <see cref="graphic"/> shows while it is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    bool isOnNow;
    ToggleGroup? toggleGroup;

    /// <summary>The check mark: enabled while on.</summary>
    public Graphic? graphic;
    public UiEvent<bool> onValueChanged { get; } = new();

    public ToggleGroup? group
    {
        get => toggleGroup;
        set
        {
            toggleGroup?.Unregister(this);
            toggleGroup = value;
            toggleGroup?.Register(this);
            if (isOnNow) toggleGroup?.NotifyOn(this);
        }
    }

    public new bool isOn
    {
        get => isOnNow;
        set => Set(value, notify: true);
    }

    /// <summary>Changes the state without calling listeners (to show a stored setting).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    internal void Set(bool value, bool notify)
    {
        if (isOnNow == value) { ShowGraphic(); return; }
        if (!value && toggleGroup is { allowSwitchOff: false } g && g.OnlyOn(this)) return;
        isOnNow = value;
        ShowGraphic();
        if (value) toggleGroup?.NotifyOn(this);
        if (notify) onValueChanged.Invoke(value);
    }

    void ShowGraphic()
    {
        if (graphic != null) graphic.enabled = isOnNow;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ShowGraphic();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        isOn = toggleGroup != null && !toggleGroup.allowSwitchOff ? true : !isOnNow;
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="allowSwitchOff"/>).</summary>
public sealed class ToggleGroup : Component
{
    readonly List<Toggle> toggles = new();
    public bool allowSwitchOff;

    public IReadOnlyList<Toggle> members => toggles;
    public Toggle? active => toggles.FirstOrDefault(t => t.isOn);

    internal void Register(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Unregister(Toggle t) => toggles.Remove(t);
    internal bool OnlyOn(Toggle t) => toggles.All(o => o == t || !o.isOn);

    internal void NotifyOn(Toggle on)
    {
        foreach (var t in toggles.ToArray())
            if (t != on && t.isOn) t.ForceOff();
    }
}

static class ToggleExtensions
{
    public static void ForceOff(this Toggle t)
    {
        var g = t.group;
        // Turning another member off when one is switched on is always allowed.
        if (g is { allowSwitchOff: false })
        {
            g.allowSwitchOff = true;
            t.isOn = false;
            g.allowSwitchOff = false;
        }
        else t.isOn = false;
    }
}

using System.Globalization;
using System.Numerics;
using Zenta.App.Data;
using Zenta.App.View;
using Zenta.Engine;
using Zenta.Engine.Media;
using Zenta.Engine.Rendering;
using Zenta.Engine.UI;

namespace Zenta.App.Kit;

/// <summary>
/// The app's volume and mute in one strip: a speaker button that mutes and unmutes, a slider from 0 to 100 and
/// the volume in figures ("70%"). Every strip shows the app's one level, wherever it was changed (the settings,
/// the stage's bar). Dragging the slider (or Left and Right while the keyboard's ring is on it) is heard at once and
/// is stored when the pointer lets go, or once the value has rested a moment; moving it unmutes, as a desktop's own
/// volume does.
/// </summary>
public sealed class SoundControl : Component
{
    public const float Height = 44;
    private const float PercentWidth = 52;

    public Button? muteButton;
    public Icon? muteIcon;
    public Slider? slider;
    public Text? percentText;
    /// <summary>Drawn dimmed while muted.</summary>
    public Image? fill, handle;

    /// <summary>How long a value changed without a pointer's release (keys) waits before it is stored.</summary>
    private const double StoreAfterSeconds = 0.5;

    private SoundLevel? level;
    private double? storeAt;

    /// <summary>The strip at the full width of <paramref name="parent"/>, for a light card or (<paramref name="onDark"/>) a dark panel.</summary>
    public static SoundControl Build(Node parent, bool onDark)
    {
        var strip = UiKit.Box(parent, "SoundControl");
        strip.Rect().Stretch();
        var control = strip.AddComponent<SoundControl>();
        var ink = onDark ? Theme.TextOnDark : Theme.Accent;

        var mute = UiKit.Panel(strip, "Mute", onDark ? ColorRgba.Hex("#FFFFFF", 0.14f) : Theme.AccentSoft, Height / 2);
        mute.node.Place(new Vector2(0, 0.5f), new Vector2(Height, Height));
        control.muteButton = mute.node.AddComponent<Button>();
        control.muteButton.targetGraphic = mute;
        control.muteButton.pressedColor = new ColorRgba(0.7f, 0.7f, 0.7f);
        control.muteIcon = UiKit.Box(mute.node, "Icon").AddComponent<Icon>();
        control.muteIcon.shape = IconShape.Sound;
        control.muteIcon.color = ink;
        control.muteIcon.node.Place(UiKit.Centre, new Vector2(Theme.IconSize, Theme.IconSize));

        // The slider takes the strip's whole height (a target a finger finds); its track is a thin line in the middle.
        var bar = UiKit.Panel(strip, "Volume", ColorRgba.Transparent);
        bar.node.Rect().Stretch(Height + Theme.Space(2), 0, PercentWidth + Theme.Space(1), 0);
        var track = UiKit.Panel(bar.node, "Track", onDark ? new ColorRgba(1, 1, 1, 0.3f) : Theme.Divider, 2);
        track.raycastTarget = false;
        track.node.Rect().Stretch(0, Height / 2 - 2, 0, Height / 2 - 2);
        control.fill = UiKit.Panel(track.node, "Fill", Theme.Accent, 2);
        control.fill.raycastTarget = false;
        control.handle = UiKit.Panel(bar.node, "Handle", onDark ? Theme.TextOnDark : Theme.Accent, 10);
        control.handle.raycastTarget = false;
        var handleRect = control.handle.node.Rect();
        handleRect.anchorMin = handleRect.anchorMax = new Vector2(0, 0.5f);
        handleRect.sizeDelta = new Vector2(20, 20);
        control.slider = bar.node.AddComponent<Slider>();
        control.slider.minValue = 0;
        control.slider.maxValue = 100;
        control.slider.wholeNumbers = true;
        control.slider.fillRect = control.fill.node.Rect();
        control.slider.handleRect = handleRect;
        bar.node.AddComponent<StoreOnRelease>().control = control;

        control.percentText = UiKit.Verbatim(strip, "Percent", "", Theme.Body, onDark ? Theme.TextOnDark : Theme.TextMuted, TextAnchor.MiddleRight);
        control.percentText.node.Place(new Vector2(1, 0.5f), new Vector2(PercentWidth, Height));
        return control;
    }

    protected override void Start()
    {
        muteButton?.onClick.AddListener(() => StudentSettings.InstanceOf(world).SwitchMute());
        slider?.onValueChanged.AddListener(Heard);
        Show();
    }

    protected override void OnEnable()
    {
        level = SoundLevel.Of(world);
        level.changed += Show;
        Show();
    }

    protected override void OnDisable()
    {
        if (level is not null) level.changed -= Show;
        level = null;
    }

    /// <summary>A new position while dragging: heard at once (the store is written when the pointer lets go).</summary>
    private void Heard(float value)
    {
        var sound = SoundLevel.Of(world);
        sound.volume = value / 100f;
        if (sound.muted) StudentSettings.InstanceOf(world).soundMuted = false;
        // Written once the value rests: one store write for a run of key presses, none per frame of a drag.
        storeAt = world.clock.unscaledTime + StoreAfterSeconds;
    }

    protected override void Update()
    {
        if (storeAt is { } at && world.clock.unscaledTime >= at) Store();
    }

    protected override void OnDestroy()
    {
        // A value not yet written when its screen goes; at the end of the run the settings may already be gone.
        if (storeAt is not null && world.Get<StudentSettings>() is not null) Store();
    }

    /// <summary>The slider's position goes into the store (the settings keep it for the next start).</summary>
    internal void Store()
    {
        storeAt = null;
        if (slider is null) return;
        var settings = StudentSettings.InstanceOf(world);
        var value = (int)MathF.Round(slider.value);
        if (settings.soundVolume != value) settings.soundVolume = value;
    }

    private void Show()
    {
        var sound = SoundLevel.Of(world);
        var percent = (int)MathF.Round(sound.volume * 100);
        slider?.SetValueWithoutNotify(percent);
        if (muteIcon is not null) muteIcon.shape = sound.muted ? IconShape.Muted : IconShape.Sound;
        if (percentText is not null) percentText.text = percent.ToString(CultureInfo.InvariantCulture) + "%";
        var alpha = sound.muted ? 0.35f : 1;
        if (fill is not null) fill.color = fill.color with { a = alpha };
        if (handle is not null) handle.color = handle.color with { a = alpha };
        if (percentText is not null) percentText.color = percentText.color with { a = alpha };
    }

    /// <summary>The slider's release (or a press without a drag): the position is stored.</summary>
    private sealed class StoreOnRelease : Component, IPointerUpHandler
    {
        public SoundControl? control;
        public void OnPointerUp(PointerEventData e) => control?.Store();
    }
}

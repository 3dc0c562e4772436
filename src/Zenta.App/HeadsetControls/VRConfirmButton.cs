using System.Numerics;
using Zenta.App.Data;
using Zenta.App.View;
using Zenta.Engine;
using Zenta.Engine.Logging;
using Zenta.Engine.Rendering;
using Zenta.Engine.Scene;
using Zenta.Engine.UI;

namespace Zenta.App.HeadsetControls;

/// <summary>
/// A button pressed by resting the gaze (or a finger that slid onto it) until its ring fills: 0.8 s in the
/// headset, 0.3 s in the magic window. A pointer that leaves early lets the ring empty four times as fast,
/// and coming back continues from where the emptying reached. A direct press confirms at once. While the
/// ring fills the magic window's drag is off, so the view does not turn under the finger. Confirming
/// triggers <see cref="linkedButton"/> (a tile the button belongs to), itself when none is set.
/// </summary>
public class VRConfirmButton : VRCustomButton
{
    public const float CONFIRM_DURATION_HEADSET = 0.8f;
    public const float CONFIRM_DURATION_MAGIC_WINDOW = 0.3f;

    public VRCustomButton? linkedButton;
    public Text? buttonText;
    public Graphic? iconImage;
    public Image? progressImage;
    public ColorRgba fromColor = Theme.AccentSoft;
    public ColorRgba toColor = Theme.Accent;
    public bool updateProgress;
    public float timer;
    public float confirmDuration = CONFIRM_DURATION_MAGIC_WINDOW;
    public float cooldownSpeed = 4;
    public bool isCoolingDown;
    public bool isPressed;
    /// <summary>
    /// The tile's judge of whether the gaze came to it (a tile that appeared under a resting gaze waits until
    /// the gaze moves or comes back); null: a gaze starts the ring at once.
    /// </summary>
    public GazeArrival? arrival;
    /// <summary>Holders whose gaze rests here but has not come on purpose yet: the ring starts once it has.</summary>
    private readonly HashSet<object> waitingHolders = new();

    /// <summary>How full the ring is now, 0 … 1.</summary>
    public float progress => confirmDuration > 0 ? Math.Clamp(timer / confirmDuration, 0, 1) : 0;

    protected override void OnCreate()
    {
        linkedButton ??= this;
        SetRing(0, fromColor);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        holders.Clear();
        waitingHolders.Clear();
        if (updateProgress) Stop();
        timer = 0;
        isCoolingDown = false;
        // Also reached while the button's nodes are destroyed with their screen: then there is no ring to empty.
        if (progressImage is { node.isDestroyed: false }) SetRing(0, fromColor);
    }

    public override void Highlighted()
    {
        buttonHighlighted?.Invoke();
        Hold(this);
    }

    public override void Normal()
    {
        buttonNormal?.Invoke();
        Release(this);
        isPressed = false;
    }

    /// <summary>
    /// Who rests a pointer on the ring now: the button itself, or a tile it belongs to that lends its
    /// whole area to the gaze. The ring fills while any holds it, so moving from the tile onto the
    /// button (or back) neither restarts it nor lets it empty.
    /// </summary>
    private readonly HashSet<object> holders = new();

    /// <summary>A pointer rests on <paramref name="holder"/> (this button or its tile): the ring fills from where it is.</summary>
    public void Hold(object holder)
    {
        if (arrival is { mayStart: false })
        {
            waitingHolders.Add(holder);
            return;
        }
        waitingHolders.Remove(holder);
        if (!holders.Add(holder) || holders.Count > 1 || isPressed) return;
        if (!isCoolingDown) timer = 0;
        updateProgress = true;
        isCoolingDown = false;
        SetRing(progress, Lerp(fromColor, toColor, progress));
        AudioController.instance.PlaySoundEffect(AudioController.SFX_BUTTON_HOVER);
    }

    /// <summary>The pointer left <paramref name="holder"/>: once nothing holds it the ring empties.</summary>
    public void Release(object holder)
    {
        waitingHolders.Remove(holder);
        if (!holders.Remove(holder) || holders.Count > 0) return;
        if (updateProgress) isCoolingDown = true;
    }

    public override void Pressed()
    {
        Log.Line("pressed");
        isPressed = true;
        timer = 0;
        Stop();
        SetRing(0, fromColor);
        if (linkedButton is not null && linkedButton != this) TriggerLinkedButton();
    }

    protected override void Update()
    {
        base.Update();
        confirmDuration = StudentSettings.instance.viewMode == ViewMode.Cardboard ? CONFIRM_DURATION_HEADSET : CONFIRM_DURATION_MAGIC_WINDOW;
        if (waitingHolders.Count > 0 && arrival is not { mayStart: false })
            foreach (var holder in waitingHolders.ToArray()) Hold(holder);
        if (!updateProgress) return;
        var dt = clock.deltaTime;
        if (isCoolingDown)
        {
            timer -= dt * cooldownSpeed;
            AllowDrag(true);
        }
        else
        {
            timer += dt;
            AllowDrag(false);
        }
        if (timer >= confirmDuration)
        {
            timer = confirmDuration;
            Stop();
            SetRing(0, fromColor);
            TriggerLinkedButton();
            return;
        }
        if (timer <= 0)
        {
            timer = 0;
            Stop();
        }
        var f = progress;
        if (isCoolingDown) SetColour(Lerp(toColor, fromColor, f));
        else SetRing(f, Lerp(fromColor, toColor, f));
        ShowOnReticle(updateProgress ? f : 0);
    }

    /// <summary>Plays the confirm sound and runs the linked button's click.</summary>
    public void TriggerLinkedButton()
    {
        if (linkedButton?.buttonOnClickAction is not { } click) return;
        AudioController.instance.PlaySoundEffect(AudioController.SFX_CLICK);
        click(linkedButton);
    }

    private void Stop()
    {
        updateProgress = false;
        AllowDrag(true);
        ShowOnReticle(0);
    }

    private static void AllowDrag(bool allow)
    {
        // Quiet: a button disabled as its screen goes may find the rig's gyro gone already.
        if (GyroController.instanceOrNull is { } gyro) gyro.allowDrag = allow;
    }

    /// <summary>The headset's reticle fills with the ring, where the eye rests.</summary>
    private void ShowOnReticle(float f)
    {
        // Also reached from OnDisable while the world ends, when the app-wide settings may be gone first.
        if (StudentSettings.instanceOrNull?.viewMode != ViewMode.Cardboard) return;
        if (Camera.GetMain(world)?.node.GetComponentInChildren<Reticle>() is { } reticle) reticle.SetFill(f);
    }

    private void SetRing(float f, ColorRgba colour)
    {
        if (progressImage is null) return;
        progressImage.rectTransform.localScale = new Vector2(f * 2, f * 2);
        progressImage.color = colour;
    }

    private void SetColour(ColorRgba colour)
    {
        if (progressImage is not null) progressImage.color = colour;
    }

    private static ColorRgba Lerp(ColorRgba a, ColorRgba b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
}

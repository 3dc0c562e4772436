using Zenta.App.View;
using Zenta.Engine.Input;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.HeadsetControls;

/// <summary>
/// A VR button: it reacts to the gaze in the headset and to the finger (the mouse) in the magic window.
/// The press plays the click sound and remembers which button it went down on; the release clicks only
/// when it comes up on that same button while the UI button is interactable, so a pointer that goes down
/// on one button and up on another clicks neither. The visual states run <see cref="Normal"/>,
/// <see cref="Highlighted"/>, <see cref="Pressed"/> and <see cref="Disabled"/>.
/// A mouse merely passing over a button in the magic window only tints it: it is no finger resting there.
/// </summary>
public class VRCustomButton : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public Action<VRCustomButton>? buttonOnClickAction;
    public Action? buttonNormal;
    public Action? buttonHighlighted;
    public Action? onPointerEnterAction;
    public Action? onPointerExitAction;
    public UiAnimator? animator;
    public Button? button;
    /// <summary>The button the pointer went down on (this one, or null).</summary>
    public Node? currentRaycastObject;

    private readonly HashSet<int> restingPointers = new();
    private readonly HashSet<int> hoveringPointers = new();
    private bool shownDisabled;

    /// <summary>True while a gaze or a touching finger rests on the button.</summary>
    public bool isPointerResting => restingPointers.Count > 0;

    protected sealed override void Awake()
    {
        animator ??= node.GetComponent<UiAnimator>();
        button ??= node.GetComponent<Button>() ?? node.AddComponent<Button>();
        OnCreate();
    }

    /// <summary>The creation hook: runs once, when the button wakes.</summary>
    protected virtual void OnCreate() { }

    protected override void OnDisable()
    {
        var wasResting = isPointerResting;
        restingPointers.Clear();
        hoveringPointers.Clear();
        currentRaycastObject = null;
        if (wasResting) Normal();
    }

    protected override void Update()
    {
        // The interactable flag can change from outside (a canvas group, ToggleButton): show it.
        var disabled = !IsInteractable();
        if (disabled == shownDisabled) return;
        shownDisabled = disabled;
        if (disabled) Disabled();
        else if (isPointerResting) Highlighted();
        else Normal();
    }

    public bool IsInteractable() => button is null || button.IsInteractable();

    /// <summary>The pointer is away.</summary>
    public virtual void Normal() => buttonNormal?.Invoke();

    /// <summary>A pointer rests on the button.</summary>
    public virtual void Highlighted() => buttonHighlighted?.Invoke();

    /// <summary>The button was pressed directly.</summary>
    public virtual void Pressed() { }

    /// <summary>The button stopped accepting input.</summary>
    public virtual void Disabled() { }

    /// <summary>Sets the UI button's interactable flag.</summary>
    public void ToggleButton(bool interactable)
    {
        if (button is not null) button.interactable = interactable;
    }

    public virtual void OnPointerEnter(PointerEventData e)
    {
        onPointerEnterAction?.Invoke();
        hoveringPointers.Add(e.pointerId);
        if (!Rests(e.pointerId)) return;
        var first = restingPointers.Count == 0;
        restingPointers.Add(e.pointerId);
        if (first && IsInteractable()) Highlighted();
    }

    public virtual void OnPointerExit(PointerEventData e)
    {
        onPointerExitAction?.Invoke();
        hoveringPointers.Remove(e.pointerId);
        if (!restingPointers.Remove(e.pointerId) || restingPointers.Count > 0) return;
        Normal();
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        AudioController.instance.PlaySoundEffect(AudioController.SFX_BUTTON_CLICK);
        currentRaycastObject = OwnerOf(e.hovered) == this ? node : null;
        if (!IsInteractable()) return;
        // A finger that lands on the button rests on it too.
        if (hoveringPointers.Contains(e.pointerId)) restingPointers.Add(e.pointerId);
        Pressed();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        var pressedHere = currentRaycastObject == node;
        currentRaycastObject = null;
        // A lifted finger (or mouse button) no longer rests on the button; the gaze stays where it is.
        if (e.pointerId != EventSystem.GazePointerId && restingPointers.Remove(e.pointerId) && restingPointers.Count == 0)
            Normal();
        if (!pressedHere || OwnerOf(e.hovered) != this || !IsInteractable()) return;
        buttonOnClickAction?.Invoke(this);
    }

    /// <summary>Clicks the button as a completed press would (nothing while it is not interactable).</summary>
    public void Click()
    {
        if (IsInteractable()) buttonOnClickAction?.Invoke(this);
    }

    /// <summary>The gaze always rests where it hovers; another pointer only while it touches (a finger, a held mouse button).</summary>
    private bool Rests(int pointerId)
    {
        if (pointerId == EventSystem.GazePointerId) return true;
        // A host without a pointer or keys (a headless one that drives no input) gives no input state.
        if (world.Get<InputState>() is not { } input) return false;
        foreach (var p in input.pointers)
            if (p.id == pointerId && p.phase is not (PointerPhase.Ended or PointerPhase.Canceled)) return true;
        return false;
    }

    /// <summary>The nearest VR button at or above a node.</summary>
    private static VRCustomButton? OwnerOf(Node? hit)
    {
        for (var n = hit; n != null; n = n.parent)
            if (n.GetComponent<VRCustomButton>() is { } b) return b;
        return null;
    }
}

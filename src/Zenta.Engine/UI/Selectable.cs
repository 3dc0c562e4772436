using Zenta.Engine.Rendering;

namespace Zenta.Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// A control the user can point at: it tracks hover and press, and tints its
/// <see cref="targetGraphic"/> for the state it is in. It ignores the user while it is not
/// <see cref="interactable"/> or a canvas group above it is not.
/// </summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public Graphic? targetGraphic;
    public bool interactable = true;
    public ColorRgba normalColor = ColorRgba.White;
    public ColorRgba highlightedColor = new(0.96f, 0.96f, 0.96f);
    public ColorRgba pressedColor = new(0.78f, 0.78f, 0.78f);
    public ColorRgba disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Called with the new state when it changes (for animated transitions).</summary>
    public UiEvent<SelectionState> onStateChanged { get; } = new();

    protected bool isPointerInside { get; private set; }
    protected bool isPointerDown { get; private set; }
    SelectionState? shown;

    public bool IsInteractable() => interactable && isActiveAndEnabled && CanvasGroup.InteractableAt(node);

    public SelectionState currentState =>
        !IsInteractable() ? SelectionState.Disabled
        : isPointerDown ? SelectionState.Pressed
        : isPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    protected override void Awake() => targetGraphic ??= node.GetComponent<Graphic>();

    protected override void OnEnable() => ApplyState();

    protected override void OnDisable()
    {
        isPointerInside = false;
        isPointerDown = false;
        ApplyState();
    }

    protected override void LateUpdate() => ApplyState();

    /// <summary>Brings the tint in line with the current state (also every frame, so a group's change shows).</summary>
    protected void ApplyState()
    {
        var state = currentState;
        if (shown == state) return;
        shown = state;
        if (targetGraphic != null)
            targetGraphic.tint = state switch
            {
                SelectionState.Highlighted => highlightedColor,
                SelectionState.Pressed => pressedColor,
                SelectionState.Disabled => disabledColor,
                _ => normalColor,
            };
        onStateChanged.Invoke(state);
    }

    public virtual void OnPointerEnter(PointerEventData e) { isPointerInside = true; ApplyState(); }
    public virtual void OnPointerExit(PointerEventData e) { isPointerInside = false; ApplyState(); }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        isPointerDown = true;
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        isPointerDown = false;
        ApplyState();
    }
}

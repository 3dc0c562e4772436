using System.Numerics;

namespace Zenta.Engine.UI;

/// <summary>One pointer's press, move or release as the event system delivers it.</summary>
public sealed class PointerEventData
{
    /// <summary>The touch id (0 = the mouse); <see cref="EventSystem.GazePointerId"/> for the gaze.</summary>
    public int pointerId { get; internal set; }
    /// <summary>Window pixels (for a gaze or world pointer: the window point it came from).</summary>
    public Vector2 position { get; internal set; }
    public Vector2 delta { get; internal set; }
    /// <summary>The point in the pixel space of the canvas the press (or the current hit) is on.</summary>
    public Vector2 canvasPosition { get; internal set; }
    /// <summary>Movement in that canvas's pixels since the last event.</summary>
    public Vector2 canvasDelta { get; internal set; }
    public Vector2 pressCanvasPosition { get; internal set; }
    /// <summary>The canvas (the one drawn as a frame) the press is on; null when it hit nothing.</summary>
    public Canvas? canvas { get; internal set; }
    /// <summary>The node hit under the pointer now.</summary>
    public Node? hovered { get; internal set; }
    /// <summary>The node that got the press (its down handler).</summary>
    public Node? pressed { get; internal set; }
    public bool dragging { get; internal set; }
    /// <summary>Wheel steps (positive = away from the user) for scroll events.</summary>
    public float scrollDelta { get; internal set; }
    /// <summary>Set by a handler that took the event; bubbling stops at it.</summary>
    public bool used { get; set; }

    /// <summary>The canvas point in <paramref name="target"/>'s layout units (where its <see cref="RectTransform.rect"/> is).</summary>
    public Vector2? LocalPosition(RectTransform target) => target.CanvasToLocal(canvasPosition);
}

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }
/// <summary>Keyboard focus arrived (an input field starts editing).</summary>
public interface ISelectHandler { void OnSelect(); }
/// <summary>Keyboard focus left.</summary>
public interface IDeselectHandler { void OnDeselect(); }

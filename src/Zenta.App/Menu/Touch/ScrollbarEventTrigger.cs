/*
 * Forwards a scroll bar's pointer events to delegate fields, so another component can react to the
 * bar without implementing the handler interfaces itself. Each handler invokes only its own field
 * and passes the event on unchanged.
 */
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Menu.Touch;

/// <summary>Hands a scroll bar's pointer events to whoever set a callback for them (<see cref="CustomScrollRect"/>); unset ones do nothing.</summary>
public sealed class ScrollbarEventTrigger : Component, IBeginDragHandler, IEndDragHandler, IPointerEnterHandler, IPointerExitHandler,
    IPointerDownHandler, IPointerUpHandler
{
    /// <summary>
    /// Plain fields, not events: assigning with = replaces the callbacks set before, while += adds
    /// to them.
    /// </summary>
    public Action<PointerEventData>? onBeginDragDelegate, onEndDragDelegate, onPointerEnterDelegate, onPointerExitDelegate,
        onPointerDownDelegate, onPointerUpDelegate;

    public void OnBeginDrag(PointerEventData e) => onBeginDragDelegate?.Invoke(e);
    public void OnEndDrag(PointerEventData e) => onEndDragDelegate?.Invoke(e);
    public void OnPointerEnter(PointerEventData e) => onPointerEnterDelegate?.Invoke(e);
    public void OnPointerExit(PointerEventData e) => onPointerExitDelegate?.Invoke(e);
    public void OnPointerDown(PointerEventData e) => onPointerDownDelegate?.Invoke(e);
    public void OnPointerUp(PointerEventData e) => onPointerUpDelegate?.Invoke(e);
}

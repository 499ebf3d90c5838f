using Vellio.Engine;
using Vellio.Engine.UI;

namespace UI;

/// <summary>Pointer down begins a press, pointer up ends it (also when the pointer has left the control).</summary>
public sealed class PressEventTrigger : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public readonly UIEvent onLongPressBegin = new();
    public readonly UIEvent onLongPressEnd = new();

    public void OnPointerDown(PointerEventData e) => onLongPressBegin.Invoke();
    public void OnPointerUp(PointerEventData e) => onLongPressEnd.Invoke();
    public void OnPointerExit(PointerEventData e) { }
}

using System.Numerics;

namespace Vellio.Engine.UI;

/// <summary>What a pointer event carries: positions in screen pixels and canvas units, the press state.</summary>
public sealed class PointerEventData
{
    public Vector2 ScreenPosition;
    /// <summary>The position on the canvas of the element that receives the event.</summary>
    public Vector2 CanvasPosition;
    public Vector2 PressScreenPosition;
    public Vector2 Delta;
    public int Button;
    public SceneObject? PointerEnter;
    public SceneObject? PointerPress;
    public SceneObject? PointerDrag;
    public bool Dragging;
    public double PressTime;
    public int ClickCount;
    public float ScrollDelta;
    public Canvas? Canvas;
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
/// <summary>Fired once while the pointer stays pressed for <see cref="UISystem.LongPressSeconds"/>.</summary>
public interface ILongPressHandler { void OnLongPress(PointerEventData e); }

/// <summary>Keyboard input for the focused element; answers true when the key was used.</summary>
public interface IKeyboardHandler { bool OnKeyboard(Input input); }

/// <summary>A hit-test filter on a graphic's object: the hit counts only when this says so.</summary>
public interface IRaycastFilter { bool IsRaycastLocationValid(Vector2 canvasPoint); }

/// <summary>A list of handlers, safe to change while it runs.</summary>
public sealed class UIEvent
{
    private readonly List<Action> mHandlers = new();
    public int Count => mHandlers.Count;
    public void AddListener(Action a) => mHandlers.Add(a);
    /// <summary>Removes one registration (the last one added).</summary>
    public void RemoveListener(Action a) { int i = mHandlers.LastIndexOf(a); if (i >= 0) mHandlers.RemoveAt(i); }
    public void RemoveAllListeners() => mHandlers.Clear();
    public void Invoke()
    {
        foreach (var h in mHandlers.ToArray())
        {
            try { h(); } catch (Exception e) { EngineLog.Exception(e, "UI event"); }
        }
    }
}

public sealed class UIEvent<T>
{
    private readonly List<Action<T>> mHandlers = new();
    public int Count => mHandlers.Count;
    public void AddListener(Action<T> a) => mHandlers.Add(a);
    public void RemoveListener(Action<T> a) { int i = mHandlers.LastIndexOf(a); if (i >= 0) mHandlers.RemoveAt(i); }
    public void RemoveAllListeners() => mHandlers.Clear();
    public void Invoke(T value)
    {
        foreach (var h in mHandlers.ToArray())
        {
            try { h(value); } catch (Exception e) { EngineLog.Exception(e, "UI event"); }
        }
    }
}

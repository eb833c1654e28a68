using System.Numerics;

namespace Bowling.Engine;

/// <summary>
/// What the pointer is doing, handed to pointer handlers. One instance per runtime is reused every
/// event, so a handler reads it during the call and keeps no reference.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>Pointer in window pixels, origin bottom-left.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Pointer movement since the last frame, in window pixels.</summary>
    public Vector2 Delta { get; internal set; }

    public PointerButton Button { get; internal set; } = PointerButton.Primary;

    /// <summary>Where the press began, in window pixels.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The object whose graphic was hit when the button went down (null while not pressed).</summary>
    public GameObject? PressedObject { get; internal set; }

    /// <summary>The object whose graphic is under the pointer now.</summary>
    public GameObject? HoveredObject { get; internal set; }

    /// <summary>The canvas <see cref="CanvasPosition"/> is measured on: the pressed one during a press, else the hovered one.</summary>
    public Canvas? Canvas { get; internal set; }

    /// <summary>The pointer on <see cref="Canvas"/>, in canvas units.</summary>
    public Vector2 CanvasPosition { get; internal set; }

    /// <summary>Movement on <see cref="Canvas"/> since the last frame, in canvas units.</summary>
    public Vector2 CanvasDelta { get; internal set; }

    /// <summary>Wheel notches this frame, positive away from the player.</summary>
    public float ScrollDelta { get; internal set; }

    public bool IsDragging { get; internal set; }
}

/// <summary>Told when the pointer comes over this object's graphic or a descendant's.</summary>
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData eventData); }

/// <summary>Told when the pointer leaves this object's graphic and its descendants'.</summary>
public interface IPointerExitHandler { void OnPointerExit(PointerEventData eventData); }

/// <summary>Told when the button goes down over this object (the nearest handler under the pointer).</summary>
public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }

/// <summary>Told when the button comes up after going down over this object, wherever the pointer is then.</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }

/// <summary>Told when a press and release both happen over this object without a drag in between.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }

/// <summary>Told once a press over this object has moved past the drag threshold.</summary>
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData eventData); }

/// <summary>Told every frame the pointer moves while dragging from this object.</summary>
public interface IDragHandler { void OnDrag(PointerEventData eventData); }

/// <summary>Told when the button comes up at the end of a drag from this object.</summary>
public interface IEndDragHandler { void OnEndDrag(PointerEventData eventData); }

/// <summary>Told when the wheel turns over this object.</summary>
public interface IScrollHandler { void OnScroll(PointerEventData eventData); }

/// <summary>A list of listeners a control calls; a listener that throws is logged and the rest still run.</summary>
public sealed class UiEvent
{
    private readonly List<Action> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener) => listeners.Add(listener);
    public void RemoveListener(Action listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        // By index, from a count taken first: listeners added during the call wait for the next one.
        int n = listeners.Count;
        for (int i = 0; i < n && i < listeners.Count; i++)
        {
            try { listeners[i](); }
            catch (Exception e) { Log.Exception("UI listener", e); }
        }
    }
}

/// <summary>A list of listeners a control calls with its new value.</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T> listener) => listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        int n = listeners.Count;
        for (int i = 0; i < n && i < listeners.Count; i++)
        {
            try { listeners[i](value); }
            catch (Exception e) { Log.Exception("UI listener", e); }
        }
    }
}

/*
 * Follows one pointer and its primary button from frame to frame and calls the matching handler
 * interfaces on components. Process finds the graphic under the pointer, fills the shared
 * PointerEventData, reports hover changes, then runs Press, Hold or Release, and lastly the wheel.
 * Press chooses the objects that will hear the rest of the gesture; Hold and Release work from
 * that choice rather than from what is under the pointer later. Nearest picks a receiver by
 * climbing the parents, and Deliver makes the calls. What must survive between frames lives in a
 * State kept in the runtime's Globals, so each runtime has its own.
 */
using System.Numerics;

namespace Bowling.Engine;

/// <summary>
/// Turns the pointer into enter, exit, down, up, click, drag and scroll events on UI elements, once a frame
/// right after input is read. Screen-space canvases are hit before world-space ones; among screen-space
/// canvases the highest sorting order wins, among world-space ones the nearest along the camera ray.
/// A press that turns into a drag is no longer a click.
/// </summary>
public static class UiEvents
{
    private const string GlobalsKey = "Bowling.Engine.UiEvents";

    /// <summary>Window pixels a press must move before it counts as a drag.</summary>
    public const float DragThresholdPixels = 8f;

    /// <summary>Whether the pointer was over a UI element that takes it this frame; game input started there should be ignored.</summary>
    public static bool IsPointerOverUI(GameRuntime runtime) => StateFor(runtime).Hovered != null;

    /// <summary>The object whose graphic is under the pointer this frame, or null.</summary>
    public static GameObject? HoveredObject(GameRuntime runtime) => StateFor(runtime).Hovered;

    /// <summary>The runtime calls this once a frame right after reading input.</summary>
    internal static void Process(GameRuntime runtime)
    {
        var s = StateFor(runtime);
        var input = runtime.Input;
        var data = s.Data;
        var position = input.PointerPosition;

        var hit = FindHit(runtime, position, out var hitCanvas, out var hitPoint);
        var hovered = hit?.GameObject;

        // With no earlier frame to compare with, the first one reports no movement instead of a
        // jump from the origin.
        data.Delta = s.HasLast ? position - s.LastPosition : Vector2.Zero;
        data.Position = position;
        data.Button = PointerButton.Primary;
        data.ScrollDelta = input.ScrollDelta;
        data.HoveredObject = hovered;
        // Must run before the button handling: Hold reads the CanvasDelta it sets, and Press
        // overwrites its results with the point of the new press.
        MeasureOnCanvas(s, data, hitCanvas, hitPoint);

        if (hovered != s.Hovered)
        {
            var previous = s.Hovered;
            // Stored before the handlers run, so one that asks IsPointerOverUI or HoveredObject
            // gets the new answer. Hover also goes out before the button events, so a control
            // pressed in the frame the pointer reaches it is already hovered.
            s.Hovered = hovered;
            ExitAndEnter(previous, hovered, data);
        }

        if (input.GetButtonDown(PointerButton.Primary)) Press(s, data, hovered, hitCanvas, hitPoint);
        else if (input.GetButton(PointerButton.Primary) && s.Pressing) Hold(s, data, position);
        else if (s.Pressing) Release(s, data, hovered);

        // The wheel goes by what is hovered now, even while another object is pressed.
        if (data.ScrollDelta != 0f && hovered != null) Deliver(Nearest(hovered, Kind.Scroll), Kind.Scroll, data);

        s.LastPosition = position;
        s.HasLast = true;
    }

    private static void Press(State s, PointerEventData data, GameObject? hovered, Canvas? canvas, Vector2 point)
    {
        s.Pressing = true;
        s.Dragging = false;
        s.PressPosition = data.Position;
        s.PressCanvas = canvas;
        s.LastCanvasPoint = point;
        data.PressPosition = data.Position;
        data.PressedObject = hovered;
        data.IsDragging = false;
        data.Canvas = canvas;
        data.CanvasPosition = point;
        data.CanvasDelta = Vector2.Zero;
        // Each target is looked up on its own, so one press can serve several objects. On a Button
        // inside a ScrollRect, the button takes down and click while the scroll view, as the
        // nearest drag handler, takes the drag.
        s.DownTarget = Nearest(hovered, Kind.Down);
        s.ClickTarget = Nearest(hovered, Kind.Click);
        s.DragTarget = Nearest(hovered, Kind.Drag);
        Deliver(s.DownTarget, Kind.Down, data);
    }

    private static void Hold(State s, PointerEventData data, Vector2 position)
    {
        // Without a drag target the press never becomes a drag, so its click survives any amount
        // of movement.
        if (s.DragTarget == null) return;
        if (!s.Dragging)
        {
            // Measured from where the press began, not from the last frame, so slow movement adds
            // up. A distance of exactly 8 starts the drag.
            if (Vector2.Distance(position, s.PressPosition) < DragThresholdPixels) return;
            s.Dragging = true;
            data.IsDragging = true;
            // Clearing the target is what cancels the click; Release then finds nothing to click.
            s.ClickTarget = null;
            Deliver(Nearest(s.DragTarget, Kind.BeginDrag), Kind.BeginDrag, data);
        }
        // Runs in the frame the drag begins too, straight after BeginDrag. Both deltas are tested
        // because a canvas can move under a pointer that is still in the window.
        if (data.CanvasDelta != Vector2.Zero || data.Delta != Vector2.Zero) Deliver(s.DragTarget, Kind.Drag, data);
    }

    private static void Release(State s, PointerEventData data, GameObject? hovered)
    {
        Deliver(s.DownTarget, Kind.Up, data);
        // Compares the handlers, not the graphics: pressing on a button's label and releasing on
        // its icon still clicks, since both climb to the same button.
        if (s.ClickTarget != null && Nearest(hovered, Kind.Click) == s.ClickTarget) Deliver(s.ClickTarget, Kind.Click, data);
        if (s.Dragging) Deliver(Nearest(s.DragTarget, Kind.EndDrag), Kind.EndDrag, data);
        // Reset only after the deliveries, so up, click and end-drag handlers can still read
        // PressedObject and IsDragging.
        s.Pressing = s.Dragging = false;
        s.DownTarget = s.ClickTarget = s.DragTarget = null;
        s.PressCanvas = null;
        data.PressedObject = null;
        data.IsDragging = false;
    }

    /// <summary>During a press the pointer is measured on the pressed canvas, so drags keep going past its edge.</summary>
    private static void MeasureOnCanvas(State s, PointerEventData data, Canvas? hitCanvas, Vector2 hitPoint)
    {
        if (s.Pressing && s.PressCanvas.IsAlive())
        {
            var canvas = s.PressCanvas!;
            if (canvas.ScreenToCanvasPoint(data.Position, out var point, out _))
            {
                // LastCanvasPoint advances only when the pointer can be placed on the canvas. If x
                // was 100, one frame fails and the next gives 130, that frame reports 30 and no
                // movement is lost.
                data.CanvasDelta = point - s.LastCanvasPoint;
                data.CanvasPosition = point;
                s.LastCanvasPoint = point;
            }
            else data.CanvasDelta = Vector2.Zero;
            data.Canvas = canvas;
            return;
        }
        data.Canvas = hitCanvas;
        data.CanvasPosition = hitPoint;
        data.CanvasDelta = Vector2.Zero;
    }

    private static Graphic? FindHit(GameRuntime runtime, Vector2 pixels, out Canvas? hitCanvas, out Vector2 hitPoint)
    {
        hitCanvas = null;
        hitPoint = default;
        Graphic? best = null;
        bool bestOnScreen = false;
        int bestOrder = int.MinValue;
        float bestDistance = float.PositiveInfinity;

        var canvases = RenderWorld.For(runtime).Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsRootCanvas) continue;
            bool onScreen = canvas.RenderMode == CanvasRenderMode.ScreenSpace;
            // The cheap tests come first so that UiTree.Raycast runs only on canvases that could
            // still win. A screen-space hit rules out world-space canvases, whatever their place
            // in the list.
            if (bestOnScreen && !onScreen) continue;
            // Only a lower order is skipped, so of two hit canvases with equal order the later in
            // the list wins.
            if (bestOnScreen && canvas.SortingOrder < bestOrder) continue;
            if (!canvas.ScreenToCanvasPoint(pixels, out var point, out float distance)) continue;
            if (!onScreen && best != null && distance > bestDistance) continue;
            var graphic = UiTree.Raycast(canvas, point);
            // A canvas with no graphic at the point does not block those behind it.
            if (graphic == null) continue;
            best = graphic;
            bestOnScreen = onScreen;
            bestOrder = canvas.SortingOrder;
            bestDistance = distance;
            hitCanvas = canvas;
            hitPoint = point;
        }
        return best;
    }

    private static void ExitAndEnter(GameObject? previous, GameObject? next, PointerEventData data)
    {
        // Objects that hold both the old and the new graphic hear nothing, because the pointer
        // never left them. Moving from a button's label to its icon exits the label and enters the
        // icon, but the button stays hovered. With no common ancestor, both chains are told up to
        // their roots.
        var common = CommonAncestor(previous, next);
        for (var t = previous?.Transform; t != null && t.GameObject != common; t = t.Parent)
            if (!t.GameObject.IsDestroyed) Deliver(t.GameObject, Kind.Exit, data);
        for (var t = next?.Transform; t != null && t.GameObject != common; t = t.Parent)
            Deliver(t.GameObject, Kind.Enter, data);
    }

    private static GameObject? CommonAncestor(GameObject? a, GameObject? b)
    {
        if (a == null || b == null) return null;
        // Climbing from a on the outside makes the first match the innermost shared ancestor; it
        // may be a or b itself.
        for (var ta = a.Transform; ta != null; ta = ta.Parent)
            for (var tb = b.Transform; tb != null; tb = tb.Parent)
                if (ta == tb) return ta.GameObject;
        return null;
    }

    /// <summary>The object itself or its nearest ancestor with an enabled handler of this kind.</summary>
    private static GameObject? Nearest(GameObject? obj, Kind kind)
    {
        for (var t = obj?.Transform; t != null; t = t.Parent)
            if (HasHandler(t.GameObject, kind)) return t.GameObject;
        return null;
    }

    private static bool HasHandler(GameObject obj, Kind kind)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour { IsActiveAndEnabled: true } b && Handles(b, kind)) return true;
        return false;
    }

    private static bool Handles(Behaviour b, Kind kind) => kind switch
    {
        Kind.Enter => b is IPointerEnterHandler,
        Kind.Exit => b is IPointerExitHandler,
        Kind.Down => b is IPointerDownHandler,
        Kind.Up => b is IPointerUpHandler,
        Kind.Click => b is IPointerClickHandler,
        Kind.BeginDrag => b is IBeginDragHandler,
        Kind.Drag => b is IDragHandler,
        Kind.EndDrag => b is IEndDragHandler,
        Kind.Scroll => b is IScrollHandler,
        _ => false,
    };

    /// <summary>Calls every enabled handler of this kind on the object; one that throws is logged and the rest still hear.</summary>
    private static void Deliver(GameObject? obj, Kind kind, PointerEventData data)
    {
        // Targets are remembered across frames, so one may have been destroyed since it was
        // chosen.
        if (obj == null || obj.IsDestroyed) return;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            // Checked just before each call, so a component disabled by an earlier handler in this
            // loop is skipped.
            if (components[i] is not Behaviour { IsActiveAndEnabled: true } b) continue;
            try
            {
                switch (kind)
                {
                    case Kind.Enter when b is IPointerEnterHandler h: h.OnPointerEnter(data); break;
                    case Kind.Exit when b is IPointerExitHandler h: h.OnPointerExit(data); break;
                    case Kind.Down when b is IPointerDownHandler h: h.OnPointerDown(data); break;
                    case Kind.Up when b is IPointerUpHandler h: h.OnPointerUp(data); break;
                    case Kind.Click when b is IPointerClickHandler h: h.OnPointerClick(data); break;
                    case Kind.BeginDrag when b is IBeginDragHandler h: h.OnBeginDrag(data); break;
                    case Kind.Drag when b is IDragHandler h: h.OnDrag(data); break;
                    case Kind.EndDrag when b is IEndDragHandler h: h.OnEndDrag(data); break;
                    case Kind.Scroll when b is IScrollHandler h: h.OnScroll(data); break;
                }
            }
            catch (Exception e)
            {
                Log.Exception($"{b.GetType().Name} pointer {kind} on \"{obj.Name}\"", e);
            }
        }
    }

    private static State StateFor(GameRuntime runtime)
    {
        // Created on first use, so asking about hover before the first Process gives null.
        if (runtime.Globals.TryGetValue(GlobalsKey, out var existing) && existing is State state) return state;
        state = new State();
        runtime.Globals[GlobalsKey] = state;
        return state;
    }

    /// <summary>
    /// A new kind needs a case in both Handles and Deliver: without the first no target is found,
    /// without the second nothing is called.
    /// </summary>
    private enum Kind { Enter, Exit, Down, Up, Click, BeginDrag, Drag, EndDrag, Scroll }

    private sealed class State
    {
        public readonly PointerEventData Data = new();
        public GameObject? Hovered;
        /// <summary>
        /// Set by Press and cleared by Release, except that ClickTarget is dropped early when a
        /// drag starts.
        /// </summary>
        public GameObject? DownTarget, ClickTarget, DragTarget;
        public Canvas? PressCanvas;
        public bool Pressing, Dragging, HasLast;
        public Vector2 PressPosition, LastPosition, LastCanvasPoint;
    }
}

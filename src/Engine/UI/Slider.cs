/*
 * Turns pointer positions and assigned numbers into one bounded value and shows it by moving two
 * optional rectangles. Pointer input and the setters for the value, its bounds and rounding all
 * end in Set, which limits and stores the number, calls PlaceFillAndHandle, then notifies
 * listeners if asked to. FollowPointer gets there through NormalizedValue, so dragging obeys the
 * same limits as code. Placement writes only anchors and leaves each piece's size and offset
 * alone.
 */
using System.Numerics;

namespace Bowling.Engine;

/// <summary>Which way a slider's value grows.</summary>
public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between two bounds set by pressing or dragging along the slider's rectangle; a fill and a handle follow it.</summary>
public sealed class Slider : Selectable, IBeginDragHandler, IDragHandler
{
    private float minValue, maxValue = 1f, value;
    private bool wholeNumbers;

    public float MinValue
    {
        get => minValue;
        // Sending the current value through Set again fits it to the new bound, which can change
        // it and notify: in a range of 0 to 10, raising the minimum to 5 turns 2 into 5.
        set { minValue = value; Set(this.value, true); }
    }

    public float MaxValue
    {
        get => maxValue;
        set { maxValue = value; Set(this.value, true); }
    }

    /// <summary>Rounds the value to integers.</summary>
    public bool WholeNumbers
    {
        get => wholeNumbers;
        set { wholeNumbers = value; Set(this.value, true); }
    }

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>Anchored from the start of the slider to the value; give it a zero size delta to fill exactly.</summary>
    public UIRect? FillRect { get; set; }

    /// <summary>Anchored at the value along the slider, across its full height (or width when vertical).</summary>
    public UIRect? HandleRect { get; set; }

    public UiEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    /// <summary>The value as a share of the range, 0 to 1.</summary>
    public float NormalizedValue
    {
        // An empty or reversed range reads as 0, which also avoids dividing by zero.
        get => maxValue > minValue ? (value - minValue) / (maxValue - minValue) : 0f;
        set => Value = minValue + (maxValue - minValue) * Math.Clamp(value, 0f, 1f);
    }

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button == PointerButton.Primary) FollowPointer(eventData);
    }

    public void OnBeginDrag(PointerEventData eventData) => FollowPointer(eventData);
    public void OnDrag(PointerEventData eventData) => FollowPointer(eventData);

    protected internal override void OnEnable()
    {
        base.OnEnable();
        PlaceFillAndHandle();
    }

    private void FollowPointer(PointerEventData eventData)
    {
        if (!IsInteractable() || eventData.Canvas == null) return;
        var share = GetCanvasRectOf(this).Normalize(eventData.CanvasPosition);
        // Clamping holds the value at an end when a drag runs past it. For TopToBottom, a pointer
        // at 0.8 of the height gives 0.2.
        float t = Math.Clamp(Vertical ? share.Y : share.X, 0f, 1f);
        NormalizedValue = Reversed ? 1f - t : t;
    }

    private static Rect GetCanvasRectOf(Component c) => UiLayout.RectOf(c.GameObject);

    private void Set(float v, bool notify)
    {
        // Math.Clamp throws when its lower limit is above its upper one, which can happen while
        // the two bounds are set one after the other.
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(float.IsNaN(v) ? lo : v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        // An unchanged value may still need moving because a bound changed: 5 lies at 0.5 of 0 to
        // 10 but at 0.25 of 0 to 20. Listeners are not called.
        if (v == value) { PlaceFillAndHandle(); return; }
        value = v;
        PlaceFillAndHandle();
        if (notify) OnValueChanged.Invoke(v);
    }

    private void PlaceFillAndHandle()
    {
        float t = NormalizedValue;
        int axis = Vertical ? 1 : 0;
        if (FillRect.IsAlive())
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // With t at 0.25 the fill spans 0 to 0.25, or 0.75 to 1 when reversed; the other axis
            // keeps its full span.
            if (Reversed) SetAxis(ref min, axis, 1f - t);
            else SetAxis(ref max, axis, t);
            FillRect!.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (HandleRect.IsAlive())
        {
            float at = Reversed ? 1f - t : t;
            var min = Vector2.Zero;
            var max = Vector2.One;
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            HandleRect!.AnchorMin = min;
            HandleRect.AnchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }
}

using System.Numerics;

namespace Bowling.Engine;

/// <summary>
/// A scroll view: content larger than the viewport moves under it by wheel or drag, kept so the viewport
/// stays covered. The viewport clips the content when drawn and hit.
/// </summary>
public sealed class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IScrollHandler
{
    private UIRect? viewport;

    /// <summary>The moving child holding the items.</summary>
    public UIRect? Content { get; set; }

    /// <summary>The visible window; this object's own rectangle when not set.</summary>
    public UIRect? Viewport
    {
        get => viewport;
        set
        {
            viewport = value;
            if (viewport != null) viewport.ClipsChildren = true;
        }
    }

    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    public UiEvent<Vector2> OnValueChanged { get; } = new();

    private UIRect ViewportRect => viewport.IsAlive() ? viewport! : GetComponent<UIRect>() ?? GameObject.AddComponent<UIRect>();

    /// <summary>0 with the content's bottom at the viewport's bottom, 1 with its top at the viewport's top.</summary>
    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    /// <summary>0 with the content's left edge at the viewport's left, 1 with its right edge at the viewport's right.</summary>
    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    protected internal override void Awake()
    {
        ViewportRect.ClipsChildren = true;
        Clamp();
    }

    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData) => MoveContent(eventData.CanvasDelta);

    public void OnScroll(PointerEventData eventData)
    {
        // Turning the wheel away from the player brings earlier items (higher up) into view.
        float step = -eventData.ScrollDelta * ScrollSensitivity;
        MoveContent(Vertical ? new Vector2(0, step) : new Vector2(-step, 0));
    }

    private void MoveContent(Vector2 delta)
    {
        if (!Content.IsAlive()) return;
        if (!Horizontal) delta.X = 0;
        if (!Vertical) delta.Y = 0;
        if (delta == Vector2.Zero) return;
        Content!.AnchoredPosition += delta;
        Clamp();
        OnValueChanged.Invoke(new Vector2(HorizontalNormalizedPosition, VerticalNormalizedPosition));
    }

    /// <summary>Pulls the content back so it covers the viewport, or rests at its top-left when smaller.</summary>
    private void Clamp()
    {
        if (!Content.IsAlive()) return;
        var view = ViewportRect.GetCanvasRect();
        var content = Content!.GetCanvasRect();
        var shift = Vector2.Zero;
        if (content.Height <= view.Height) shift.Y = view.Max.Y - content.Max.Y;
        else if (content.Min.Y > view.Min.Y) shift.Y = view.Min.Y - content.Min.Y;
        else if (content.Max.Y < view.Max.Y) shift.Y = view.Max.Y - content.Max.Y;
        if (content.Width <= view.Width) shift.X = view.Min.X - content.Min.X;
        else if (content.Min.X > view.Min.X) shift.X = view.Min.X - content.Min.X;
        else if (content.Max.X < view.Max.X) shift.X = view.Max.X - content.Max.X;
        if (shift != Vector2.Zero) Content.AnchoredPosition += shift;
    }

    private float GetNormalized(int axis)
    {
        if (!Content.IsAlive()) return 0f;
        var view = ViewportRect.GetCanvasRect();
        var content = Content!.GetCanvasRect();
        float hidden = axis == 0 ? content.Width - view.Width : content.Height - view.Height;
        if (hidden <= 0f) return axis == 0 ? 0f : 1f;
        float offset = axis == 0 ? view.Min.X - content.Min.X : view.Min.Y - content.Min.Y;
        return Math.Clamp(offset / hidden, 0f, 1f);
    }

    private void SetNormalized(int axis, float value)
    {
        if (!Content.IsAlive()) return;
        var view = ViewportRect.GetCanvasRect();
        var content = Content!.GetCanvasRect();
        float hidden = axis == 0 ? content.Width - view.Width : content.Height - view.Height;
        if (hidden <= 0f) return;
        float wanted = (axis == 0 ? view.Min.X : view.Min.Y) - Math.Clamp(value, 0f, 1f) * hidden;
        float now = axis == 0 ? content.Min.X : content.Min.Y;
        Content.AnchoredPosition += axis == 0 ? new Vector2(wanted - now, 0) : new Vector2(0, wanted - now);
        OnValueChanged.Invoke(new Vector2(HorizontalNormalizedPosition, VerticalNormalizedPosition));
    }
}

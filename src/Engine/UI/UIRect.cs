using System.Numerics;

namespace Bowling.Engine;

/// <summary>
/// Where a UI element sits inside its parent's rectangle: anchors as fractions of the parent, a pivot as a
/// fraction of itself, an offset of the pivot from the anchors and a size added to the anchors' span, all in
/// canvas units with y up. The transform's local x/y scale shrinks or grows the result about the pivot; its
/// position and rotation are not used inside a canvas.
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Children are cut to this rectangle when drawn and hit (a scroll view's viewport).</summary>
    public bool ClipsChildren { get; set; }

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public UIRect Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    /// <summary>A fixed size with its pivot at <paramref name="position"/> from one anchor point of the parent.</summary>
    public UIRect Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>This element's rectangle inside a parent rectangle.</summary>
    public Rect Resolve(Rect parent)
    {
        var parentSize = parent.Size;
        var anchorLow = parent.Min + parentSize * AnchorMin;
        var anchorHigh = parent.Min + parentSize * AnchorMax;
        var span = anchorHigh - anchorLow;
        var size = span + SizeDelta;
        var pivotAt = anchorLow + span * Pivot + AnchoredPosition;
        var scale = Transform.LocalScale;
        size *= new Vector2(scale.X, scale.Y);
        return new Rect(pivotAt.X - size.X * Pivot.X, pivotAt.Y - size.Y * Pivot.Y, size.X, size.Y);
    }

    /// <summary>This element's rectangle in the units of its canvas.</summary>
    public Rect GetCanvasRect() => UiLayout.RectOf(GameObject);

    /// <summary>The root canvas this element belongs to, or null when it is not under one.</summary>
    public Canvas? Canvas => UiLayout.RootCanvasOf(GameObject);
}

/// <summary>Rectangle resolution shared by layout queries, hit testing and the draw list.</summary>
internal static class UiLayout
{
    /// <summary>Rectangle of any object in its canvas; objects without a layout component take their parent's.</summary>
    public static Rect RectOf(GameObject obj)
    {
        var canvas = obj.GetComponent<Canvas>();
        if (canvas != null && canvas.IsRootCanvas) return canvas.CanvasRect;
        var parent = obj.Transform.Parent;
        var parentRect = parent == null ? new Rect(0, 0, Canvas.DefaultReferenceResolution.X, Canvas.DefaultReferenceResolution.Y) : RectOf(parent.GameObject);
        var rect = obj.GetComponent<UIRect>();
        return rect == null ? parentRect : rect.Resolve(parentRect);
    }

    /// <summary>Rectangle of a node given its parent's, as the tree walks compute it.</summary>
    public static Rect RectUnder(GameObject obj, Rect parentRect)
    {
        var rect = obj.GetComponent<UIRect>();
        return rect == null ? parentRect : rect.Resolve(parentRect);
    }

    public static Canvas? RootCanvasOf(GameObject obj)
    {
        Canvas? found = null;
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<Canvas>();
            if (c != null) found = c;
        }
        return found;
    }
}

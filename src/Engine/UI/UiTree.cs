/*
 * Walks the active objects under a canvas, either to find the graphic a pointer hits or to list
 * what is to be drawn. Both walks recurse from the canvas's own rectangle and hand each node's
 * rectangle down as the parent rectangle of its children. They have to stay mirror images:
 * CollectNode adds a node and then its children first to last, RaycastNode tries the children last
 * to first and then the node.
 */
using System.Numerics;

namespace Bowling.Engine;

/// <summary>Walks a canvas's hierarchy in draw order: children over parents, later siblings over earlier ones.</summary>
internal static class UiTree
{
    /// <summary>The topmost graphic under a canvas point that takes the pointer, or null.</summary>
    public static Graphic? Raycast(Canvas canvas, Vector2 point)
    {
        if (!canvas.GameObject.ActiveInHierarchy) return null;
        return RaycastNode(canvas.GameObject, canvas.CanvasRect, point, true, true);
    }

    private static Graphic? RaycastNode(GameObject obj, Rect parentRect, Vector2 point, bool blocks, bool isRoot)
    {
        var rect = isRoot ? parentRect : UiLayout.RectUnder(obj, parentRect);
        var layout = obj.GetComponent<UIRect>();
        // A point outside a clipping node rules out its whole subtree, so a child that sticks out
        // cannot be hit where it is cut off; the caller goes on with the next sibling.
        if (layout != null && layout.ClipsChildren && !rect.Contains(point)) return null;

        var group = obj.GetComponent<CanvasGroup>();
        if (group != null && group.IsActiveAndEnabled)
            blocks = group.IgnoreParentGroups ? group.BlocksRaycasts : blocks && group.BlocksRaycasts;

        var children = obj.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i].GameObject;
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            var hit = RaycastNode(child, rect, point, blocks, false);
            if (hit != null) return hit;
        }

        // Checked after the children, because a deeper group with IgnoreParentGroups can take the
        // pointer again under a parent that lets it through.
        if (!blocks) return null;
        var graphic = obj.GetComponent<Graphic>();
        if (graphic != null && graphic.IsActiveAndEnabled && graphic.RaycastTarget && rect.Contains(point)) return graphic;
        return null;
    }

    public static void CollectDrawItems(Canvas canvas, List<UiDrawItem> items)
    {
        if (!canvas.GameObject.ActiveInHierarchy) return;
        var rect = canvas.CanvasRect;
        CollectNode(canvas.GameObject, rect, 1f, rect, false, true, items);
    }

    private static void CollectNode(GameObject obj, Rect parentRect, float alpha, Rect clip, bool clipped, bool isRoot, List<UiDrawItem> items)
    {
        var rect = isRoot ? parentRect : UiLayout.RectUnder(obj, parentRect);

        var group = obj.GetComponent<CanvasGroup>();
        // Group alphas multiply down the tree, 0.5 inside 0.5 giving 0.25, unless a group ignores
        // its parents and starts again from its own.
        if (group != null && group.IsActiveAndEnabled)
            alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;

        var graphic = obj.GetComponent<Graphic>();
        if (graphic != null && graphic.IsActiveAndEnabled)
        {
            var color = Graphic.Multiply(graphic.Color, graphic.Tint, alpha);
            if (color.A > 0f) items.Add(new UiDrawItem(graphic, rect, color, clip, clipped));
        }

        var layout = obj.GetComponent<UIRect>();
        if (layout != null && layout.ClipsChildren)
        {
            // Set after the node's own graphic was added, so a clipping node cuts its descendants
            // and not itself; nested clips narrow to their overlap.
            clip = clipped ? clip.Intersect(rect) : rect;
            clipped = true;
        }

        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            CollectNode(child, rect, alpha, clip, clipped, false, items);
        }
    }
}

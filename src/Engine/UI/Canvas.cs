using System.Numerics;

namespace Bowling.Engine;

/// <summary>How a canvas is placed.</summary>
public enum CanvasRenderMode
{
    /// <summary>Drawn over the whole window, scaled so the reference height fills the window height.</summary>
    ScreenSpace,
    /// <summary>A flat panel standing in the arena at the canvas object's transform.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a UI: elements under it are laid out in canvas units with y up and (0, 0) at the lower-left
/// corner. A world-space canvas is centred on its transform, its +x right and +y up; it is read from its
/// -z side, so a canvas with the same rotation as the camera faces it. It is hit from either side.
/// A canvas nested under another only groups elements; the outermost canvas decides placement.
/// </summary>
public sealed class Canvas : Behaviour
{
    public static readonly Vector2 DefaultReferenceResolution = new(1280, 720);

    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpace;

    /// <summary>Canvas units the window height shows (screen space), or the panel's size (world space).</summary>
    public Vector2 ReferenceResolution { get; set; } = DefaultReferenceResolution;

    /// <summary>Metres one canvas unit spans on a world-space canvas.</summary>
    public float WorldUnitsPerPixel { get; set; } = 0.002f;

    /// <summary>
    /// A world-space panel that faces the player: drawn after the arena, at the window's full resolution, over
    /// everything in it, so nothing standing between it and the eye (the crowd, a ball return) can cover it.
    /// </summary>
    public bool DrawOverScene { get; set; }

    /// <summary>Screen-space canvases with a higher order draw on top and are hit first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The camera a world-space canvas is hit through; the main camera when null.</summary>
    public Camera? WorldCamera { get; set; }

    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    /// <summary>Window pixels per canvas unit of a screen-space canvas.</summary>
    public float ScaleFactor
    {
        get
        {
            var input = Runtime.Input;
            return ReferenceResolution.Y > 0 && input.ScreenHeight > 0 ? input.ScreenHeight / ReferenceResolution.Y : 1f;
        }
    }

    /// <summary>Width and height in canvas units: screen space keeps the reference height and follows the window's shape.</summary>
    public Vector2 Size
    {
        get
        {
            if (RenderMode == CanvasRenderMode.WorldSpace) return ReferenceResolution;
            return new Vector2(Runtime.Input.ScreenWidth / ScaleFactor, ReferenceResolution.Y);
        }
    }

    public Rect CanvasRect => new(0, 0, Size.X, Size.Y);

    /// <summary>Window pixels (origin bottom-left) of a point on a screen-space canvas.</summary>
    public Vector2 CanvasToScreenPixels(Vector2 canvasPoint) => canvasPoint * ScaleFactor;

    /// <summary>The world point of a point on a world-space canvas.</summary>
    public Vector3 CanvasToWorldPoint(Vector2 canvasPoint)
    {
        var local = (canvasPoint - Size * 0.5f) * WorldUnitsPerPixel;
        return Transform.TransformPoint(new Vector3(local, 0f));
    }

    /// <summary>
    /// Where window pixels fall on this canvas: directly for screen space, along the camera ray for world space
    /// (<paramref name="distance"/> is then the ray length; zero for screen space). False when the ray misses the plane.
    /// </summary>
    public bool ScreenToCanvasPoint(Vector2 pixels, out Vector2 canvasPoint, out float distance)
    {
        distance = 0f;
        if (RenderMode == CanvasRenderMode.ScreenSpace)
        {
            canvasPoint = pixels / ScaleFactor;
            return true;
        }
        canvasPoint = default;
        var camera = WorldCamera.IsAlive() && WorldCamera!.IsActiveAndEnabled ? WorldCamera : Camera.MainFor(Runtime);
        if (camera == null) return false;
        var ray = camera.ScreenPointToRay(pixels);
        var normal = Transform.Forward;
        float facing = Vector3.Dot(ray.Direction, normal);
        if (MathF.Abs(facing) < 1e-6f) return false;
        float t = Vector3.Dot(Transform.Position - ray.Origin, normal) / facing;
        if (t < 0f || t > camera.Far) return false;
        var local = Transform.InverseTransformPoint(ray.GetPoint(t));
        if (WorldUnitsPerPixel <= 0f) return false;
        canvasPoint = new Vector2(local.X, local.Y) / WorldUnitsPerPixel + Size * 0.5f;
        distance = t;
        return true;
    }

    /// <summary>Fills <paramref name="items"/> with what this canvas draws, back to front; reuse the list every frame. A nested canvas gives nothing: its root draws it.</summary>
    public void CollectDrawItems(List<UiDrawItem> items)
    {
        items.Clear();
        if (IsRootCanvas) UiTree.CollectDrawItems(this, items);
    }

    internal override void OnEngineActivated() => RenderWorld.For(Runtime).Canvases.Add(this);
    internal override void OnEngineDeactivated() => RenderWorld.For(Runtime).Canvases.Remove(this);
}

/// <summary>One graphic to draw: its rectangle in canvas units, its final colour and the clip it is cut to.</summary>
public readonly record struct UiDrawItem(Graphic Graphic, Rect Rect, Color Color, Rect Clip, bool IsClipped);

/// <summary>
/// Fades, disables or lets the pointer through a whole branch of UI. Values combine with the groups above
/// (alphas multiply, flags must all allow) unless <see cref="IgnoreParentGroups"/> starts afresh here.
/// </summary>
public sealed class CanvasGroup : Behaviour, IAlphaTarget
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    public bool IgnoreParentGroups { get; set; }

    public float EffectiveAlpha { get { Combine(GameObject, out float a, out _, out _); return a; } }
    public bool EffectiveInteractable { get { Combine(GameObject, out _, out bool i, out _); return i; } }
    public bool EffectiveBlocksRaycasts { get { Combine(GameObject, out _, out _, out bool b); return b; } }

    /// <summary>The combined group values that apply to an object, from the enabled groups on it and above it.</summary>
    public static void Combine(GameObject obj, out float alpha, out bool interactable, out bool blocksRaycasts)
    {
        alpha = 1f;
        interactable = true;
        blocksRaycasts = true;
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g == null || !g.IsActiveAndEnabled) continue;
            alpha *= g.Alpha;
            interactable &= g.Interactable;
            blocksRaycasts &= g.BlocksRaycasts;
            if (g.IgnoreParentGroups) break;
        }
    }

    /// <summary>Whether the groups over an object let controls respond.</summary>
    public static bool AllowsInteraction(GameObject obj)
    {
        Combine(obj, out _, out bool interactable, out _);
        return interactable;
    }
}

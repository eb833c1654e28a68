using System.Numerics;

namespace Bowling.Engine;

/// <summary>A viewpoint that projects the arena from its transform, looking along +z with +y up; nearer things look larger.</summary>
public sealed class Camera : Behaviour
{
    /// <summary>The tag that marks the camera game code means by <see cref="Main"/>.</summary>
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.05f;
    public float Far { get; set; } = 300f;
    public Color ClearColor { get; set; } = new(0.06f, 0.07f, 0.1f);

    /// <summary>Draw order between cameras: lower first.</summary>
    public int Depth { get; set; }

    /// <summary>The main camera of the current runtime, or null.</summary>
    public static Camera? Main => MainFor(GameRuntime.Current);

    /// <summary>The enabled camera tagged <see cref="MainCameraTag"/>, else the first enabled one, else null.</summary>
    public static Camera? MainFor(GameRuntime runtime)
    {
        var cameras = RenderWorld.For(runtime).Cameras;
        for (int i = 0; i < cameras.Count; i++)
            if (cameras[i].CompareTag(MainCameraTag)) return cameras[i];
        return cameras.Count > 0 ? cameras[0] : null;
    }

    /// <summary>Width over height of the window this camera draws into.</summary>
    public float ScreenRatio
    {
        get
        {
            var input = Runtime.Input;
            return input.ScreenHeight > 0 ? (float)input.ScreenWidth / input.ScreenHeight : 1f;
        }
    }

    private float TanHalfFov => MathF.Tan(FieldOfView * (MathF.PI / 360f));

    /// <summary>The ray from the camera through a window pixel (origin bottom-left).</summary>
    public Ray ScreenPointToRay(Vector2 pixels)
    {
        var input = Runtime.Input;
        float nx = pixels.X / Math.Max(1, input.ScreenWidth) * 2f - 1f;
        float ny = pixels.Y / Math.Max(1, input.ScreenHeight) * 2f - 1f;
        float t = TanHalfFov;
        var local = new Vector3(nx * t * ScreenRatio, ny * t, 1f);
        var dir = Vector3.Normalize(Vector3.Transform(local, Transform.Rotation));
        return new Ray(Transform.Position, dir);
    }

    /// <summary>Window pixels (origin bottom-left) of a world point; z is its depth along the view, negative behind the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        var input = Runtime.Input;
        float z = local.Z;
        if (MathF.Abs(z) < 1e-6f) z = z < 0 ? -1e-6f : 1e-6f;
        float t = TanHalfFov;
        float nx = local.X / (z * t * ScreenRatio);
        float ny = local.Y / (z * t);
        return new Vector3((nx + 1f) * 0.5f * input.ScreenWidth, (ny + 1f) * 0.5f * input.ScreenHeight, local.Z);
    }

    /// <summary>The world point at window pixels (x, y) and depth z along the view.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        float along = Vector3.Dot(ray.Direction, Transform.Forward);
        return ray.GetPoint(along > 1e-6f ? screen.Z / along : screen.Z);
    }

    internal override void OnEngineActivated() => RenderWorld.For(Runtime).Cameras.Add(this);
    internal override void OnEngineDeactivated() => RenderWorld.For(Runtime).Cameras.Remove(this);
}

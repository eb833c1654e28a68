using System.Numerics;

namespace Bowling.Engine;

/// <summary>The space a camera sees, as six inward-facing planes, for skipping what lies outside it.</summary>
public readonly struct ViewFrustum
{
    private readonly Vector3 eye, forward, top, bottom, left, right;
    private readonly float near, far;

    /// <param name="aspect">Width over height of the picture.</param>
    public ViewFrustum(Camera camera, float aspect)
    {
        var t = camera.Transform;
        eye = t.Position;
        forward = t.Forward;
        var up = t.Up;
        var side = t.Right;
        float vertical = camera.FieldOfView * (MathF.PI / 360f);
        float horizontal = MathF.Atan(MathF.Tan(vertical) * aspect);
        top = forward * MathF.Sin(vertical) - up * MathF.Cos(vertical);
        bottom = forward * MathF.Sin(vertical) + up * MathF.Cos(vertical);
        right = forward * MathF.Sin(horizontal) - side * MathF.Cos(horizontal);
        left = forward * MathF.Sin(horizontal) + side * MathF.Cos(horizontal);
        near = camera.Near;
        far = camera.Far;
    }

    /// <summary>Whether any part of the sphere may be in view.</summary>
    public bool Intersects(Vector3 centre, float radius)
    {
        var d = centre - eye;
        float depth = Vector3.Dot(d, forward);
        return depth >= near - radius && depth <= far + radius
            && Vector3.Dot(d, top) >= -radius && Vector3.Dot(d, bottom) >= -radius
            && Vector3.Dot(d, left) >= -radius && Vector3.Dot(d, right) >= -radius;
    }
}

using System.Numerics;
using RlColor = Raylib_cs.Color;

namespace Bowling.Engine.Raylib;

/// <summary>Conversions between the engine's world and raylib's: x is mirrored, colours become bytes.</summary>
/// <remarks>
/// Our world has +x to the right of a viewer looking down +z; raylib's right-handed view would put it
/// on the left. Mirroring x on the way in keeps the right lane on the right of the screen.
/// </remarks>
public static class RaylibConvert
{
    /// <summary>The mirror as a matrix (row-vector convention, as System.Numerics uses).</summary>
    public static readonly Matrix4x4 MirrorX = Matrix4x4.CreateScale(-1f, 1f, 1f);

    public static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>A world placement for meshes whose data was mirrored when uploaded: mirror, place, mirror back.</summary>
    public static Matrix4x4 MirroredPlacement(Matrix4x4 localToWorld) => MirrorX * localToWorld * MirrorX;

    /// <summary>System.Numerics stores row vectors; raylib reads the transpose.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 m) => Matrix4x4.Transpose(m);

    public static RlColor ToRaylib(Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    public static Vector3 Rgb(Color c, float intensity = 1f) => new(c.R * intensity, c.G * intensity, c.B * intensity);

    private static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}

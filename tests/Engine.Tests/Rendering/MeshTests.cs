/*
 * Checks the built-in mesh shapes through one theory. Make builds the shape named by the inline
 * data; the test compares its bounds with the expected size, then walks the index list in threes
 * to see that the triangles have area and face the way their normals point. It ends by building
 * the shape again to see whether the same instance comes back.
 */
using System.Numerics;

namespace Bowling.Engine.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// Points are radius, then height, from the base up: the widest radius 0.06 gives the expected
    /// width 0.12. The point at 0.025 comes twice, so triangles made between those two equal rings
    /// would fail the area check.
    /// </summary>
    private static readonly Vector2[] PinProfile =
    [
        new(0f, 0f), new(0.025f, 0f), new(0.025f, 0f), new(0.06f, 0.1f), new(0.03f, 0.25f), new(0.032f, 0.33f), new(0f, 0.38f),
    ];

    private static Mesh Make(string kind) => kind switch
    {
        "box" => Mesh.Box(new Vector3(1, 2, 3)),
        "sphere" => Mesh.Sphere(0.5f),
        "cylinder" => Mesh.Cylinder(0.3f, 1.2f),
        "capsule" => Mesh.Capsule(0.25f, 1f),
        "plane" => Mesh.Plane(2f, 3f, 4),
        _ => Mesh.Lathe(PinProfile, 16, "Pin"),
    };

    [Theory]
    [InlineData("box", 1f, 2f, 3f)]
    [InlineData("sphere", 1f, 1f, 1f)]
    [InlineData("cylinder", 0.6f, 1.2f, 0.6f)]
    [InlineData("capsule", 0.5f, 1f, 0.5f)]
    [InlineData("plane", 2f, 0f, 3f)]
    [InlineData("lathe", 0.12f, 0.38f, 0.12f)]
    public void Faces_wind_outward_along_their_normals_within_the_bounds(string kind, float sx, float sy, float sz)
    {
        var mesh = Make(kind);

        Assert.True(Vector3.Distance(new Vector3(sx, sy, sz), mesh.Bounds.Size) < 1e-4f, $"size {mesh.Bounds.Size}");
        Assert.True(mesh.TriangleCount > 0);
        for (int t = 0; t < mesh.Triangles.Length; t += 3)
        {
            int a = mesh.Triangles[t], b = mesh.Triangles[t + 1], c = mesh.Triangles[t + 2];
            // The cross product follows the winding a, b, c, and has zero length when the corners
            // coincide or lie in a line.
            var face = Vector3.Cross(mesh.Vertices[b] - mesh.Vertices[a], mesh.Vertices[c] - mesh.Vertices[a]);
            Assert.True(face.LengthSquared() > 0f, $"triangle {t / 3} is degenerate");
            // The sum is left unnormalised because only the sign of the dot product matters.
            var normals = mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c];
            Assert.True(Vector3.Dot(face, normals) > 0f, $"triangle {t / 3} faces inward");
        }
        // Primitives are shared between callers; a lathe belongs to whoever made it.
        Assert.Equal(kind != "lathe", ReferenceEquals(mesh, Make(kind)));
    }
}

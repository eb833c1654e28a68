using System.Collections.Concurrent;
using System.Numerics;

namespace Bowling.Engine;

/// <summary>
/// Triangles with per-vertex normals and texture coordinates. Front faces wind so that
/// cross(b - a, c - a) points out of the surface, along the normals.
/// </summary>
public sealed class Mesh
{
    private static readonly ConcurrentDictionary<PrimitiveKey, Mesh> primitives = new();

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }
    public Vector3[] Vertices { get; private set; } = [];
    public Vector3[] Normals { get; private set; } = [];
    public Vector2[] Uvs { get; private set; } = [];

    /// <summary>Three vertex indices per triangle.</summary>
    public int[] Triangles { get; private set; } = [];

    public Bounds Bounds { get; private set; }

    /// <summary>Bumped whenever the data changes, so a backend knows to upload it again.</summary>
    public int Version { get; private set; }

    /// <summary>A cached primitive shared by many renderers; its data cannot be replaced.</summary>
    public bool IsShared { get; private init; }

    public int TriangleCount => Triangles.Length / 3;

    /// <summary>Replaces the data; missing normals are computed from the faces, missing uvs are zero.</summary>
    public void SetData(Vector3[] vertices, Vector3[]? normals, Vector2[]? uvs, int[] triangles)
    {
        if (IsShared) throw new InvalidOperationException($"\"{Name}\" is a shared primitive; build a custom mesh instead.");
        if (triangles.Length % 3 != 0) throw new ArgumentException("Triangle indices must come in threes.", nameof(triangles));
        foreach (int index in triangles)
            if ((uint)index >= (uint)vertices.Length) throw new ArgumentException($"Triangle index {index} has no vertex.", nameof(triangles));
        if (normals != null && normals.Length != vertices.Length) throw new ArgumentException("One normal per vertex.", nameof(normals));
        if (uvs != null && uvs.Length != vertices.Length) throw new ArgumentException("One uv per vertex.", nameof(uvs));
        Vertices = vertices;
        Triangles = triangles;
        Uvs = uvs ?? new Vector2[vertices.Length];
        if (normals != null) Normals = normals;
        else RecalculateNormals();
        RecalculateBounds();
        Version++;
    }

    /// <summary>Smooth normals: each vertex averages the faces that use it, weighted by area.</summary>
    public void RecalculateNormals()
    {
        if (IsShared) throw new InvalidOperationException($"\"{Name}\" is a shared primitive.");
        var n = new Vector3[Vertices.Length];
        for (int t = 0; t < Triangles.Length; t += 3)
        {
            int a = Triangles[t], b = Triangles[t + 1], c = Triangles[t + 2];
            var face = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : new Vector3(0f, 1f, 0f);
        Normals = n;
        Version++;
    }

    public void RecalculateBounds()
    {
        if (Vertices.Length == 0) { Bounds = default; return; }
        Vector3 min = Vertices[0], max = Vertices[0];
        foreach (var v in Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    // ---- Primitives, cached by their parameters ----

    /// <summary>A box centred on the origin.</summary>
    public static Mesh Box() => Box(Vector3.One);

    public static Mesh Box(Vector3 size) => Shared(new PrimitiveKey(PrimitiveKind.Box, size.X, size.Y, size.Z, 0, 0));

    /// <summary>A sphere centred on the origin.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16) =>
        Shared(new PrimitiveKey(PrimitiveKind.Sphere, radius, 0, 0, Math.Max(3, segments), Math.Max(2, rings)));

    /// <summary>A capped cylinder along y, centred on the origin.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 24) =>
        Shared(new PrimitiveKey(PrimitiveKind.Cylinder, radius, height, 0, Math.Max(3, segments), 0));

    /// <summary>A capsule along y, centred on the origin; <paramref name="height"/> is end to end.</summary>
    /// <param name="capRings">Steps of each rounded end from its pole to the side.</param>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 24, int capRings = 6) =>
        Shared(new PrimitiveKey(PrimitiveKind.Capsule, radius, Math.Max(height, 2f * radius), 0, Math.Max(3, segments), Math.Max(1, capRings)));

    /// <summary>A flat rectangle in the xz plane facing +y, centred on the origin.</summary>
    public static Mesh Plane(float width = 1f, float depth = 1f, int subdivisions = 1) =>
        Shared(new PrimitiveKey(PrimitiveKind.Plane, width, depth, 0, Math.Max(1, subdivisions), 0));

    /// <summary>
    /// Revolves a profile of (radius, height) points, bottom to top, about the y axis. Points on the
    /// axis close the ends; a point given twice in a row makes a crease (a flat cap meeting a side).
    /// Not cached: keep the mesh and share it.
    /// </summary>
    public static Mesh Lathe(ReadOnlySpan<Vector2> profile, int segments, string name = "Lathe")
    {
        var mesh = new Mesh(name);
        BuildLathe(mesh, profile, segments);
        return mesh;
    }

    private static Mesh Shared(PrimitiveKey key) => primitives.GetOrAdd(key, static k => Build(k));

    private static Mesh Build(PrimitiveKey k)
    {
        var mesh = new Mesh(k.Kind.ToString());
        switch (k.Kind)
        {
            case PrimitiveKind.Box: BuildBox(mesh, new Vector3(k.A, k.B, k.C)); break;
            case PrimitiveKind.Plane: BuildPlane(mesh, k.A, k.B, k.S1); break;
            case PrimitiveKind.Sphere:
            {
                var profile = new Vector2[k.S2 + 1];
                for (int i = 0; i <= k.S2; i++)
                {
                    float phi = -MathF.PI / 2 + MathF.PI * i / k.S2;
                    profile[i] = new Vector2(k.A * MathF.Cos(phi), k.A * MathF.Sin(phi));
                }
                profile[0].X = profile[^1].X = 0f;
                BuildLathe(mesh, profile, k.S1);
                break;
            }
            case PrimitiveKind.Cylinder:
            {
                float r = k.A, h = k.B * 0.5f;
                Vector2[] profile = [new(0, -h), new(r, -h), new(r, -h), new(r, h), new(r, h), new(0, h)];
                BuildLathe(mesh, profile, k.S1);
                break;
            }
            case PrimitiveKind.Capsule:
            {
                float r = k.A, half = k.B * 0.5f - r;
                int quarter = k.S2;
                var profile = new Vector2[2 * (quarter + 1)];
                for (int i = 0; i <= quarter; i++)
                {
                    float phi = -MathF.PI / 2 + MathF.PI / 2 * i / quarter;
                    profile[i] = new Vector2(r * MathF.Cos(phi), r * MathF.Sin(phi) - half);
                    profile[profile.Length - 1 - i] = new Vector2(r * MathF.Cos(phi), -r * MathF.Sin(phi) + half);
                }
                profile[0].X = profile[^1].X = 0f;
                BuildLathe(mesh, profile, k.S1);
                break;
            }
        }
        return new Mesh(mesh.Name)
        {
            Vertices = mesh.Vertices, Normals = mesh.Normals, Uvs = mesh.Uvs, Triangles = mesh.Triangles,
            Bounds = mesh.Bounds, Version = 1, IsShared = true,
        };
    }

    private static void BuildBox(Mesh mesh, Vector3 size)
    {
        var half = size * 0.5f;
        // Each face: outward normal n, tangent u, and v = n x u so that u x v = n keeps the winding outward.
        ReadOnlySpan<Vector3> faceNormals = [Vector3.UnitX, -Vector3.UnitX, new Vector3(0f, 1f, 0f), -new Vector3(0f, 1f, 0f), Vector3.UnitZ, -Vector3.UnitZ];
        ReadOnlySpan<Vector3> faceTangents = [-Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitX, Vector3.UnitX, -Vector3.UnitX];
        var vertices = new Vector3[24];
        var normals = new Vector3[24];
        var uvs = new Vector2[24];
        var triangles = new int[36];
        for (int f = 0; f < 6; f++)
        {
            var n = faceNormals[f];
            var u = faceTangents[f] * half;
            var v = Vector3.Cross(n, faceTangents[f]) * half;
            var c = n * half;
            int o = f * 4;
            vertices[o] = c - u - v; vertices[o + 1] = c + u - v; vertices[o + 2] = c + u + v; vertices[o + 3] = c - u + v;
            uvs[o] = new(0, 0); uvs[o + 1] = new(1, 0); uvs[o + 2] = new(1, 1); uvs[o + 3] = new(0, 1);
            for (int i = 0; i < 4; i++) normals[o + i] = n;
            int t = f * 6;
            triangles[t] = o; triangles[t + 1] = o + 1; triangles[t + 2] = o + 2;
            triangles[t + 3] = o; triangles[t + 4] = o + 2; triangles[t + 5] = o + 3;
        }
        mesh.SetData(vertices, normals, uvs, triangles);
    }

    private static void BuildPlane(Mesh mesh, float width, float depth, int cells)
    {
        int side = cells + 1;
        var vertices = new Vector3[side * side];
        var normals = new Vector3[vertices.Length];
        var uvs = new Vector2[vertices.Length];
        for (int k = 0; k < side; k++)
            for (int i = 0; i < side; i++)
            {
                float u = (float)i / cells, v = (float)k / cells;
                int idx = k * side + i;
                vertices[idx] = new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth);
                normals[idx] = new Vector3(0f, 1f, 0f);
                uvs[idx] = new Vector2(u, v);
            }
        var triangles = new int[cells * cells * 6];
        int t = 0;
        for (int k = 0; k < cells; k++)
            for (int i = 0; i < cells; i++)
            {
                int a = k * side + i, b = a + 1, c = a + side, d = c + 1;
                triangles[t++] = a; triangles[t++] = c; triangles[t++] = b;
                triangles[t++] = b; triangles[t++] = c; triangles[t++] = d;
            }
        mesh.SetData(vertices, normals, uvs, triangles);
    }

    private static void BuildLathe(Mesh mesh, ReadOnlySpan<Vector2> profile, int segments)
    {
        if (profile.Length < 2) throw new ArgumentException("A profile needs at least two points.", nameof(profile));
        segments = Math.Max(3, segments);
        int rows = profile.Length, cols = segments + 1;

        // Outward normal of each profile edge in the (radius, height) plane; zero for a repeated point.
        var edgeNormals = new Vector2[rows - 1];
        var lengths = new float[rows];
        for (int i = 0; i < rows - 1; i++)
        {
            var d = profile[i + 1] - profile[i];
            float len = d.Length();
            edgeNormals[i] = len > 1e-7f ? new Vector2(d.Y, -d.X) / len : Vector2.Zero;
            lengths[i + 1] = lengths[i] + len;
        }
        float total = lengths[rows - 1] > 0 ? lengths[rows - 1] : 1f;

        var vertices = new Vector3[rows * cols];
        var normals = new Vector3[vertices.Length];
        var uvs = new Vector2[vertices.Length];
        for (int i = 0; i < rows; i++)
        {
            var n2 = (i > 0 ? edgeNormals[i - 1] : Vector2.Zero) + (i < rows - 1 ? edgeNormals[i] : Vector2.Zero);
            n2 = n2.LengthSquared() > 1e-12f ? Vector2.Normalize(n2) : new Vector2(0f, 1f);
            for (int j = 0; j < cols; j++)
            {
                float angle = MathF.Tau * j / segments;
                float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
                int idx = i * cols + j;
                vertices[idx] = new Vector3(profile[i].X * cos, profile[i].Y, profile[i].X * sin);
                normals[idx] = new Vector3(n2.X * cos, n2.Y, n2.X * sin);
                uvs[idx] = new Vector2((float)j / segments, lengths[i] / total);
            }
        }

        var triangles = new List<int>((rows - 1) * segments * 6);
        for (int i = 0; i < rows - 1; i++)
        {
            if (edgeNormals[i] == Vector2.Zero) continue;
            bool bottomOnAxis = profile[i].X <= 1e-7f, topOnAxis = profile[i + 1].X <= 1e-7f;
            for (int j = 0; j < segments; j++)
            {
                int a = i * cols + j, b = a + 1, c = a + cols, d = c + 1;
                if (!bottomOnAxis) { triangles.Add(a); triangles.Add(c); triangles.Add(b); }
                if (!topOnAxis) { triangles.Add(b); triangles.Add(c); triangles.Add(d); }
            }
        }
        mesh.SetData(vertices, normals, uvs, triangles.ToArray());
    }

    private enum PrimitiveKind { Box, Sphere, Cylinder, Capsule, Plane }

    private readonly record struct PrimitiveKey(PrimitiveKind Kind, float A, float B, float C, int S1, int S2);
}

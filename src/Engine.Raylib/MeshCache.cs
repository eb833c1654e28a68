using System.Numerics;
using Rl = Raylib_cs.Raylib;
using EngineMesh = Bowling.Engine.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Bowling.Engine.Raylib;

/// <summary>GPU copies of the engine's meshes, mirrored in x as they are uploaded and uploaded again when a mesh's version moves on.</summary>
internal sealed class MeshCache : IDisposable
{
    private readonly Dictionary<EngineMesh, (RlMesh Mesh, int Version, float Edge)> uploaded = new(ReferenceEqualityComparer.Instance);

    /// <summary>The uploaded mesh and the length of its typical triangle edge, or false for a mesh with no triangles.</summary>
    public bool TryGet(EngineMesh mesh, out RlMesh gpu, out float typicalEdge)
    {
        if (uploaded.TryGetValue(mesh, out var entry) && entry.Version == mesh.Version)
        {
            gpu = entry.Mesh;
            typicalEdge = entry.Edge;
            return gpu.VertexCount > 0;
        }
        if (entry.Mesh.VaoId != 0) Rl.UnloadMesh(entry.Mesh);
        gpu = Upload(mesh);
        typicalEdge = TypicalEdge(mesh);
        uploaded[mesh] = (gpu, mesh.Version, typicalEdge);
        return gpu.VertexCount > 0;
    }

    public bool TryGet(EngineMesh mesh, out RlMesh gpu) => TryGet(mesh, out gpu, out _);

    /// <summary>The edge of a right isosceles triangle with the mesh's mean triangle area: how finely it is cut.</summary>
    private static float TypicalEdge(EngineMesh mesh)
    {
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        if (t.Length == 0) return 0f;
        double area = 0;
        for (int i = 0; i < t.Length; i += 3)
            area += Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Length() * 0.5;
        return (float)Math.Sqrt(2 * area / (t.Length / 3));
    }

    private static RlMesh Upload(EngineMesh mesh)
    {
        var tris = mesh.Triangles;
        if (tris.Length == 0 || mesh.Vertices.Length == 0) return default;
        // 16-bit indices reach 65535 vertices; bigger meshes go up as plain triangle lists.
        bool indexed = mesh.Vertices.Length <= ushort.MaxValue;
        int vertexCount = indexed ? mesh.Vertices.Length : tris.Length;
        var gpu = new RlMesh(vertexCount, tris.Length / 3);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocTexCoords();
        var positions = gpu.VerticesAs<Vector3>();
        var normals = gpu.NormalsAs<Vector3>();
        var uvs = gpu.TexCoordsAs<Vector2>();
        for (int i = 0; i < vertexCount; i++)
        {
            int v = indexed ? i : tris[i];
            positions[i] = RaylibConvert.Mirror(mesh.Vertices[v]);
            normals[i] = RaylibConvert.Mirror(mesh.Normals[v]);
            uvs[i] = mesh.Uvs[v];
        }
        if (indexed)
        {
            gpu.AllocIndices();
            var indices = gpu.IndicesAs<ushort>();
            // The mirror turns the winding round; swapping two corners turns it back to front-facing.
            for (int t = 0; t < tris.Length; t += 3)
            {
                indices[t] = (ushort)tris[t];
                indices[t + 1] = (ushort)tris[t + 2];
                indices[t + 2] = (ushort)tris[t + 1];
            }
        }
        else
        {
            for (int t = 0; t < vertexCount; t += 3)
            {
                (positions[t + 1], positions[t + 2]) = (positions[t + 2], positions[t + 1]);
                (normals[t + 1], normals[t + 2]) = (normals[t + 2], normals[t + 1]);
                (uvs[t + 1], uvs[t + 2]) = (uvs[t + 2], uvs[t + 1]);
            }
        }
        Rl.UploadMesh(ref gpu, false);
        return gpu;
    }

    public void Dispose()
    {
        foreach (var (mesh, _, _) in uploaded.Values)
            if (mesh.VaoId != 0) Rl.UnloadMesh(mesh);
        uploaded.Clear();
    }
}

using System.Numerics;
using Rl = Raylib_cs.Raylib;
using EngineMesh = Bowling.Engine.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Bowling.Engine.Raylib;

/// <summary>GPU copies of the engine's meshes, mirrored in x as they are uploaded and uploaded again when a mesh's version moves on.</summary>
internal sealed class MeshCache : IDisposable
{
    private readonly Dictionary<EngineMesh, (RlMesh Mesh, int Version)> uploaded = new(ReferenceEqualityComparer.Instance);

    /// <summary>The uploaded mesh, or false for a mesh with no triangles.</summary>
    public bool TryGet(EngineMesh mesh, out RlMesh gpu)
    {
        if (uploaded.TryGetValue(mesh, out var entry) && entry.Version == mesh.Version)
        {
            gpu = entry.Mesh;
            return gpu.VertexCount > 0;
        }
        if (entry.Mesh.VaoId != 0) Rl.UnloadMesh(entry.Mesh);
        gpu = Upload(mesh);
        uploaded[mesh] = (gpu, mesh.Version);
        return gpu.VertexCount > 0;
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
        foreach (var (mesh, _) in uploaded.Values)
            if (mesh.VaoId != 0) Rl.UnloadMesh(mesh);
        uploaded.Clear();
    }
}

/*
 * Maps each engine mesh to its GPU copy and the version it was made from. TryGet compares versions
 * and has Upload build a new copy when they differ; a mesh that cannot be drawn is kept as an
 * empty entry until its version changes.
 */
using System.Numerics;
using Raylib_cs;
using EngineMesh = Ropefall.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Ropefall.Engine.Desktop.Rendering;

/// <summary>GPU copies of engine meshes, uploaded on first use and again when a mesh's version changes.</summary>
internal sealed class MeshCache : IDisposable
{
    private readonly Dictionary<EngineMesh, (RlMesh Gpu, int Version)> _meshes = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// False means there is nothing to draw. Failed uploads are cached too, so the size warning
    /// comes once per version.
    /// </summary>
    public bool TryGet(EngineMesh mesh, out RlMesh gpu)
    {
        if (_meshes.TryGetValue(mesh, out var entry) && entry.Version == mesh.Version)
        {
            gpu = entry.Gpu;
            return gpu.VertexCount > 0;
        }
        // Found despite the version check above, so this copy is outdated and is freed before
        // being replaced.
        if (_meshes.TryGetValue(mesh, out entry)) Raylib.UnloadMesh(entry.Gpu);
        gpu = Upload(mesh);
        _meshes[mesh] = (gpu, mesh.Version);
        return gpu.VertexCount > 0;
    }

    private static unsafe RlMesh Upload(EngineMesh mesh)
    {
        int vc = mesh.VertexCount, tc = mesh.TriangleCount;
        if (vc == 0 || tc == 0) return default;
        // Indices are 16 bits wide: 65535 vertices pass, 65536 are refused.
        if (vc > ushort.MaxValue)
        {
            Logging.Log.Warning($"Mesh '{mesh.Name}' has {vc} vertices; at most {ushort.MaxValue} can be drawn.");
            return default;
        }
        var m = new RlMesh(vc, tc);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        Span<Vector3> v = m.VerticesAs<Vector3>();
        Span<Vector3> n = m.NormalsAs<Vector3>();
        Span<Vector2> uv = m.TexCoordsAs<Vector2>();
        Span<ushort> idx = m.IndicesAs<ushort>();
        mesh.Vertices.AsSpan().CopyTo(v);
        // Normals or coordinates that do not match the vertex count are replaced, by straight up
        // and by zero.
        if (mesh.Normals.Length == vc) mesh.Normals.AsSpan().CopyTo(n);
        else n.Fill(Vector3.UnitY);
        if (mesh.UV.Length == vc) mesh.UV.AsSpan().CopyTo(uv);
        else uv.Clear();
        int[] tris = mesh.Triangles;
        for (int i = 0; i < tris.Length; i++) idx[i] = (ushort)tris[i];
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    public void Dispose()
    {
        foreach (var (gpu, _) in _meshes.Values)
            if (gpu.VertexCount > 0) Raylib.UnloadMesh(gpu);
        _meshes.Clear();
    }
}

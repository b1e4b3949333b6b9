using System.Numerics;
using Raylib_cs;
using EngineMesh = Snapfruit.Engine.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Snapfruit.Desktop.Rendering;

/// <summary>
/// The GPU copies of the engine's meshes, keyed by mesh identity. A mesh is uploaded the first time it
/// is drawn and again only when its <see cref="EngineMesh.Version"/> has moved: in place
/// (<c>UpdateMeshBuffer</c>) when its sizes are unchanged, as a fresh upload otherwise. Uploads read
/// the engine's vertex arrays directly (pinned); raylib keeps only a copy of the indices. Meshes not drawn for a while are
/// unloaded, and everything is unloaded on <see cref="Dispose"/>. Main thread only; a window must be open.
/// </summary>
public sealed class GpuMeshCache : IDisposable
{
    /// <summary>Frames a mesh may go undrawn before its GPU copy is dropped.</summary>
    public const int EvictAfterFrames = 600;

    private sealed class Entry
    {
        public RlMesh Gpu;
        public int Version;
        public int VertexCount;
        public int IndexCount;
        public bool HasColors;
        public long LastUsed;
    }

    private readonly Dictionary<EngineMesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> _evict = new();
    private long _frame;

    public int Count => _entries.Count;

    /// <summary>Uploads (since the cache was made) and in-place updates, for tests and the frame stats.</summary>
    public int Uploads { get; private set; }
    public int Updates { get; private set; }

    /// <summary>The GPU mesh for <paramref name="mesh"/>, brought up to date; false when it has nothing to draw.</summary>
    /// <param name="dynamic">The mesh changes often (a blend-shape deformation): keep its buffers dynamic.</param>
    public bool TryGet(EngineMesh mesh, bool dynamic, out RlMesh gpu)
    {
        if (!_entries.TryGetValue(mesh, out Entry? e))
        {
            if (mesh.VertexCount == 0 || mesh.Indices.Length == 0)
            {
                gpu = default;
                return false;
            }
            e = new Entry();
            Upload(mesh, e, dynamic);
            _entries.Add(mesh, e);
        }
        else if (e.Version != mesh.Version)
        {
            if (mesh.VertexCount == 0 || mesh.Indices.Length == 0)
            {
                Raylib.UnloadMesh(e.Gpu);
                _entries.Remove(mesh);
                gpu = default;
                return false;
            }
            if (mesh.VertexCount == e.VertexCount && mesh.Indices.Length == e.IndexCount && (mesh.Colors != null) == e.HasColors)
                Update(mesh, e);
            else
            {
                Raylib.UnloadMesh(e.Gpu);
                Upload(mesh, e, dynamic);
            }
        }
        e.LastUsed = _frame;
        gpu = e.Gpu;
        return true;
    }

    /// <summary>Ends a frame: drops the GPU copies of meshes not drawn for <see cref="EvictAfterFrames"/> frames.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        foreach (KeyValuePair<EngineMesh, Entry> kv in _entries)
            if (_frame - kv.Value.LastUsed > EvictAfterFrames) _evict.Add(kv.Key);
        for (int i = 0; i < _evict.Count; i++)
        {
            Raylib.UnloadMesh(_entries[_evict[i]].Gpu);
            _entries.Remove(_evict[i]);
        }
        _evict.Clear();
    }

    private unsafe void Upload(EngineMesh mesh, Entry e, bool dynamic)
    {
        Vector3[] vertices = mesh.Vertices;
        Vector3[] normals = mesh.Normals;
        ushort[] indices = mesh.Indices;
        Engine.Color[]? colors = mesh.Colors;
        var gpu = new RlMesh(vertices.Length, indices.Length / 3);
        // DrawMesh draws indexed only while the mesh has a CPU index array, so that one is a raylib
        // copy (freed by UnloadMesh); the other arrays are read in place.
        gpu.AllocIndices();
        indices.AsSpan().CopyTo(new Span<ushort>(gpu.Indices, indices.Length));
        fixed (Vector3* v = vertices)
        fixed (Vector3* n = normals)
        fixed (Engine.Color* c = colors)
        {
            gpu.Vertices = (float*)v;
            gpu.Normals = (float*)n;
            gpu.Colors = (byte*)c;
            Raylib.UploadMesh(ref gpu, dynamic);
            // These belong to the engine: raylib must not keep or free them.
            gpu.Vertices = null;
            gpu.Normals = null;
            gpu.Colors = null;
        }
        e.Gpu = gpu;
        e.Version = mesh.Version;
        e.VertexCount = vertices.Length;
        e.IndexCount = indices.Length;
        e.HasColors = colors != null;
        Uploads++;
    }

    private unsafe void Update(EngineMesh mesh, Entry e)
    {
        int n = mesh.VertexCount;
        fixed (Vector3* v = mesh.Vertices)
            Raylib.UpdateMeshBuffer(e.Gpu, RlMesh.VboIdIndexVertices, v, n * sizeof(Vector3), 0);
        fixed (Vector3* nn = mesh.Normals)
            Raylib.UpdateMeshBuffer(e.Gpu, RlMesh.VboIdIndexNormals, nn, n * sizeof(Vector3), 0);
        if (mesh.Colors is Engine.Color[] colors)
            fixed (Engine.Color* c = colors)
                Raylib.UpdateMeshBuffer(e.Gpu, RlMesh.VboIdIndexColors, c, n * 4, 0);
        fixed (ushort* i = mesh.Indices)
            Raylib.UpdateMeshBuffer(e.Gpu, RlMesh.VboIdIndexIndices, i, e.IndexCount * sizeof(ushort), 0);
        e.Version = mesh.Version;
        Updates++;
    }

    public void Dispose()
    {
        foreach (Entry e in _entries.Values) Raylib.UnloadMesh(e.Gpu);
        _entries.Clear();
    }
}

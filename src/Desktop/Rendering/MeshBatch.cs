using System.Numerics;
using Raylib_cs;
using EngineColor = Snapfruit.Engine.Color;
using EngineMesh = Snapfruit.Engine.Mesh;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Snapfruit.Desktop.Rendering;

/// <summary>
/// Small meshes drawn in one call instead of one each: an enemy is fifteen small meshes, and a crowd
/// of them costs far more in draw calls (state checks, uniforms, buffer binds) than in vertices. Each
/// appended mesh is carried to world space on the CPU (positions by its model matrix, normals by the
/// inverse transpose), its colour (material times vertex colour) written into every vertex, and its
/// indices moved past the meshes before it; <see cref="Flush"/> sends the lot in a few buffer updates
/// and draws it with an identity model. Meshes keep the order they were appended in, so what a
/// sequence of separate draws would blend, the batch blends the same way.
/// A chunk holds at most <see cref="VerticesPerChunk"/> vertices (16-bit indices); each flush moves on
/// to a fresh chunk, so a buffer the GPU may still be reading is never written in the same frame.
/// Chunks are kept from frame to frame: once a frame's worth exists, nothing is allocated.
/// </summary>
internal sealed class MeshBatch : IDisposable
{
    /// <summary>Meshes with more vertices are drawn on their own: copying them costs more than their call saves.</summary>
    public const int MaxMeshVertices = 300;

    public const int VerticesPerChunk = 8192;
    public const int IndicesPerChunk = VerticesPerChunk * 3;

    internal sealed class Chunk
    {
        public readonly Vector3[] Positions = new Vector3[VerticesPerChunk];
        public readonly Vector3[] Normals = new Vector3[VerticesPerChunk];
        public readonly EngineColor[] Colors = new EngineColor[VerticesPerChunk];
        public readonly ushort[] Indices = new ushort[IndicesPerChunk];
        public int VertexCount, IndexCount;
        public RlMesh Gpu;
        public bool Uploaded;
    }

    private readonly List<Chunk> _chunks = new();
    private int _current;
    private float _unlit;

    /// <summary>Draw calls and meshes the batch took since <see cref="BeginFrame"/>.</summary>
    public int DrawCalls { get; private set; }
    public int Meshes { get; private set; }

    /// <summary>The unlit amount of what is pending: every mesh of one draw shares it.</summary>
    public float PendingUnlit => _unlit;

    public bool HasPending => _current < _chunks.Count && _chunks[_current].VertexCount > 0;

    internal IReadOnlyList<Chunk> Chunks => _chunks;

    public static bool Takes(EngineMesh mesh) => mesh.VertexCount <= MaxMeshVertices && mesh.VertexCount > 0 && mesh.Indices.Length > 0;

    public void BeginFrame()
    {
        for (int i = 0; i <= _current && i < _chunks.Count; i++) _chunks[i].VertexCount = _chunks[i].IndexCount = 0;
        _current = 0;
        DrawCalls = Meshes = 0;
    }

    /// <summary>
    /// Appends <paramref name="mesh"/> (one that <see cref="Takes"/>) drawn at <paramref name="model"/>
    /// in <paramref name="tint"/>. The caller flushes first when the unlit amount differs from
    /// <see cref="PendingUnlit"/>; a full chunk is flushed here.
    /// </summary>
    public void Append(EngineMesh mesh, in Matrix4x4 model, EngineColor tint, float unlit, LitShader? shader, ref RlMaterial material)
    {
        int n = mesh.VertexCount;
        ushort[] indices = mesh.Indices;
        if (_current == _chunks.Count) _chunks.Add(new Chunk());
        Chunk chunk = _chunks[_current];
        if (chunk.VertexCount + n > VerticesPerChunk || chunk.IndexCount + indices.Length > IndicesPerChunk)
        {
            Flush(shader, ref material);
            if (_current == _chunks.Count) _chunks.Add(new Chunk());
            chunk = _chunks[_current];
        }
        if (chunk.VertexCount == 0) _unlit = unlit;

        int first = chunk.VertexCount;
        ReadOnlySpan<Vector3> positions = mesh.Vertices;
        ReadOnlySpan<Vector3> normals = mesh.Normals;
        Span<Vector3> toPositions = chunk.Positions.AsSpan(first, n);
        Span<Vector3> toNormals = chunk.Normals.AsSpan(first, n);
        for (int i = 0; i < n; i++) toPositions[i] = Vector3.Transform(positions[i], model);
        Matrix4x4 normalMatrix = NormalMatrix(model);
        int withNormals = Math.Min(n, normals.Length);
        for (int i = 0; i < withNormals; i++) toNormals[i] = Vector3.TransformNormal(normals[i], normalMatrix);
        for (int i = withNormals; i < n; i++) toNormals[i] = Vector3.UnitY;

        Span<EngineColor> toColors = chunk.Colors.AsSpan(first, n);
        if (mesh.Colors is EngineColor[] colors && colors.Length >= n)
            for (int i = 0; i < n; i++) toColors[i] = colors[i] * tint;
        else toColors.Fill(tint);

        Span<ushort> toIndices = chunk.Indices.AsSpan(chunk.IndexCount, indices.Length);
        for (int i = 0; i < indices.Length; i++) toIndices[i] = (ushort)(indices[i] + first);
        chunk.VertexCount += n;
        chunk.IndexCount += indices.Length;
        Meshes++;
    }

    /// <summary>Where normals go under <paramref name="model"/>: its inverse transpose (its rotation when it does not invert).</summary>
    internal static Matrix4x4 NormalMatrix(in Matrix4x4 model)
    {
        Matrix4x4 linear = model;
        linear.M41 = linear.M42 = linear.M43 = 0f;
        return Matrix4x4.Invert(linear, out Matrix4x4 inverse) ? Matrix4x4.Transpose(inverse) : linear;
    }

    /// <summary>Draws what is pending, if anything, and moves on to a fresh chunk.</summary>
    public unsafe void Flush(LitShader? shader, ref RlMaterial material)
    {
        if (!HasPending) return;
        Chunk chunk = _chunks[_current];
        _current++;
        if (shader == null) return; // assembling only (tests): nothing to draw with
        Send(chunk);
        material.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(255, 255, 255, 255);
        shader.SetUnlit(_unlit);
        RlMesh draw = chunk.Gpu;
        draw.VertexCount = chunk.VertexCount;
        draw.TriangleCount = chunk.IndexCount / 3;
        Raylib.DrawMesh(draw, material, Matrix4x4.Identity);
        DrawCalls++;
    }

    private static unsafe void Send(Chunk chunk)
    {
        if (!chunk.Uploaded) Upload(chunk);
        int n = chunk.VertexCount;
        fixed (Vector3* p = chunk.Positions)
            Raylib.UpdateMeshBuffer(chunk.Gpu, RlMesh.VboIdIndexVertices, p, n * sizeof(Vector3), 0);
        fixed (Vector3* nn = chunk.Normals)
            Raylib.UpdateMeshBuffer(chunk.Gpu, RlMesh.VboIdIndexNormals, nn, n * sizeof(Vector3), 0);
        fixed (EngineColor* c = chunk.Colors)
            Raylib.UpdateMeshBuffer(chunk.Gpu, RlMesh.VboIdIndexColors, c, n * 4, 0);
        fixed (ushort* i = chunk.Indices)
            Raylib.UpdateMeshBuffer(chunk.Gpu, RlMesh.VboIdIndexIndices, i, chunk.IndexCount * sizeof(ushort), 0);
    }

    private static unsafe void Upload(Chunk chunk)
    {
        var gpu = new RlMesh(VerticesPerChunk, IndicesPerChunk / 3);
        // DrawMesh draws indexed only while the mesh keeps a CPU index array: a raylib copy, freed by
        // UnloadMesh. The other buffers are made at full size here and written in part each frame.
        gpu.AllocIndices();
        fixed (Vector3* v = chunk.Positions)
        fixed (Vector3* n = chunk.Normals)
        fixed (EngineColor* c = chunk.Colors)
        {
            gpu.Vertices = (float*)v;
            gpu.Normals = (float*)n;
            gpu.Colors = (byte*)c;
            Raylib.UploadMesh(ref gpu, dynamic: true);
            gpu.Vertices = null;
            gpu.Normals = null;
            gpu.Colors = null;
        }
        chunk.Gpu = gpu;
        chunk.Uploaded = true;
    }

    public void Dispose()
    {
        foreach (Chunk c in _chunks)
            if (c.Uploaded) Raylib.UnloadMesh(c.Gpu);
        _chunks.Clear();
    }
}

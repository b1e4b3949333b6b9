using System.Numerics;
using Raylib_cs;
using Snapfruit.Engine;
using EngineColor = Snapfruit.Engine.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Snapfruit.Desktop.Rendering;

/// <summary>
/// Every line renderer of a frame (the rings wound on the enemies, above all: dozens of closed
/// ellipses of 25 segments each) as camera-facing ribbons in one dynamic mesh, drawn with one call:
/// the quads are built on the CPU into arrays kept from frame to frame, sent to the GPU in two buffer
/// updates and drawn unlit with the lit shader, instead of four immediate-mode vertices and their
/// colours per segment. Past <see cref="QuadsPerChunk"/> quads a further chunk (mesh) is used, so a
/// frame of any size still draws, one call per chunk. Per frame it allocates nothing once its chunks
/// exist.
/// </summary>
internal sealed class RibbonBatch : IDisposable
{
    /// <summary>Quads in one chunk: its four vertices each must stay within 16-bit indices.</summary>
    public const int QuadsPerChunk = 4096;
    private const int VerticesPerChunk = QuadsPerChunk * 4;

    private sealed class Chunk
    {
        public RlMesh Gpu;
        public readonly Vector3[] Positions = new Vector3[VerticesPerChunk];
        public readonly EngineColor[] Colors = new EngineColor[VerticesPerChunk];
    }

    private readonly List<Chunk> _chunks = new();
    private Vector3[] _points = new Vector3[64];
    private int _quads;

    /// <summary>Quads in the last frame's ribbons, and draw calls they took.</summary>
    public int Quads { get; private set; }
    public int DrawCalls { get; private set; }

    /// <summary>Builds the ribbons of every visible line of <paramref name="world"/>, facing <paramref name="viewPosition"/>, and draws them.</summary>
    public unsafe void Draw(RenderWorld world, Vector3 viewPosition, EngineColor defaultTint, LitShader shader, ref RlMaterial material)
    {
        _quads = 0;
        foreach (LineRenderer line in world.LineRenderers)
        {
            if (!line.IsVisible) continue;
            AddLine(line, viewPosition, (line.Material?.Color ?? defaultTint));
        }
        Quads = _quads;
        DrawCalls = 0;
        if (_quads == 0) return;

        material.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(255, 255, 255, 255);
        shader.SetUnlit(true);
        for (int c = 0; c * QuadsPerChunk < _quads; c++)
        {
            Chunk chunk = _chunks[c];
            int quads = Math.Min(QuadsPerChunk, _quads - c * QuadsPerChunk);
            Send(chunk, quads);
            RlMesh draw = chunk.Gpu;
            draw.TriangleCount = quads * 2;
            draw.VertexCount = quads * 4;
            Raylib.DrawMesh(draw, material, Matrix4x4.Identity);
            DrawCalls++;
        }
    }

    private void AddLine(LineRenderer line, Vector3 viewPosition, EngineColor tint)
    {
        int n = line.PositionCount;
        if (_points.Length < n) _points = new Vector3[Math.Max(n, _points.Length * 2)];
        ReadOnlySpan<Vector3> positions = line.Positions;
        if (line.UseWorldSpace) positions.CopyTo(_points);
        else
        {
            Matrix4x4 toWorld = line.Transform.LocalToWorld;
            for (int i = 0; i < n; i++) _points[i] = Vector3.Transform(positions[i], toWorld);
        }

        int segments = line.Loop ? n : n - 1;
        float span = Math.Max(1, segments);
        for (int i = 0; i < segments; i++)
        {
            Vector3 a = _points[i], b = _points[(i + 1) % n];
            Vector3 side = Vector3.Cross(b - a, viewPosition - (a + b) * 0.5f);
            if (side.LengthSquared() < 1e-12f) continue;
            side = Vector3.Normalize(side);
            float t0 = i / span, t1 = (i + 1) / span;
            Vector3 sa = side * (line.WidthAt(t0) * 0.5f), sb = side * (line.WidthAt(t1) * 0.5f);
            EngineColor ca = line.ColorAt(t0) * tint, cb = line.ColorAt(t1) * tint;

            int chunkIndex = _quads / QuadsPerChunk;
            if (chunkIndex == _chunks.Count) _chunks.Add(NewChunk());
            Chunk chunk = _chunks[chunkIndex];
            int v = (_quads % QuadsPerChunk) * 4;
            chunk.Positions[v] = a - sa;
            chunk.Positions[v + 1] = a + sa;
            chunk.Positions[v + 2] = b + sb;
            chunk.Positions[v + 3] = b - sb;
            chunk.Colors[v] = ca;
            chunk.Colors[v + 1] = ca;
            chunk.Colors[v + 2] = cb;
            chunk.Colors[v + 3] = cb;
            _quads++;
        }
    }

    private static unsafe void Send(Chunk chunk, int quads)
    {
        int vertices = quads * 4;
        fixed (Vector3* p = chunk.Positions)
            Raylib.UpdateMeshBuffer(chunk.Gpu, RlMesh.VboIdIndexVertices, p, vertices * sizeof(Vector3), 0);
        fixed (EngineColor* c = chunk.Colors)
            Raylib.UpdateMeshBuffer(chunk.Gpu, RlMesh.VboIdIndexColors, c, vertices * 4, 0);
    }

    private static unsafe Chunk NewChunk()
    {
        var chunk = new Chunk();
        var gpu = new RlMesh(VerticesPerChunk, QuadsPerChunk * 2);
        // DrawMesh draws indexed only while the mesh keeps a CPU index array: a raylib copy, freed by UnloadMesh.
        gpu.AllocIndices();
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocColors();
        for (int q = 0; q < QuadsPerChunk; q++)
        {
            int i = q * 6, v = q * 4;
            gpu.Indices[i] = (ushort)v;
            gpu.Indices[i + 1] = (ushort)(v + 1);
            gpu.Indices[i + 2] = (ushort)(v + 2);
            gpu.Indices[i + 3] = (ushort)v;
            gpu.Indices[i + 4] = (ushort)(v + 2);
            gpu.Indices[i + 5] = (ushort)(v + 3);
        }
        // Drawn unlit, but the shader still normalises the normal: any unit vector will do.
        var normals = new Span<Vector3>(gpu.Normals, VerticesPerChunk);
        normals.Fill(Vector3.UnitY);
        Raylib.UploadMesh(ref gpu, dynamic: true);
        // The positions, normals and colours are on the GPU now; only the indices stay on the CPU.
        Raylib.MemFree(gpu.Vertices);
        Raylib.MemFree(gpu.Normals);
        Raylib.MemFree(gpu.Colors);
        gpu.Vertices = null;
        gpu.Normals = null;
        gpu.Colors = null;
        chunk.Gpu = gpu;
        return chunk;
    }

    public void Dispose()
    {
        foreach (Chunk c in _chunks) Raylib.UnloadMesh(c.Gpu);
        _chunks.Clear();
    }
}

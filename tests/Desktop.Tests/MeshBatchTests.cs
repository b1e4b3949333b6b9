/*
 * Feeds meshes to MeshBatch and inspects the vertex, colour, normal and index arrays of its
 * chunks. The calls follow a frame's order: BeginFrame, Append for each mesh, then Flush. Flush
 * receives null as its first argument, so the arrays can be examined with no window open. The
 * tests cover the move into world space, the start of a new chunk when vertices or indices run
 * out, the reuse of chunks from frame to frame, and which meshes are accepted at all.
 */
using System.Numerics;
using Snapfruit.Content;
using Snapfruit.Content.Bootstrap;
using Snapfruit.Desktop.Rendering;
using Snapfruit.Engine;

namespace Snapfruit.Desktop.Tests;

/// <summary>What the mesh batch writes for the GPU, assembled without a window (nothing is drawn).</summary>
public sealed class MeshBatchTests
{
    /// <summary>
    /// Append and Flush take a material by reference; this one stays at its default value because
    /// nothing is drawn with it.
    /// </summary>
    private static Raylib_cs.Material _noMaterial;

    [Fact]
    public void Appended_meshes_are_in_world_space_in_their_colour_with_their_indices_moved_past_the_ones_before()
    {
        var batch = new MeshBatch();
        batch.BeginFrame();
        // A ramp: its slope's normal leans, so a stretch across it turns the drawn normal.
        Mesh ramp = MeshFactory.Ramp("ramp", 1f, 2f, 1f, 0.2f);
        var coloured = new Mesh("tri", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 2], colors: [new Color(255, 0, 0), new Color(0, 255, 0), new Color(0, 0, 255)]);
        // Stretched upwards and turned: a normal must stay square to its face, not follow the stretch.
        Matrix4x4 stretched = Matrix4x4.CreateScale(1f, 3f, 1f) * Matrix4x4.CreateRotationY(0.5f) * Matrix4x4.CreateTranslation(10f, 0f, 0f);
        Matrix4x4 moved = Matrix4x4.CreateTranslation(0f, 5f, 0f);

        batch.Append(ramp, stretched, new Color(100, 200, 50), 0f, null, ref _noMaterial);
        // The tint multiplies the vertex colours. White at alpha 128 keeps red, green and blue as
        // they are and halves the opacity, so (255, 0, 0) is expected as (255, 0, 0, 128).
        batch.Append(coloured, moved, new Color(255, 255, 255, 128), 0f, null, ref _noMaterial);
        batch.Flush(null, ref _noMaterial);

        MeshBatch.Chunk chunk = Assert.Single(batch.Chunks);
        int n = ramp.VertexCount;
        Assert.Equal(n + 3, chunk.VertexCount);
        Assert.Equal(ramp.Indices.Length + 3, chunk.IndexCount);
        for (int i = 0; i < n; i++)
        {
            VectorAssert.Near(Vector3.Transform(ramp.Vertices[i], stretched), chunk.Positions[i], 1e-4f);
            Assert.Equal(new Color(100, 200, 50), chunk.Colors[i]);
        }
        for (int t = 0; t < ramp.Indices.Length; t += 3)
        {
            // The face in the world and the drawn normals agree, as they do on the mesh itself.
            Vector3 a = chunk.Positions[chunk.Indices[t]], b = chunk.Positions[chunk.Indices[t + 1]], c = chunk.Positions[chunk.Indices[t + 2]];
            Vector3 face = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            Vector3 normal = Vector3.Normalize(chunk.Normals[chunk.Indices[t]]);
            // A dot product above 0.999 allows about 2.5 degrees between the face and its normal.
            // Normals moved by the stretched matrix itself would lean with the slope and miss
            // that.
            Assert.True(Vector3.Dot(face, normal) > 0.999f, $"triangle {t / 3}: normal {normal} off its face {face}");
        }
        // The second mesh's indices 0, 1, 2 must become n, n + 1, n + 2, because its vertices lie
        // behind the ramp's n vertices in the same chunk.
        Assert.Equal([(ushort)n, (ushort)(n + 1), (ushort)(n + 2)], chunk.Indices.AsSpan(ramp.Indices.Length, 3).ToArray());
        VectorAssert.Near(new Vector3(1f, 5f, 0f), chunk.Positions[n + 1], 1e-5f);
        Assert.Equal(new Color(255, 0, 0, 128), chunk.Colors[n]);
        Assert.Equal(new Color(0, 0, 255, 128), chunk.Colors[n + 2]);
    }

    [Fact]
    public void A_full_chunk_is_flushed_and_the_next_mesh_starts_a_fresh_one_and_each_frame_starts_over()
    {
        var batch = new MeshBatch();
        Mesh box = DemoShapes.Box("box", Vector3.One);
        // Whole boxes that fit in one chunk, rounded down. The loop below runs to fit inclusive,
        // so it appends one box too many and forces a second chunk.
        int fit = MeshBatch.VerticesPerChunk / box.VertexCount;

        // The second pass expects the same counts as the first: if BeginFrame kept old chunks or
        // the mesh count, they would grow here.
        for (int frame = 0; frame < 2; frame++)
        {
            batch.BeginFrame();
            for (int i = 0; i <= fit; i++) batch.Append(box, Matrix4x4.CreateTranslation(i, 0f, 0f), Color.White, 0f, null, ref _noMaterial);
            batch.Flush(null, ref _noMaterial);

            Assert.Equal(2, batch.Chunks.Count);
            Assert.Equal(fit * box.VertexCount, batch.Chunks[0].VertexCount);
            Assert.Equal(box.VertexCount, batch.Chunks[1].VertexCount);
            // The mesh that spilled over: its own indices, from 0 in the fresh chunk, at its own place.
            Assert.Equal(box.Indices, batch.Chunks[1].Indices.AsSpan(0, box.Indices.Length).ToArray());
            VectorAssert.Near(Vector3.Transform(box.Vertices[0], Matrix4x4.CreateTranslation(fit, 0f, 0f)), batch.Chunks[1].Positions[0], 1e-5f);
            Assert.Equal(fit + 1, batch.Meshes);
        }
    }

    [Fact]
    public void Many_triangles_on_few_vertices_fill_the_index_room_first_and_are_flushed_before_it_overflows()
    {
        var batch = new MeshBatch();
        // Four vertices, 100 triangles over them: indices run out long before vertices do.
        ushort[] fan = Enumerable.Range(0, 100).SelectMany(t => new ushort[] { 0, (ushort)(1 + t % 3), (ushort)(1 + (t + 1) % 3) }).ToArray();
        var dense = new Mesh("dense", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ], fan);
        // The fan holds 300 indices, its triangles cycling through (0, 1, 2), (0, 2, 3) and (0, 3,
        // 1). Each mesh thus uses 75 indices per vertex, and the index limit decides how many fit.
        int fit = MeshBatch.IndicesPerChunk / fan.Length;
        batch.BeginFrame();

        for (int i = 0; i <= fit; i++) batch.Append(dense, Matrix4x4.Identity, Color.White, 0f, null, ref _noMaterial);
        batch.Flush(null, ref _noMaterial);

        Assert.Equal(2, batch.Chunks.Count);
        Assert.Equal(fit * fan.Length, batch.Chunks[0].IndexCount);
        Assert.Equal(fan, batch.Chunks[1].Indices.AsSpan(0, fan.Length).ToArray());
    }

    [Fact]
    public void A_mesh_without_normals_is_drawn_facing_up_not_with_what_the_chunk_held_before()
    {
        var batch = new MeshBatch();
        var sideways = new Mesh("sideways", [Vector3.Zero, Vector3.UnitY, Vector3.UnitZ], [0, 1, 2], normals: [Vector3.UnitX, Vector3.UnitX, Vector3.UnitX]);
        // The normals are emptied after construction, so that Append really meets a mesh with
        // none. The sideways mesh has already left X normals in the same three places.
        var bare = new Mesh("bare", [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], [0, 2, 1]) { Normals = [] };
        batch.BeginFrame();
        batch.Append(sideways, Matrix4x4.Identity, Color.White, 0f, null, ref _noMaterial);
        batch.Flush(null, ref _noMaterial);

        batch.BeginFrame(); // the next frame fills the same chunk again
        batch.Append(bare, Matrix4x4.Identity, Color.White, 0f, null, ref _noMaterial);

        // Read without a Flush: Append itself has to write the upward normals over the old ones.
        Assert.All(batch.Chunks[0].Normals.AsSpan(0, 3).ToArray(), n => Assert.Equal(Vector3.UnitY, n));
    }

    /// <summary>
    /// The limit itself is still accepted and one vertex more is not. The last case has neither
    /// vertices nor indices.
    /// </summary>
    [Theory]
    [InlineData(MeshBatch.MaxMeshVertices, true)]
    [InlineData(MeshBatch.MaxMeshVertices + 1, false)]
    [InlineData(0, false)]
    public void Only_small_meshes_with_something_to_draw_are_taken(int vertices, bool taken)
    {
        var mesh = new Mesh("m", new Vector3[vertices], vertices >= 3 ? [0, 1, 2] : []);
        Assert.Equal(taken, MeshBatch.Takes(mesh));
    }
}

/*
 * Builds a crate as a 2 × 2 × 2 stack of separate pieces under one parent object. The parent
 * carries the obstacle description and the BreakableObject with its explosion settings, but no
 * mesh or collider of its own; those belong to the pieces. One mesh and one set of materials are
 * made per crate and shared by its pieces.
 */
using System.Numerics;
using Snapfruit.Engine;
using Snapfruit.Game;

namespace Snapfruit.Content;

/// <summary>
/// A crate of loose planks and blocks beside the route: eight pieces, each with its own rigid body,
/// resting kinematic until E blows the crate apart; R puts them back.
/// </summary>
public static class CrateBuilder
{
    public const int Crates = 4;
    public static readonly Vector3 CrateSize = new(1.6f, 1.6f, 1.6f);
    private const float ExplosionForce = 900f;
    private const float ExplosionRadius = 4f;
    private static readonly Vector3 ExplosionOffset = new(0f, 0.2f, -0.6f);
    private static readonly Color[] PieceColors = [new(196, 140, 82), new(170, 116, 64), new(214, 162, 98), new(150, 100, 56)];

    public static SceneObject Build(Scene scene, Transform container, int index)
    {
        SceneObject crate = BlockBuilder.Block(scene, container, $"Crate {index}", BlockShape.Obstacle, CrateSize);
        BreakableObject breakable = crate.AddComponent<BreakableObject>();
        breakable.explosionForce = ExplosionForce;
        breakable.explosionRadius = ExplosionRadius;
        breakable.positionOffset = ExplosionOffset;

        Vector3 piece = CrateSize / 2f;
        // Pieces are 0.768 wide on a 0.8 grid, which leaves a gap of 0.032 between neighbours so
        // their colliders don't start out touching.
        Mesh mesh = MeshFactory.Box("crate piece", piece * 0.96f, Vector3.Zero);
        var materials = new Material[PieceColors.Length];
        for (int m = 0; m < materials.Length; m++) materials[m] = new Material($"crate {m}", PieceColors[m]);
        int n = 0;
        for (int x = 0; x < 2; x++)
            for (int y = 0; y < 2; y++)
                for (int z = 0; z < 2; z++, n++)
                {
                    SceneObject p = scene.CreateObject($"Piece {n}", crate.Transform);
                    p.Layer = Layers.Scenery;
                    // X and Z are centred on the origin (-0.4 and 0.4) while Y starts above it
                    // (0.4 and 1.2), because an obstacle's origin is the centre of its bottom
                    // face.
                    p.Transform.LocalPosition = new Vector3((x - 0.5f) * piece.X, (y + 0.5f) * piece.Y, (z - 0.5f) * piece.Z);
                    MeshRenderer r = p.AddComponent<MeshRenderer>();
                    r.Mesh = mesh;
                    // Neighbours along an axis differ by one in the sum and so in colour; the
                    // index shifts the pattern from crate to crate.
                    r.Material = materials[(x + y + z + index) % materials.Length];
                    p.AddComponent<BoxCollider>().Size = piece * 0.96f;
                    Rigidbody body = p.AddComponent<Rigidbody>();
                    body.IsKinematic = true;
                    body.UseGravity = false;
                    // The bottom layer alone gets shadows, as the upper pieces rest above it.
                    if (y == 0) BlobShadow.Attach(scene, p, MathF.Max(piece.X, piece.Z) * FeelTuning.PropShadowScale);
                }
        return crate;
    }
}

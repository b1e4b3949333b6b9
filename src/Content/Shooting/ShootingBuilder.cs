using System.Collections.Immutable;
using System.Numerics;
using Snapfruit.Content.Models;
using Snapfruit.Engine;
using Snapfruit.Game;

namespace Snapfruit.Content;

/// <summary>What <see cref="ShootingBuilder.Build"/> made.</summary>
public sealed class ShootingContent
{
    public required PlayerController Player { get; init; }
    public required SceneObject Gun { get; init; }
    public required SceneObject Muzzle { get; init; }
    public required RubberBullets[] Bands { get; init; }
    public required RubberPollManager RingPool { get; init; }
    public required EffectPoolManager EffectPool { get; init; }
    public required MaterialPool Materials { get; init; }
}

/// <summary>
/// Builds the shooting side of the scene: the gun with its shot animation and the band pool on the
/// player, and the scene-wide pools of ring sets, burst effects and band colours.
///
/// Object layout:
///   player root  PlayerController
///     "Gun"            the gun turned towards the aimed point
///       0 "Barrel"     LegacyAnimation: the drum rolls a sixth of a turn and kicks back at each shot
///       1 "Muzzle"     the bands' start point
///   pools root (given, or the scene root)
///     "Bands"          14 bands "Band i": tag "Bullet", layer "Bullet", mesh, rigid body, box collider, RubberBullets
///     "MaterialPool"   MaterialPool with 6 band colours
///     "RubberPool"     RubberPollManager with 13 ring layouts and 8 ring sets "Rings i", each of
///                      40 line renderer rings "Ring j" baked by RubberPositioner.SetRubbers
///     "EffectPool"     EffectPoolManager: 3 pumpkin juice bursts, 3 melon and tomato juice bursts, 3 limb bursts
/// </summary>
public static class ShootingBuilder
{
    public const int BandCount = 14;
    public const int RingSetCount = 8;
    public const int RingsPerSet = 40;
    public const float RingWidth = 0.022f;

    public static readonly ImmutableArray<Color> BandColours =
    [
        new(232, 56, 64), new(250, 206, 40), new(52, 120, 236), new(60, 196, 96), new(238, 110, 196), new(255, 140, 30),
    ];

    public static readonly Vector3 DefaultGunOffset = new(0.35f, 0.45f, 0.55f);

    /// <param name="playerRoot">The player: it gets the <see cref="PlayerController"/> and the gun.</param>
    /// <param name="poolsParent">Where the pools go; the scene root when null.</param>
    /// <param name="gunOffset">The gun's place on the player; <see cref="DefaultGunOffset"/> when null.</param>
    public static ShootingContent Build(EngineContext context, Transform playerRoot, Transform? poolsParent = null, Vector3? gunOffset = null)
    {
        Scene scene = context.Scene;
        GunModels models = GunModels.Of(context);
        // The bands of one volley leave the muzzle close together; they must not knock each other down.
        context.Physics.IgnoreLayerCollision(Layers.Bullet, Layers.Bullet);

        SceneObject gun = scene.CreateObject("Gun", playerRoot);
        gun.Transform.LocalPosition = gunOffset ?? DefaultGunOffset;
        gun.AddComponent<MeshRenderer>().Mesh = models.Gun;
        gun.GetComponent<MeshRenderer>()!.Material = new Material("gun", Color.White);

        SceneObject barrel = scene.CreateObject("Barrel", gun.Transform);
        Vector3 barrelRest = new(0f, 0.02f, 0.25f);
        barrel.Transform.LocalPosition = barrelRest;
        MeshRenderer barrelRenderer = barrel.AddComponent<MeshRenderer>();
        barrelRenderer.Mesh = models.Barrel;
        barrelRenderer.Material = gun.GetComponent<MeshRenderer>()!.Material;
        LegacyAnimation shot = barrel.AddComponent<LegacyAnimation>();
        shot.Clip = new AnimationClip("shot", 0.3f, (t, n) =>
        {
            float eased = 1f - (1f - n) * (1f - n);
            t.LocalRotation = MathUtil.Euler(0f, 0f, 60f * eased);
            t.LocalPosition = barrelRest - new Vector3(0f, 0f, 0.07f * MathF.Sin(MathF.PI * n));
        });

        SceneObject muzzle = scene.CreateObject("Muzzle", gun.Transform);
        muzzle.Transform.LocalPosition = new Vector3(0f, 0.02f, 0.5f);

        MaterialPool materials = BuildMaterialPool(scene, poolsParent);
        RubberBullets[] bands = BuildBands(scene, poolsParent, muzzle, models);

        PlayerController player = playerRoot.SceneObject.AddComponent<PlayerController>();
        player.Gun = gun;
        player.rollingAnimation = shot;
        player.rubbers = new SceneObject[bands.Length];
        for (int i = 0; i < bands.Length; i++) player.rubbers[i] = bands[i].SceneObject;

        RubberPollManager ringPool = BuildRingPool(scene, poolsParent);
        EffectPoolManager effectPool = BuildEffectPool(scene, poolsParent);

        return new ShootingContent
        {
            Player = player,
            Gun = gun,
            Muzzle = muzzle,
            Bands = bands,
            RingPool = ringPool,
            EffectPool = effectPool,
            Materials = materials,
        };
    }

    private static MaterialPool BuildMaterialPool(Scene scene, Transform? parent)
    {
        SceneObject o = scene.CreateObject("MaterialPool", parent);
        MaterialPool pool = o.AddComponent<MaterialPool>();
        for (int i = 0; i < BandColours.Length; i++) pool.materials.Add(new Material("band " + i, BandColours[i]));
        return pool;
    }

    private static RubberBullets[] BuildBands(Scene scene, Transform? parent, SceneObject muzzle, GunModels models)
    {
        SceneObject holder = scene.CreateObject("Bands", parent);
        var bands = new RubberBullets[BandCount];
        for (int i = 0; i < BandCount; i++)
        {
            SceneObject band = scene.CreateObject("Band " + i, holder.Transform);
            band.Tag = RubberBullets.Tag;
            band.Layer = Layers.Bullet;
            band.Transform.Position = muzzle.Transform.Position;
            band.AddComponent<MeshRenderer>().Mesh = models.Band;
            Rigidbody rb = band.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            rb.Mass = 0.05f;
            BoxCollider box = band.AddComponent<BoxCollider>();
            // Long along the flight so that a band moving a unit per physics step still meets a thin limb.
            box.Size = new Vector3(0.2f, 0.2f, 0.7f);
            box.Center = new Vector3(0f, 0f, -0.2f);
            RubberBullets bullet = band.AddComponent<RubberBullets>();
            bullet.generationPos = muzzle;
            band.SetActive(false);
            bands[i] = bullet;
        }
        return bands;
    }

    private static RubberPollManager BuildRingPool(Scene scene, Transform? parent)
    {
        SceneObject o = scene.CreateObject("RubberPool", parent);
        RubberPollManager pool = o.AddComponent<RubberPollManager>();
        pool.myRubberSettings = ShootingLayouts.RingLayouts();
        pool.rubbers = new RubberController[RingSetCount];
        for (int s = 0; s < RingSetCount; s++)
        {
            SceneObject set = scene.CreateObject("Rings " + s, o.Transform);
            RubberInfo info = set.AddComponent<RubberInfo>();
            info.maxLastikCount = RingsPerSet;
            info.hedefLastikCount = RingsPerSet;
            info.maxY = 0.3f;
            info.minY = -0.3f;
            info.hedefScale = 1f;
            info.maxScale = 1.1f;
            info.minScale = 1f;
            info.radiusX = 1f;
            info.radiusY = 1f;
            info.SonScale = 1f;

            var rings = new LineRenderer[RingsPerSet];
            for (int j = 0; j < RingsPerSet; j++)
            {
                SceneObject ring = scene.CreateObject("Ring " + j, set.Transform);
                LineRenderer line = ring.AddComponent<LineRenderer>();
                line.UseWorldSpace = false;
                line.Width = RingWidth;
                rings[j] = line;
            }

            RubberPositioner positioner = set.AddComponent<RubberPositioner>();
            positioner.level = info;
            positioner.linelar = rings;
            positioner.rangeValue = 6f;
            positioner.SetRubbers();

            RubberController controller = set.AddComponent<RubberController>();
            controller.Linelar = rings;
            controller.rubberInfo = info;
            Vector3 start = pool.myRubberSettings[(int)bodyParts.Body3].vectors[2];
            controller.startVal2 = start;
            controller.targetVal2 = start;
            controller.ResetValues(false);
            pool.rubbers[s] = controller;
        }
        return pool;
    }

    private static EffectPoolManager BuildEffectPool(Scene scene, Transform? parent)
    {
        SceneObject o = scene.CreateObject("EffectPool", parent);
        EffectPoolManager pool = o.AddComponent<EffectPoolManager>();
        pool.myEffectSettings = ShootingLayouts.EffectLayouts();
        var juice = new Material("juice", Color.White, unlit: true);
        pool.headParticles_Pumpkin = Effects(scene, o.Transform, "Pumpkin juice", 3, juice, new Color(240, 130, 20), new Color(255, 205, 70), 46);
        pool.headParticles_Melon_Tomato = Effects(scene, o.Transform, "Melon and tomato juice", 3, juice, new Color(214, 30, 44), new Color(255, 120, 130), 46);
        pool.armLegParticles = Effects(scene, o.Transform, "Limb burst", 3, juice, new Color(190, 36, 50), EnemyPalette.BodyColour, 28);
        return pool;
    }

    private static ParticleSystem[] Effects(Scene scene, Transform parent, string name, int count, Material material, Color a, Color b, int burst)
    {
        var systems = new ParticleSystem[count];
        for (int i = 0; i < count; i++)
        {
            SceneObject e = scene.CreateObject(name + " " + i, parent);
            ParticleSystem ps = e.AddComponent<ParticleSystem>();
            ps.PlayOnAwake = false;
            ps.Looping = false;
            ps.Duration = 0.2f;
            ps.MaxParticles = burst;
            ps.BurstCount = burst;
            ps.EmissionRate = 0f;
            ps.StartSpeed = new FloatRange(2f, 5.5f);
            ps.StartSize = new FloatRange(0.06f, 0.15f);
            ps.Lifetime = new FloatRange(0.5f, 1.1f);
            ps.StartColorA = a;
            ps.StartColorB = b;
            ps.GravityModifier = 1f;
            ps.Drag = 0.6f;
            ps.Shape = ParticleShape.Sphere;
            ps.ShapeRadius = 0.2f;
            ps.SizeOverLifetimeStart = 1f;
            ps.SizeOverLifetimeEnd = 0.3f;
            ps.SimulationSpace = ParticleSpace.World;
            ps.Material = material;
            systems[i] = ps;
        }
        return systems;
    }
}

/*
 * Measures that a warmed-up scene with particles, a blend-shaped limb, an animator and a follow
 * camera allocates no managed memory per frame. The local Frames function moves the limb, runs a
 * frame and reads the deformed mesh, so each part has work to do. It runs once to warm up and once
 * between two readings of the thread's allocation counter.
 */
using System.Numerics;

namespace Snapfruit.Engine.Tests.Presentation;

[Collection("engine")]
public sealed class SteadyFrameTests
{
    private static readonly int Squeeze = Animator.StringToHash("Squeeze");

    /// <summary>Squeezes a limb from an animator parameter, the way a content rig would.</summary>
    private sealed class SqueezeDriver(SkinnedMeshRenderer limb) : IPoseDriver
    {
        public void Pose(Animator animator, float deltaTime)
        {
            float w = animator.GetFloat(Squeeze);
            limb.SetBlendShapeWeight(0, w);
            // The weight runs 0, 37, 74, 111, 148, 35 and so on, so it changes each frame and the
            // mesh cannot keep an earlier deformation.
            animator.SetFloat(Squeeze, (w + 37f) % 150f);
        }
    }

    [Fact]
    public void Steady_frames_of_particles_blend_shapes_animators_and_follow_camera_allocate_nothing()
    {
        using EngineContext context = TestRun.New(seed: 11);
        SceneObject cam = context.Scene.CreateObject("camera");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>();

        var mesh = new Mesh("limb", [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], [0, 1, 2]);
        mesh.AddBlendShape("squeeze", [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ], [Vector3.UnitX, Vector3.UnitX, Vector3.UnitX]);
        var limb = context.Add<SkinnedMeshRenderer>("limb");
        limb.SharedMesh = mesh;
        var animator = limb.SceneObject.AddComponent<Animator>();
        animator.Driver = new SqueezeDriver(limb);

        var sparks = context.Add<ParticleSystem>("sparks");
        sparks.Looping = true;
        // 200 particles a second would pass the limit of 64 within the warm-up, so the measured
        // frames also cover emission into a full system.
        sparks.EmissionRate = 200f;
        sparks.MaxParticles = 64;
        sparks.GravityModifier = 1f;
        sparks.Drag = 0.5f;
        sparks.Shape = ParticleShape.Cone;

        var rig = context.Add<VirtualCamera>("follow");
        rig.Follow = rig.LookAt = limb.Transform;

        int version = 0;
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                // Moving the target gives the follow camera a new position to track each frame.
                limb.Transform.Position = new Vector3(i * 0.1f, 0, 0);
                context.Frame(Run.Dt);
                version += limb.DeformedMesh.Version; // what the host reads each frame
            }
        }

        Frames(120); // warm up: first emission fills the particle array, code is compiled
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(64, sparks.ParticleCount);
        Assert.True(version > 0);
        // A driver exception is logged rather than thrown, so without this check a broken rig
        // could pass unnoticed.
        Assert.Equal(0, context.Log.ErrorCount);
    }
}

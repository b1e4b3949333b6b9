/*
 * Sets up the main camera, the directional light and the confetti that hangs in front of the
 * camera. The camera comes first, since the confetti objects become its children. BuildCelebration
 * returns one sparkle system for each celebration offset, and playing one of them also throws
 * paper pieces from a single pool that they share.
 */
using System.Numerics;
using Snapfruit.Engine;
using static Snapfruit.Content.SceneTuning;

namespace Snapfruit.Content;

/// <summary>The main camera (tagged "MainCamera", clearing to the sky colour), the sun, and the win confetti.</summary>
public static class EnvironmentBuilder
{
    public static Camera BuildCamera(Scene scene)
    {
        SceneObject o = scene.CreateObject("Main Camera");
        o.Tag = Camera.MainCameraTag;
        Camera camera = o.AddComponent<Camera>();
        camera.FieldOfView = CameraFieldOfView;
        camera.BackgroundColor = FeelTuning.SkyTop;
        camera.HorizonColor = FeelTuning.SkyHorizon;
        // Fog takes the horizon's colour so that distant objects fade into the sky instead of
        // standing out against it.
        camera.FogColor = FeelTuning.SkyHorizon;
        camera.FogStart = FeelTuning.FogStart;
        camera.FogEnd = FeelTuning.FogEnd;
        camera.FogMax = FeelTuning.FogMax;
        // The start height is cleared before the offset is added, so the view's height comes from
        // StartViewOffset alone and does not change with PlayerStart.Y.
        o.Transform.Position = PlayerStart with { Y = 0 } + StartViewOffset;
        o.Transform.EulerAngles = StartViewEuler;
        return camera;
    }

    public static DirectionalLight BuildLight(Scene scene)
    {
        SceneObject o = scene.CreateObject("Directional Light");
        o.Transform.EulerAngles = LightEuler;
        DirectionalLight light = o.AddComponent<DirectionalLight>();
        light.Color = LightColor;
        light.Intensity = LightIntensity;
        light.Ambient = Ambient;
        return light;
    }

    /// <summary>
    /// Confetti bursts that ride in front of the camera; they play only when asked to. Each throws
    /// sparkles (its particles) and, with them, tumbling paper pieces from the confetti pool.
    /// </summary>
    public static ParticleSystem[] BuildCelebration(Scene scene, Camera camera)
    {
        var material = new Material("confetti", Color.White, unlit: true);
        SceneObject paperObject = scene.CreateObject("Confetti pieces", camera.Transform);
        DebrisSystem paper = paperObject.AddComponent<DebrisSystem>();
        paper.Capacity = FeelTuning.ConfettiCapacity;
        paper.LocalSpace = true;
        paper.GravityModifier = 0.35f;
        paper.Drag = 1.7f;
        paper.FadeTime = 0.7f;
        DebrisBurst pieces = FeelEffects.Of(scene.Context).ConfettiBurst;
        // Sparkle systems and the paper pool are both children of the camera, so a system's local
        // position can serve directly as the emission point in the pool's local space. Moving
        // either to another parent would break that match.
        Action<ParticleSystem> throwPaper = p => paper.Emit(pieces, p.Transform.LocalPosition, -1000f, Color.White);
        var systems = new ParticleSystem[CelebrationOffsets.Length];
        for (int i = 0; i < systems.Length; i++)
        {
            SceneObject o = scene.CreateObject($"Confetti {i}", camera.Transform);
            o.Transform.LocalPosition = CelebrationOffsets[i];
            o.Transform.LocalEulerAngles = new Vector3(-90f, 0, 0); // cone pointing up
            ParticleSystem p = o.AddComponent<ParticleSystem>();
            p.PlayOnAwake = false;
            p.Looping = false;
            // The limit equals the burst count, so one burst can fill the system completely.
            p.MaxParticles = ConfettiBurst / 2;
            p.BurstCount = ConfettiBurst / 2;
            p.Duration = 2f;
            p.Shape = ParticleShape.Cone;
            p.ConeAngle = 35f;
            p.ShapeRadius = 0.3f;
            p.StartSpeed = new FloatRange(4f, 7.5f);
            p.StartSize = new FloatRange(0.05f, 0.1f);
            p.Lifetime = new FloatRange(1.4f, 2.2f);
            p.GravityModifier = 0.6f;
            p.Drag = 1.2f;
            // The two colours are taken three places apart and wrap at the end of the palette:
            // system 0 starts from entries 0 and 3, system 1 from 2 and 5.
            p.StartColorA = ConfettiColors[(2 * i) % ConfettiColors.Length];
            p.StartColorB = ConfettiColors[(2 * i + 3) % ConfettiColors.Length];
            p.SizeOverLifetimeEnd = 0.6f;
            p.SimulationSpace = ParticleSpace.World;
            p.Material = material;
            p.Played += throwPaper;
            systems[i] = p;
        }
        return systems;
    }
}

namespace Snapfruit.Engine;

/// <summary>
/// The orders of the late phase of a frame (<see cref="EngineContext.AddLateSystem"/>), in the order
/// they run: lower first; work added at the same order runs in the order it was added. Every system
/// of the engine takes its place from here, so the end of the frame reads in one table.
/// </summary>
public static class LatePhase
{
    /// <summary>Tweens advance first, so animation and cameras see this frame's tweened values.</summary>
    public const int Tweens = 0;

    /// <summary>Animators (pose drivers) and legacy clips pose the models.</summary>
    public const int Animation = 10;

    /// <summary>Particle systems step.</summary>
    public const int Particles = 20;

    /// <summary>The pooled effect kinds step after the particles: debris pieces, then decals, then flashes.</summary>
    public const int Effects = 30;

    /// <summary>Late ticks of components, which see the frame's poses and particles.</summary>
    public const int LateTicks = 50;

    /// <summary>The follow camera places the main camera after everything it may follow has moved.</summary>
    public const int FollowCamera = 100;

    /// <summary>Camera-shake haptics wobble the view of the camera the follow camera has placed.</summary>
    public const int CameraShake = 110;

    /// <summary>The mixer hands its output the frame's game time in samples, after everything else of the frame has had its say.</summary>
    public const int Audio = 200;
}

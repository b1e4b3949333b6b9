using System.Numerics;

namespace Snapfruit.Engine;

/// <summary>
/// The scene's sun: light travelling along its object's forward axis. The host lights with the first
/// active, enabled one (<see cref="RenderWorld.Light"/>).
/// </summary>
public sealed class DirectionalLight : Component
{
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;

    /// <summary>Light reaching every surface regardless of its facing.</summary>
    public Color Ambient { get; set; } = new(77, 77, 90);

    /// <summary>The direction the light travels (unit, world space).</summary>
    public Vector3 Direction => Transform.Forward;
}

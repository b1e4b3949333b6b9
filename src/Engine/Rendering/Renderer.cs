using System.Numerics;

namespace Snapfruit.Engine;

/// <summary>
/// Something the host draws at its object's placement (<see cref="Transform.LocalToWorld"/>). It is
/// drawn only while <see cref="IsVisible"/>: the component is active and enabled and has something
/// to draw. A null <see cref="Material"/> draws with the host's default (lit white).
/// </summary>
public abstract class Renderer : Component
{
    public Material? Material { get; set; }

    /// <summary>0..1: how far the host blends the surface towards <see cref="FlashColor"/>, unlit (a part flashing as it pops).</summary>
    public float Flash { get; set; }

    public Color FlashColor { get; set; } = Color.White;

    /// <summary>
    /// A world-space change applied to what is drawn, after the object's placement: a purely visual
    /// swing or shake that leaves the transform (and so any collider on it) where it is. Identity: none.
    /// </summary>
    public Matrix4x4 DrawOffset { get; set; } = Matrix4x4.Identity;

    /// <summary>Where the host draws the renderer: its placement followed by <see cref="DrawOffset"/>.</summary>
    public Matrix4x4 DrawMatrix => DrawOffset.IsIdentity ? Transform.LocalToWorld : Transform.LocalToWorld * DrawOffset;

    public virtual bool IsVisible => IsActiveAndEnabled;
}

/// <summary>Draws one static <see cref="Mesh"/>.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }

    public override bool IsVisible => Mesh != null && IsActiveAndEnabled;
}

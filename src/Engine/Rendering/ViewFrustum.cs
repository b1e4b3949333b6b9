using System.Numerics;

namespace Snapfruit.Engine;

/// <summary>
/// The six planes of what a camera sees, taken from its view and projection matrices, to skip what
/// lies wholly outside the picture before it costs a draw. The test is conservative: a mesh is kept
/// whenever the sphere around its box reaches inside every plane, so nothing on screen is ever left
/// out, and only some of what is off screen is skipped.
/// </summary>
public readonly struct ViewFrustum
{
    // Left, right, bottom, top, near, far: (normal, distance), normals pointing inwards, unit length.
    private readonly Vector4 _p0, _p1, _p2, _p3, _p4, _p5;

    private ViewFrustum(Vector4 p0, Vector4 p1, Vector4 p2, Vector4 p3, Vector4 p4, Vector4 p5)
    {
        _p0 = p0; _p1 = p1; _p2 = p2; _p3 = p3; _p4 = p4; _p5 = p5;
    }

    /// <summary>The frustum of <paramref name="camera"/> for a width / height ratio of <paramref name="aspect"/>.</summary>
    public static ViewFrustum Of(Camera camera, float aspect) => FromViewProjection(camera.ViewMatrix * camera.ProjectionMatrix(aspect));

    /// <summary>
    /// The planes of a world-to-clip matrix in the engine's row-vector convention (a point p lands at
    /// p × M), with OpenGL's clip cube: each of x, y, z between −w and w.
    /// </summary>
    public static ViewFrustum FromViewProjection(in Matrix4x4 m)
    {
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new ViewFrustum(Plane(c3 + c0), Plane(c3 - c0), Plane(c3 + c1), Plane(c3 - c1), Plane(c3 + c2), Plane(c3 - c2));
    }

    private static Vector4 Plane(Vector4 p)
    {
        float length = new Vector3(p.X, p.Y, p.Z).Length();
        // A degenerate plane (a broken matrix) keeps everything rather than dropping it.
        return length > 1e-12f && float.IsFinite(length) ? p / length : new Vector4(0f, 0f, 0f, float.PositiveInfinity);
    }

    /// <summary>Whether the sphere of <paramref name="radius"/> at <paramref name="centre"/> reaches into the view.</summary>
    public bool Reaches(Vector3 centre, float radius)
    {
        var c = new Vector4(centre, 1f);
        return Vector4.Dot(_p0, c) >= -radius && Vector4.Dot(_p1, c) >= -radius && Vector4.Dot(_p2, c) >= -radius
            && Vector4.Dot(_p3, c) >= -radius && Vector4.Dot(_p4, c) >= -radius && Vector4.Dot(_p5, c) >= -radius;
    }

    /// <summary>
    /// Whether a mesh with the local box <paramref name="local"/>, drawn at <paramref name="model"/>,
    /// may show: the sphere around the box, carried by the model matrix (its largest scale), is tested.
    /// A matrix that is not finite keeps the mesh.
    /// </summary>
    public bool Reaches(in Bounds local, in Matrix4x4 model)
    {
        Vector3 centre = Vector3.Transform(local.Center, model);
        float scale = MathF.Sqrt(MathF.Max(
            MathF.Max(new Vector3(model.M11, model.M12, model.M13).LengthSquared(), new Vector3(model.M21, model.M22, model.M23).LengthSquared()),
            new Vector3(model.M31, model.M32, model.M33).LengthSquared()));
        float radius = local.Extents.Length() * scale;
        if (!float.IsFinite(radius) || !float.IsFinite(centre.X + centre.Y + centre.Z)) return true;
        return Reaches(centre, radius);
    }
}

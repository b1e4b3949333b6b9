using System.Numerics;

namespace Snapfruit.Engine;

/// <summary>
/// A perspective view from its object's placement (plus <see cref="ShakeOffset"/>).
///
/// Conventions. The world is Y up; a camera looks along its transform's forward (+Z) with its up
/// (+Y) at the top of the screen and its right (+X) on the right: a camera at the origin with no
/// rotation sees world +X on the right. Screen points are pixels from the top-left corner of
/// <see cref="EngineContext.Screen"/>, y growing downwards.
///
/// Matrices are System.Numerics matrices, row vectors: clip = new Vector4(world, 1) × View × Projection.
///   <see cref="ViewMatrix"/> maps the world into an OpenGL eye space: camera at the origin, looking
///   down −Z, +X right, +Y up. Because the camera itself looks along +Z this includes a mirror of Z
///   (determinant −1), so the winding of front faces (see <see cref="Mesh"/>) is clockwise on screen:
///   with OpenGL defaults (front = counter-clockwise) cull GL_FRONT, or turn culling off.
///   <see cref="ProjectionMatrix"/> is the OpenGL perspective: depth from near to far maps to NDC z −1..1,
///   w = distance in front of the camera.
/// A column-vector pipeline (OpenGL, raylib's rlSetMatrixModelview / rlSetMatrixProjection, DrawMesh's
/// model matrix) takes each matrix transposed. <see cref="WorldToScreenPoint"/> and
/// <see cref="ScreenPointToRay"/> agree with these matrices and are inverses of each other.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 1000f;

    /// <summary>What the host clears the screen to (the sky); with <see cref="HorizonColor"/>, the colour at the top of the view.</summary>
    public Color BackgroundColor { get; set; } = Color.SkyBlue;

    /// <summary>When set, the sky is a gradient from <see cref="BackgroundColor"/> overhead to this colour at the horizon.</summary>
    public Color? HorizonColor { get; set; }

    /// <summary>Distance fog: surfaces farther than <see cref="FogStart"/> blend towards <see cref="FogColor"/>, up to <see cref="FogMax"/> at <see cref="FogEnd"/>. Off while <see cref="FogEnd"/> is not beyond <see cref="FogStart"/>.</summary>
    public Color FogColor { get; set; } = Color.White;
    public float FogStart { get; set; }
    public float FogEnd { get; set; }
    public float FogMax { get; set; } = 1f;

    public bool HasFog => FogEnd > FogStart && FogMax > 0f;

    /// <summary>A world-space displacement of the view (camera shake); it moves the view, not the transform.</summary>
    public Vector3 ShakeOffset;

    /// <summary>
    /// The first active, enabled camera tagged <see cref="MainCameraTag"/> in the current run's scene,
    /// or null. Cached; looked up again once the cached one dies, is switched off or loses the tag.
    /// </summary>
    public static Camera? Main => EngineContext.HasCurrent ? RenderWorld.Of(EngineContext.Current).MainCamera : null;

    /// <summary>Where the view is: the transform's position plus <see cref="ShakeOffset"/>.</summary>
    public Vector3 ViewPosition => Transform.Position + ShakeOffset;

    /// <summary>Width / height of the screen.</summary>
    public float Aspect
    {
        get
        {
            Vector2 size = ScreenSize;
            return size.X / size.Y;
        }
    }

    /// <summary>World to OpenGL eye space (see the class summary).</summary>
    public Matrix4x4 ViewMatrix =>
        Matrix4x4.CreateTranslation(-ViewPosition)
        * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Transform.Rotation))
        * Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>OpenGL perspective projection for a width / height ratio of <paramref name="aspect"/>.</summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        float f = 1f / MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
        float n = NearClip, far = FarClip;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + n) / (n - far), -1,
            0, 0, 2f * far * n / (n - far), 0);
    }

    /// <summary>The ray from the view position through the pixel <paramref name="pixels"/> (from the top-left).</summary>
    public Ray ScreenPointToRay(Vector2 pixels)
    {
        Vector2 ndc = PixelsToNdc(pixels);
        float tan = HalfFovTan;
        var local = new Vector3(ndc.X * tan * Aspect, ndc.Y * tan, 1f);
        return new Ray(ViewPosition, Vector3.Transform(local, Transform.Rotation));
    }

    /// <summary>
    /// Pixels (x, y from the top-left) where <paramref name="world"/> appears, and in z its depth: the
    /// distance along the view direction. A point behind the camera has a negative z (its x, y are the
    /// mirrored projection; check z before using them).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector3 local = Vector3.Transform(world - ViewPosition, Quaternion.Inverse(Transform.Rotation));
        float depth = local.Z;
        float d = MathF.Abs(depth) < 1e-7f ? (depth < 0 ? -1e-7f : 1e-7f) : depth;
        float tan = HalfFovTan;
        var ndc = new Vector2(local.X / (d * tan * Aspect), local.Y / (d * tan));
        Vector2 size = ScreenSize;
        return new Vector3((ndc.X + 1f) * 0.5f * size.X, (1f - ndc.Y) * 0.5f * size.Y, depth);
    }

    /// <summary>The world point at pixels (x, y) and depth z: the inverse of <see cref="WorldToScreenPoint"/>.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        Vector2 ndc = PixelsToNdc(new Vector2(screen.X, screen.Y));
        float tan = HalfFovTan;
        var local = new Vector3(ndc.X * tan * Aspect * screen.Z, ndc.Y * tan * screen.Z, screen.Z);
        return ViewPosition + Vector3.Transform(local, Transform.Rotation);
    }

    private float HalfFovTan => MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);

    private Vector2 ScreenSize => new(Math.Max(1, Context.Screen.Width), Math.Max(1, Context.Screen.Height));

    private Vector2 PixelsToNdc(Vector2 pixels)
    {
        Vector2 size = ScreenSize;
        return new Vector2(pixels.X / size.X * 2f - 1f, 1f - pixels.Y / size.Y * 2f);
    }
}

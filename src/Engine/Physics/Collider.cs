using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Snapfruit.Engine;

/// <summary>
/// A shape on a scene object that takes contacts and ray hits. It belongs to the
/// <see cref="AttachedRigidbody"/> (the body on its own object, else the nearest ancestor's);
/// without one it is static. Its size follows the object's world scale, also when the scale changes
/// later. It takes part while it is active and enabled and its scale is not zero on any axis.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;

    // Only the engine's own shapes derive from this.
    private protected Collider() { }

    /// <summary>A trigger takes no collision response; it reports overlaps as trigger contacts.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>The body this collider belongs to: its own object's, else the nearest ancestor's, else null.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            for (Transform? t = Transform; t != null; t = t.Parent)
            {
                Rigidbody? rb = t.SceneObject.GetComponent<Rigidbody>();
                if (rb != null) return rb;
            }
            return null;
        }
    }

    /// <summary>Centre of the shape in world space.</summary>
    public Vector3 WorldCenter => Transform.TransformPoint(_center);

    /// <summary>The physics world's state for this collider while it is in the run; null before it first takes part.</summary>
    internal ColliderBinding? Binding;

    /// <summary>The shape at a world scale (absolute values), centred on the origin; null when it has no volume.</summary>
    internal abstract RigidBodyShape? CreateShape(Vector3 scale);

    /// <summary>
    /// Resizes <paramref name="primitive"/> in place for a new world scale, so contacts it is in carry
    /// on; false when the scale needs another kind of shape (or none).
    /// </summary>
    internal abstract bool TryResize(RigidBodyShape primitive, Vector3 scale);

    /// <summary>Turns the shape's own axis (Jitter2 capsules lie along Y) onto the collider's axis.</summary>
    internal virtual Quaternion AxisRotation => Quaternion.Identity;

    private protected void ShapeChanged()
    {
        if (Binding is { Registered: true }) Context.Physics.Rebuild(this);
    }

    protected internal override void OnEnabled() => Context.Physics.Register(this);

    protected internal override void OnDisabled() => Context.Physics.Unregister(this);

    protected internal override void OnDestroyed() => Context.Physics.Forget(this);

    internal static bool HasVolume(Vector3 scale) => scale.X > 1e-6f && scale.Y > 1e-6f && scale.Z > 1e-6f;
}

/// <summary>A box of <see cref="Size"/> (full extents, local space) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            ShapeChanged();
        }
    }

    internal override RigidBodyShape? CreateShape(Vector3 scale)
    {
        Vector3 s = Vector3.Abs(_size) * scale;
        return HasVolume(s) ? new BoxShape(s.X, s.Y, s.Z) : null;
    }

    internal override bool TryResize(RigidBodyShape primitive, Vector3 scale)
    {
        Vector3 s = Vector3.Abs(_size) * scale;
        if (!HasVolume(s) || primitive is not BoxShape box) return false;
        box.Size = s.ToJitter();
        return true;
    }
}

/// <summary>A sphere of <see cref="Radius"/>; under uneven scale the largest axis sets the radius.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    private float RadiusAt(Vector3 scale) => HasVolume(scale) ? MathF.Abs(_radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)) : 0f;

    internal override RigidBodyShape? CreateShape(Vector3 scale)
    {
        float r = RadiusAt(scale);
        return r > 1e-6f ? new SphereShape(r) : null;
    }

    internal override bool TryResize(RigidBodyShape primitive, Vector3 scale)
    {
        float r = RadiusAt(scale);
        if (r <= 1e-6f || primitive is not SphereShape sphere) return false;
        sphere.Radius = r;
        return true;
    }
}

/// <summary>
/// A capsule of total <see cref="Height"/> (end caps included) and <see cref="Radius"/>, lying along
/// <see cref="Direction"/>: 0 = X, 1 = Y, 2 = Z. Scale along the axis stretches the height; the larger
/// of the other two scales sets the radius. A height below two radii makes it a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    private static readonly Quaternion s_yToX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
    private static readonly Quaternion s_yToZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            _height = value;
            ShapeChanged();
        }
    }

    /// <summary>The axis the capsule lies along: 0 = X, 1 = Y, 2 = Z.</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            if ((uint)value > 2) throw new ArgumentOutOfRangeException(nameof(value), "direction must be 0 (X), 1 (Y) or 2 (Z)");
            _direction = value;
            ShapeChanged();
        }
    }

    internal override Quaternion AxisRotation => _direction switch
    {
        0 => s_yToX,
        2 => s_yToZ,
        _ => Quaternion.Identity,
    };

    /// <summary>Radius and length of the straight part at a world scale; a radius of zero means no volume.</summary>
    private (float Radius, float Cylinder) SizeAt(Vector3 scale)
    {
        if (!HasVolume(scale)) return (0f, 0f);
        (float along, float across) = _direction switch
        {
            0 => (scale.X, MathF.Max(scale.Y, scale.Z)),
            2 => (scale.Z, MathF.Max(scale.X, scale.Y)),
            _ => (scale.Y, MathF.Max(scale.X, scale.Z)),
        };
        float r = MathF.Abs(_radius) * across;
        return (r > 1e-6f ? r : 0f, MathF.Max(0f, MathF.Abs(_height) * along - 2f * r));
    }

    internal override RigidBodyShape? CreateShape(Vector3 scale)
    {
        (float r, float cylinder) = SizeAt(scale);
        if (r == 0f) return null;
        return cylinder > 1e-6f ? new CapsuleShape(r, cylinder) : new SphereShape(r);
    }

    internal override bool TryResize(RigidBodyShape primitive, Vector3 scale)
    {
        (float r, float cylinder) = SizeAt(scale);
        if (r == 0f) return false;
        if (cylinder > 1e-6f && primitive is CapsuleShape capsule)
        {
            capsule.Radius = r;
            capsule.Length = cylinder;
            return true;
        }
        if (cylinder <= 1e-6f && primitive is SphereShape sphere)
        {
            sphere.Radius = r;
            return true;
        }
        return false;
    }
}

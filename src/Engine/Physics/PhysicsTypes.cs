using System.Numerics;
using System.Runtime.CompilerServices;

namespace Snapfruit.Engine;

/// <summary>How <see cref="Rigidbody.AddForce"/> and <see cref="Rigidbody.AddTorque"/> read their argument.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, spread over the next physics tick (mass matters).</summary>
    Force,

    /// <summary>An acceleration over the next physics tick (mass does not matter).</summary>
    Acceleration,

    /// <summary>An impulse in newton-seconds, applied at once (mass matters).</summary>
    Impulse,

    /// <summary>A change of velocity, applied at once (mass does not matter).</summary>
    VelocityChange,
}

/// <summary>
/// Axes on which a dynamic body may not move or turn, in world space. Frozen axes keep their value
/// under gravity, contacts, forces, impulses and velocity changes. Kinematic bodies ignore them:
/// their transforms move them.
/// </summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>What a ray cast hit.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        Point = point;
        Normal = normal;
        Distance = distance;
        Collider = collider;
    }

    /// <summary>Where the ray met the surface, in world space.</summary>
    public Vector3 Point { get; }

    /// <summary>Outward unit normal of the surface at <see cref="Point"/>.</summary>
    public Vector3 Normal { get; }

    /// <summary>Distance from the ray's origin to <see cref="Point"/>.</summary>
    public float Distance { get; }

    public Collider Collider { get; }

    /// <summary>The body the hit collider belongs to; null for a static collider.</summary>
    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    /// <summary>The transform of the body that was hit, or of the collider when it has no body.</summary>
    public Transform Transform => Rigidbody?.Transform ?? Collider.Transform;
}

/// <summary>One point of a collision contact.</summary>
public readonly struct ContactPoint
{
    public ContactPoint(Vector3 point, Vector3 normal)
    {
        Point = point;
        Normal = normal;
    }

    /// <summary>The contact point in world space.</summary>
    public Vector3 Point { get; }

    /// <summary>Unit normal pointing from the other collider towards the receiving one.</summary>
    public Vector3 Normal { get; }
}

/// <summary>Up to four contact points, stored inline so a contact record needs no heap.</summary>
[InlineArray(MaxCount)]
internal struct ContactPoints
{
    public const int MaxCount = 4;
    private ContactPoint _first;
}

/// <summary>
/// What a collision contact tells a component about the collider it started touching. The engine
/// reuses one instance for every call: it is valid only during <see cref="Component.OnCollisionContact"/>;
/// copy what you need to keep.
/// </summary>
public sealed class Collision
{
    private ContactPoints _points;

    internal Collision() { }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; private set; } = null!;

    /// <summary>The other collider's body, or null when it is static.</summary>
    public Rigidbody? Rigidbody { get; private set; }

    /// <summary>The other collider's object.</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    /// <summary>The transform of the other body, or of the other collider when it has no body.</summary>
    public Transform Transform => Rigidbody?.Transform ?? Collider.Transform;

    /// <summary>Velocity of the other body relative to the receiving one, when the contact began.</summary>
    public Vector3 RelativeVelocity { get; private set; }

    public int ContactCount { get; private set; }

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)ContactCount)
            throw new ArgumentOutOfRangeException(nameof(index), $"contact {index} is outside 0..{ContactCount - 1}");
        return _points[index];
    }

    internal void Set(Collider other, Rigidbody? otherBody, Vector3 relativeVelocity, in ContactPoints points, int count, bool flipNormals)
    {
        Collider = other;
        Rigidbody = otherBody;
        RelativeVelocity = relativeVelocity;
        ContactCount = count;
        for (int i = 0; i < count; i++)
        {
            ContactPoint p = points[i];
            _points[i] = flipNormals ? new ContactPoint(p.Point, -p.Normal) : p;
        }
    }

    internal void Clear()
    {
        Collider = null!;
        Rigidbody = null;
        ContactCount = 0;
    }
}

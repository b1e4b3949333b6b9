using System.Numerics;
using Snapfruit.Engine;

namespace Snapfruit.Game;

/// <summary>
/// A prop made of loose pieces, each a direct child with its own rigid body. It records the pieces'
/// resting placement when first started; key E blows the pieces apart, key R puts them back and
/// freezes them (kinematic, no gravity).
/// </summary>
public sealed class BreakableObject : Component
{
    public float explosionForce;
    public float explosionRadius;

    /// <summary>Offset of the explosion centre from the prop's position.</summary>
    public Vector3 positionOffset;

    public Rigidbody[] breakableRigidbody = [];
    public Transform[] breakableTransform = [];
    public Vector3[] pos = [];
    public Quaternion[] rot = [];
    public Vector3[] scale = [];

    protected override void OnStart() => Record();

    /// <summary>Records the pieces again (after the prop was rebuilt).</summary>
    public void Init() => Record();

    protected override void OnFrame()
    {
        Input input = Context.Input;
        if (input.GetKeyDown(Key.E)) ActivateBreakable();
        if (input.GetKeyDown(Key.R)) ResetBreakable();
    }

    private void Record()
    {
        Transform t = Transform;
        int n = t.ChildCount;
        breakableTransform = new Transform[n];
        breakableRigidbody = new Rigidbody[n];
        pos = new Vector3[n];
        scale = new Vector3[n];
        rot = new Quaternion[n];
        for (int i = 0; i < n; i++)
        {
            breakableTransform[i] = t.GetChild(i);
            // A piece without a body is refused when the prop is used, with its name.
            breakableRigidbody[i] = breakableTransform[i].SceneObject.GetComponent<Rigidbody>()!;
        }
        for (int i = 0; i < n; i++)
        {
            pos[i] = breakableTransform[i].LocalPosition;
            scale[i] = breakableTransform[i].LocalScale;
            rot[i] = breakableTransform[i].LocalRotation;
        }
    }

    /// <summary>Releases the pieces (dynamic, gravity on, at rest) and blows them away from the prop's position plus the offset.</summary>
    public void ActivateBreakable()
    {
        for (int i = 0; i < breakableRigidbody.Length; i++)
            Piece(i).Reset(1f, 0f, 0.05f, true, false, true, true, RigidbodyConstraintss.DontTouch);
        Vector3 centre = Transform.Position + positionOffset;
        for (int i = 0; i < breakableRigidbody.Length; i++)
            Piece(i).AddExplosionForce(explosionForce, centre, explosionRadius);
        Context.PlayEvents.Raise(new PropBroken(this));
    }

    /// <summary>Puts every piece back where it was recorded and freezes it.</summary>
    public void ResetBreakable()
    {
        ResetTransforms();
        ResetRigidbodies();
    }

    public void ResetTransforms()
    {
        for (int i = 0; i < breakableTransform.Length; i++)
        {
            Transform piece = breakableTransform[i];
            piece.LocalPosition = pos[i];
            piece.LocalRotation = rot[i];
            piece.LocalScale = scale[i];
        }
    }

    public void ResetRigidbodies()
    {
        for (int i = 0; i < breakableRigidbody.Length; i++)
            Piece(i).Reset(1f, 0f, 0.05f, false, true, true, true, RigidbodyConstraintss.DontTouch);
    }

    private Rigidbody Piece(int i) =>
        breakableRigidbody[i] is { IsDestroyed: false } rb
            ? rb
            : throw new InvalidOperationException($"piece '{breakableTransform[i].SceneObject.Name}' of '{Name}' has no rigid body");
}

/*
 * Keeps the parent and child links of scene objects and works out world placement on demand.
 * Setters store local values and call MarkDirty, which flags the whole subtree; reading a world
 * value calls Refresh, which pulls the parent's matrix first and rebuilds only what is dirty. This
 * rests on one rule: below a dirty transform everything is dirty too, so a clean one can return
 * its cache without looking upwards. World setters convert into the parent's space and go through
 * the local ones. SetParent also keeps the scene's root list in step and tells the object when its
 * activity may change.
 */
using System.Numerics;

namespace Snapfruit.Engine;

/// <summary>
/// Placement of a scene object: local position, rotation and scale relative to its parent.
/// World values are derived and cached; any change marks the object and its descendants dirty.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty = true;

    internal Transform(SceneObject owner) { SceneObject = owner; }

    public SceneObject SceneObject { get; }
    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public Transform Root => _parent == null ? this : _parent.Root;

    /// <summary>Grows by one whenever the world placement of this transform may have changed.</summary>
    public int WorldVersion { get; private set; }

    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)_children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"child index {index} is outside 0..{_children.Count - 1} of '{SceneObject.Name}'");
        return _children[index];
    }

    public int GetSiblingIndex() => _parent == null ? SceneObject.Scene.RootIndexOf(SceneObject) : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        // The order of roots is not changed here.
        if (_parent == null) return;
        _parent._children.Remove(this);
        // The index is clamped to the list after removal: among three siblings, index 5 becomes 2,
        // the last place, and -1 becomes 0.
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world placement is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        // Walks up from the new parent. Meeting this transform there would close a loop, and the
        // recursive walks over parents and children would not end.
        for (Transform? p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"cannot parent '{SceneObject.Name}' under its own descendant");
        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        // Must be read before the links change, because world values are derived from the old
        // parent.
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }
        bool wasActive = SceneObject.ActiveInHierarchy;
        if (_parent != null) _parent._children.Remove(this);
        else SceneObject.Scene.RemoveRoot(SceneObject);
        _parent = parent;
        if (parent != null) parent._children.Add(this);
        else SceneObject.Scene.AddRoot(SceneObject);
        if (worldPositionStays)
        {
            Quaternion pr = parent?.Rotation ?? Quaternion.Identity;
            Vector3 ps = parent?.LossyScale ?? Vector3.One;
            _localPosition = parent == null ? wp : parent.InverseTransformPoint(wp);
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(pr) * wr);
            // Undoes the parent's scale per axis: a world scale of 2 under a parent scale of 4
            // gives a local 0.5.
            _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        // The fields above are written directly, so this one call covers them all, and also the
        // case where the local values stay but the parent differs.
        MarkDirty();
        // Comes last, so enable and disable steps that it triggers see the new parent and
        // placement.
        SceneObject.OnParentChanged(wasActive);
    }

    /// <summary>
    /// A parent axis scaled to almost zero gives 0 rather than an infinite or NaN scale.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = value; MarkDirty(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; MarkDirty(); } }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return _localToWorld.Translation; }
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        // World rotation is parent times local, so the local part is the parent's inverse times
        // the value. Normalizing keeps rounding errors from building up.
        set => LocalRotation = _parent == null ? Quaternion.Normalize(value) : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * value);
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>Approximate world scale (exact without rotated non-uniform parents).</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    public Matrix4x4 LocalToWorld { get { Refresh(); return _localToWorld; } }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    /// <summary>
    /// Applies rotation only, so the vector keeps its length whatever the scale.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        // A matrix with a zero scale axis has no inverse; the result is then the plain offset from
        // Position, without rotation or scale.
        return Matrix4x4.Invert(LocalToWorld, out Matrix4x4 inv) ? Vector3.Transform(world, inv) : world - Position;
    }

    /// <summary>Turns the forward axis towards <paramref name="worldPoint"/> with world up as up.</summary>
    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 up)
    {
        Vector3 d = worldPoint - Position;
        // With the target closer than about 1e-6 there is no usable direction, so the rotation
        // stays as it is.
        if (d.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(d, up);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (Transform? t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    /// <summary>
    /// The live list, not a copy: a loop that destroys children has to run backwards, as
    /// Scene.DestroyNow does.
    /// </summary>
    internal List<Transform> ChildList => _children;

    /// <summary>Room for <paramref name="count"/> children, for an object that adopts them in the middle of play.</summary>
    public void ReserveChildren(int count) => _children.EnsureCapacity(count);

    private void MarkDirty()
    {
        _dirty = true;
        WorldVersion++;
        // Descends even if the transform is already dirty, so WorldVersion grows for every change,
        // read or not.
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        // Row vectors make the leftmost matrix act first: scale, then rotation, then translation.
        // A child at x = 1 under an unrotated parent at x = 10 with scale 2 lands at 1 * 2 + 10 =
        // 12.
        Matrix4x4 local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent == null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * _parent.LocalToWorld;
            // Quaternions compose the other way round from the matrices, with the parent on the
            // left.
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _dirty = false;
    }
}

using System.Numerics;

namespace Snapfruit.Engine;

/// <summary>
/// Draws a mesh deformed by its blend shapes. Weights run from 0 to 100 per shape;
/// <see cref="DeformedMesh"/> holds base + Σ weight / 100 × delta, recomputed on first read after a
/// weight (or the shared mesh) changed. Its <see cref="Mesh.Version"/> moves only then, so the host
/// re-uploads only then. The deformed arrays are reused from one update to the next.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    public const float MaxWeight = 100f;

    private Mesh? _shared;
    private float[] _weights = Array.Empty<float>();
    private Mesh? _deformed;
    private Mesh? _deformedFrom;
    private int _deformedFromVersion;
    private bool _dirty = true;

    /// <summary>The undeformed mesh with its blend shapes. Assigning another mesh resets the weights.</summary>
    public Mesh? SharedMesh
    {
        get => _shared;
        set
        {
            if (ReferenceEquals(_shared, value)) return;
            _shared = value;
            _weights = value == null || value.BlendShapes.Count == 0 ? Array.Empty<float>() : new float[value.BlendShapes.Count];
            _dirty = true;
        }
    }

    public int BlendShapeCount => _shared?.BlendShapes.Count ?? 0;

    public override bool IsVisible => _shared != null && IsActiveAndEnabled;

    public float GetBlendShapeWeight(int index)
    {
        CheckIndex(index);
        return index < _weights.Length ? _weights[index] : 0f;
    }

    /// <summary>Sets a weight, clamped to 0..100 (NaN reads as 0). Setting the current value changes nothing.</summary>
    public void SetBlendShapeWeight(int index, float weight)
    {
        CheckIndex(index);
        weight = float.IsNaN(weight) ? 0f : Math.Clamp(weight, 0f, MaxWeight);
        if (index >= _weights.Length)
        {
            if (weight == 0f) return;
            Array.Resize(ref _weights, _shared!.BlendShapes.Count); // shapes were added after the mesh was assigned
        }
        if (_weights[index] == weight) return;
        _weights[index] = weight;
        _dirty = true;
    }

    /// <summary>The mesh to draw: <see cref="SharedMesh"/> with the current weights applied.</summary>
    public Mesh DeformedMesh
    {
        get
        {
            Mesh src = _shared ?? throw new InvalidOperationException($"{this} has no shared mesh");
            if (_deformed == null || !ReferenceEquals(_deformedFrom, src))
            {
                _deformed = new Mesh(src.Name + " (deformed)", (Vector3[])src.Vertices.Clone(), src.Indices, (Vector3[])src.Normals.Clone(), src.Colors);
                _deformedFrom = src;
                _deformedFromVersion = src.Version;
                _dirty = true;
            }
            else if (_deformedFromVersion != src.Version)
            {
                // The shared mesh was edited: follow its arrays, reusing ours when the size still fits.
                if (_deformed.Vertices.Length != src.VertexCount) _deformed.Vertices = new Vector3[src.VertexCount];
                if (_deformed.Normals.Length != src.VertexCount) _deformed.Normals = new Vector3[src.VertexCount];
                if (!ReferenceEquals(_deformed.Indices, src.Indices)) _deformed.Indices = src.Indices;
                if (!ReferenceEquals(_deformed.Colors, src.Colors)) _deformed.Colors = src.Colors;
                _deformedFromVersion = src.Version;
                _dirty = true;
            }
            if (_dirty)
            {
                Deform(src, _deformed);
                _deformed.MarkChanged();
                _dirty = false;
            }
            return _deformed;
        }
    }

    private void Deform(Mesh src, Mesh dst)
    {
        Vector3[] v = dst.Vertices, n = dst.Normals;
        src.Vertices.AsSpan().CopyTo(v);
        src.Normals.AsSpan().CopyTo(n);
        bool normalsMoved = false;
        List<BlendShape> shapes = src.BlendShapes;
        for (int s = 0; s < shapes.Count && s < _weights.Length; s++)
        {
            float w = _weights[s] / MaxWeight;
            if (w == 0f) continue;
            BlendShape shape = shapes[s];
            if (shape.DeltaVertices.Length != v.Length)
                throw new InvalidOperationException($"blend shape '{shape.Name}' of mesh '{src.Name}' has {shape.DeltaVertices.Length} deltas for {v.Length} vertices");
            Vector3[] dv = shape.DeltaVertices;
            for (int i = 0; i < v.Length; i++) v[i] += dv[i] * w;
            if (shape.DeltaNormals is { } dn)
            {
                for (int i = 0; i < n.Length; i++) n[i] += dn[i] * w;
                normalsMoved = true;
            }
        }
        if (normalsMoved)
            for (int i = 0; i < n.Length; i++) n[i] = MathUtil.SafeNormalize(n[i]);
    }

    private void CheckIndex(int index)
    {
        int count = BlendShapeCount;
        if ((uint)index >= (uint)count)
            throw new ArgumentOutOfRangeException(nameof(index), $"blend shape {index} of {this}: the mesh has {count}");
    }
}

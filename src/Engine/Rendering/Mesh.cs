using System.Numerics;

namespace Snapfruit.Engine;

/// <summary>
/// A named per-vertex displacement of a mesh: at weight w (0..100) each vertex moves by
/// w / 100 × <see cref="DeltaVertices"/>[i] and, when given, its normal by w / 100 × <see cref="DeltaNormals"/>[i].
/// </summary>
public sealed class BlendShape
{
    public BlendShape(string name, Vector3[] deltaVertices, Vector3[]? deltaNormals = null)
    {
        ArgumentNullException.ThrowIfNull(deltaVertices);
        if (deltaNormals != null && deltaNormals.Length != deltaVertices.Length)
            throw new ArgumentException($"blend shape '{name}': {deltaNormals.Length} normal deltas for {deltaVertices.Length} vertex deltas", nameof(deltaNormals));
        Name = name;
        DeltaVertices = deltaVertices;
        DeltaNormals = deltaNormals;
    }

    public string Name { get; }
    public Vector3[] DeltaVertices { get; }
    public Vector3[]? DeltaNormals { get; }
}

/// <summary>
/// Triangle geometry on the CPU, in the owning object's local space.
///
/// Winding: a triangle (a, b, c) faces the side that Cross(b − a, c − a) points to, and
/// <see cref="RecalculateNormals"/> follows that rule. Seen through <see cref="Camera.ViewMatrix"/>
/// (which mirrors, see <see cref="Camera"/>) front faces wind clockwise on screen.
///
/// The host uploads a mesh once and again whenever <see cref="Version"/> changes. After editing
/// the arrays in place call <see cref="MarkChanged"/>; assigning a new array does so itself.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices;
    private Vector3[] _normals;
    private ushort[] _indices;
    private Color[]? _colors;
    private Bounds _bounds;
    private int _boundsVersion;

    /// <param name="normals">Per-vertex normals; computed from the triangles when null.</param>
    public Mesh(string name, Vector3[] vertices, ushort[] indices, Vector3[]? normals = null, Color[]? colors = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        Name = name;
        _vertices = vertices;
        _indices = indices;
        _normals = normals ?? new Vector3[vertices.Length];
        _colors = colors;
        Validate();
        if (normals == null) ComputeNormals();
    }

    public string Name { get; set; }

    /// <summary>Grows on every change; never 0, so a host can use 0 for "not uploaded yet".</summary>
    public int Version { get; private set; } = 1;

    public Vector3[] Vertices { get => _vertices; set { _vertices = value ?? throw new ArgumentNullException(nameof(value)); MarkChanged(); } }
    public Vector3[] Normals { get => _normals; set { _normals = value ?? throw new ArgumentNullException(nameof(value)); MarkChanged(); } }

    /// <summary>Three indices a triangle.</summary>
    public ushort[] Indices { get => _indices; set { _indices = value ?? throw new ArgumentNullException(nameof(value)); MarkChanged(); } }

    /// <summary>Optional per-vertex colours, multiplied with the material colour.</summary>
    public Color[]? Colors { get => _colors; set { _colors = value; MarkChanged(); } }

    public List<BlendShape> BlendShapes { get; } = new();

    public int VertexCount => _vertices.Length;
    public int TriangleCount => _indices.Length / 3;

    /// <summary>The box around the vertices, recomputed after a change.</summary>
    public Bounds Bounds
    {
        get
        {
            if (_boundsVersion != Version)
            {
                _bounds = Bounds.FromPoints(_vertices);
                _boundsVersion = Version;
            }
            return _bounds;
        }
    }

    /// <summary>Tells the host (and the cached bounds) that the arrays were edited in place.</summary>
    public void MarkChanged() => Version++;

    /// <summary>Adds a blend shape after checking its length against the vertices; returns its index.</summary>
    public int AddBlendShape(string name, Vector3[] deltaVertices, Vector3[]? deltaNormals = null)
    {
        var shape = new BlendShape(name, deltaVertices, deltaNormals);
        if (deltaVertices.Length != _vertices.Length)
            throw new ArgumentException($"blend shape '{name}' of mesh '{Name}' has {deltaVertices.Length} deltas for {_vertices.Length} vertices", nameof(deltaVertices));
        BlendShapes.Add(shape);
        return BlendShapes.Count - 1;
    }

    /// <summary>Index of the blend shape called <paramref name="name"/>, or −1.</summary>
    public int GetBlendShapeIndex(string name)
    {
        for (int i = 0; i < BlendShapes.Count; i++)
            if (string.Equals(BlendShapes[i].Name, name, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>
    /// Smooth normals from the triangles: each vertex gets the normalised, area-weighted sum of the
    /// normals of the triangles using it. Writes into <see cref="Normals"/> (a new array only when its
    /// length does not match the vertices).
    /// </summary>
    public void RecalculateNormals()
    {
        if (_normals.Length != _vertices.Length) _normals = new Vector3[_vertices.Length];
        ComputeNormals();
        MarkChanged();
    }

    private void ComputeNormals() => ComputeNormals(_vertices, _indices, _normals);

    internal static void ComputeNormals(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<ushort> indices, Span<Vector3> normals)
    {
        normals.Clear();
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            // Unnormalised: its length is twice the area, which weights large faces more.
            Vector3 n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }
        for (int i = 0; i < normals.Length; i++) normals[i] = MathUtil.SafeNormalize(normals[i]);
    }

    private void Validate()
    {
        if (_normals.Length != _vertices.Length)
            throw new ArgumentException($"mesh '{Name}': {_normals.Length} normals for {_vertices.Length} vertices");
        if (_colors != null && _colors.Length != _vertices.Length)
            throw new ArgumentException($"mesh '{Name}': {_colors.Length} colours for {_vertices.Length} vertices");
        if (_indices.Length % 3 != 0)
            throw new ArgumentException($"mesh '{Name}': {_indices.Length} indices is not a whole number of triangles");
        for (int i = 0; i < _indices.Length; i++)
            if (_indices[i] >= _vertices.Length)
                throw new ArgumentException($"mesh '{Name}': index {_indices[i]} at {i} is outside its {_vertices.Length} vertices");
    }

    public override string ToString() => $"Mesh '{Name}' ({VertexCount} vertices, {TriangleCount} triangles)";
}

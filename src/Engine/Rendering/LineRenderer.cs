using System.Numerics;

namespace Snapfruit.Engine;

/// <summary>
/// A polyline of <see cref="PositionCount"/> points, drawn as camera-facing ribbons whose width runs
/// from <see cref="StartWidth"/> to <see cref="EndWidth"/> (world units) and colour from
/// <see cref="StartColor"/> to <see cref="EndColor"/> (multiplied with the material colour) along
/// the line. Points are world positions when <see cref="UseWorldSpace"/>, else in the object's
/// local space (<see cref="GetWorldPosition"/> gives both as world positions).
/// </summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] _points = new Vector3[2];
    private int _count;

    public int PositionCount
    {
        get => _count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value > _points.Length) Array.Resize(ref _points, Math.Max(value, _points.Length * 2));
            // Points past the old count start at the origin, as if newly created.
            if (value > _count) Array.Clear(_points, _count, value - _count);
            _count = value;
        }
    }

    public bool UseWorldSpace { get; set; } = true;

    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get; set; }

    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;

    /// <summary>Reads the start width; sets both ends.</summary>
    public float Width
    {
        get => StartWidth;
        set { StartWidth = value; EndWidth = value; }
    }

    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;

    /// <summary>Reads the start colour; sets both ends.</summary>
    public Color Color
    {
        get => StartColor;
        set { StartColor = value; EndColor = value; }
    }

    public ReadOnlySpan<Vector3> Positions => _points.AsSpan(0, _count);

    public override bool IsVisible => _count >= 2 && IsActiveAndEnabled;

    public void SetPosition(int index, Vector3 position)
    {
        CheckIndex(index);
        _points[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        CheckIndex(index);
        return _points[index];
    }

    /// <summary>Replaces all points (the count becomes the span's length).</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        PositionCount = positions.Length;
        positions.CopyTo(_points);
    }

    /// <summary>Point <paramref name="index"/> in world space, whatever <see cref="UseWorldSpace"/> says.</summary>
    public Vector3 GetWorldPosition(int index)
    {
        Vector3 p = GetPosition(index);
        return UseWorldSpace ? p : Transform.TransformPoint(p);
    }

    /// <summary>Width at <paramref name="t"/> (0 at the first point, 1 at the last).</summary>
    public float WidthAt(float t) => StartWidth + (EndWidth - StartWidth) * MathUtil.Clamp01(t);

    public Color ColorAt(float t) => Color.Lerp(StartColor, EndColor, t);

    private void CheckIndex(int index)
    {
        if ((uint)index >= (uint)_count)
            throw new ArgumentOutOfRangeException(nameof(index), $"point {index} of {this}: it has {_count}");
    }
}

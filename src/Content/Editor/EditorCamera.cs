using System.Numerics;
using Snapfruit.Engine;
using static Snapfruit.Game.SingleLevel;

namespace Snapfruit.Content.Editor;

/// <summary>
/// Where the editor's view looks from: a point it orbits (right-drag), pans over (middle-drag) and zooms
/// on (the wheel), the top view (T) and framing items (F). It places the main camera every frame while editing.
/// </summary>
internal sealed class EditorCamera
{
    private const float OrbitDegreesPerPixel = 0.3f;

    private Vector3 _target;
    private float _yaw, _pitch = 50f, _distance = 30f;
    private float _pitchBeforeTop, _yawBeforeTop;

    /// <summary>Looking straight down: no orbit, and boxes drawn on the floors select.</summary>
    public bool TopView { get; private set; }

    /// <summary>The pointer moved by <paramref name="moved"/> pixels with the orbit button held (nothing in the top view).</summary>
    public void Orbit(Vector2 moved)
    {
        if (TopView) return;
        _yaw += moved.X * OrbitDegreesPerPixel;
        _pitch = Math.Clamp(_pitch + moved.Y * OrbitDegreesPerPixel, 5f, 89f);
    }

    /// <summary>The pointer moved by <paramref name="moved"/> pixels with the pan button held: the ground follows it.</summary>
    public void Pan(Vector2 moved, int screenHeight)
    {
        Quaternion q = MathUtil.Euler(new Vector3(0, _yaw, 0));
        float k = _distance * 0.0018f * 960f / Math.Max(1, screenHeight);
        _target -= Vector3.Transform(Vector3.UnitX, q) * moved.X * k;
        _target += Vector3.Transform(Vector3.UnitZ, q) * moved.Y * k;
    }

    public void Zoom(float notches) => _distance = Math.Clamp(_distance * MathF.Pow(0.88f, notches), 3f, 250f);

    /// <summary>Looks straight down, or back to the view before.</summary>
    public void ToggleTopView()
    {
        TopView = !TopView;
        if (TopView)
        {
            _pitchBeforeTop = _pitch;
            _yawBeforeTop = _yaw;
            _pitch = 89.9f;
            _yaw = 0f;
        }
        else
        {
            _pitch = _pitchBeforeTop;
            _yaw = _yawBeforeTop;
        }
    }

    /// <summary>Frames the selection, or the whole level when nothing is selected, in a window of <paramref name="aspect"/> (width over height).</summary>
    public void Frame(LevelEditor editor, float aspect)
    {
        IEnumerable<ItemRef> items = editor.Selection.Count > 0 ? editor.Selection : editor.Items;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (ItemRef r in items)
        {
            SingleItem item = editor.Item(r);
            Bounds b = editor.Extents.WorldBounds(r, item.position, item.rotation);
            min = Vector3.Min(min, b.Min);
            max = Vector3.Max(max, b.Max);
        }
        if (min.X > max.X) { min = new Vector3(-5, 0, -10); max = new Vector3(5, 2, 10); }
        _target = (min + max) * 0.5f;
        float size = (max - min).Length();
        _distance = Math.Clamp(size * 0.75f / MathF.Max(aspect, 0.4f), 6f, 250f);
    }

    public void Place(Camera? camera)
    {
        if (camera == null) return;
        Quaternion q = MathUtil.Euler(new Vector3(_pitch, _yaw, 0));
        camera.Transform.Rotation = q;
        camera.Transform.Position = _target - Vector3.Transform(Vector3.UnitZ, q) * _distance;
    }
}

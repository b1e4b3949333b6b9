using System.Numerics;
using Snapfruit.Engine;
using Snapfruit.Game;
using static Snapfruit.Game.SingleLevel;

namespace Snapfruit.Content.Editor;

/// <summary>
/// What the editor draws in the scene while editing: the ground grid, the route from the start through
/// each stage point (straight or in an arc as the player arrives), boxes around the selection, and the
/// labels over stage points and enemies (the view's label texts, kept over their items on the screen).
/// </summary>
internal sealed class EditorGizmos
{
    private const int GridHalfWidth = 12, GridBack = 16, GridAhead = 110;
    private const int SelectionBoxes = 24;
    private const int ArcSamples = 14;

    private readonly Scene _scene;
    private readonly LevelEditor _editor;
    private readonly EditorView _view;
    private readonly SceneObject _gizmos;
    private readonly LineRenderer _gridX, _gridZ, _route;
    private readonly LineRenderer[] _boxes = new LineRenderer[SelectionBoxes];
    private readonly List<Vector3> _routePoints = new();
    private readonly List<(Vector3 World, int Label)> _labelPlaces = new();

    public EditorGizmos(Scene scene, LevelEditor editor, EditorView view)
    {
        _scene = scene;
        _editor = editor;
        _view = view;
        _gizmos = _scene.CreateObject("Editor gizmos");
        _gridX = Line("Grid X", new Color(255, 255, 255, 70), 0.03f);
        _gridZ = Line("Grid Z", new Color(255, 255, 255, 70), 0.03f);
        // A serpentine polyline draws every grid line in one renderer; its turns run along the border.
        var xs = new List<Vector3>();
        for (int x = -GridHalfWidth; x <= GridHalfWidth; x++)
        {
            bool up = (x & 1) == 0;
            xs.Add(new Vector3(x, 0.02f, up ? -GridBack : GridAhead));
            xs.Add(new Vector3(x, 0.02f, up ? GridAhead : -GridBack));
        }
        _gridX.SetPositions(xs.ToArray());
        var zs = new List<Vector3>();
        for (int z = -GridBack; z <= GridAhead; z++)
        {
            bool right = (z & 1) == 0;
            zs.Add(new Vector3(right ? -GridHalfWidth : GridHalfWidth, 0.02f, z));
            zs.Add(new Vector3(right ? GridHalfWidth : -GridHalfWidth, 0.02f, z));
        }
        _gridZ.SetPositions(zs.ToArray());
        _route = Line("Route", new Color(255, 140, 66), 0.12f);
        for (int i = 0; i < _boxes.Length; i++)
        {
            _boxes[i] = Line($"Selection {i}", new Color(255, 230, 80), 0.05f);
            _boxes[i].SceneObject.SetActive(false);
        }
        _gizmos.SetActive(false);
    }

    private LineRenderer Line(string name, Color color, float width)
    {
        SceneObject o = _scene.CreateObject(name, _gizmos.Transform);
        LineRenderer line = o.AddComponent<LineRenderer>();
        line.UseWorldSpace = true;
        line.Color = color;
        line.Width = width;
        return line;
    }

    public void SetActive(bool active) => _gizmos.SetActive(active);

    /// <summary>Draws the arrangement as it stands: after every change.</summary>
    public void Refresh()
    {
        // Stage markers show while editing (the game hides them at every level build).
        foreach (ItemRef r in _editor.Items)
            if (r.Type == ContainerType.Points && _editor.ChildOf(r).SceneObject.GetComponent<MeshRenderer>() is MeshRenderer m) m.Enabled = true;

        // The route: the start, then each stage point, straight or in an arc as the player arrives there.
        _routePoints.Clear();
        Vector3 from = SceneTuning.PlayerStart;
        _routePoints.Add(from);
        _labelPlaces.Clear();
        foreach (int p in _editor.RoutePoints())
        {
            SingleItem point = _editor.Item(new ItemRef(ContainerType.Points, p));
            Vector3 to = point.position;
            if (point.arriveType == Stage.ArriveType.Balistic)
            {
                float peak = MathF.Max(from.Y, to.Y) + 5f;
                for (int i = 1; i <= ArcSamples; i++)
                {
                    float t = i / (float)ArcSamples;
                    Vector3 flat = Vector3.Lerp(from, to, t);
                    float y = Quadratic(from.Y, peak, to.Y, t);
                    _routePoints.Add(flat with { Y = y });
                }
            }
            else _routePoints.Add(to);
            from = to;
        }
        _route.SetPositions(_routePoints.ToArray());

        int box = 0;
        foreach (ItemRef r in _editor.Selection)
        {
            if (box >= _boxes.Length) break;
            SingleItem item = _editor.Item(r);
            BoxLines(_boxes[box++], _editor.Extents.WorldBounds(r, item.position, item.rotation));
        }
        for (int i = 0; i < _boxes.Length; i++) _boxes[i].SceneObject.SetActive(i < box);

        // Labels: stage points with their route order and arrival, enemies with their stage, the start.
        int label = 0;
        void Label(Vector3 world, string text, Color color)
        {
            if (label >= _view.LabelTexts.Length) return;
            _view.LabelTexts[label].Text.Text = text;
            _view.LabelTexts[label].Text.Color = color;
            _labelPlaces.Add((world, label));
            label++;
        }
        Label(SceneTuning.PlayerStart + new Vector3(0, 1.5f, 0), "START", Color.White);
        var route = _editor.RoutePoints().ToList();
        foreach (ItemRef r in _editor.Items.OrderBy(r => r.Type).ThenBy(r => r.Child))
        {
            SingleItem item = _editor.Item(r);
            if (r.Type == ContainerType.Points)
            {
                int order = route.IndexOf(r.Child);
                string text = order < 0 ? $"point {r.Child}: off the route"
                    : $"STAGE {r.Child} {(item.arriveType == Stage.ArriveType.Balistic ? "jump" : "straight")}{(item.stage_IsEnd ? " END" : "")}";
                Label(item.position + new Vector3(0, 1.2f, 0), text, item.stage_IsEnd ? EditorView.Chosen : new Color(255, 200, 120));
            }
            else if (r.Type == ContainerType.Enemies)
                Label(item.position + new Vector3(0, 3.1f, 0), $"S{item.enemyStageCounter} {EditorPalette.HeadNames[EditorPalette.HeadOf(r.Child)]}", StageColor(item.enemyStageCounter));
        }
        for (int i = 0; i < _view.LabelTexts.Length; i++) _view.LabelTexts[i].Rect.SceneObject.SetActive(false);
    }

    private static float Quadratic(float a, float peak, float b, float t)
    {
        // Through a at 0 and b at 1 with its top near the peak: a + (b - a) t + 4 h t (1 - t).
        float h = peak - (a + b) * 0.5f;
        return a + (b - a) * t + 4f * h * t * (1f - t);
    }

    private static readonly Color[] StageColors = { new(255, 110, 110), new(110, 200, 255), new(150, 230, 120), new(255, 214, 72), new(196, 128, 232), new(255, 160, 60), new(96, 206, 220), new(250, 250, 250) };

    private static Color StageColor(int stage) => StageColors[((stage % StageColors.Length) + StageColors.Length) % StageColors.Length];

    private static void BoxLines(LineRenderer line, Bounds b)
    {
        Vector3 n = b.Min, x = b.Max;
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++) c[i] = new Vector3((i & 1) == 0 ? n.X : x.X, (i & 2) == 0 ? n.Y : x.Y, (i & 4) == 0 ? n.Z : x.Z);
        // One path over all twelve edges (some twice).
        ReadOnlySpan<int> path = [0, 1, 3, 2, 0, 4, 5, 7, 6, 4, 6, 2, 3, 7, 5, 1];
        line.PositionCount = path.Length;
        for (int i = 0; i < path.Length; i++) line.SetPosition(i, c[path[i]]);
    }

    /// <summary>Labels follow their items on the screen every frame.</summary>
    public void PlaceLabels(Camera? camera, int width, int height)
    {
        if (camera == null) return;
        float scale = Math.Max(_view.Canvas.ScaleFactor, 1e-3f);
        for (int i = 0; i < _labelPlaces.Count; i++)
        {
            (Vector3 world, int index) = _labelPlaces[i];
            (RectTransform rect, UIText _) = _view.LabelTexts[index];
            Vector3 s = camera.WorldToScreenPoint(world);
            bool visible = s.Z > 0.5f && s.X >= 0 && s.Y >= 0 && s.X < width && s.Y < height;
            if (rect.SceneObject.ActiveSelf != visible) rect.SceneObject.SetActive(visible);
            if (visible) rect.AnchoredPosition = new Vector2(s.X, height - s.Y) / scale;
        }
    }
}

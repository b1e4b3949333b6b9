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
    private readonly LineRenderer[] _outlines = new LineRenderer[SelectionBoxes];
    private readonly LineRenderer[] _shots = new LineRenderer[SceneTuning.EnemySlots];
    private readonly LineRenderer _ghost;
    // Labels on the screen this frame, and which are drawn together as one count.
    private readonly Vector3[] _labelScreen = new Vector3[EditorView.Labels];
    private readonly int[] _labelGroup = new int[EditorView.Labels];
    private readonly int[] _groupSize = new int[EditorView.Labels];
    private readonly string[] _labelText = new string[EditorView.Labels];
    private static readonly string[] s_counts = Enumerable.Range(0, EditorView.Labels + 1).Select(n => $"{n} labels (point to see)").ToArray();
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
            _boxes[i] = Line($"Selection {i}", new Color(255, 230, 80), 0.12f);
            _boxes[i].SceneObject.SetActive(false);
            // A second outline a little outside the first, at the foot: what stands out in the top view.
            _outlines[i] = Line($"Selection outline {i}", new Color(255, 90, 200), 0.18f);
            _outlines[i].SceneObject.SetActive(false);
        }
        for (int i = 0; i < _shots.Length; i++)
        {
            _shots[i] = Line($"Shot {i}", Color.White, 0.05f);
            _shots[i].SceneObject.SetActive(false);
        }
        _ghost = Line("Ghost", new Color(140, 255, 160), 0.08f);
        _ghost.SceneObject.SetActive(false);
        _gizmos.SetActive(false);
    }

    /// <summary>The ghost of the piece the next click adds, as it would stand (null: none).</summary>
    public void Ghost(Bounds? box)
    {
        bool shown = box != null;
        if (_ghost.SceneObject.ActiveSelf != shown) _ghost.SceneObject.SetActive(shown);
        if (box is Bounds b) BoxLines(_ghost, b);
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

        // Each enemy on the route: a line from the spot the player shoots it from (the stop before its stage, the start for stage 0).
        int shot = 0;
        var route = _editor.RoutePoints().ToList();
        foreach (ItemRef r in _editor.Items)
        {
            if (r.Type != ContainerType.Enemies || shot >= _shots.Length) continue;
            SingleItem enemy = _editor.Item(r);
            int stage = enemy.enemyStageCounter;
            if (!route.Contains(stage)) continue;
            Vector3 spot = stage == 0 ? SceneTuning.PlayerStart : _editor.Item(new ItemRef(ContainerType.Points, stage - 1)).position;
            LineRenderer line = _shots[shot++];
            line.Color = StageColor(stage);
            line.PositionCount = 2;
            line.SetPosition(0, spot);
            line.SetPosition(1, enemy.position + new Vector3(0, 1.2f, 0));
        }
        for (int i = 0; i < _shots.Length; i++) _shots[i].SceneObject.SetActive(i < shot);

        int box = 0;
        foreach (ItemRef r in _editor.Selection)
        {
            if (box >= _boxes.Length) break;
            SingleItem item = _editor.Item(r);
            Bounds b = _editor.Extents.WorldBounds(r, item.position, item.rotation);
            BoxLines(_boxes[box], b);
            Vector3 grow = new(0.35f, 0, 0.35f);
            BoxLines(_outlines[box], new Bounds(b.Min - grow, new Vector3(b.Max.X, b.Min.Y, b.Max.Z) + grow));
            box++;
        }
        for (int i = 0; i < _boxes.Length; i++)
        {
            _boxes[i].SceneObject.SetActive(i < box);
            _outlines[i].SceneObject.SetActive(i < box);
        }

        // Labels: stage points with their route order and arrival, enemies with their stage, the start.
        int label = 0;
        void Label(Vector3 world, string text, Color color)
        {
            if (label >= _view.LabelTexts.Length) return;
            _view.LabelTexts[label].Text.Text = text;
            _labelText[label] = text;
            _view.LabelTexts[label].Text.Color = color;
            _labelPlaces.Add((world, label));
            label++;
        }
        Label(SceneTuning.PlayerStart + new Vector3(0, 1.5f, 0), "START", Color.White);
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
                Label(item.position + new Vector3(0, 3.1f, 0), $"{ItemNames.Of(r.Type, r.Child)}, stage {item.enemyStageCounter}", StageColor(item.enemyStageCounter));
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

    /// <summary>
    /// Labels follow their items on the screen every frame. Labels that would overlap are drawn as one
    /// count; with the pointer on it they are drawn one above another instead.
    /// </summary>
    public void PlaceLabels(Camera? camera, int width, int height, Vector2 pointer)
    {
        if (camera == null) return;
        float scale = Math.Max(_view.Canvas.ScaleFactor, 1e-3f);
        int n = _labelPlaces.Count;
        for (int i = 0; i < n; i++)
        {
            Vector3 s = camera.WorldToScreenPoint(_labelPlaces[i].World);
            _labelScreen[i] = s;
            _labelGroup[i] = s.Z > 0.5f && s.X >= 0 && s.Y >= 0 && s.X < width && s.Y < height ? i : -1;
            _groupSize[i] = 0;
        }
        // Each label joins the first earlier one it would overlap.
        float w = LabelSize.X * scale, h = LabelSize.Y * scale;
        for (int i = 0; i < n; i++)
        {
            if (_labelGroup[i] < 0) continue;
            for (int j = 0; j < i; j++)
            {
                if (_labelGroup[j] != j) continue;
                if (MathF.Abs(_labelScreen[i].X - _labelScreen[j].X) < w && MathF.Abs(_labelScreen[i].Y - _labelScreen[j].Y) < h) { _labelGroup[i] = j; break; }
            }
            _groupSize[_labelGroup[i]]++;
        }
        for (int i = 0; i < n; i++)
        {
            (RectTransform rect, UIText text) = _view.LabelTexts[_labelPlaces[i].Label];
            int g = _labelGroup[i];
            bool visible = g >= 0;
            Vector3 at = visible ? _labelScreen[g] : default;
            if (visible && _groupSize[g] > 1)
            {
                bool open = MathF.Abs(pointer.X - at.X) < w / 2 && pointer.Y > at.Y - h * _groupSize[g] && pointer.Y < at.Y + h / 2;
                if (open)
                {
                    int k = 0;
                    for (int j = g; j < i; j++) if (_labelGroup[j] == g) k++;
                    at.Y -= k * h;
                    SetText(text, _labelText[_labelPlaces[i].Label]);
                }
                else if (g == i) SetText(text, s_counts[_groupSize[g]]);
                else visible = false;
            }
            else if (visible) SetText(text, _labelText[_labelPlaces[i].Label]);
            if (rect.SceneObject.ActiveSelf != visible) rect.SceneObject.SetActive(visible);
            if (visible) rect.AnchoredPosition = new Vector2(at.X, height - at.Y) / scale;
        }
    }

    /// <summary>The size a label takes on the canvas.</summary>
    public static readonly Vector2 LabelSize = new(220, 24);

    private static void SetText(UIText t, string s)
    {
        if (!ReferenceEquals(t.Text, s)) t.Text = s;
    }
}

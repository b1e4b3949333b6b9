using System.Numerics;
using Snapfruit.Engine;
using Snapfruit.Game;

namespace Snapfruit.Content;

/// <summary>
/// Keeps the start panel's wordmark off the figures of the start view. The screen-class framing puts
/// the title where it belongs on that shape of screen; where an enemy of the level stands under it (on
/// a portrait screen the route's enemies fill the middle of the view, at a height each level sets), the
/// wordmark moves up or down inside the title, as little as it can, between the caption and the prompt
/// and clear of a won level's result card; where no spot is clear at its size, it tries a little smaller,
/// and else takes the spot that covers least. It searches after each rebuild and again once the view has
/// settled, after each change of the screen's size, and on any frame where the clear spot it holds has
/// been crossed (the card coming); otherwise it stays put. Read from the enemies' drawn meshes through the main camera, so
/// it goes by what the player sees; it moves nothing of the game.
/// </summary>
public sealed class WordmarkFraming : Component, IListener<LevelRebuilt>
{
    /// <summary>Frames after a rebuild when the view has settled (the camera handed over, the poses running).</summary>
    private const int SettleFrames = 15;
    /// <summary>Room kept round each figure and between the wordmark and the caption or the prompt, as a share of the wordmark's height.</summary>
    public const float Margin = 0.08f;
    /// <summary>The search's step, as a share of the wordmark's height.</summary>
    private const float Step = 0.1f;
    /// <summary>The sizes tried, largest first, when no spot is clear at the one before.</summary>
    private static ReadOnlySpan<float> Sizes => [1f, 0.85f, 0.7f];

    public Hud hud = null!;
    public Camera camera = null!;
    public RectTransform result = null!;

    private EnemyController[] _enemies = [];
    private Renderer[][] _renderers = [];
    private Rect[] _figures = [];
    private int _figureCount;
    private bool _search = true;
    /// <summary>Frames left until the search after a rebuild, once the new level's view has settled.</summary>
    private int _settle;
    /// <summary>Whether the spot held was clear when it was chosen: a fallback is held until the next search.</summary>
    private bool _clear;
    private int _width, _height;

    public static WordmarkFraming Attach(EngineContext context, Hud hud, Camera camera, Transform enemies, RectTransform result)
    {
        WordmarkFraming f = hud.StartPanel.AddComponent<WordmarkFraming>();
        f.hud = hud;
        f.camera = camera;
        f.result = result;
        var found = new List<EnemyController>();
        var renderers = new List<Renderer[]>();
        for (int i = 0; i < enemies.ChildCount; i++)
        {
            if (enemies.GetChild(i).SceneObject.GetComponent<EnemyController>() is not EnemyController enemy) continue;
            found.Add(enemy);
            renderers.Add(enemy.SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true).Where(r => r is MeshRenderer or SkinnedMeshRenderer).ToArray());
        }
        f._enemies = found.ToArray();
        f._renderers = renderers.ToArray();
        f._figures = new Rect[f._enemies.Length + 1];
        context.PlayEvents.Listen<LevelRebuilt>(f);
        return f;
    }

    void IListener<LevelRebuilt>.Handle(in LevelRebuilt e)
    {
        _search = true;
        _settle = SettleFrames;
    }

    protected override void OnLateFrame()
    {
        Screen screen = Context.Screen;
        if (screen.Width != _width || screen.Height != _height)
        {
            _width = screen.Width;
            _height = screen.Height;
            _search = true;
        }
        Rect framed = hud.StartTitle.ComputeScreenRect(screen);
        float pixels = hud.StartTitle.ComputePixelScale(screen).Y;
        if (framed.Height <= 0f || pixels <= 0f) return;
        float margin = framed.Height * Margin;
        CollectFigures(screen, margin);
        if (_settle > 0 && --_settle == 0) _search = true;
        float shift = -hud.Wordmark.AnchoredPosition.Y * pixels;
        if (!_search && (!_clear || Crossing(Placed(framed, shift, hud.Wordmark.Transform.LocalScale.X)) == 0f)) return;
        _search = false;
        float size = 1f;
        shift = 0f;
        float leastCover = float.MaxValue;
        foreach (float s in Sizes)
        {
            float found = FreeShift(screen, framed, margin, s, out float cover);
            if (cover < leastCover)
            {
                (leastCover, shift, size) = (cover, found, s);
            }
            if (cover == 0f) break;
        }
        hud.Wordmark.AnchoredPosition = new Vector2(0f, -shift / pixels);
        hud.Wordmark.Transform.LocalScale = new Vector3(size, size, 1f);
        _clear = leastCover == 0f;
    }

    /// <summary>
    /// The smallest move down (positive, screen pixels) or up (negative) that leaves the wordmark, at
    /// <paramref name="size"/>, clear of every figure, within the caption and the prompt; where none is
    /// clear, the one that covers least (<paramref name="leastCover"/>: what it still covers).
    /// </summary>
    private float FreeShift(Screen screen, Rect framed, float margin, float size, out float leastCover)
    {
        float top = hud.Caption.GetComponent<RectTransform>()!.ComputeScreenRect(screen).Bottom + margin;
        float bottom = hud.StartPrompt.ComputeScreenRect(screen).Y - margin;
        float step = framed.Height * Step;
        float best = 0f, bestCover = float.MaxValue;
        for (int k = 0; ; k++)
        {
            bool inside = false;
            for (int side = 0; side < (k == 0 ? 1 : 2); side++)
            {
                float shift = (side == 0 ? -k : k) * step;
                Rect r = Placed(framed, shift, size);
                if (r.Y < top || r.Bottom > bottom) continue;
                inside = true;
                float cover = Crossing(r);
                if (cover == 0f)
                {
                    leastCover = 0f;
                    return shift;
                }
                if (cover < bestCover)
                {
                    bestCover = cover;
                    best = shift;
                }
            }
            // Past the caption and the prompt on both sides (the framed spot itself may lie outside them).
            if (!inside && k * step > screen.Height)
            {
                leastCover = bestCover;
                return best;
            }
        }
    }

    /// <summary>The wordmark moved <paramref name="dy"/> pixels down from the framed spot and scaled by <paramref name="size"/> about its centre.</summary>
    private static Rect Placed(Rect framed, float dy, float size)
    {
        Vector2 c = framed.Center;
        float w = framed.Width * size, h = framed.Height * size;
        return new Rect(c.X - w * 0.5f, c.Y + dy - h * 0.5f, w, h);
    }

    /// <summary>How much of <paramref name="r"/> the figures and the result card cover, in square pixels (0: clear).</summary>
    private float Crossing(Rect r)
    {
        float cover = 0f;
        for (int i = 0; i < _figureCount; i++)
        {
            Rect f = _figures[i];
            float w = MathF.Min(r.Right, f.Right) - MathF.Max(r.X, f.X), h = MathF.Min(r.Bottom, f.Bottom) - MathF.Max(r.Y, f.Y);
            if (w > 0f && h > 0f) cover += w * h;
        }
        return cover;
    }

    /// <summary>The screen rectangles, grown by <paramref name="margin"/>, of the shown enemies in view and of the result card when it is up.</summary>
    private void CollectFigures(Screen screen, float margin)
    {
        _figureCount = 0;
        for (int i = 0; i < _enemies.Length; i++)
        {
            if (!_enemies[i].SceneObject.ActiveInHierarchy) continue;
            if (FigureRect(_renderers[i]) is not Rect r) continue;
            if (r.Right < 0f || r.X > screen.Width || r.Bottom < 0f || r.Y > screen.Height) continue;
            _figures[_figureCount++] = new Rect(r.X - margin, r.Y - margin, r.Width + 2f * margin, r.Height + 2f * margin);
        }
        if (result.SceneObject.ActiveInHierarchy) _figures[_figureCount++] = result.ComputeScreenRect(screen);
    }

    /// <summary>The box on the screen of a figure's visible meshes; null when none is in front of the camera.</summary>
    private Rect? FigureRect(Renderer[] renderers)
    {
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < renderers.Length; i++)
        {
            Renderer r = renderers[i];
            Mesh? mesh = r switch { MeshRenderer m => m.Mesh, SkinnedMeshRenderer s => s.SharedMesh, _ => null };
            if (mesh == null || !r.IsVisible) continue;
            Bounds b = mesh.Bounds;
            Matrix4x4 m4 = r.DrawMatrix;
            for (int c = 0; c < 8; c++)
            {
                var corner = new Vector3((c & 1) == 0 ? b.Min.X : b.Max.X, (c & 2) == 0 ? b.Min.Y : b.Max.Y, (c & 4) == 0 ? b.Min.Z : b.Max.Z);
                Vector3 p = camera.WorldToScreenPoint(Vector3.Transform(corner, m4));
                if (p.Z <= 0f) return null;
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
            }
        }
        return min.X < max.X ? Rect.FromCorners(min, max) : null;
    }
}

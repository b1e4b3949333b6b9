using System.Numerics;

namespace Snapfruit.Engine;

/// <summary>
/// The tweens of one run. They advance in the late phase of every frame (<see cref="LatePhase.Tweens"/>, before
/// animators and cameras) on scaled game time, so they stand still while the time scale is 0.
///
/// A tween waits out its delay, then begins: it takes the current value as its start, fills in the
/// target axes it was not given from that value, and ends the older tweens of the same kind on the
/// same object the way a plain stop would (sparing the marked ones, see <see cref="Stop"/>). It then
/// follows its ease curve and writes the exact target on its last step. A tween whose object (or
/// rectangle) is destroyed ends silently. Tweens run on inactive objects too.
///
/// Tween records are pooled; a steady frame allocates nothing.
/// </summary>
public sealed class TweenSystem
{
    private readonly EngineContext _context;
    // Records made up front for the most tweens a busy level runs at once (every ring of a burst
    // popping in, the interface's own), so a new most in play takes none from the heap.
    private const int PooledTweens = 128;

    private readonly List<Tween> _tweens = new(PooledTweens);
    private readonly Stack<Tween> _pool = new(PooledTweens);
    private int _live;
    private bool _updating;

    internal TweenSystem(EngineContext context)
    {
        _context = context;
        for (int i = 0; i < PooledTweens; i++) _pool.Push(new Tween());
        context.AddLateSystem(LatePhase.Tweens, Update);
    }

    /// <summary>The tweens of <paramref name="context"/> (<see cref="EngineContext.Tweens"/>).</summary>
    public static TweenSystem Of(EngineContext context) => context.Tweens;

    /// <summary>Tweens started and not yet ended, waiting ones included.</summary>
    public int ActiveCount => _live;

    // ---- starting -----------------------------------------------------------------------------------

    /// <summary>Starts a tween from its arguments (see <see cref="TweenArgs"/>) and returns its id.</summary>
    public string Start(SceneObject go, TweenKind kind, TweenArgs args)
    {
        ArgumentNullException.ThrowIfNull(go);
        ArgumentNullException.ThrowIfNull(args);
        if (go.IsDestroyed) throw new InvalidOperationException($"cannot tween '{go.Name}': it has been destroyed");

        // Read everything first, so that a bad argument leaves nothing behind.
        var spec = new TweenSpec { IsRectTransform = kind == TweenKind.Move && args.GetBool("rectTransform", false) };
        string vectorKey = kind switch { TweenKind.Move => "position", TweenKind.Scale => "scale", _ => "rotation" };
        spec.GivenAxes = ReadTarget(args, vectorKey, kind == TweenKind.Scale, spec.IsRectTransform, out spec.To);
        spec.Time = args.GetFloat("time", 1f);
        spec.Delay = args.GetFloat("delay", 0f);
        spec.Ease = args.GetEase("easeType");
        spec.IsLocal = args.GetBool("isLocal", false);
        spec.CannotStopFromOutside = args.GetBool("cannotStopFromOutside", false);
        string? id = args.GetString("id");
        spec.Id = id != null ? TweenId.From(id) : TweenId.New();
        spec.ExceptId = TweenId.From(args.GetString("exceptId"));
        Start(go, kind, in spec);
        return id ?? spec.Id.ToString();
    }

    /// <summary>
    /// Starts a tween from typed arguments and returns its id (a new one when <see cref="TweenSpec.Id"/>
    /// is empty). Allocates nothing once the pool of tween records is warm.
    /// </summary>
    public TweenId Start(SceneObject go, TweenKind kind, in TweenSpec spec)
    {
        ArgumentNullException.ThrowIfNull(go);
        if (go.IsDestroyed) throw new InvalidOperationException($"cannot tween '{go.Name}': it has been destroyed");
        bool isRect = kind == TweenKind.Move && spec.IsRectTransform;
        RectTransform? rect = null;
        if (isRect) rect = go.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"cannot move the rectangle of '{go.Name}': it has no RectTransform");
        if (float.IsNaN(spec.Time) || float.IsNaN(spec.Delay)) throw new ArgumentException("tween time and delay must be numbers");
        if (!Easing.IsKnown(spec.Ease)) throw new ArgumentException($"tween argument \"easeType\" must be an ease type, not {(int)spec.Ease}");
        byte axes = isRect ? (byte)(spec.GivenAxes & (Tween.AxisX | Tween.AxisY)) : spec.GivenAxes;

        Tween t = _pool.Count > 0 ? _pool.Pop() : new Tween();
        t.Target = go;
        t.Rect = rect;
        t.Kind = kind;
        t.IsRect = isRect;
        t.IsLocal = spec.IsLocal;
        t.To = spec.To;
        t.GivenAxes = axes;
        t.Time = spec.Time;
        t.Delay = spec.Delay;
        t.Elapsed = 0f;
        t.Ease = spec.Ease;
        t.Id = spec.Id;
        t.ExceptId = spec.ExceptId;
        t.CannotStop = spec.CannotStopFromOutside;
        t.Begun = false;
        t.Live = true;
        _tweens.Add(t);
        _live++;
        return spec.Id;
    }

    private static byte ReadTarget(TweenArgs args, string key, bool numberIsUniform, bool flat, out Vector3 to)
    {
        byte all = flat ? (byte)(Tween.AxisX | Tween.AxisY) : Tween.AllAxes;
        if (numberIsUniform && args.HoldsNumber(key) && args.TryGetFloat(key, out float uniform))
        {
            to = new Vector3(uniform);
            return all;
        }
        if (args.TryGetVector3(key, out to)) return all;
        byte given = 0;
        to = Vector3.Zero;
        if (args.TryGetFloat("x", out float x)) { to.X = x; given |= Tween.AxisX; }
        if (args.TryGetFloat("y", out float y)) { to.Y = y; given |= Tween.AxisY; }
        if (!flat && args.TryGetFloat("z", out float z)) { to.Z = z; given |= Tween.AxisZ; }
        return given;
    }

    // ---- stopping -----------------------------------------------------------------------------------

    /// <summary>
    /// Plain stop: ends the tweens on <paramref name="go"/> (of one kind, or all) except those started
    /// with "cannotStopFromOutside" true, and except a tween whose "exceptId" equals its own id, which is
    /// spared this once (its "exceptId" is cleared). Returns how many ended.
    /// </summary>
    public int Stop(SceneObject go, TweenKind? kind = null) => StopOn(go, kind, forced: false);

    /// <summary>Forced stop: ends every tween on <paramref name="go"/> (of one kind, or all), whatever its marks.</summary>
    public int ForceStop(SceneObject go, TweenKind? kind = null) => StopOn(go, kind, forced: true);

    private int StopOn(SceneObject go, TweenKind? kind, bool forced)
    {
        ArgumentNullException.ThrowIfNull(go);
        int ended = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            Tween t = _tweens[i];
            if (!t.Live || t.Target != go || (kind != null && t.Kind != kind)) continue;
            if (forced) End(t);
            else if (!PlainStop(t)) continue;
            ended++;
        }
        Tidy();
        return ended;
    }

    /// <summary>Forced stop of every tween of the run.</summary>
    public void StopAll()
    {
        for (int i = 0; i < _tweens.Count; i++) if (_tweens[i].Live) End(_tweens[i]);
        Tidy();
    }

    /// <summary>Ends <paramref name="t"/> unless it is marked to survive; true when it ended.</summary>
    private bool PlainStop(Tween t)
    {
        if (!t.ExceptId.IsEmpty && t.ExceptId == t.Id)
        {
            t.ExceptId = TweenId.Empty;
            return false;
        }
        if (t.CannotStop) return false;
        End(t);
        return true;
    }

    private void End(Tween t)
    {
        t.Live = false;
        _live--;
    }

    // ---- queries ------------------------------------------------------------------------------------

    public bool IsRunning(string id) => Find(TweenId.From(id)) != null;

    public bool IsRunning(TweenId id) => Find(id) != null;

    public bool TryGetInfo(string id, out TweenInfo info)
    {
        Tween? t = Find(TweenId.From(id));
        info = t != null ? new TweenInfo(t) : default;
        return t != null;
    }

    /// <summary>How many tweens run on <paramref name="go"/> (of one kind, or all).</summary>
    public int CountOn(SceneObject go, TweenKind? kind = null)
    {
        int n = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            Tween t = _tweens[i];
            if (t.Live && t.Target == go && (kind == null || t.Kind == kind)) n++;
        }
        return n;
    }

    private Tween? Find(TweenId id)
    {
        if (id.IsEmpty) return null;
        for (int i = 0; i < _tweens.Count; i++)
            if (_tweens[i].Live && _tweens[i].Id == id) return _tweens[i];
        return null;
    }

    // ---- the frame step -----------------------------------------------------------------------------

    internal void Update()
    {
        if (_tweens.Count == 0) return;
        float dt = _context.Clock.DeltaTime;
        _updating = true;
        try
        {
            for (int i = 0; i < _tweens.Count; i++)
            {
                Tween t = _tweens[i];
                if (t.Live) Advance(t, i, dt);
            }
        }
        finally
        {
            _updating = false;
            Tidy();
        }
    }

    private void Advance(Tween t, int index, float dt)
    {
        if (t.Target.IsDestroyed || (t.Rect != null && t.Rect.IsDestroyed))
        {
            End(t);
            return;
        }
        t.Elapsed += dt;
        if (t.Elapsed < t.Delay) return;
        if (!t.Begun) Begin(t, index);

        float progress = t.Time > 0f ? (t.Elapsed - t.Delay) / t.Time : 1f;
        if (progress >= 1f)
        {
            WriteEnd(t);
            End(t);
            return;
        }
        float e = Easing.Evaluate(t.Ease, progress);
        if (t.Kind == TweenKind.Rotate)
            WriteRotation(t, Quaternion.Normalize(t.FromRotation * Quaternion.CreateFromAxisAngle(t.TurnAxis, t.TurnAngle * e)));
        else
            WriteVector(t, t.From + (t.To - t.From) * e);
    }

    private void Begin(Tween t, int index)
    {
        t.Begun = true;
        Vector3 current = ReadVector(t);
        if ((t.GivenAxes & Tween.AxisX) == 0) t.To.X = current.X;
        if ((t.GivenAxes & Tween.AxisY) == 0) t.To.Y = current.Y;
        if ((t.GivenAxes & Tween.AxisZ) == 0) t.To.Z = current.Z;
        t.From = current;
        if (t.Kind == TweenKind.Rotate)
        {
            Transform tr = t.Target.Transform;
            t.FromRotation = t.IsLocal ? tr.LocalRotation : tr.Rotation;
            t.ToRotation = MathUtil.Euler(t.To);
            Quaternion turn = Quaternion.Normalize(Quaternion.Inverse(t.FromRotation) * t.ToRotation);
            if (turn.W < 0) turn = -turn;
            float w = Math.Clamp(turn.W, -1f, 1f);
            float s = MathF.Sqrt(1f - w * w);
            t.TurnAngle = 2f * MathF.Acos(w);
            t.TurnAxis = s < 1e-6f ? Vector3.UnitX : new Vector3(turn.X, turn.Y, turn.Z) / s;
        }

        // A newer tween of a kind replaces the older ones on the object, as a plain stop would.
        for (int i = 0; i < index; i++)
        {
            Tween older = _tweens[i];
            if (older.Live && older.Begun && older.Target == t.Target && older.Kind == t.Kind) PlainStop(older);
        }
    }

    private static Vector3 ReadVector(Tween t)
    {
        Transform tr = t.Target.Transform;
        switch (t.Kind)
        {
            case TweenKind.Scale: return tr.LocalScale;
            case TweenKind.Rotate: return t.IsLocal ? tr.LocalEulerAngles : tr.EulerAngles;
            default:
                if (t.IsRect) return t.IsLocal ? tr.LocalPosition : new Vector3(t.Rect!.AnchoredPosition, 0f);
                return t.IsLocal ? tr.LocalPosition : tr.Position;
        }
    }

    private static void WriteVector(Tween t, Vector3 v)
    {
        Transform tr = t.Target.Transform;
        if (t.Kind == TweenKind.Scale) { tr.LocalScale = v; return; }
        if (!t.IsRect)
        {
            if (t.IsLocal) tr.LocalPosition = v;
            else tr.Position = v;
        }
        else if (t.IsLocal) tr.LocalPosition = new Vector3(v.X, v.Y, tr.LocalPosition.Z);
        else t.Rect!.AnchoredPosition = new Vector2(v.X, v.Y);
    }

    private static void WriteRotation(Tween t, Quaternion q)
    {
        if (t.IsLocal) t.Target.Transform.LocalRotation = q;
        else t.Target.Transform.Rotation = q;
    }

    private static void WriteEnd(Tween t)
    {
        if (t.Kind == TweenKind.Rotate) WriteRotation(t, t.ToRotation);
        else WriteVector(t, t.To);
    }

    /// <summary>Drops ended tweens from the list into the pool, keeping the start order of the rest.</summary>
    private void Tidy()
    {
        if (_updating || _live == _tweens.Count) return;
        int keep = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            Tween t = _tweens[i];
            if (t.Live) _tweens[keep++] = t;
            else
            {
                t.Clear();
                _pool.Push(t);
            }
        }
        _tweens.RemoveRange(keep, _tweens.Count - keep);
    }
}

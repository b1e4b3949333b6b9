using System.Numerics;
using Snapfruit.Engine;

namespace OrvelSDK;

/// <summary>
/// One parameter record (<see cref="TweenParams{T}"/>) in front of the tweening library's move, scale
/// and rotate. Each call applies the record's start values at once, works out the target from the
/// target fields that are set (an unset axis keeps the object's current value), hands the library a
/// table of named arguments and schedules <c>onStart</c> and <c>onComplete</c> on real-time runners
/// (<see cref="Timer.RunAfter{T}(float, Action{T}, T)"/>).
///
/// Per object and kind it keeps the runner of the latest <c>onComplete</c>, so that
/// <see cref="StopTween"/> and <see cref="ForceStopTween"/> end the object's tweens in the library and
/// cancel those callbacks together. These maps belong to the run and are never cleared. The cannot-stop
/// maps are recorded but not consulted: a plain stop also cancels the callback of a tween that the
/// library keeps running because it cannot be stopped from outside.
/// </summary>
public static class OrvelTween
{
    private sealed class Maps
    {
        public readonly Dictionary<SceneObject, OrvelCoroutine?> moveItems = new();
        public readonly Dictionary<SceneObject, OrvelCoroutine?> scaleItems = new();
        public readonly Dictionary<SceneObject, OrvelCoroutine?> rotateItems = new();
        public readonly Dictionary<SceneObject, bool> moveItemsCannotStop = new();
        public readonly Dictionary<SceneObject, bool> scaleItemsCannotStop = new();
        public readonly Dictionary<SceneObject, bool> rotateItemsCannotStop = new();
    }

    private static Maps State => EngineContext.Current.Slot<Maps>();

    // ---- move ---------------------------------------------------------------------------------------

    public static SceneObject MoveTo<T>(SceneObject go, TweenParams<T> args) where T : struct
    {
        Require(go);
        ArgumentNullException.ThrowIfNull(args);
        Transform tra = go.Transform;
        RectTransform? rect = args.isRectTransform == true ? go.GetComponent<RectTransform>() : null;
        Maps maps = State;
        StartSequence(go, args, maps.moveItemsCannotStop);

        if (args.fromVector3 is Vector3 from3) SetMoveStart(go, tra, rect, args, from3);
        if (args.fromVector2 is Vector2 from2) SetMoveStart(go, tra, rect, args, new Vector3(from2, 0f));

        TweenSpec table;
        if (args.toVector3 == null && args.isRectTransform == false)
        {
            Vector3 current = args.isLocal == true ? tra.LocalPosition : tra.Position;
            table = Table3D(args, new Vector3(args.x ?? current.X, args.y ?? current.Y, args.z ?? current.Z));
        }
        else if (args.toVector2 == null && args.isRectTransform == true)
        {
            RectTransform r = RectOf(go, rect);
            Vector2 current = args.isLocal == true ? new Vector2(r.Transform.LocalPosition.X, r.Transform.LocalPosition.Y) : r.AnchoredPosition;
            table = Table2D(args, new Vector2(args.x ?? current.X, args.y ?? current.Y));
        }
        else if (args.toVector3 is Vector3 to3) table = Table3D(args, to3);
        else table = Table2D(args, args.toVector2 ?? Vector2.Zero);

        Tweens.MoveTo(go, in table);
        ScheduleCallbacks(go, args, maps.moveItems);
        return go;
    }

    public static SceneObject[] MoveTo<T>(SceneObject[] gos, TweenParams<T> args) where T : struct
    {
        ArgumentNullException.ThrowIfNull(gos);
        for (int i = 0; i < gos.Length; i++) MoveTo(gos[i], args);
        return gos;
    }

    public static Transform MoveTo<T>(Transform tra, TweenParams<T> args) where T : struct
    {
        ArgumentNullException.ThrowIfNull(tra);
        MoveTo(tra.SceneObject, args);
        return tra;
    }

    private static void SetMoveStart<T>(SceneObject go, Transform tra, RectTransform? rect, TweenParams<T> args, Vector3 start) where T : struct
    {
        if (args.isRectTransform == true)
        {
            RectTransform r = RectOf(go, rect);
            if (args.isLocal == true) r.Transform.LocalPosition = new Vector3(start.X, start.Y, 0f);
            else r.AnchoredPosition = new Vector2(start.X, start.Y);
        }
        else if (args.isLocal == true) tra.LocalPosition = start;
        else tra.Position = start;
    }

    // ---- scale --------------------------------------------------------------------------------------

    public static SceneObject ScaleTo<T>(SceneObject go, TweenParams<T> args) where T : struct
    {
        Require(go);
        ArgumentNullException.ThrowIfNull(args);
        Maps maps = State;
        StartSequence(go, args, maps.scaleItemsCannotStop);

        Transform tra = go.Transform;
        if (args.fromVector3 is Vector3 from) tra.LocalScale = from;
        Vector3 current = tra.LocalScale;
        Vector3 target = args.toVector3 ?? new Vector3(args.x ?? current.X, args.y ?? current.Y, args.z ?? current.Z);

        Tweens.ScaleTo(go, Table3D(args, target));
        ScheduleCallbacks(go, args, maps.scaleItems);
        return go;
    }

    /// <summary>Scales every element that is active in the hierarchy; inactive ones are skipped.</summary>
    public static SceneObject[] ScaleTo<T>(SceneObject[] gos, TweenParams<T> args) where T : struct
    {
        ArgumentNullException.ThrowIfNull(gos);
        for (int i = 0; i < gos.Length; i++)
        {
            Require(gos[i]);
            if (gos[i].ActiveInHierarchy) ScaleTo(gos[i], args);
        }
        return gos;
    }

    public static Transform ScaleTo<T>(Transform tra, TweenParams<T> args) where T : struct
    {
        ArgumentNullException.ThrowIfNull(tra);
        ScaleTo(tra.SceneObject, args);
        return tra;
    }

    // ---- rotate -------------------------------------------------------------------------------------

    /// <summary>
    /// While the game plays, starts a rotation tween and returns <paramref name="go"/>. Otherwise it
    /// sets the target rotation at once (local with <c>isLocal</c>) and returns null, with no tween,
    /// no identifier and no callbacks.
    /// </summary>
    public static SceneObject? RotateTo<T>(SceneObject go, TweenParams<T> args) where T : struct
    {
        Require(go);
        ArgumentNullException.ThrowIfNull(args);
        Transform tra = go.Transform;
        if (!EngineContext.Current.Clock.IsPlaying)
        {
            Quaternion rotation = MathUtil.Euler(GetVector3(go, args));
            if (args.isLocal == true) tra.LocalRotation = rotation;
            else tra.Rotation = rotation;
            return null;
        }

        Maps maps = State;
        StartSequence(go, args, maps.rotateItemsCannotStop);
        if (args.fromVector3 is Vector3 from)
        {
            if (args.isLocal == true) tra.LocalEulerAngles = from;
            else tra.EulerAngles = from;
        }

        Tweens.RotateTo(go, Table3D(args, GetVector3(go, args)));
        ScheduleCallbacks(go, args, maps.rotateItems);
        return go;
    }

    public static SceneObject[] RotateTo<T>(SceneObject[] gos, TweenParams<T> args) where T : struct
    {
        ArgumentNullException.ThrowIfNull(gos);
        for (int i = 0; i < gos.Length; i++) RotateTo(gos[i], args);
        return gos;
    }

    public static Transform RotateTo<T>(Transform tra, TweenParams<T> args) where T : struct
    {
        ArgumentNullException.ThrowIfNull(tra);
        RotateTo(tra.SceneObject, args);
        return tra;
    }

    /// <summary>The rotation target: <c>toVector3</c>, else per axis <c>x</c>, <c>y</c>, <c>z</c> or the current Euler angle (local with <c>isLocal</c>).</summary>
    public static Vector3 GetVector3<T>(SceneObject go, TweenParams<T> args) where T : struct
    {
        Require(go);
        ArgumentNullException.ThrowIfNull(args);
        if (args.toVector3 is Vector3 to) return to;
        Vector3 current = args.isLocal == true ? go.Transform.LocalEulerAngles : go.Transform.EulerAngles;
        return new Vector3(args.x ?? current.X, args.y ?? current.Y, args.z ?? current.Z);
    }

    // ---- stopping -----------------------------------------------------------------------------------

    /// <summary>Plain stop of the object's tweens in the library (marked ones survive), then cancels its completion callbacks.</summary>
    public static SceneObject StopTween(SceneObject go)
    {
        Require(go);
        Tweens.Stop(go);
        StopCors(go, false);
        return go;
    }

    /// <summary>Forced stop of every tween of the object in the library, then cancels its completion callbacks.</summary>
    public static SceneObject ForceStopTween(SceneObject go)
    {
        Require(go);
        Tweens.ForceStop(go);
        StopCors(go, false);
        return go;
    }

    /// <summary>Stops the object's kept completion runners of every kind; <paramref name="forceStop"/> changes nothing.</summary>
    public static void StopCors(SceneObject go, bool forceStop)
    {
        Require(go);
        Maps maps = State;
        Stop(maps.moveItems, go);
        Stop(maps.rotateItems, go);
        Stop(maps.scaleItems, go);
    }

    private static void Stop(Dictionary<SceneObject, OrvelCoroutine?> runners, SceneObject go)
    {
        if (runners.TryGetValue(go, out OrvelCoroutine? runner) && runner != null) runner.Stop();
    }

    // ---- shared steps -------------------------------------------------------------------------------

    /// <summary>A fresh identifier into <c>args.id</c>, the cannot-stop record, then the requested stops.</summary>
    private static void StartSequence<T>(SceneObject go, TweenParams<T> args, Dictionary<SceneObject, bool> cannotStop) where T : struct
    {
        args.IdValue = Tweens.NewTweenId();
        cannotStop[go] = Required(args.cannotStopFromOutside, "cannotStopFromOutside");
        if (Required(args.stopPreviousTweens, "stopPreviousTweens")) StopTween(go);
        if (Required(args.forceStopPreviousTweens, "forceStopPreviousTweens")) ForceStopTween(go);
    }

    // The argument table the library gets, typed: the same pairs as the named table ("id", "cannotStopFromOutside",
    // "exceptId", "isLocal", the target, "time", "easeType", "delay"; "rectTransform" for the 2D form), without
    // boxing a value or building a dictionary per tween.

    private static TweenSpec Table3D<T>(TweenParams<T> args, Vector3 target) where T : struct
    {
        TweenSpec spec = Common(args);
        spec.To = target;
        spec.GivenAxes = TweenSpec.AllAxes;
        Finish(args, ref spec);
        return spec;
    }

    private static TweenSpec Table2D<T>(TweenParams<T> args, Vector2 target) where T : struct
    {
        TweenSpec spec = Common(args);
        spec.IsRectTransform = true;
        spec.To = new Vector3(target, 0f);
        spec.GivenAxes = TweenSpec.AllAxes;
        Finish(args, ref spec);
        return spec;
    }

    private static TweenSpec Common<T>(TweenParams<T> args) where T : struct => new()
    {
        Id = args.IdValue,
        CannotStopFromOutside = args.cannotStopFromOutside == true,
        ExceptId = args.stopPreviousTweens == true ? args.IdValue : TweenId.Empty,
        IsLocal = Required(args.isLocal, "isLocal"),
    };

    private static void Finish<T>(TweenParams<T> args, ref TweenSpec spec) where T : struct
    {
        spec.Time = Required(args.time, "time");
        // "easeType" and "delay" go to the library as they are: unset, the library refuses them as present without a value.
        spec.Ease = args.easeType ?? throw Unvalued("easeType");
        spec.Delay = args.delay ?? throw Unvalued("delay");
    }

    private static ArgumentException Unvalued(string key) => new($"tween argument \"{key}\" is present without a value");

    /// <summary>
    /// <c>onStart</c> after the delay on a runner nobody keeps; <c>onComplete</c> after
    /// (time + delay) + 0.01 s on a runner kept under the object, replacing (not stopping) the one before.
    /// </summary>
    private static void ScheduleCallbacks<T>(SceneObject go, TweenParams<T> args, Dictionary<SceneObject, OrvelCoroutine?> runners) where T : struct
    {
        if (args.onStart != null) Timer.RunAfter(args.delay ?? 0f, args.onStart, args.onCompleteParams);
        if (args.onComplete != null)
        {
            float duration = (float)((float)(Required(args.time, "time") + Required(args.delay, "delay")) + 0.01f);
            runners[go] = Timer.RunAfter(duration, args.onComplete, args.onCompleteParams);
        }
    }

    /// <summary>A value the operation needs: unset, it fails as missing here, where it is read.</summary>
    private static TValue Required<TValue>(TValue? value, string field) where TValue : struct =>
        value ?? throw new InvalidOperationException($"TweenParams.{field} is not set");

    private static void Require(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        if (go.IsDestroyed) throw new InvalidOperationException($"the scene object '{go.Name}' has been destroyed");
    }

    private static RectTransform RectOf(SceneObject go, RectTransform? rect) =>
        rect ?? throw new InvalidOperationException($"'{go.Name}' has no RectTransform to move");
}

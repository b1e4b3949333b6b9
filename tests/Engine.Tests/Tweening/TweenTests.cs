/*
 * Drives tweens through an in-memory engine with fixed frame steps and checks the transforms they
 * write and the bookkeeping behind them. Tests start tweens through Tweens or directly on the
 * context's TweenSystem, advance time with Frames, then read the object or the system's counts.
 * Starting only registers a tween; movement and the replacement of an older tween of the same kind
 * show after a later frame. The last two tests measure memory allocated by updates and by starts.
 */
using System.Numerics;

namespace Snapfruit.Engine.Tests.Tweening;

/// <summary>
/// Tests in one xunit collection do not run in parallel with each other, which matters because
/// Tweens.ActiveCount is read without naming a context.
/// </summary>
[Collection("engine")]
public sealed class TweenTests : IDisposable
{
    // An exact binary fraction, so that frame sums hit the delay and time boundaries exactly.
    private const float Dt = 1f / 16f;

    private readonly EngineContext _context = new(new EngineOptions { InMemory = true, CaptureLog = true });
    private readonly SceneObject _go;

    public TweenTests()
    {
        _go = _context.Scene.CreateObject("target");
        _context.Frame(Dt);
    }

    public void Dispose() => _context.Dispose();

    private TweenSystem System => TweenSystem.Of(_context);

    /// <summary>
    /// Advances n steps of 1/16 s of unscaled time, so 4 frames are 0.25 s and 16 are one second.
    /// </summary>
    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) _context.Frame(Dt);
    }

    /// <summary>
    /// Angle in degrees between two rotations. The absolute value is needed because q and -q are
    /// the same rotation, and the clamp keeps rounding above 1 from turning Acos into NaN. For
    /// identity and a quarter turn the dot is about 0.7071, which gives 90.
    /// </summary>
    private static float TurnBetween(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 0f, 1f)) * MathUtil.Rad2Deg;

    public static TheoryData<TweenKind, EaseType> KindsAndEases() => new()
    {
        { TweenKind.Move, EaseType.EaseInQuad },
        { TweenKind.Move, EaseType.EaseOutBack },
        { TweenKind.Scale, EaseType.Linear },
        { TweenKind.Scale, EaseType.Spring },
        { TweenKind.Rotate, EaseType.EaseOutQuad },
    };

    [Theory]
    [MemberData(nameof(KindsAndEases))]
    public void Tween_waits_its_delay_follows_its_curve_and_ends_exactly_on_target(TweenKind kind, EaseType ease)
    {
        // The delay takes 8 frames and the tween 16, so the 7 + 9 + 8 frames below stop just
        // before the start, at the middle and at the end.
        Vector3 target = kind == TweenKind.Rotate ? new Vector3(0, 90, 0) : new Vector3(4, -2, 8);
        Vector3 start = kind == TweenKind.Scale ? Vector3.One : Vector3.Zero;
        string key = kind switch { TweenKind.Move => "position", TweenKind.Scale => "scale", _ => "rotation" };
        string id = System.Start(_go, kind, TweenArgs.Hash(key, target, "time", 1f, "delay", 0.5f, "easeType", ease));
        Vector3 Read() => kind switch
        {
            TweenKind.Move => _go.Transform.Position,
            TweenKind.Scale => _go.Transform.LocalScale,
            _ => _go.Transform.EulerAngles,
        };

        Frames(7); // 0.4375 s: still waiting
        Assert.False(System.TryGetInfo(id, out TweenInfo waiting) && waiting.HasBegun);
        Assert.Equal(start, Read());

        Frames(9); // 1.0 s: half way through the tween
        // With EaseInQuad e is 0.25, so the move stands at (1, -0.5, 2); with EaseOutQuad it is
        // 0.75, a turn of 67.5 degrees.
        float e = Easing.Evaluate(ease, 0.5f);
        if (kind == TweenKind.Rotate)
            Assert.Equal(90f * e, TurnBetween(Quaternion.Identity, _go.Transform.Rotation), 2);
        else
            VectorAssert.Near(start + (target - start) * e, Read());

        Frames(8); // 1.5 s: done
        Assert.False(System.IsRunning(id));
        Assert.Equal(0, System.ActiveCount);
        // Rotation is compared by angle, as Euler angles read back from a quaternion can differ
        // slightly; position and scale must match exactly.
        if (kind == TweenKind.Rotate) Assert.True(TurnBetween(MathUtil.Euler(target), _go.Transform.Rotation) < 0.01f);
        else Assert.Equal(target, Read());
    }

    [Theory]
    [InlineData(false, 10f, 5f)]
    [InlineData(true, 15f, 10f)]
    public void Moves_take_world_or_local_values(bool isLocal, float worldX, float localX)
    {
        // The parent sits at x = 5. A world target of 10 therefore means local 5, and a local
        // target of 10 means world 15.
        SceneObject parent = _context.Scene.CreateObject("parent");
        parent.Transform.Position = new Vector3(5, 0, 0);
        _go.Transform.SetParent(parent.Transform, false);

        Tweens.MoveTo(_go, TweenArgs.Hash("position", new Vector3(10, 0, 0), "time", 0.25f, "isLocal", isLocal));
        // Four frames cover the 0.25 s; the fifth is a margin.
        Frames(5);

        VectorAssert.Near(new Vector3(worldX, 0, 0), _go.Transform.Position);
        VectorAssert.Near(new Vector3(localX, 0, 0), _go.Transform.LocalPosition);
    }

    [Fact]
    public void Axes_that_are_not_given_keep_their_values()
    {
        _go.Transform.Position = new Vector3(1, 2, 3);
        // Naming a single axis leaves the other two at their current values, and the key works in
        // upper case as well.
        Tweens.MoveTo(_go, TweenArgs.Hash("X", 9f, "time", 0.25f));
        Tweens.ScaleTo(_go, TweenArgs.Hash("y", 3f, "time", 0.25f));

        Frames(5);

        Assert.Equal(new Vector3(9, 2, 3), _go.Transform.Position);
        Assert.Equal(new Vector3(1, 3, 1), _go.Transform.LocalScale);
    }

    [Fact]
    public void A_number_scales_every_axis()
    {
        // A time of zero completes within the first frame, with no division by the duration
        // showing up in the result.
        Tweens.ScaleTo(_go, TweenArgs.Hash("scale", 2, "time", 0f));
        Frames(1);

        Assert.Equal(new Vector3(2), _go.Transform.LocalScale);
    }

    [Fact]
    public void Local_rotation_turns_relative_to_the_parent()
    {
        SceneObject parent = _context.Scene.CreateObject("parent");
        // The parent's 90 degrees and the local 45 are about the same axis, so they add up to 135
        // in world space.
        parent.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        _go.Transform.SetParent(parent.Transform, false);

        Tweens.RotateTo(_go, TweenArgs.Hash("rotation", new Vector3(0, 45, 0), "isLocal", true, "time", 0.25f));
        Frames(5);

        Assert.True(TurnBetween(MathUtil.Euler(0, 45, 0), _go.Transform.LocalRotation) < 0.01f);
        Assert.True(TurnBetween(MathUtil.Euler(0, 135, 0), _go.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void Plain_stop_spares_the_marked_tweens_and_the_exception_only_once()
    {
        // No frame runs in this test, so the two rotations coexist and only the stops can end a
        // tween.
        string plain = Tweens.MoveTo(_go, TweenArgs.Hash("position", Vector3.One));
        string guarded = Tweens.ScaleTo(_go, TweenArgs.Hash("scale", Vector3.One, "cannotStopFromOutside", true));
        string excepted = Tweens.RotateTo(_go, TweenArgs.Hash("id", "own", "rotation", Vector3.One, "exceptId", "own"));
        string otherException = Tweens.RotateTo(_go, TweenArgs.Hash("rotation", Vector3.One, "exceptId", "someone else"));

        // The plain move and the rotation whose exceptId names another tween end. The rotation
        // whose exceptId equals its own id is spared, but that uses the exception up: its ExceptId
        // becomes empty and the next stop ends it.
        Assert.Equal(2, Tweens.Stop(_go));
        Assert.False(System.IsRunning(plain));
        Assert.False(System.IsRunning(otherException));
        Assert.True(System.IsRunning(guarded));
        Assert.True(System.TryGetInfo(excepted, out TweenInfo spared));
        Assert.Equal("", spared.ExceptId);

        Assert.Equal(1, Tweens.Stop(_go));
        Assert.False(System.IsRunning(excepted));
        Assert.True(System.IsRunning(guarded));
        // Only the guarded scale is left, and a plain stop does not count it.
        Assert.Equal(0, Tweens.Stop(_go));
    }

    [Fact]
    public void Forced_stop_ends_every_tween_on_the_object_and_no_other()
    {
        SceneObject other = _context.Scene.CreateObject("other");
        // Both kinds of protection are present here, the flag and a matching exceptId, and a
        // forced stop ignores them; hence three.
        Tweens.MoveTo(_go, TweenArgs.Hash("position", Vector3.One, "cannotStopFromOutside", true));
        Tweens.ScaleTo(_go, TweenArgs.Hash("scale", Vector3.One, "id", "x", "exceptId", "x"));
        Tweens.RotateTo(_go, TweenArgs.Hash("rotation", Vector3.One));
        string kept = Tweens.MoveTo(other, TweenArgs.Hash("position", Vector3.One));

        Assert.Equal(3, Tweens.ForceStop(_go));

        Assert.Equal(0, System.CountOn(_go));
        Assert.True(System.IsRunning(kept));
        Assert.Equal(1, Tweens.ActiveCount);
    }

    /// <summary>
    /// The type text is accepted in any case, with or without the ending To.
    /// </summary>
    [Theory]
    [InlineData("scale", TweenKind.Scale)]
    [InlineData("MoveTo", TweenKind.Move)]
    [InlineData("ROTATE", TweenKind.Rotate)]
    public void Stops_by_type_end_only_that_kind(string type, TweenKind kind)
    {
        Tweens.MoveTo(_go, TweenArgs.Hash("position", Vector3.One));
        Tweens.ScaleTo(_go, TweenArgs.Hash("scale", Vector3.One));
        Tweens.RotateTo(_go, TweenArgs.Hash("rotation", Vector3.One));

        Assert.Equal(1, Tweens.Stop(_go, type));
        Assert.Equal(0, System.CountOn(_go, kind));
        Assert.Equal(2, System.CountOn(_go));
        // An unknown type throws instead of stopping nothing, so a misspelt name is noticed.
        Assert.Throws<ArgumentException>(() => Tweens.ForceStop(_go, "colour"));
    }

    [Theory]
    [InlineData(false, false, 1)]
    [InlineData(true, false, 2)]
    [InlineData(false, true, 2)]
    public void A_newer_tween_of_a_kind_replaces_the_older_one_unless_it_is_marked(bool cannotStop, bool excepted, int running)
    {
        // The old move is marked by the flag, by an exceptId equal to its own id, or not at all.
        // Either mark keeps it alive beside the newer move, which gives two running moves instead
        // of one.
        Tweens.MoveTo(_go, TweenArgs.Hash("id", "old", "position", new Vector3(-5, 0, 0), "time", 2f,
            "cannotStopFromOutside", cannotStop, "exceptId", excepted ? "old" : ""));
        Frames(2);
        Tweens.MoveTo(_go, TweenArgs.Hash("position", new Vector3(5, 0, 0), "time", 2f));
        // A tween of another kind must neither replace a move nor be replaced by one.
        Tweens.ScaleTo(_go, TweenArgs.Hash("scale", Vector3.One, "time", 2f));

        Frames(1);

        Assert.Equal(running, System.CountOn(_go, TweenKind.Move));
        Assert.Equal(1, System.CountOn(_go, TweenKind.Scale));
    }

    [Fact]
    public void Identifiers_are_fresh_guids_and_name_the_tweens()
    {
        var ids = new HashSet<string>();
        // Add returns false for a repeated id, so this loop also proves that the hundred ids
        // differ.
        for (int i = 0; i < 100; i++) Assert.True(ids.Add(Tweens.NewId()));
        Assert.All(ids, id => Assert.True(Guid.TryParse(id, out _)));

        string given = Tweens.MoveTo(_go, TweenArgs.Hash("ID", "mine", "position", Vector3.One));
        string made = Tweens.MoveTo(_go, TweenArgs.Hash("position", Vector3.One));

        Assert.Equal("mine", given);
        Assert.True(Guid.TryParse(made, out _));
        // Both moves still run although they are of one kind, because no frame has passed since
        // they started.
        Assert.True(System.IsRunning("mine") && System.IsRunning(made));
    }

    [Fact]
    public void A_tween_whose_object_is_destroyed_ends_silently()
    {
        Tweens.MoveTo(_go, TweenArgs.Hash("position", Vector3.One));
        Frames(1);
        // Destroying the object under a running tween is normal and logs no error, whereas
        // starting a tween on a destroyed object is a caller's mistake and throws.
        _go.Scene.Destroy(_go);

        Frames(2);

        Assert.Equal(0, System.ActiveCount);
        Assert.Equal(0, _context.Log.ErrorCount);
        Assert.Throws<InvalidOperationException>(() => Tweens.MoveTo(_go, TweenArgs.Hash("position", Vector3.One)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_rectangle_moves_by_its_anchored_position(bool isLocal)
    {
        _context.Screen.Width = 1080;
        _context.Screen.Height = 1920;
        SceneObject canvas = _context.Scene.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        SceneObject panel = _context.Scene.CreateObject("panel", canvas.Transform);
        RectTransform rect = panel.AddComponent<RectTransform>();
        // The depth of 7 lies outside the two-dimensional target and has to survive the move.
        panel.Transform.LocalPosition = new Vector3(0, 0, 7);

        Tweens.MoveTo(panel, TweenArgs.Hash("rectTransform", true, "position", new Vector2(100, 50), "time", 0.5f, "isLocal", isLocal));
        // Four of eight frames: half the time gives half the way, (50, 25), under the default
        // ease.
        Frames(4);
        VectorAssert.Near(new Vector3(50, 25, 7), panel.Transform.LocalPosition);
        Frames(4);

        Assert.Equal(new Vector2(100, 50), rect.AnchoredPosition);
        Assert.Equal(7f, panel.Transform.LocalPosition.Z);
        // From the screen centre (540, 960), 100 to the right and 50 up give (640, 910); taking
        // off half the 100 by 100 size gives the corner (590, 860), with y counted downwards from
        // the top.
        Assert.Equal(new Rect(590, 860, 100, 100), rect.ComputeScreenRect(_context.Screen));
    }

    [Fact]
    public void A_rectangle_move_needs_a_rectangle()
    {
        Assert.Throws<InvalidOperationException>(() => Tweens.MoveTo(_go, TweenArgs.Hash("rectTransform", true, "position", Vector2.One)));
        // The check comes before registration, so a failed start leaves no tween behind.
        Assert.Equal(0, System.ActiveCount);
    }

    [Theory]
    [InlineData("delay", null)]
    [InlineData("time", "long")]
    [InlineData("easeType", null)]
    [InlineData("position", 3f)]
    public void Bad_arguments_fail_and_start_nothing(string key, object? value)
    {
        // In the last row the key repeats position, so 3 replaces the vector. A lone number is
        // valid for a scale but not for a move.
        Assert.Throws<ArgumentException>(() => Tweens.MoveTo(_go, TweenArgs.Hash("position", Vector3.One, key, value)));
        Assert.Equal(0, System.ActiveCount);
    }

    [Fact]
    public void Tweens_run_on_scaled_game_time()
    {
        Tweens.MoveTo(_go, TweenArgs.Hash("position", new Vector3(8, 0, 0), "time", 1f));
        // At scale 0 twenty frames add no tween time. At scale 2 four frames count as 0.5 s, half
        // of the tween, which gives x = 4.
        _context.Clock.TimeScale = 0f;
        Frames(20);
        Assert.Equal(Vector3.Zero, _go.Transform.Position);

        _context.Clock.TimeScale = 2f;
        Frames(4);
        VectorAssert.Near(new Vector3(4, 0, 0), _go.Transform.Position);
    }

    [Fact]
    public void A_steady_update_allocates_nothing()
    {
        var objects = new SceneObject[8];
        for (int i = 0; i < objects.Length; i++) objects[i] = _context.Scene.CreateObject("o" + i);
        // Starts two tweens per object, 16 in total. The argument lists allocate, so this must
        // stay outside the measured span.
        void StartRound()
        {
            foreach (SceneObject o in objects)
            {
                Tweens.MoveTo(o, TweenArgs.Hash("position", Vector3.One, "time", 0.25f, "easeType", EaseType.Spring));
                Tweens.RotateTo(o, TweenArgs.Hash("rotation", new Vector3(0, 90, 0), "time", 0.25f));
            }
        }
        StartRound();
        for (int i = 0; i < 6; i++) System.Update(); // warm up and end the first round into the pool
        StartRound();

        long before = GC.GetAllocatedBytesForCurrentThread();
        // System.Update is called directly to keep the rest of the frame out of the measurement.
        // Three updates are few enough that no tween ends, which the count of 16 below confirms.
        for (int i = 0; i < 3; i++) System.Update();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(16, System.ActiveCount);
        Assert.Equal(0, allocated);
    }

    // A level rebuild ends with a collection; the first pop-in after it must not pay for anything again.
    [Fact]
    public void A_typed_start_allocates_nothing_after_a_collection()
    {
        // The typed spec carries the values without a TweenArgs list, so the start itself can be
        // free of allocation.
        var spec = new TweenSpec { To = Vector3.One, GivenAxes = TweenSpec.AllAxes, Time = 0.1f, Ease = EaseType.EaseOutBack };
        Tweens.ScaleTo(_go, in spec);
        // Four frames outlast the 0.1 s, so the first tween has ended before the collection and
        // its storage can be reused.
        Frames(4);
        GC.Collect();
        GC.WaitForPendingFinalizers();

        long before = GC.GetAllocatedBytesForCurrentThread();
        Tweens.ScaleTo(_go, in spec);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Shows that the measured call really started a tween, so the zero below is not the cost
        // of doing nothing.
        Assert.Equal(1, System.ActiveCount);
        Assert.Equal(0, allocated);
    }
}

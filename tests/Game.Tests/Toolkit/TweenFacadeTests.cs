/*
 * Checks the OrvelTween facade, which fills in a TweenParams, applies start values and passes the
 * tween to the TweenSystem library. Two clocks are involved: the library moves objects with the
 * game time of frames, while the onStart and onComplete callbacks are timed on the real clock,
 * here a FakeTimeProvider. After moves that clock and runs one frame; Frames runs frames only, so
 * it advances tweens but no callback timing. Each call writes a new id into its params, and the
 * tests use it to look the tween up in the library.
 */
using System.Numerics;
using Microsoft.Extensions.Time.Testing;
using OrvelSDK;
using Snapfruit.Engine;

namespace Snapfruit.Game.Tests.Toolkit;

[Collection("engine")]
public sealed class TweenFacadeTests : IDisposable
{
    private const float Dt = 1f / 60f;

    private readonly FakeTimeProvider _clock = new();
    private readonly EngineContext _context;
    private readonly SceneObject _go;
    private readonly List<string> _calls = new();

    public TweenFacadeTests()
    {
        _context = TestRun.New(time: _clock);
        _go = _context.Scene.CreateObject("ring");
        _context.Frame(Dt); // the game is playing from here on
    }

    public void Dispose() => _context.Dispose();

    private TweenSystem Library => TweenSystem.Of(_context);

    /// <summary>Lets real time pass, then runs a frame so that due callbacks resume on the main thread.</summary>
    private void After(double milliseconds)
    {
        _clock.Advance(TimeSpan.FromMilliseconds(milliseconds));
        _context.Frame(Dt);
    }

    /// <summary>
    /// Only game time passes here. A pending completion stays pending however many frames are run.
    /// </summary>
    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) _context.Frame(Dt);
    }

    /// <summary>
    /// Sets neither target nor time. The move then falls back to current values, and the default
    /// time of 1 s makes the completion due at 1010 ms.
    /// </summary>
    private TweenParams<int> Params(int tag = 0) => new()
    {
        onComplete = v => _calls.Add($"complete {v}"),
        onCompleteParams = tag,
    };

    /// <summary>
    /// The id must be read after the tween call, because the call writes it.
    /// </summary>
    private TweenInfo Info(string? id)
    {
        Assert.True(Library.TryGetInfo(id!, out TweenInfo info), $"no tween {id} in the library");
        return info;
    }

    private RectTransform AddRect(Vector2 anchored)
    {
        RectTransform rect = _go.AddComponent<RectTransform>();
        rect.AnchoredPosition = anchored;
        return rect;
    }

    [Fact]
    public void Ring_pop_stops_what_ran_jumps_to_its_start_and_hands_the_library_its_table()
    {
        OrvelTween.MoveTo(_go, new TweenParams<int> { toVector3 = Vector3.One, onComplete = _ => _calls.Add("old move") });
        OrvelTween.RotateTo(_go, new TweenParams<int> { toVector3 = Vector3.One, onComplete = _ => _calls.Add("old turn") });
        // stopPreviousTweens clears the move and the turn from the library and also cancels their
        // pending completions, so neither old callback may appear later.
        var pop = new TweenParams<int> { toVector3 = Vector3.One, fromVector3 = new Vector3(1.4f), time = 0.1f, stopPreviousTweens = true };

        Assert.Same(_go, OrvelTween.ScaleTo(_go, pop));

        Assert.Equal(new Vector3(1.4f), _go.Transform.LocalScale);
        Assert.Equal(1, Library.CountOn(_go));
        TweenInfo info = Info(pop.id);
        Assert.Equal(TweenKind.Scale, info.Kind);
        Assert.False(info.CannotStopFromOutside);
        Assert.Equal(pop.id, info.ExceptId);
        Assert.False(info.IsLocal);
        Assert.Equal(Vector3.One, info.To);
        Assert.Equal(0.1f, info.Time);
        Assert.Equal(EaseType.Linear, info.Ease);
        Assert.Equal(0f, info.Delay);

        // 2000 ms is past the 1010 ms at which the old completions would have been due. The frame
        // in here and the ten that follow make about 0.18 s of game time, enough for the 0.1 s
        // scale.
        After(2000);
        Frames(10);
        Assert.Empty(_calls);
        Assert.Equal(Vector3.One, _go.Transform.LocalScale);
    }

    /// <summary>
    /// The object keeps only the runner of its latest call. A second move does not cancel the first
    /// completion, and a stop afterwards reaches only the second, so complete 1 still comes.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "complete 1", "complete 2" })]
    [InlineData(true, new[] { "complete 1" })]
    public void Each_call_delivers_its_completion_and_a_stop_cancels_only_the_latest_kept_one(bool stopAfterSecond, string[] expected)
    {
        OrvelTween.MoveTo(_go, Params(1));
        OrvelTween.MoveTo(_go, Params(2));
        if (stopAfterSecond) OrvelTween.StopTween(_go);

        After(1010);

        Assert.Equal(expected, _calls);
    }

    [Fact]
    public void Completion_comes_on_real_time_after_time_plus_delay_plus_a_hundredth_whatever_the_library_does()
    {
        TweenParams<int> p = Params(7);
        p.time = 0.5f;
        p.delay = 0.25f;
        _context.Clock.TimeScale = 0f; // the library's tween stands still

        OrvelTween.MoveTo(_go, p);
        // Time plus delay plus 0.01 s is 500 + 250 + 10 = 760 ms: nothing may come at 759, and one
        // more millisecond brings it although the time scale of 0 holds the tween itself still.
        After(759);
        Assert.Empty(_calls);
        After(1);

        Assert.Equal(new[] { "complete 7" }, _calls);
        Assert.True(Library.IsRunning(p.id!));
    }

    /// <summary>
    /// Without delay onStart is called inside ScaleTo, and it receives onCompleteParams as its
    /// argument. With a delay it waits on a runner of its own that stops do not touch, so start 4
    /// still comes after the forced stop while complete 4 does not.
    /// </summary>
    [Fact]
    public void Start_comes_at_once_without_delay_and_is_not_cancelled_by_stops()
    {
        var now = new TweenParams<int> { toVector3 = Vector3.One, onStart = v => _calls.Add($"start {v}"), onCompleteParams = 3 };
        OrvelTween.ScaleTo(_go, now);
        Assert.Equal(new[] { "start 3" }, _calls);

        TweenParams<int> later = Params(4);
        later.delay = 0.5f;
        later.onStart = v => _calls.Add($"start {v}");
        OrvelTween.ScaleTo(_go, later);
        OrvelTween.ForceStopTween(_go);
        After(499);
        Assert.Equal(new[] { "start 3" }, _calls);
        After(2000);

        Assert.Equal(new[] { "start 3", "start 4" }, _calls);
    }

    /// <summary>
    /// The cannotStopFromOutside flag binds only the library side of a plain stop. The completion
    /// runner does not follow it, and a forced stop ends the tween despite the flag.
    /// </summary>
    [Fact]
    public void A_plain_stop_spares_an_unstoppable_tween_in_the_library_but_cancels_its_completion()
    {
        TweenParams<int> p = Params(5);
        p.cannotStopFromOutside = true;
        OrvelTween.RotateTo(_go, p);

        OrvelTween.StopTween(_go);
        Assert.True(Library.IsRunning(p.id!));
        OrvelTween.ForceStopTween(_go);
        Assert.False(Library.IsRunning(p.id!));

        After(2000);
        Assert.Empty(_calls);
    }

    [Fact]
    public void A_callers_own_id_is_replaced_by_a_fresh_one()
    {
        var p = new TweenParams<int> { toVector3 = Vector3.One, id = "mine" };

        OrvelTween.MoveTo(_go, p);
        // Copied before the second call, which overwrites the id in the same params object;
        // afterwards the first tween can only be found through this copy.
        string first = p.id!;
        OrvelTween.MoveTo(_go, p);

        Assert.NotEqual("mine", first);
        Assert.True(Guid.TryParse(first, out _));
        Assert.NotEqual(first, p.id);
        Assert.True(Library.IsRunning(p.id!));
    }

    // The object sits at local (0, 0, 5) under a parent at world (-10, 0, 0); a rectangle starts at anchored (0, 0).
    [Theory]
    [InlineData(false, true, true, 1f, 2f, 3f)]
    [InlineData(false, true, false, 11f, 2f, 3f)]
    [InlineData(false, false, true, 1f, 2f, 0f)]
    [InlineData(false, false, false, 11f, 2f, 0f)]
    [InlineData(true, true, true, 1f, 2f, 0f)]
    [InlineData(true, true, false, 1f, 2f, 5f)]
    [InlineData(true, false, true, 1f, 2f, 0f)]
    [InlineData(true, false, false, 1f, 2f, 5f)]
    public void Move_start_values_are_applied_at_once(bool isRect, bool from3, bool isLocal, float x, float y, float z)
    {
        // A world start of x = 1 under a parent at -10 is local x = 11. A Vector2 start without a
        // rectangle gives z = 0. For a rectangle the start is always flat: if local, it sets the
        // whole local position and z becomes 0; otherwise it sets the anchored position and the z
        // of 5 stays.
        SceneObject parent = _context.Scene.CreateObject("parent");
        parent.Transform.Position = new Vector3(-10, 0, 0);
        _go.Transform.SetParent(parent.Transform, false);
        _go.Transform.LocalPosition = new Vector3(0, 0, 5);
        if (isRect) AddRect(Vector2.Zero);
        var p = new TweenParams<int> { isLocal = isLocal, isRectTransform = isRect, toVector3 = new Vector3(8), toVector2 = new Vector2(8) };
        if (from3) p.fromVector3 = new Vector3(1, 2, 3);
        else p.fromVector2 = new Vector2(1, 2);

        OrvelTween.MoveTo(_go, p);

        Assert.Equal(new Vector3(x, y, z), _go.Transform.LocalPosition);
    }

    public enum MoveCase { RectWithVector3Only, RectWithBothTargets, RectFlagUnsetNoTarget, OnlyX }

    /// <summary>
    /// For a rectangle toVector3 counts only when toVector2 is set too, and then the move is not
    /// flat. With toVector3 alone it is ignored: x comes from p.x and y from the anchored position.
    /// An unset rectangle flag with no target leads to a flat move to zero, not to the current
    /// place. Without a rectangle, p.x replaces one axis of the world position.
    /// </summary>
    [Theory]
    [InlineData(MoveCase.RectWithVector3Only, true, 50f, 20f, 0f)]
    [InlineData(MoveCase.RectWithBothTargets, false, 7f, 8f, 9f)]
    [InlineData(MoveCase.RectFlagUnsetNoTarget, true, 0f, 0f, 0f)]
    [InlineData(MoveCase.OnlyX, false, 50f, 20f, 30f)]
    public void Move_target_comes_from_the_first_matching_rule(MoveCase @case, bool flat, float x, float y, float z)
    {
        _go.Transform.Position = new Vector3(10, 20, 30);
        if (@case != MoveCase.OnlyX) AddRect(new Vector2(10, 20));
        var p = new TweenParams<int> { time = 0.1f };
        switch (@case)
        {
            case MoveCase.RectWithVector3Only: p.isRectTransform = true; p.toVector3 = new Vector3(7, 8, 9); p.x = 50; break;
            case MoveCase.RectWithBothTargets: p.isRectTransform = true; p.toVector3 = new Vector3(7, 8, 9); p.toVector2 = new Vector2(1, 1); break;
            case MoveCase.RectFlagUnsetNoTarget: p.isRectTransform = null; break;
            case MoveCase.OnlyX: p.x = 50; break;
        }

        OrvelTween.MoveTo(_go, p);
        TweenInfo info = Info(p.id);
        // Ten frames are about 0.17 s, past the tween's 0.1 s, so the object has arrived and its
        // position can be compared with the target.
        Frames(10);

        Assert.Equal(flat, info.IsRectTransform);
        Assert.Equal(new Vector3(x, y, z), info.To);
        // A flat move drives the anchored position, so the result has to be read there and not
        // from the transform.
        Vector3 reached = flat ? new Vector3(_go.GetComponent<RectTransform>()!.AnchoredPosition, 0) : _go.Transform.Position;
        Assert.Equal(new Vector3(x, y, z), reached);
    }

    [Fact]
    public void Scale_and_rotation_targets_fall_back_to_current_values_per_axis()
    {
        SceneObject parent = _context.Scene.CreateObject("parent");
        // The turned parent makes world and local angles differ. Otherwise the two rotation
        // targets would agree, and a mix-up of the two spaces would go unnoticed.
        parent.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        _go.Transform.SetParent(parent.Transform, false);
        _go.Transform.LocalScale = new Vector3(2, 3, 4);
        _go.Transform.LocalEulerAngles = new Vector3(10, 20, 30);

        var scale = new TweenParams<int> { y = 5 };
        OrvelTween.ScaleTo(_go, scale);
        var turn = new TweenParams<int> { x = 45, isLocal = true };
        // GetVector3 gives the resolved target directly: x comes from the params, y and z from the
        // current angles in the space that isLocal selects.
        Vector3 local = OrvelTween.GetVector3(_go, turn);
        turn.isLocal = false;
        Vector3 world = OrvelTween.GetVector3(_go, turn);

        Assert.Equal(new Vector3(2, 5, 4), Info(scale.id).To);
        VectorAssert.Near(new Vector3(45, 20, 30), local, 1e-3f);
        Assert.Equal(new Vector3(45, _go.Transform.EulerAngles.Y, _go.Transform.EulerAngles.Z), world);
        Assert.NotEqual(local.Y, world.Y);
    }

    /// <summary>
    /// The inactive object gets neither the start value of 2 nor a tween. All elements share one
    /// params object, so its id belongs to the active one, and a single completion comes.
    /// </summary>
    [Fact]
    public void Scaling_an_array_skips_inactive_objects()
    {
        SceneObject hidden = _context.Scene.CreateObject("hidden");
        hidden.SetActive(false);
        SceneObject[] all = { hidden, _go };
        TweenParams<int> p = Params();
        p.toVector3 = Vector3.One;
        p.fromVector3 = new Vector3(2);

        Assert.Same(all, OrvelTween.ScaleTo(all, p));

        Assert.Equal(Vector3.One, hidden.Transform.LocalScale);
        Assert.Equal(0, Library.CountOn(hidden));
        Assert.Equal(new Vector3(2), _go.Transform.LocalScale);
        Assert.Same(_go, Info(p.id).Target);
        After(1010);
        Assert.Equal(new[] { "complete 0" }, _calls);
    }

    /// <summary>
    /// Unlike scaling, moving an array does not skip inactive objects. The second count is 2
    /// because the rotation, started through the transform, lands on the same object as the move.
    /// </summary>
    [Fact]
    public void Moving_an_array_or_a_transform_takes_every_element()
    {
        SceneObject hidden = _context.Scene.CreateObject("hidden");
        hidden.SetActive(false);
        var p = new TweenParams<int> { toVector3 = Vector3.One };

        OrvelTween.MoveTo(new[] { hidden, _go }, p);
        Assert.Same(_go.Transform, OrvelTween.RotateTo(_go.Transform, p));

        Assert.Equal(1, Library.CountOn(hidden));
        Assert.Equal(2, Library.CountOn(_go));
    }

    /// <summary>
    /// Outside play RotateTo sets the final angles itself, returns null and leaves the id unset.
    /// MoveTo still hands its tween to the library, hence one active tween, but no completion is
    /// scheduled, so 5 s later nothing has been called.
    /// </summary>
    [Fact]
    public void While_the_game_is_not_playing_a_rotation_is_set_at_once_and_nothing_is_scheduled()
    {
        _context.Quit();
        TweenParams<int> p = Params();
        p.toVector3 = new Vector3(0, 90, 0);
        p.isLocal = true;

        Assert.Null(OrvelTween.RotateTo(_go, p));
        OrvelTween.MoveTo(_go, Params());

        VectorAssert.Near(new Vector3(0, 90, 0), _go.Transform.LocalEulerAngles, 1e-3f);
        Assert.Null(p.id);
        Assert.Equal(1, Library.ActiveCount);
        Assert.Same(_go, OrvelTween.StopTween(_go)); // the empty runner entry is fine
        _clock.Advance(TimeSpan.FromSeconds(5));
        _context.SyncContext.Pump();
        Assert.Empty(_calls);
    }

    public enum Unset { Time, IsLocal, StopPrevious, ForceStopPrevious, CannotStop }

    // What was done before the failing read stays done: the identifier always, the start value when it comes first.
    [Theory]
    [InlineData(Unset.Time, true)]
    [InlineData(Unset.IsLocal, true)]
    [InlineData(Unset.StopPrevious, false)]
    [InlineData(Unset.ForceStopPrevious, false)]
    [InlineData(Unset.CannotStop, false)]
    public void An_unset_required_value_fails_where_it_is_read(Unset field, bool startApplied)
    {
        // The two outcomes show the reading order: first the id is written, then the stop flags
        // and cannotStopFromOutside are read, then the start value is applied, and only then
        // isLocal and time are read. Reordering these reads changes what a failed call leaves
        // behind.
        TweenParams<int> p = Params();
        p.toVector3 = Vector3.One;
        p.fromVector3 = new Vector3(3);
        switch (field)
        {
            case Unset.Time: p.time = null; break;
            case Unset.IsLocal: p.isLocal = null; break;
            case Unset.StopPrevious: p.stopPreviousTweens = null; break;
            case Unset.ForceStopPrevious: p.forceStopPreviousTweens = null; break;
            case Unset.CannotStop: p.cannotStopFromOutside = null; break;
        }

        Assert.Throws<InvalidOperationException>(() => OrvelTween.ScaleTo(_go, p));

        Assert.True(Guid.TryParse(p.id, out _));
        Assert.Equal(startApplied ? new Vector3(3) : Vector3.One, _go.Transform.LocalScale);
        Assert.Equal(0, Library.CountOn(_go));
    }

    /// <summary>
    /// Unlike the values above, these two are passed on unread, so the library rejects them with an
    /// ArgumentException. A rejected tween must not remain active.
    /// </summary>
    [Fact]
    public void Unset_delay_or_ease_reach_the_library_and_fail_there()
    {
        Assert.Throws<ArgumentException>(() => OrvelTween.MoveTo(_go, new TweenParams<int> { toVector3 = Vector3.One, delay = null }));
        Assert.Throws<ArgumentException>(() => OrvelTween.MoveTo(_go, new TweenParams<int> { toVector3 = Vector3.One, easeType = null }));
        Assert.Equal(0, Library.ActiveCount);
    }

    [Fact]
    public void Missing_objects_and_rectangles_fail()
    {
        // The cast picks the SceneObject overload, since a bare null would also fit the array and
        // Transform ones. In the next check the object exists but has no RectTransform, which the
        // flag requires.
        Assert.Throws<ArgumentNullException>(() => OrvelTween.MoveTo((SceneObject)null!, new TweenParams<int>()));
        Assert.Throws<InvalidOperationException>(() => OrvelTween.MoveTo(_go, new TweenParams<int> { isRectTransform = true }));
    }
}

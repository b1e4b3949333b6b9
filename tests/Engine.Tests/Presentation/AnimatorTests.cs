/*
 * Exercises Animator parameters and the driver call made each frame, then LegacyAnimation
 * playback, by stepping a headless context in sixtieths of a second. Rig attaches a
 * RecordingDriver, whose counters show how often Pose ran, which delta it received and how many
 * Fire triggers it consumed. Tests set parameters between frames, the driver reads them during a
 * frame, and the counters are compared afterwards. The clip tests instead record the progress
 * value passed to the clip's sampling callback.
 */
using System.Numerics;

namespace Snapfruit.Engine.Tests.Presentation;

[Collection("engine")]
public sealed class AnimatorTests
{
    /// <summary>Counts its calls and the "Fire" triggers it consumes.</summary>
    private sealed class RecordingDriver : IPoseDriver
    {
        public static readonly int Fire = Animator.StringToHash("Fire");
        public int Calls;
        public int Fired;
        public float LastDelta;

        public void Pose(Animator animator, float deltaTime)
        {
            Calls++;
            LastDelta = deltaTime;
            // ConsumeTrigger reports the trigger and clears it in one call, so a trigger set once
            // raises Fired by one however many frames follow.
            if (animator.ConsumeTrigger(Fire)) Fired++;
        }
    }

    private sealed class ThrowingDriver : IPoseDriver
    {
        public void Pose(Animator animator, float deltaTime) => throw new InvalidOperationException("broken rig");
    }

    /// <summary>
    /// The driver is attached before the first frame, so Calls can be compared directly with the
    /// number of frames run.
    /// </summary>
    private static (Animator, RecordingDriver) Rig(EngineContext context)
    {
        var animator = context.Add<Animator>("enemy");
        var driver = new RecordingDriver();
        animator.Driver = driver;
        return (animator, driver);
    }

    [Fact]
    public void Parameters_read_back_by_name_and_by_id()
    {
        using EngineContext context = TestRun.New();
        var animator = context.Add<Animator>("enemy");

        animator.SetBool("Walk", true);
        // Some parameters are written by name and read by hash, others the reverse, so both forms
        // must reach the same value.
        animator.SetInteger(Animator.StringToHash("Hits"), 3);
        animator.SetFloat("Blend", 0.25f);

        Assert.True(animator.GetBool(Animator.StringToHash("Walk")));
        Assert.Equal(3, animator.GetInteger("Hits"));
        Assert.Equal(0.25f, animator.GetFloat(Animator.StringToHash("Blend")));
        Assert.Equal(AnimatorParameterType.Float, animator.GetParameterType("Blend"));

        animator.SetBool("Walk", false);
        Assert.False(animator.GetBool("Walk"));
        // Never set: defaults.
        Assert.False(animator.GetBool("Run"));
        Assert.Equal(0, animator.GetInteger("Run"));
        Assert.False(animator.GetTrigger("Run"));
        // The type is still None after three reads of "Run", so asking for an unset parameter does
        // not create it.
        Assert.Equal(AnimatorParameterType.None, animator.GetParameterType("Run"));
        Assert.NotEqual(Animator.StringToHash("Walk"), Animator.StringToHash("Hits"));
    }

    [Fact]
    public void A_trigger_stays_set_until_a_driver_consumes_it_once()
    {
        using EngineContext context = TestRun.New();
        (Animator animator, RecordingDriver driver) = Rig(context);

        animator.SetTrigger("Fire");
        Assert.True(animator.GetTrigger("Fire"));
        Assert.True(animator.GetTrigger("Fire")); // reading leaves it set
        // The first of these frames consumes the trigger; the other two must find it cleared.
        context.Frames(3);
        Assert.Equal(1, driver.Fired);
        Assert.False(animator.GetTrigger("Fire"));

        animator.SetTrigger("Fire");
        animator.ResetTrigger("Fire");
        context.Frames(2);
        // The reset came before a frame ran, so the driver had nothing to consume and the count
        // stays at 1.
        Assert.Equal(1, driver.Fired);

        animator.SetTrigger(RecordingDriver.Fire);
        animator.SetTrigger(RecordingDriver.Fire); // setting twice is still one firing
        context.Frames(2);
        Assert.Equal(2, driver.Fired);
    }

    [Fact]
    public void The_driver_runs_only_while_the_animator_is_active_and_enabled()
    {
        using EngineContext context = TestRun.New();
        (Animator animator, RecordingDriver driver) = Rig(context);
        context.Frames(2);
        Assert.Equal(2, driver.Calls);

        animator.Enabled = false;
        animator.SetTrigger("Fire");
        context.Frames(3);
        Assert.Equal(2, driver.Calls);
        Assert.True(animator.GetTrigger("Fire")); // kept for when it is enabled again

        animator.Enabled = true;
        animator.SceneObject.SetActive(false);
        context.Frames(3);
        Assert.Equal(2, driver.Calls);

        animator.SceneObject.SetActive(true);
        context.Frame(Run.Dt);
        Assert.Equal(3, driver.Calls);
        // The trigger set while the animator was disabled has survived both pauses and is consumed
        // in the first frame that runs the driver again.
        Assert.Equal(1, driver.Fired);

        context.Scene.Destroy(animator);
        context.Frames(2); // destroyed at the end of the first of these
        Assert.Equal(4, driver.Calls);
    }

    [Theory]
    [InlineData(1f, 1f, 1f / 60f)]
    [InlineData(2f, 1f, 2f / 60f)]
    [InlineData(1f, 0.5f, 0.5f / 60f)]
    [InlineData(0f, 1f, 0f)]
    public void The_driver_gets_scaled_frame_time_times_speed(float speed, float timeScale, float expected)
    {
        using EngineContext context = TestRun.New();
        (Animator animator, RecordingDriver driver) = Rig(context);
        // The expected delta is frame time times time scale times speed: with speed 1 and scale
        // 0.5 it is 0.5 / 60, about 0.0083 s.
        animator.Speed = speed;
        context.Clock.TimeScale = timeScale;

        context.Frame(Run.Dt);

        Assert.Equal(expected, driver.LastDelta, 6);
    }

    [Fact]
    public void A_failing_driver_is_logged_and_the_others_still_run()
    {
        using EngineContext context = TestRun.New();
        context.Add<Animator>("broken").Driver = new ThrowingDriver();
        (_, RecordingDriver driver) = Rig(context);

        context.Frames(2);

        // The exception is thrown in both frames, yet the second animator is posed in both, so one
        // broken rig stops neither the frame nor the run.
        Assert.Equal(2, driver.Calls);
        Assert.Contains(context.Log.Captured, l => l.Level == LogLevel.Error && l.Text.Contains("broken rig"));
    }

    [Fact]
    public void A_clip_plays_from_the_start_and_ends_on_its_last_pose()
    {
        using EngineContext context = TestRun.New();
        var samples = new List<float>();
        // The callback receives the target transform and n, the played share of the clip from 0 to
        // 1. Storing n records each sample, and moving Y shows that the player's own transform was
        // passed.
        var clip = new AnimationClip("rise", 0.5f, (t, n) => { samples.Add(n); t.LocalPosition = new Vector3(0, n, 0); });
        var player = context.Add<LegacyAnimation>("marker");
        player.Clip = clip;
        context.Frame(Run.Dt);
        Assert.Empty(samples); // not played yet

        player.Play();
        // Play samples the first pose at once, without waiting for a frame.
        Assert.Equal([0f], samples);
        Assert.True(player.IsPlaying);
        context.Frames(15);
        // 15 frames are 0.25 s, half of the 0.5 s clip.
        Assert.Equal(0.5f, samples[^1], 3);
        Assert.Equal(0.5f, player.Transform.LocalPosition.Y, 3);
        context.Frames(30);
        Assert.False(player.IsPlaying);
        // After 45 frames, 0.75 s, the clip is past its end. The last sample must be exactly 1,
        // not the fraction reached by the frame before.
        Assert.Equal(1f, samples[^1]);
        Assert.Equal(1f, player.Transform.LocalPosition.Y);
        // Pairs each sample with its successor, so progress may pause but not run backwards.
        Assert.All(samples.Zip(samples.Skip(1)), p => Assert.True(p.Second >= p.First));

        int count = samples.Count;
        player.Play(); // restarts
        Assert.Equal(0f, samples[^1]);
        context.Frames(3);
        player.Stop();
        context.Frames(3);
        // Play adds one sample and each of the three frames adds another; the frames after Stop
        // add none.
        Assert.Equal(count + 4, samples.Count);
    }

    [Fact]
    public void A_looping_clip_wraps_and_an_automatic_one_plays_when_enabled()
    {
        using EngineContext context = TestRun.New();
        float last = -1f;
        var player = context.Add<LegacyAnimation>("spinner");
        player.Clip = new AnimationClip("spin", 0.25f, (_, n) => last = n, ClipWrap.Loop);
        player.PlayAutomatically = true;

        context.Frame(Run.Dt);
        // The first frame only starts the clip at 0, so it does not count towards the time played.
        Assert.Equal(0f, last);
        context.Frames(18); // 0.3 s: once round and a fifth of the next
        Assert.True(player.IsPlaying);
        // 0.3 s / 0.25 s is 1.2 rounds, which wraps to 0.2.
        Assert.Equal(0.2f, last, 2);
    }
}

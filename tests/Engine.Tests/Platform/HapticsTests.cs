/*
 * Checks CameraShakeHaptics, which turns haptic feedback into a short camera shake. A feedback
 * call sets an amplitude at once; each _ctx.Frame then computes an offset, lets the amplitude
 * decay and hands the offset to the main camera. The tests therefore trigger a kind, step frames
 * through Frames and read Amplitude, CurrentOffset or the camera's ShakeOffset. One second of
 * frames is enough for the kinds tested to come back to exact rest.
 */
using System.Numerics;

namespace Snapfruit.Engine.Tests.Platform;

[Collection("engine")]
public sealed class HapticsTests : IDisposable
{
    private readonly EngineContext _ctx = new(new EngineOptions { InMemory = true });
    private readonly CameraShakeHaptics _haptics;

    public HapticsTests() { _haptics = CameraShakeHaptics.Install(_ctx); }

    public void Dispose() => _ctx.Dispose();

    /// <summary>
    /// At the default step 60 frames make one second, the settling time used below.
    /// </summary>
    private void Frames(int n, float dt = 1 / 60f)
    {
        for (int i = 0; i < n; i++) _ctx.Frame(dt);
    }

    /// <summary>
    /// Pairs the name of each IHaptics method with its strength. nameof ties the rows to the
    /// interface, so a renamed method breaks the build rather than the lookup in Play.
    /// </summary>
    public static TheoryData<string, float> Kinds => new()
    {
        { nameof(IHaptics.LightImpact), CameraShakeHaptics.LightStrength },
        { nameof(IHaptics.MediumImpact), CameraShakeHaptics.MediumStrength },
        { nameof(IHaptics.HeavyImpact), CameraShakeHaptics.HeavyStrength },
        { nameof(IHaptics.Success), CameraShakeHaptics.SuccessStrength },
        { nameof(IHaptics.Failure), CameraShakeHaptics.FailureStrength },
    };

    private static void Play(IHaptics h, string kind) => typeof(IHaptics).GetMethod(kind)!.Invoke(h, null);

    [Fact]
    public void Install_MakesItTheRunsHaptics()
    {
        Assert.Same(_haptics, _ctx.Services.Get<IHaptics>());
    }

    [Theory, MemberData(nameof(Kinds))]
    public void EachKind_ShakesWithItsOwnStrength_ThenSettlesToZero(string kind, float strength)
    {
        Play(_haptics, kind);
        Assert.Equal(strength, _haptics.Amplitude);

        Frames(1);
        float size = _haptics.CurrentOffset.Length();
        // Sideways and vertical offsets of at most the strength each give a length of at most
        // strength * sqrt(2). The lower bound only demands that something moved.
        Assert.InRange(size, 1e-5f, strength * MathF.Sqrt(2));
        Assert.Equal(0, _haptics.CurrentOffset.Z);

        Frames(60);
        // Rest means exactly zero, not merely small, or the view would stay slightly off.
        Assert.Equal(Vector3.Zero, _haptics.CurrentOffset);
        Assert.Equal(0, _haptics.Amplitude);
    }

    [Fact]
    public void StrengthFollowsTheKind()
    {
        Assert.True(CameraShakeHaptics.LightStrength < CameraShakeHaptics.MediumStrength);
        Assert.True(CameraShakeHaptics.MediumStrength < CameraShakeHaptics.HeavyStrength);
        Assert.True(CameraShakeHaptics.SuccessStrength < CameraShakeHaptics.FailureStrength);
    }

    /// <summary>Peak offset, seconds until rest, and sideways swings per second of one kind's shake.</summary>
    private (float Peak, float Seconds, float Swings) Signature(string kind)
    {
        Play(_haptics, kind);
        float peak = 0f, previous = 0f;
        int frames = 0, crossings = 0;
        // The cap of 600 frames, ten seconds, ends the loop if a shake never settles.
        while (_haptics.Amplitude > 0f && frames < 600)
        {
            Frames(1);
            frames++;
            Vector3 o = _haptics.CurrentOffset;
            peak = MathF.Max(peak, o.Length());
            if (previous != 0f && MathF.Sign(o.X) != MathF.Sign(previous)) crossings++;
            if (o.X != 0f) previous = o.X;
        }
        float seconds = frames / 60f;
        // Two changes of side make one full swing: 12 changes in 0.5 s give 12 / 2 / 0.5 = 12
        // swings per second. The shake must last at least one frame, or this divides by zero.
        return (peak, seconds, crossings / 2f / seconds);
    }

    [Fact]
    public void EveryKind_ReadsDifferentlyFromEveryOther()
    {
        string[] kinds = Kinds.Select(row => (string)row[0]).ToArray();
        // All kinds play on the same instance one after another. Signature runs each one to rest,
        // so no shake leaks into the next measurement.
        var signatures = kinds.ToDictionary(k => k, Signature);
        // Two values are apart when the larger is at least 1.3 times the smaller: 1.0 and 1.3 are,
        // 1.0 and 1.2 are not. One such difference is enough for a pair.
        static bool Apart(float a, float b) => MathF.Max(a, b) >= 1.3f * MathF.Min(a, b);
        for (int i = 0; i < kinds.Length; i++)
            for (int j = i + 1; j < kinds.Length; j++)
            {
                var (a, b) = (signatures[kinds[i]], signatures[kinds[j]]);
                Assert.True(Apart(a.Peak, b.Peak) || Apart(a.Seconds, b.Seconds) || Apart(a.Swings, b.Swings),
                    $"{kinds[i]} {a} and {kinds[j]} {b} shake alike: strength, length and pace are all within 30 %");
            }
    }

    [Fact]
    public void NoFeedback_NoOffset()
    {
        Frames(5);
        Assert.Equal(Vector3.Zero, _haptics.CurrentOffset);
    }

    [Fact]
    public void WeakerKick_DoesNotCutAStrongerShakeShort()
    {
        _haptics.HeavyImpact();
        Frames(2);
        float before = _haptics.Amplitude;
        _haptics.LightImpact();
        // The light kick must neither replace nor add to what is left of the heavy one, hence
        // exact equality.
        Assert.Equal(before, _haptics.Amplitude);
    }

    [Fact]
    public void ShakeDecays_EvenWhileTheGameIsPaused()
    {
        // Scaled time stands still at 0, so the decay has to follow real frame time, or a paused
        // game would shake on.
        _ctx.Clock.TimeScale = 0;
        _haptics.Failure();
        Frames(1);
        float early = _haptics.Amplitude;
        Assert.True(early < CameraShakeHaptics.FailureStrength);
        Frames(60);
        Assert.Equal(Vector3.Zero, _haptics.CurrentOffset);
    }

    [Fact]
    public void OffsetIsWrittenAfterTheFollowCamera()
    {
        // Work at the follow camera's order sees last frame's offset; work after the shake sees this frame's.
        Vector3 seenBefore = default, seenAfter = default;
        _ctx.AddLateSystem(LatePhase.FollowCamera, () => seenBefore = _haptics.CurrentOffset);
        // A higher order runs later, so this system reads the offset after the shake has written
        // it.
        _ctx.AddLateSystem(LatePhase.CameraShake + 1, () => seenAfter = _haptics.CurrentOffset);
        _haptics.HeavyImpact();
        Frames(1);
        Assert.Equal(Vector3.Zero, seenBefore);
        Assert.NotEqual(Vector3.Zero, seenAfter);
    }

    private Camera MainCamera(string name = "camera")
    {
        SceneObject o = _ctx.Scene.CreateObject(name);
        o.Tag = Camera.MainCameraTag;
        o.Transform.Position = new Vector3(0, 5, -10);
        return o.AddComponent<Camera>();
    }

    [Fact]
    public void Shake_MovesTheMainCamerasView_NotItsTransform_AndEndsAtRest()
    {
        Camera camera = MainCamera();
        Frames(1);
        _haptics.Failure();
        Frames(1);
        Assert.NotEqual(Vector3.Zero, camera.ShakeOffset);
        Assert.Equal(_haptics.CurrentOffset, camera.ShakeOffset);
        // The shake is kept apart from the transform, so code that reads or moves the camera's
        // position never picks it up.
        Assert.Equal(new Vector3(0, 5, -10), camera.Transform.Position);

        Frames(60);
        Assert.Equal(Vector3.Zero, camera.ShakeOffset);
    }

    [Fact]
    public void MainCameraChangesMidShake_TheOldOneIsPutBackAtRest()
    {
        Camera first = MainCamera("first");
        Frames(1);
        _haptics.HeavyImpact();
        Frames(1);
        // Both cameras carry the main camera tag, so switching off the first is what lets the
        // second take over.
        first.SceneObject.SetActive(false);
        Camera second = MainCamera("second");
        Frames(1);
        // The shake is still running, but the first camera no longer receives it. Without a reset
        // it would keep its last offset and look displaced when switched on again.
        Assert.Equal(Vector3.Zero, first.ShakeOffset);
        Assert.Equal(_haptics.CurrentOffset, second.ShakeOffset);
        Assert.NotEqual(Vector3.Zero, second.ShakeOffset);
    }
}

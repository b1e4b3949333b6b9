using System.Numerics;

namespace Snapfruit.Engine.Tests.Platform;

[Collection("engine")]
public sealed class HapticsTests : IDisposable
{
    private readonly EngineContext _ctx = new(new EngineOptions { InMemory = true });
    private readonly CameraShakeHaptics _haptics;

    public HapticsTests() { _haptics = CameraShakeHaptics.Install(_ctx); }

    public void Dispose() => _ctx.Dispose();

    private void Frames(int n, float dt = 1 / 60f)
    {
        for (int i = 0; i < n; i++) _ctx.Frame(dt);
    }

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
        Assert.InRange(size, 1e-5f, strength * MathF.Sqrt(2));
        Assert.Equal(0, _haptics.CurrentOffset.Z);

        Frames(60);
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
        Assert.Equal(before, _haptics.Amplitude);
    }

    [Fact]
    public void ShakeDecays_EvenWhileTheGameIsPaused()
    {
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
        first.SceneObject.SetActive(false);
        Camera second = MainCamera("second");
        Frames(1);
        Assert.Equal(Vector3.Zero, first.ShakeOffset);
        Assert.Equal(_haptics.CurrentOffset, second.ShakeOffset);
        Assert.NotEqual(Vector3.Zero, second.ShakeOffset);
    }
}

using System.Numerics;

namespace Snapfruit.Engine;

/// <summary>The five kinds of touch feedback a phone's haptics engine offers.</summary>
public interface IHaptics
{
    void LightImpact();
    void MediumImpact();
    void HeavyImpact();
    void Success();
    void Failure();
}

/// <summary>
/// Haptics for a machine without a vibration motor: each feedback becomes a short shake of the main
/// camera, each kind with a character of its own (strength, how long it rings, how fast it swings):
/// light and medium taps are short, heavy is a strong thud, success a slow, long sway, failure a hard
/// rapid jolt. A kick raises a decaying amplitude to the kind's strength (never lowers it) and takes
/// that kind's length and pace; every frame,
/// in the late phase after the follow camera, the amplitude decays in unscaled time (so a paused game
/// still settles) and the offset is a small wobble of that size, written into the main camera's
/// <see cref="Camera.ShakeOffset"/> (which moves the view, not the camera's transform).
/// </summary>
public sealed class CameraShakeHaptics : IHaptics
{
    /// <summary>Peak offsets in world units, by kind.</summary>
    public const float LightStrength = 0.02f;
    public const float MediumStrength = 0.05f;
    public const float HeavyStrength = 0.10f;
    public const float SuccessStrength = 0.06f;
    public const float FailureStrength = 0.12f;

    /// <summary>Amplitude lost per second by kind, as a fraction: exp(-rate * t).</summary>
    public const float LightDecay = 14f, MediumDecay = 12f, HeavyDecay = 9f, SuccessDecay = 5.5f, FailureDecay = 6.5f;

    /// <summary>Sideways swings per second (radians) by kind; the vertical swing runs a little faster.</summary>
    public const float LightPace = 47f, MediumPace = 47f, HeavyPace = 38f, SuccessPace = 15f, FailurePace = 66f;

    /// <summary>Below this the shake is over and the offset is exactly zero.</summary>
    public const float RestThreshold = 0.0005f;

    private readonly EngineContext _context;
    private readonly Clock _clock;
    private float _phase;
    private float _decay = MediumDecay;
    private float _pace = MediumPace;
    private Camera? _shaken;

    public CameraShakeHaptics(EngineContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        _context = context;
        _clock = context.Clock;
        context.AddLateSystem(LatePhase.CameraShake, Tick);
    }

    /// <summary>Makes the camera shake the haptics of <paramref name="context"/> and returns it.</summary>
    public static CameraShakeHaptics Install(EngineContext context)
    {
        var h = new CameraShakeHaptics(context);
        context.Services.Set<IHaptics>(h);
        return h;
    }

    /// <summary>Current size of the shake in world units.</summary>
    public float Amplitude { get; private set; }

    /// <summary>The offset added to the main camera's position this frame.</summary>
    public Vector3 CurrentOffset { get; private set; }

    public void LightImpact() => Kick(LightStrength, LightDecay, LightPace);
    public void MediumImpact() => Kick(MediumStrength, MediumDecay, MediumPace);
    public void HeavyImpact() => Kick(HeavyStrength, HeavyDecay, HeavyPace);
    public void Success() => Kick(SuccessStrength, SuccessDecay, SuccessPace);
    public void Failure() => Kick(FailureStrength, FailureDecay, FailurePace);

    private void Kick(float strength, float decay, float pace)
    {
        if (strength <= Amplitude) return;
        Amplitude = strength;
        _decay = decay;
        _pace = pace;
    }

    private void Tick()
    {
        float dt = _clock.UnscaledDeltaTime;
        if (Amplitude > 0)
        {
            Amplitude *= MathF.Exp(-_decay * dt);
            if (Amplitude < RestThreshold) Amplitude = 0;
        }
        if (Amplitude == 0)
        {
            CurrentOffset = Vector3.Zero;
            _phase = 0;
        }
        else
        {
            // Two incommensurate frequencies give a wobble that does not look like a circle.
            _phase += dt;
            CurrentOffset = new Vector3(MathF.Sin(_phase * _pace), MathF.Sin(_phase * _pace * 1.26f + 1.3f), 0) * Amplitude;
        }
        WriteToCamera();
    }

    /// <summary>Puts the offset on the main camera; a camera left behind (the main one changed) is put back at rest.</summary>
    private void WriteToCamera()
    {
        if (_shaken == null && Amplitude == 0) return; // at rest and nothing to undo: leave the cameras alone
        Camera? main = RenderWorld.Of(_context).MainCamera;
        if (_shaken != null && _shaken != main) _shaken.ShakeOffset = Vector3.Zero;
        _shaken = null;
        if (main == null) return;
        main.ShakeOffset = CurrentOffset;
        if (Amplitude > 0) _shaken = main;
    }
}

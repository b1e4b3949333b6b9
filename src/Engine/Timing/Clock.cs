namespace Snapfruit.Engine;

/// <summary>
/// Game time. <see cref="DeltaTime"/> is the scaled length of the current frame; physics ticks use
/// the fixed <see cref="FixedDeltaTime"/> of scaled time. Nothing in the engine or the game reads the
/// wall clock except through this clock and the context's <see cref="TimeProvider"/>.
/// </summary>
public sealed class Clock
{
    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>Scaled length of the current frame in seconds.</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Unscaled length of the current frame in seconds.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Length of one physics tick in seconds of scaled time.</summary>
    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>How fast game time runs against real time; 0 stands still.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? throw new ArgumentOutOfRangeException(nameof(value), "time scale must be 0 or more") : value;
    }
    private float _timeScale = 1f;

    /// <summary>Scaled game time at the start of this frame, seconds.</summary>
    public double Time { get; internal set; }

    /// <summary>Unscaled time since the run started, seconds.</summary>
    public double RealTime { get; internal set; }

    /// <summary>Frames completed before this one.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Physics ticks run so far.</summary>
    public long PhysicsTickCount { get; internal set; }

    /// <summary>True while the game runs; false before the first frame in tools, and from the moment quit begins.</summary>
    public bool IsPlaying { get; internal set; }

    /// <summary>True while a frame runs; false between frames.</summary>
    public bool InFrame { get; internal set; }

    /// <summary>True while physics ticks, the world step and contact dispatch run.</summary>
    public bool InPhysicsTick { get; internal set; }

    /// <summary>A frame longer than this (unscaled) counts as this long, so a stall does not run a storm of ticks.</summary>
    public float MaximumDeltaTime { get; set; } = 0.1f;

    /// <summary>Most physics ticks run in one frame.</summary>
    public int MaxPhysicsTicksPerFrame { get; set; } = 8;

    internal double PhysicsAccumulator;

    /// <summary>
    /// How many fixed steps a frame runs: the accumulator gains <paramref name="scaledDelta"/>, every
    /// whole <paramref name="fixedDelta"/> in it is a step, at most <paramref name="maxSteps"/>; time
    /// beyond the cap is dropped.
    /// </summary>
    public static int FixedSteps(ref double accumulator, double scaledDelta, double fixedDelta, int maxSteps)
    {
        if (fixedDelta <= 0) return 0;
        accumulator += scaledDelta;
        // A small tolerance keeps 0.02 + 0.02 + ... from missing a step by rounding.
        int steps = (int)Math.Floor((accumulator + 1e-9) / fixedDelta);
        if (steps < 0) steps = 0;
        if (steps > maxSteps)
        {
            steps = maxSteps;
            accumulator = 0;
            return steps;
        }
        accumulator -= steps * fixedDelta;
        if (accumulator < 0) accumulator = 0;
        return steps;
    }
}

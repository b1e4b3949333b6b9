using System.Numerics;

namespace Snapfruit.Engine;

/// <summary>What a tween changes.</summary>
public enum TweenKind
{
    /// <summary>The position (world or local), or a rectangle's anchored position.</summary>
    Move,
    /// <summary>The local scale.</summary>
    Scale,
    /// <summary>The rotation (world or local), given as Euler angles.</summary>
    Rotate,
}

/// <summary>A read-only view of a running tween, for tests and debug overlays.</summary>
public readonly struct TweenInfo
{
    internal TweenInfo(Tween t)
    {
        Id = t.Id.ToString();
        Target = t.Target;
        Kind = t.Kind;
        IsRectTransform = t.IsRect;
        IsLocal = t.IsLocal;
        To = t.To;
        Time = t.Time;
        Delay = t.Delay;
        Ease = t.Ease;
        CannotStopFromOutside = t.CannotStop;
        ExceptId = t.ExceptId.ToString();
        HasBegun = t.Begun;
        Elapsed = t.Elapsed;
    }

    public string Id { get; }
    public SceneObject Target { get; }
    public TweenKind Kind { get; }
    public bool IsRectTransform { get; }
    public bool IsLocal { get; }

    /// <summary>The target; axes the arguments did not give are filled in when the tween begins.</summary>
    public Vector3 To { get; }

    public float Time { get; }
    public float Delay { get; }
    public EaseType Ease { get; }
    public bool CannotStopFromOutside { get; }

    /// <summary>Empty once a plain stop has spared the tween for it.</summary>
    public string ExceptId { get; }

    /// <summary>Whether the delay is over and the start value has been taken.</summary>
    public bool HasBegun { get; }

    /// <summary>Seconds of game time since the tween was started, its delay included.</summary>
    public float Elapsed { get; }
}

/// <summary>One tween, pooled by its <see cref="TweenSystem"/>.</summary>
internal sealed class Tween
{
    public const byte AxisX = 1, AxisY = 2, AxisZ = 4, AllAxes = 7;

    public SceneObject Target = null!;
    public RectTransform? Rect;
    public TweenKind Kind;
    public bool IsRect;
    public bool IsLocal;
    public Vector3 To;
    public byte GivenAxes;
    public float Time;
    public float Delay;
    public float Elapsed;
    public EaseType Ease;
    public TweenId Id;
    public TweenId ExceptId;
    public bool CannotStop;
    public bool Begun;
    public bool Live;

    // Taken when the tween begins.
    public Vector3 From;
    public Quaternion FromRotation;
    public Quaternion ToRotation;
    public Vector3 TurnAxis;
    public float TurnAngle;

    public void Clear()
    {
        Target = null!;
        Rect = null;
        Id = TweenId.Empty;
        ExceptId = TweenId.Empty;
        Begun = false;
        Live = false;
        Elapsed = 0f;
    }
}

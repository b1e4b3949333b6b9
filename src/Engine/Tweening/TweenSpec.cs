using System.Numerics;

namespace Snapfruit.Engine;

/// <summary>
/// The arguments of one tween as typed values: what a <see cref="TweenArgs"/> table says, read once.
/// A caller that knows its arguments at compile time (the game's tween facade) hands these over
/// directly, so starting a tween boxes nothing and builds no table. The meanings are those of the
/// table's keys (see <see cref="TweenArgs"/>).
/// </summary>
public struct TweenSpec
{
    /// <summary>"id": the tween's identifier; a new one when empty.</summary>
    public TweenId Id;

    /// <summary>"exceptId": when equal to <see cref="Id"/>, the next plain stop spares the tween once.</summary>
    public TweenId ExceptId;

    /// <summary>"cannotStopFromOutside": plain stops spare the tween.</summary>
    public bool CannotStopFromOutside;

    /// <summary>"isLocal": values relative to the parent.</summary>
    public bool IsLocal;

    /// <summary>"rectTransform": a move of the object's rectangle, with a 2D target (x, y of <see cref="To"/>).</summary>
    public bool IsRectTransform;

    /// <summary>The target ("position", "scale" or "rotation", or the axes "x", "y", "z").</summary>
    public Vector3 To;

    /// <summary>Which axes of <see cref="To"/> are given (x 1, y 2, z 4); the others keep the value the tween begins with.</summary>
    public byte GivenAxes;

    /// <summary>"time", seconds of game time.</summary>
    public float Time;

    /// <summary>"delay", seconds of game time.</summary>
    public float Delay;

    /// <summary>"easeType".</summary>
    public EaseType Ease;

    public const byte AllAxes = 7;
}

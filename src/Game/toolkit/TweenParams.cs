using System.Numerics;
using Snapfruit.Engine;

namespace OrvelSDK;

/// <summary>
/// The parameters of one <see cref="OrvelTween"/> call. Optional values are nullable: null means unset.
/// <c>time</c>, <c>isLocal</c>, <c>stopPreviousTweens</c>, <c>forceStopPreviousTweens</c> and
/// <c>cannotStopFromOutside</c> must be set when an operation runs, and so must <c>delay</c> and
/// <c>easeType</c>, which go to the tweening library unchanged; the defaults set them all.
/// </summary>
public class TweenParams<T> where T : struct
{
    /// <summary>Target: position, local scale or Euler angles, by operation.</summary>
    public Vector3? toVector3;

    /// <summary>Start value, applied at once before the tween.</summary>
    public Vector3? fromVector3;

    /// <summary>2D target of a move of an interface rectangle (<c>MoveTo</c> only).</summary>
    public Vector2? toVector2;

    /// <summary>2D start value (<c>MoveTo</c> only).</summary>
    public Vector2? fromVector2;

    /// <summary><c>MoveTo</c> moves the object's <see cref="RectTransform"/> by its anchored position.</summary>
    public bool? isRectTransform = false;

    /// <summary>Per-axis targets, used when the vector target is not; an unset axis keeps its current value.</summary>
    public float? x;
    public float? y;
    public float? z;

    /// <summary>Tween duration, seconds.</summary>
    public float? time = 1f;

    /// <summary>Wait before the tween starts, seconds.</summary>
    public float? delay = 0f;

    /// <summary>Values relative to the parent instead of world values.</summary>
    public bool? isLocal = false;

    /// <summary>Plain-stop the object's tweens (every kind) before starting.</summary>
    public bool? stopPreviousTweens = false;

    /// <summary>Force-stop the object's tweens (every kind) before starting.</summary>
    public bool? forceStopPreviousTweens = false;

    /// <summary>The new tween survives plain stops in the library.</summary>
    public bool? cannotStopFromOutside = false;

    /// <summary>Carried for callers; no operation reads it.</summary>
    public Vector4? color;

    public EaseType? easeType = EaseType.Linear;

    /// <summary>Called with <see cref="onCompleteParams"/> (time + delay + 0.01) seconds of real time after the call.</summary>
    public Action<T>? onComplete;

    /// <summary>Called with <see cref="onCompleteParams"/> when the delay has passed (real time).</summary>
    public Action<T>? onStart;

    /// <summary>The value handed to both <see cref="onStart"/> and <see cref="onComplete"/>.</summary>
    public T onCompleteParams;

    /// <summary>
    /// Output: every operation overwrites it with the identifier of the tween it starts. The facade keeps
    /// the identifier as a value and makes its text only when it is read, so a tween nobody asks the
    /// identifier of costs no string.
    /// </summary>
    public string? id
    {
        get => _idText ??= _idValue.IsEmpty ? null : _idValue.ToString();
        set
        {
            _idText = value;
            _idValue = TweenId.From(value);
        }
    }

    private string? _idText;
    private TweenId _idValue;

    /// <summary>The identifier as the tweening library keeps it.</summary>
    internal TweenId IdValue
    {
        get => _idValue;
        set
        {
            _idValue = value;
            _idText = null;
        }
    }
}

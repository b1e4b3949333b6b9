namespace Snapfruit.Engine;

/// <summary>
/// The tweening operations: move, scale and rotate a scene object by a table of named arguments
/// (<see cref="TweenArgs"/>), plain and forced stops, and fresh tween identifiers. A tween belongs to
/// the run of its object (<see cref="TweenSystem"/>).
/// </summary>
public static class Tweens
{
    /// <summary>A fresh unique identifier: the text form of a new GUID.</summary>
    public static string NewId() => Guid.NewGuid().ToString();

    /// <summary>A fresh unique identifier kept as a value; its text form is that of a new GUID.</summary>
    public static TweenId NewTweenId() => TweenId.New();

    /// <summary>The typed forms: the same tweens from <see cref="TweenSpec"/> arguments, without a table.</summary>
    public static TweenId MoveTo(SceneObject go, in TweenSpec spec) => Start(go, TweenKind.Move, spec);

    public static TweenId ScaleTo(SceneObject go, in TweenSpec spec) => Start(go, TweenKind.Scale, spec);

    public static TweenId RotateTo(SceneObject go, in TweenSpec spec) => Start(go, TweenKind.Rotate, spec);

    private static TweenId Start(SceneObject go, TweenKind kind, in TweenSpec spec)
    {
        ArgumentNullException.ThrowIfNull(go);
        return TweenSystem.Of(go.Context).Start(go, kind, in spec);
    }

    /// <summary>Tweens the position: world, local ("isLocal"), or a rectangle's anchored position ("rectTransform"). Returns the tween's id.</summary>
    public static string MoveTo(SceneObject go, TweenArgs args) => Start(go, TweenKind.Move, args);

    /// <summary>Tweens the local scale. Returns the tween's id.</summary>
    public static string ScaleTo(SceneObject go, TweenArgs args) => Start(go, TweenKind.Scale, args);

    /// <summary>Tweens the rotation (world, or local with "isLocal") to Euler angles, the short way round. Returns the tween's id.</summary>
    public static string RotateTo(SceneObject go, TweenArgs args) => Start(go, TweenKind.Rotate, args);

    /// <summary>
    /// Plain stop of the tweens on <paramref name="go"/>: all, or those of one <paramref name="type"/>
    /// ("move", "scale", "rotate", or with a "To" suffix, in any case). Spares the marked tweens (see
    /// <see cref="TweenSystem.Stop"/>). Returns how many ended.
    /// </summary>
    public static int Stop(SceneObject go, string? type = null)
    {
        ArgumentNullException.ThrowIfNull(go);
        return TweenSystem.Of(go.Context).Stop(go, ParseType(type));
    }

    /// <summary>Forced stop of the tweens on <paramref name="go"/> (all, or of one type), marked ones included. Returns how many ended.</summary>
    public static int ForceStop(SceneObject go, string? type = null)
    {
        ArgumentNullException.ThrowIfNull(go);
        return TweenSystem.Of(go.Context).ForceStop(go, ParseType(type));
    }

    /// <summary>Running tweens of the current run, for a debug overlay.</summary>
    public static int ActiveCount => EngineContext.HasCurrent ? TweenSystem.Of(EngineContext.Current).ActiveCount : 0;

    private static string Start(SceneObject go, TweenKind kind, TweenArgs args)
    {
        ArgumentNullException.ThrowIfNull(go);
        return TweenSystem.Of(go.Context).Start(go, kind, args);
    }

    /// <summary>The kind named by a stop's type, or null (all kinds) for none.</summary>
    public static TweenKind? ParseType(string? type)
    {
        if (type == null) return null;
        if (Is(type, "move")) return TweenKind.Move;
        if (Is(type, "scale")) return TweenKind.Scale;
        if (Is(type, "rotate")) return TweenKind.Rotate;
        throw new ArgumentException($"unknown tween type \"{type}\"", nameof(type));
    }

    private static bool Is(string type, string name) =>
        type.Equals(name, StringComparison.OrdinalIgnoreCase) || type.Equals(name + "to", StringComparison.OrdinalIgnoreCase);
}

using Snapfruit.Engine;

namespace Snapfruit.Game;

/// <summary>
/// The one component of type <typeparamref name="T"/> a run holds on to (a manager's instance). It lives
/// in the run (<see cref="EngineContext.Slot{T}"/>), so a new run starts empty; a destroyed component
/// reads as none. A component's own steps use the slot of its own run (<see cref="In"/>); the static
/// accessors of the managers read the current run's (<see cref="Current"/>).
/// </summary>
internal sealed class RunInstance<T> where T : Component
{
    private T? _held;

    /// <summary>The held component of the current run, or null.</summary>
    public static T? Current
    {
        get => In(EngineContext.Current);
        set => Hold(EngineContext.Current, value);
    }

    /// <summary>The held component of <paramref name="run"/>, or null.</summary>
    public static T? In(EngineContext run) => run.Slot<RunInstance<T>>().Held;

    /// <summary>Makes <paramref name="component"/> the one <paramref name="run"/> holds.</summary>
    public static void Hold(EngineContext run, T? component) => run.Slot<RunInstance<T>>().Held = component;

    private T? Held
    {
        get => _held is { IsDestroyed: false } held ? held : null;
        set => _held = value;
    }

    /// <summary>
    /// The creation step of a manager there is one of: the first one in its run is held and kept across
    /// level loads; a later one destroys its own object.
    /// </summary>
    public static void Claim(T self)
    {
        EngineContext run = self.Context;
        T? live = In(run);
        if (live != null && live != self)
        {
            run.Scene.Destroy(self.SceneObject);
            return;
        }
        Hold(run, self);
        self.SceneObject.KeepAcrossLoads = true;
    }
}

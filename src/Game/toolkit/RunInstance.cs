using Snapfruit.Engine;

namespace Snapfruit.Game;

/// <summary>
/// The one component of type <typeparamref name="T"/> a run holds on to (a manager's instance). It lives
/// in the run (<see cref="EngineContext.Slot{T}"/>), so a new run starts empty; a destroyed component
/// reads as none.
/// </summary>
internal sealed class RunInstance<T> where T : Component
{
    private T? _held;

    /// <summary>The held component of the current run, or null.</summary>
    public static T? Current
    {
        get => EngineContext.Current.Slot<RunInstance<T>>().Held;
        set => EngineContext.Current.Slot<RunInstance<T>>().Held = value;
    }

    private T? Held
    {
        get => _held is { IsDestroyed: false } held ? held : null;
        set => _held = value;
    }

    /// <summary>
    /// The creation step of a manager there is one of: the first one becomes <see cref="Current"/> and
    /// is kept across level loads; a later one destroys its own object.
    /// </summary>
    public static void Claim(T self)
    {
        T? live = Current;
        if (live != null && live != self)
        {
            self.Context.Scene.Destroy(self.SceneObject);
            return;
        }
        Current = self;
        self.SceneObject.KeepAcrossLoads = true;
    }
}

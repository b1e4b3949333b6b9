namespace Snapfruit.Engine;

/// <summary>
/// The interface's event state of one run: which element is selected. A click on a button selects it;
/// a press on anything else (or on nothing) clears the selection. Game code may also set it.
/// </summary>
public sealed class EventSystem
{
    private SceneObject? _selected;

    /// <summary>The event system of the current run.</summary>
    public static EventSystem Current => EngineContext.Current.Events;

    /// <summary>The event system of <paramref name="context"/> (<see cref="EngineContext.Events"/>).</summary>
    public static EventSystem Of(EngineContext context) => context.Events;

    /// <summary>The selected element, or null; a destroyed object reads as null.</summary>
    public SceneObject? SelectedObject
    {
        get
        {
            if (_selected != null && _selected.IsDestroyed) _selected = null;
            return _selected;
        }
        set => _selected = value;
    }
}

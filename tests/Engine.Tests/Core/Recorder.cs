/*
 * A component that appends "name:event" to a list for each engine callback, so a test can compare
 * the order of calls as plain text. Several of them can be given one list, and hooks let a test
 * start a routine or run code inside a callback.
 */
namespace Snapfruit.Engine.Tests.Core;

/// <summary>Writes what happens to it, in order, to a shared list.</summary>
internal class Recorder : Component
{
    public List<string> Log { get; set; } = new();
    public Func<IEnumerator<Wait>>? RoutineOnStart { get; set; }
    public Action? OnEachFrame { get; set; }

    private void Add(string what) => Log.Add($"{Name}:{what}");

    protected internal override void OnCreate() => Add("create");

    protected internal override void OnStart()
    {
        Add("start");
        if (RoutineOnStart != null)
        {
            StartRoutine(RoutineOnStart());
            // Comes after whatever the routine's first step noted, if that step ran inside the
            // call.
            Add("start returned");
        }
    }

    protected internal override void OnPhysicsTick() => Add("physics");

    protected internal override void OnFrame()
    {
        Add("frame");
        OnEachFrame?.Invoke();
    }

    protected internal override void OnLateFrame() => Add("late");

    protected internal override void OnDestroyed() => Add("destroyed");

    public void Note(string what) => Add(what);
}

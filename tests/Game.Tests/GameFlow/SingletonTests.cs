/*
 * Checks how a Singleton component claims, keeps and loses the one slot for its type, with two
 * small test components run through a GameRun. Each test adds components, steps frames so that
 * creation and deferred destruction take effect, then reads Manager.Instance and the captured
 * errors. The slot belongs to a run and Instance answers for the current one, so the order of
 * adding, stepping and switching runs decides each result. The last tests call OnValidate by hand,
 * without stepping a frame.
 */
using Singleton;

namespace Snapfruit.Game.Tests.GameFlow;

public sealed class Manager : Singleton<Manager>
{
    /// <summary>
    /// Counts frame callbacks, which lets a test tell a duplicate that still lived through its
    /// frame from one removed at once.
    /// </summary>
    public int Frames;

    protected override void OnFrame() => Frames++;
}

/// <summary>Declared with another class as its type argument.</summary>
public sealed class Misdeclared : Singleton<Manager> { }

[Collection("engine")]
public sealed class SingletonTests : IDisposable
{
    /// <summary>
    /// The message carries the full type name, so moving Manager to another namespace changes the
    /// expected text.
    /// </summary>
    private const string NotFound = "Singleton<Snapfruit.Game.Tests.GameFlow.Manager> instance has been not found.";

    /// <summary>
    /// Not readonly, because one test disposes this run and puts a new one here; Dispose then
    /// cleans up whichever run is held last.
    /// </summary>
    private GameRun _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void TheFirstCreatedKeepsTheSlot_ADuplicateLosesItsComponentAtTheEndOfTheFrame()
    {
        Manager first = _run.Add<Manager>("first");
        Manager second = _run.Add<Manager>("second");
        _run.Step();

        Assert.Same(first, Manager.Instance);
        Assert.Equal(1, second.Frames);   // still alive during the frame
        Assert.True(second.IsDestroyed);
        Assert.False(second.SceneObject.IsDestroyed);
        Assert.False(first.IsDestroyed);
        Assert.Empty(_run.Context.Log.Captured);
    }

    [Fact]
    public void InstanceReadBeforeCreationFindsTheComponent_WhichKeepsItselfWhenCreated()
    {
        // No frame has been stepped yet, so the read has to search the scene. When creation
        // follows, the component must recognise itself in the slot, or it would be removed as its
        // own duplicate.
        Manager early = _run.Add<Manager>();
        Assert.Same(early, Manager.Instance);
        _run.Steps(2);
        Assert.False(early.IsDestroyed);
        Assert.Equal(2, early.Frames);
        Assert.Same(early, Manager.Instance);
    }

    [Fact]
    public void AMisdeclaredClassIsDestroyedAtCreationSilentlyAndFillsNoSlot()
    {
        Misdeclared wrong = _run.Add<Misdeclared>();
        _run.Step();
        Assert.True(wrong.IsDestroyed);
        // The log is checked before Instance is read, because that read itself adds the NotFound
        // error.
        Assert.Empty(_run.Context.Log.Captured);

        Assert.Null(Manager.Instance);
        Assert.Equal(new[] { NotFound }, _run.Errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APersistentDuplicateStillMarksItsObjectToSurviveLoads(bool persistent)
    {
        Manager first = _run.Add<Manager>();
        // The flag is set in the initializer so that it already holds when the component is
        // created; the object outlives its component and shows the mark.
        Manager duplicate = _run.Context.Scene.CreateObject("duplicate").AddComponent(new Manager { isPersistent = persistent });
        _run.Step();
        Assert.True(duplicate.IsDestroyed);
        Assert.Equal(persistent, duplicate.SceneObject.KeepAcrossLoads);
        Assert.False(first.SceneObject.KeepAcrossLoads);
    }

    [Fact]
    public void AMissingInstanceIsReportedOnEachRead_InactiveObjectsDoNotCount()
    {
        Manager hidden = _run.Add<Manager>();
        hidden.SceneObject.SetActive(false);
        Assert.Null(Manager.Instance);
        Assert.Null(Manager.Instance);
        // Two reads give two errors, so a failed lookup is not remembered.
        Assert.Equal(new[] { NotFound, NotFound }, _run.Errors);
    }

    [Fact]
    public void ADestroyedInstanceLeavesTheSlotEmpty_AndANewRunStartsEmpty()
    {
        Manager first = _run.Add<Manager>();
        _run.Step();
        first.Destroy();
        // Destruction takes effect with the frame, so this step empties the slot before the next
        // manager is added.
        _run.Step();
        Manager next = _run.Add<Manager>("next");
        Assert.Same(next, Manager.Instance);

        _run.Dispose();
        _run = new GameRun();
        Assert.Null(Manager.Instance);
        Assert.Equal(new[] { NotFound }, _run.Errors);
    }

    [Fact]
    public void WhenNotPlayingADuplicateIsDestroyedAtOnceAndStillMarkedPersistent()
    {
        _run.Add<Manager>();
        _run.Step();
        // After Quit the duplicate is gone without another step, unlike during play, where it
        // lasts until the end of the frame.
        _run.Context.Quit();
        Manager late = _run.Context.Scene.CreateObject("late").AddComponent(new Manager { isPersistent = true });   // created at once: the scene has started
        Assert.True(late.IsDestroyed);
        Assert.True(late.SceneObject.KeepAcrossLoads);
    }

    [Fact]
    public void A_manager_created_while_another_run_is_current_fills_the_slot_of_its_own_run()
    {
        _run.Step();                                   // started: a component now is created at once
        using var other = new GameRun();               // a second run (a bot check) becomes current
        Manager mine = _run.Add<Manager>();

        Assert.Null(Manager.Instance);                 // the other run has none ...
        Assert.Single(other.Errors);
        _run.Context.MakeCurrent();
        Assert.Same(mine, Manager.Instance);           // ... and this one holds its own
        Assert.Empty(_run.Errors);
    }

    // ---- the editor-time check --------------------------------------------------------------------

    [Fact]
    public void ValidationFillsAnEmptySlotAndReportsADuplicateWithoutDestroyingIt()
    {
        Manager first = _run.Add<Manager>();
        Manager second = _run.Add<Manager>("second");
        first.OnValidate();
        Assert.Empty(_run.Context.Log.Captured);

        second.OnValidate();
        Assert.Equal(new[] { "Singleton<Snapfruit.Game.Tests.GameFlow.Manager> already has an instance on scene. Component will be destroyed." }, _run.Errors);
        Assert.False(second.IsDestroyed);
        Assert.Same(first, Manager.Instance);
    }

    [Fact]
    public void ValidationReportsAWrongTypeArgument()
    {
        // Misdeclared passes Manager as its type argument, so the message names Manager first and
        // then suggests the class itself.
        _run.Add<Misdeclared>().OnValidate();
        Assert.Equal(new[] { "Singleton<Snapfruit.Game.Tests.GameFlow.Manager> has a wrong Type Parameter. Try Singleton<Snapfruit.Game.Tests.GameFlow.Misdeclared> instead." }, _run.Errors);
    }
}

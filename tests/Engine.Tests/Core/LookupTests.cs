/*
 * Checks what component lookups return once objects are destroyed or inactive. The constructor
 * builds a root and a child with one Marker each and runs a frame; xUnit makes a new instance for
 * each test, so each starts from that same scene and disposes its own run.
 */
namespace Snapfruit.Engine.Tests.Core;

[Collection("engine")]
public sealed class LookupTests : IDisposable
{
    private sealed class Marker : Component { }

    private readonly EngineContext _run = TestRun.New();
    private readonly SceneObject _root;
    private readonly Marker _onRoot, _onChild;

    public LookupTests()
    {
        _root = _run.Scene.CreateObject("root");
        SceneObject child = _run.Scene.CreateObject("child", _root.Transform);
        _onRoot = _root.AddComponent<Marker>();
        _onChild = child.AddComponent<Marker>();
        _run.Frame(0.02f);
    }

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// The order matters to the comparison: four single results, then the list. With the root's
    /// marker gone this gives null, three times the child's marker, and a list of one.
    /// </summary>
    private List<Marker?> AllLookups() =>
    [
        _root.GetComponent<Marker>(),
        _root.GetComponentInChildren<Marker>(includeInactive: true),
        _run.Scene.FindFirst<Marker>(),
        _run.Scene.FindFirstIncludingInactive<Marker>(),
        .. _root.GetComponentsInChildren<Marker>(includeInactive: true),
    ];

    [Fact]
    public void ADeferredDestructionTakesEffectAtTheEndOfTheFrame_ThenLookupsSkipTheComponent()
    {
        _onRoot.Destroy();
        Assert.False(_onRoot.IsDestroyed);
        // Until the frame ends the component is still alive and must still be found.
        Assert.Same(_onRoot, _root.GetComponent<Marker>());

        _run.Frame(0.02f);
        Assert.True(_onRoot.IsDestroyed);
        Assert.False(Component.IsAlive(_onRoot));
        Assert.Equal(new Marker?[] { null, _onChild, _onChild, _onChild, _onChild }, AllLookups());
    }

    [Fact]
    public void DestroyingAnObjectAtOnceDestroysItsComponentsAndChildren()
    {
        _run.Scene.DestroyNow(_root);
        Assert.True(_onRoot.IsDestroyed && _onChild.IsDestroyed);
        Assert.Null(_run.Scene.FindFirstIncludingInactive<Marker>());
        Assert.Empty(_run.Scene.Roots);
    }

    [Fact]
    public void ActiveOnlyLookupsSkipInactiveObjects()
    {
        // The child is not switched off itself, but its parent is, so its marker must be skipped
        // as well.
        _root.SetActive(false);
        Assert.Null(_run.Scene.FindFirst<Marker>());
        Assert.Null(_root.GetComponentInChildren<Marker>());
        Assert.Same(_onRoot, _run.Scene.FindFirstIncludingInactive<Marker>());
    }
}

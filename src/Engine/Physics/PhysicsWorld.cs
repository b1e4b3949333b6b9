namespace Snapfruit.Engine;

/// <summary>The physics world of a run (filled in over Jitter2).</summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly EngineContext _context;
    internal PhysicsWorld(EngineContext context) { _context = context; }
    internal void Step(float dt) { _ = _context; _ = dt; }
    internal void DispatchContacts() { }
    public void Dispose() { }
}

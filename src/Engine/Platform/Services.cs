namespace Snapfruit.Engine;

/// <summary>
/// Platform services of a run (haptics, reporting SDKs, ...), one instance per service interface.
/// The host installs the desktop implementations; tests install fakes.
/// </summary>
public sealed class Services : IDisposable
{
    private readonly Dictionary<Type, object> _byType = new();

    public void Set<T>(T service) where T : class => _byType[typeof(T)] = service ?? throw new ArgumentNullException(nameof(service));

    public T? Get<T>() where T : class => _byType.TryGetValue(typeof(T), out object? o) ? (T)o : null;

    public T GetOrAdd<T>(Func<T> create) where T : class
    {
        if (_byType.TryGetValue(typeof(T), out object? o)) return (T)o;
        T t = create();
        _byType[typeof(T)] = t;
        return t;
    }

    public void Dispose()
    {
        foreach (object o in _byType.Values.Distinct())
            if (o is IDisposable d) d.Dispose();
        _byType.Clear();
    }
}

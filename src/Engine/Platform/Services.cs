namespace Snapfruit.Engine;

/// <summary>
/// Platform services of a run (haptics, reporting SDKs, ...), one instance per service interface.
/// The host installs the platform's implementations (<see cref="DesktopPlatform.Install"/>); tests
/// install fakes. The game only asks (<see cref="Require{T}"/>) and never makes one itself; a run
/// whose host installed none (a test, a tool) falls back on what the run set with
/// <see cref="SetFallback{T}"/>.
/// </summary>
public sealed class Services : IDisposable
{
    private readonly Dictionary<Type, object> _byType = new();
    private readonly Dictionary<Type, Func<object>> _fallbacks = new();

    public void Set<T>(T service) where T : class => _byType[typeof(T)] = service ?? throw new ArgumentNullException(nameof(service));

    /// <summary>What the run uses for <typeparamref name="T"/> when nothing is installed: made on the first ask, then kept as if installed.</summary>
    public void SetFallback<T>(Func<T> create) where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        _fallbacks[typeof(T)] = create;
    }

    /// <summary>The installed <typeparamref name="T"/>, else the fallback (made now), else null.</summary>
    public T? Get<T>() where T : class
    {
        if (_byType.TryGetValue(typeof(T), out object? o)) return (T)o;
        if (!_fallbacks.TryGetValue(typeof(T), out Func<object>? create)) return null;
        var made = (T)create();
        _byType[typeof(T)] = made;
        return made;
    }

    /// <summary>As <see cref="Get{T}"/>, for a service every run has.</summary>
    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} is installed in this run");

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
        _fallbacks.Clear();
    }
}

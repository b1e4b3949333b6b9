namespace Snapfruit.Engine;

/// <summary>A node of the scene graph: name, tag, layer, activation, a transform and components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new(2);
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
    }

    public Scene Scene { get; }
    public EngineContext Context => Scene.Context;
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";

    private int _layer;
    /// <summary>Layer 0 to 31; layer 5 is the user-interface layer.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), "layer must be 0..31");
            _layer = value;
        }
    }

    public Transform Transform { get; }
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;
    public bool IsDestroyed { get; internal set; }

    /// <summary>Marked to survive scene loads. The game loads one scene, so this is only recorded.</summary>
    public bool KeepAcrossLoads { get; set; }

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    /// <summary>Attaches an already constructed component (for components with constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        Attach(component);
        return component;
    }

    private void Attach(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed");
        c.Bind(this);
        _components.Add(c);
        Scene.Register(c);
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        T? own = GetComponent<T>();
        if (own != null) return own;
        var kids = Transform.ChildList;
        for (int i = 0; i < kids.Count; i++)
        {
            T? found = kids[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = Transform; t != null; t = t.Parent)
        {
            T? c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Collects the components of a type in this object and its descendants, depth first.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) results.Add(t);
        var kids = Transform.ChildList;
        for (int i = 0; i < kids.Count; i++) kids[i].SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>
    /// Activates or deactivates this object. Deactivation stops the timed routines of every component
    /// that leaves the active hierarchy and runs their disable step; activation runs pending creation
    /// steps and enable steps.
    /// </summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        bool parentActive = Transform.Parent?.SceneObject._activeInHierarchy ?? true;
        UpdateHierarchyActivity(parentActive);
    }

    /// <summary>
    /// The first half of showing an active object afresh without hiding it: runs what deactivating it
    /// runs over its active hierarchy, in the same order (routines stopped, disable steps), except that
    /// its colliders leave their shapes in the broadphase; they forget their contacts and overlaps all
    /// the same. The object stays active. <see cref="EndRestart"/> must follow before the next frame: until
    /// then the colliders take no contacts and the other components count as disabled.
    /// Taking a collider's shape out of the broadphase and putting it back are two tree updates, and a
    /// level rebuild would make hundreds of them for the items it shows again.
    /// </summary>
    public void BeginRestart()
    {
        if (!_activeInHierarchy) return;
        for (int i = 0; i < _components.Count; i++) Scene.OnComponentDeactivated(_components[i], keepShape: true);
        var kids = Transform.ChildList;
        for (int i = 0; i < kids.Count; i++)
        {
            SceneObject kid = kids[i].SceneObject;
            if (kid._activeInHierarchy) kid.BeginRestart();
        }
    }

    /// <summary>The second half (see <see cref="BeginRestart"/>): the enable steps, as activating the object runs them.</summary>
    public void EndRestart()
    {
        if (!_activeInHierarchy) return;
        for (int i = 0; i < _components.Count; i++) Scene.OnComponentActivated(_components[i]);
        var kids = Transform.ChildList;
        for (int i = 0; i < kids.Count; i++)
        {
            SceneObject kid = kids[i].SceneObject;
            if (kid._activeInHierarchy) kid.EndRestart();
        }
    }

    internal void OnParentChanged(bool wasActive)
    {
        bool parentActive = Transform.Parent?.SceneObject._activeInHierarchy ?? true;
        if (wasActive != (_activeSelf && parentActive)) UpdateHierarchyActivity(parentActive);
    }

    internal void UpdateHierarchyActivity(bool parentActive)
    {
        bool now = _activeSelf && parentActive && !IsDestroyed;
        if (now == _activeInHierarchy)
        {
            // Children may still differ only when our own state changed; nothing to do.
            return;
        }
        _activeInHierarchy = now;
        if (now)
        {
            for (int i = 0; i < _components.Count; i++) Scene.OnComponentActivated(_components[i]);
        }
        else
        {
            for (int i = 0; i < _components.Count; i++) Scene.OnComponentDeactivated(_components[i]);
        }
        var kids = Transform.ChildList;
        for (int i = 0; i < kids.Count; i++) kids[i].SceneObject.UpdateHierarchyActivity(now);
    }

    internal void InitialiseActivity()
    {
        _activeInHierarchy = _activeSelf && (Transform.Parent?.SceneObject._activeInHierarchy ?? true);
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    public override string ToString() => Name;
}

namespace Snapfruit.Engine;

/// <summary>
/// A read-only view of one of <see cref="RenderWorld"/>'s lists; indexing and foreach allocate nothing.
/// </summary>
public readonly struct ComponentList<T> where T : Component
{
    private readonly List<T> _items;

    internal ComponentList(List<T> items) { _items = items; }

    public int Count => _items.Count;
    public T this[int index] => _items[index];
    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();
}

/// <summary>
/// Everything the host draws in a run, indexed as components are added and destroyed, each list in
/// creation order. Lists hold live components whether or not they are active: the host skips those
/// whose <see cref="Renderer.IsVisible"/> (or <see cref="Component.IsActiveAndEnabled"/>) is false.
/// Mutate the scene only between frames of drawing; the lists change as components come and go.
/// </summary>
public sealed class RenderWorld
{
    private readonly List<MeshRenderer> _meshRenderers = new();
    private readonly List<SkinnedMeshRenderer> _skinnedRenderers = new();
    private readonly List<LineRenderer> _lineRenderers = new();
    private readonly List<ParticleSystem> _particleSystems = new();
    private readonly List<DebrisSystem> _debris = new();
    private readonly List<DecalSystem> _decals = new();
    private readonly List<FlashSystem> _flashes = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<DirectionalLight> _lights = new();
    private Camera? _main;

    internal RenderWorld(Scene scene)
    {
        scene.ComponentAdded += OnAdded;
        scene.ComponentRemoved += OnRemoved;
    }

    /// <summary>The registry of <paramref name="context"/>'s scene (<see cref="EngineContext.Render"/>).</summary>
    public static RenderWorld Of(EngineContext context) => context.Render;

    public ComponentList<MeshRenderer> MeshRenderers => new(_meshRenderers);
    public ComponentList<SkinnedMeshRenderer> SkinnedMeshRenderers => new(_skinnedRenderers);
    public ComponentList<LineRenderer> LineRenderers => new(_lineRenderers);
    public ComponentList<ParticleSystem> ParticleSystems => new(_particleSystems);
    public ComponentList<DebrisSystem> DebrisSystems => new(_debris);
    public ComponentList<DecalSystem> DecalSystems => new(_decals);
    public ComponentList<FlashSystem> FlashSystems => new(_flashes);
    public ComponentList<Camera> Cameras => new(_cameras);
    public ComponentList<DirectionalLight> Lights => new(_lights);

    /// <summary>See <see cref="Camera.Main"/>.</summary>
    public Camera? MainCamera
    {
        get
        {
            if (_main != null && IsMain(_main)) return _main;
            _main = null;
            for (int i = 0; i < _cameras.Count; i++)
            {
                if (IsMain(_cameras[i]))
                {
                    _main = _cameras[i];
                    break;
                }
            }
            return _main;
        }
    }

    /// <summary>The light the host uses: the first active, enabled directional light, or null.</summary>
    public DirectionalLight? Light
    {
        get
        {
            for (int i = 0; i < _lights.Count; i++)
                if (_lights[i].IsActiveAndEnabled) return _lights[i];
            return null;
        }
    }

    private static bool IsMain(Camera c) => c.IsActiveAndEnabled && c.SceneObject.CompareTag(Camera.MainCameraTag);

    private void OnAdded(Component c)
    {
        switch (c)
        {
            case MeshRenderer m: _meshRenderers.Add(m); break;
            case SkinnedMeshRenderer s: _skinnedRenderers.Add(s); break;
            case LineRenderer l: _lineRenderers.Add(l); break;
            case ParticleSystem p: _particleSystems.Add(p); break;
            case DebrisSystem d: _debris.Add(d); break;
            case DecalSystem d: _decals.Add(d); break;
            case FlashSystem f: _flashes.Add(f); break;
            case Camera cam: _cameras.Add(cam); break;
            case DirectionalLight d: _lights.Add(d); break;
        }
    }

    private void OnRemoved(Component c)
    {
        switch (c)
        {
            case MeshRenderer m: _meshRenderers.Remove(m); break;
            case SkinnedMeshRenderer s: _skinnedRenderers.Remove(s); break;
            case LineRenderer l: _lineRenderers.Remove(l); break;
            case ParticleSystem p: _particleSystems.Remove(p); break;
            case DebrisSystem d: _debris.Remove(d); break;
            case DecalSystem d: _decals.Remove(d); break;
            case FlashSystem f: _flashes.Remove(f); break;
            case Camera cam:
                _cameras.Remove(cam);
                if (ReferenceEquals(_main, cam)) _main = null;
                break;
            case DirectionalLight d: _lights.Remove(d); break;
        }
    }
}

using Snapfruit.Engine;
using Snapfruit.Game;

namespace Singleton;

/// <summary>
/// Base of the scene components of which exactly one exists and which others reach through
/// <see cref="Instance"/>. A concrete class passes itself as <typeparamref name="T"/>.
///
/// The slot belongs to the run (it lives in the engine context), so a new run starts with every slot
/// empty; <see cref="Instance"/> reads the current run's, a component's own steps its own run's. A slot
/// whose component has been destroyed counts as empty.
/// </summary>
public abstract class Singleton<T> : Component where T : Component
{
    /// <summary>Marks this component's scene object to survive scene loads.</summary>
    public bool isPersistent;

    private static T? instance
    {
        get => RunInstance<T>.Current;
        set => RunInstance<T>.Current = value;
    }

    /// <summary>
    /// The single instance, found on demand: it may be read before the instance's own creation step
    /// has run. Logs an error line and yields null when the scene has none.
    /// </summary>
    public static T Instance
    {
        get
        {
            if (instance == null) instance = EngineContext.Current.Scene.FindFirst<T>();
            if (instance == null)
                EngineContext.Current.Log.Error("Singleton<" + typeof(T).FullName + "> instance has been not found.");
            return instance!;
        }
    }

    /// <summary>The slot of this component's own run (which need not be the current one).</summary>
    private T? ownRunInstance
    {
        get => RunInstance<T>.In(Context);
        set => RunInstance<T>.Hold(Context, value);
    }

    /// <summary>Keeps the first component of <typeparamref name="T"/>; a duplicate or a wrongly declared class removes itself.</summary>
    protected override void OnCreate()
    {
        if (GetType() != typeof(T)) DestroySelf();
        if (ownRunInstance == null) ownRunInstance = this as T;
        else if (!ReferenceEquals(ownRunInstance, this)) DestroySelf();
        if (isPersistent) SceneObject.KeepAcrossLoads = true;
    }

    /// <summary>
    /// Editor-time check of this component's settings (tools call it; a built game never does). Reports
    /// a wrong type argument and a second instance; destroys nothing.
    /// </summary>
    public void OnValidate()
    {
        if (GetType() != typeof(T))
            Context.Log.Error("Singleton<" + typeof(T).FullName + "> has a wrong Type Parameter. Try Singleton<" + GetType().FullName + "> instead.");
        if (ownRunInstance == null) ownRunInstance = this as T;
        else if (!ReferenceEquals(ownRunInstance, this))
            Context.Log.Error("Singleton<" + GetType().FullName + "> already has an instance on scene. Component will be destroyed.");
    }

    /// <summary>Removes this component (not its scene object): at the end of the frame while playing, at once otherwise.</summary>
    private void DestroySelf()
    {
        if (Context.Clock.IsPlaying) Context.Scene.Destroy(this);
        else Context.Scene.DestroyNow(this);
    }
}

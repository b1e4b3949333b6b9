namespace Snapfruit.Engine;

/// <summary>
/// Base of the interface components. Every object that carries one is on the interface layer
/// (<see cref="Layers.UI"/>): the registry of the context moves it there when it indexes the
/// component, and the creation step does so again in case the layer was changed in between.
/// </summary>
public abstract class UIElement : Component
{
    private RectTransform? _rect;

    /// <summary>The rectangle of this element's object, or null when it has none.</summary>
    public RectTransform? RectTransform
    {
        get
        {
            if (_rect == null || _rect.IsDestroyed) _rect = SceneObject.GetComponent<RectTransform>();
            return _rect;
        }
    }

    protected internal override void OnCreate() => SceneObject.Layer = Layers.UI;
}

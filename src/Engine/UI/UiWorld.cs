namespace Snapfruit.Engine;

/// <summary>
/// The interface components of one run, in creation order, which is also the order the host draws
/// them in (later ones on top). Made with the run and kept up to date as components
/// are added and destroyed. Lists keep inactive and disabled components; the reader checks
/// <see cref="Component.IsActiveAndEnabled"/>.
/// </summary>
public sealed class UiWorld
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<UIGraphic> _graphics = new();
    private readonly List<UIText> _texts = new();
    private readonly List<UIPanel> _panels = new();
    private readonly List<UIImage> _images = new();
    private readonly List<UIButton> _buttons = new();
    private readonly List<UIElement> _hitTargets = new();

    internal UiWorld(EngineContext context)
    {
        Context = context;
        context.Scene.ComponentAdded += Add;
        context.Scene.ComponentRemoved += Remove;
    }

    /// <summary>The interface of <paramref name="context"/> (<see cref="EngineContext.Ui"/>).</summary>
    public static UiWorld Of(EngineContext context) => context.Ui;

    public EngineContext Context { get; }

    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>Texts, panels and images together, in draw order.</summary>
    public IReadOnlyList<UIGraphic> Graphics => _graphics;

    public IReadOnlyList<UIText> Texts => _texts;
    public IReadOnlyList<UIPanel> Panels => _panels;
    public IReadOnlyList<UIImage> Images => _images;
    public IReadOnlyList<UIButton> Buttons => _buttons;

    /// <summary>Buttons and graphics, in draw order: what a pointer hit may stop at.</summary>
    internal IReadOnlyList<UIElement> HitTargets => _hitTargets;

    private void Add(Component c)
    {
        if (c is not UIElement e) return;
        e.SceneObject.Layer = Layers.UI;
        switch (e)
        {
            case Canvas canvas: _canvases.Add(canvas); break;
            case UIButton button: _buttons.Add(button); _hitTargets.Add(button); break;
            case UIGraphic graphic:
                _graphics.Add(graphic);
                _hitTargets.Add(graphic);
                if (graphic is UIText t) _texts.Add(t);
                else if (graphic is UIPanel p) _panels.Add(p);
                else if (graphic is UIImage i) _images.Add(i);
                break;
        }
    }

    private void Remove(Component c)
    {
        switch (c)
        {
            case Canvas canvas: _canvases.Remove(canvas); break;
            case UIButton button: _buttons.Remove(button); _hitTargets.Remove(button); break;
            case UIGraphic graphic:
                _graphics.Remove(graphic);
                _hitTargets.Remove(graphic);
                if (graphic is UIText t) _texts.Remove(t);
                else if (graphic is UIPanel p) _panels.Remove(p);
                else if (graphic is UIImage i) _images.Remove(i);
                break;
        }
    }
}

using System.Numerics;
using Snapfruit.Engine;

namespace Snapfruit.Game;

/// <summary>
/// Fits the layout to the screen: objects listed in <see cref="items"/> carry per-screen-class
/// overrides of their local scale and position, applied at start-up and again whenever the screen's
/// size changes afterwards (a desktop window is resized, goes fullscreen or moves to another monitor).
/// The screen class comes from the aspect ratio: a landscape screen, a 4:3-like tablet, a 16:9 phone
/// or a tall phone.
/// </summary>
public sealed class ResolutionManager : Component
{
    /// <summary>The screen classes, named after the devices they stand for.</summary>
    public enum Device
    {
        IPad = 0,
        Iphone8 = 1,
        IphoneX = 2,
        /// <summary>Wider than tall: a desktop window or a turned tablet.</summary>
        Landscape = 3,
    }

    /// <summary>One screen class's override of an object.</summary>
    public sealed class Cihaz
    {
        public Device device = Device.IPad;
        public bool setScale = true;
        /// <summary>Uniform scale; -1 selects <see cref="scaleVec"/> instead.</summary>
        public float scaleMiktar;
        public Vector3 scaleVec;
        public bool setPosition;
        /// <summary>Local position, or for an element laid out in a rectangle its anchored position (X, Y).</summary>
        public Vector3 position;
    }

    /// <summary>An object and its overrides.</summary>
    public sealed class Item
    {
        public Transform tra = null!;
        public Cihaz[] cihazs = Array.Empty<Cihaz>();
    }

    /// <summary>The component found first in this run.</summary>
    public static ResolutionManager? instance
    {
        get => RunInstance<ResolutionManager>.Current;
        set => RunInstance<ResolutionManager>.Current = value;
    }

    public Item[] items = Array.Empty<Item>();

    /// <summary>Each item's scale and position as authored, put back before another class's overrides apply.</summary>
    private (Vector3 Scale, Vector3 Position, Vector2 Anchored)[]? _authored;
    private int _framedWidth, _framedHeight;

    protected override void OnCreate()
    {
        if (RunInstance<ResolutionManager>.In(Context) == null) RunInstance<ResolutionManager>.Hold(Context, this);
    }

    /// <summary>The class of the current screen, by height ÷ width.</summary>
    public Device GetDevice()
    {
        Screen screen = Context.Screen;
        float ratio = (float)screen.Height / screen.Width;
        if (ratio < 1f) return Device.Landscape;
        if (ratio <= 1.34f) return Device.IPad;
        if (ratio <= 1.78f) return Device.Iphone8;
        return Device.IphoneX;
    }

    /// <summary>Applies every override of the current screen class, in list order (the last one wins).</summary>
    public void Init()
    {
        if (_authored == null)
        {
            _authored = new (Vector3, Vector3, Vector2)[items.Length];
            for (int i = 0; i < items.Length; i++)
            {
                Transform t = items[i].tra;
                RectTransform? rect = t.SceneObject.GetComponent<RectTransform>();
                _authored[i] = (t.LocalScale, t.LocalPosition, rect?.AnchoredPosition ?? Vector2.Zero);
            }
        }
        else
        {
            for (int i = 0; i < items.Length && i < _authored.Length; i++)
            {
                Transform t = items[i].tra;
                t.LocalScale = _authored[i].Scale;
                t.LocalPosition = _authored[i].Position;
                if (t.SceneObject.GetComponent<RectTransform>() is RectTransform rect) rect.AnchoredPosition = _authored[i].Anchored;
            }
        }
        _framedWidth = Context.Screen.Width;
        _framedHeight = Context.Screen.Height;
        Device device = GetDevice();
        for (int i = 0; i < items.Length; i++)
        {
            Item item = items[i];
            for (int k = 0; k < item.cihazs.Length; k++)
            {
                Cihaz c = item.cihazs[k];
                if (c.device != device) continue;
                if (c.setScale) item.tra.LocalScale = c.scaleMiktar != -1f ? Vector3.One * c.scaleMiktar : c.scaleVec;
                if (c.setPosition)
                {
                    RectTransform? rect = item.tra.SceneObject.GetComponent<RectTransform>();
                    if (rect != null) rect.AnchoredPosition = new Vector2(c.position.X, c.position.Y);
                    else item.tra.LocalPosition = c.position;
                }
            }
        }
    }

    /// <summary>Frames the layout again after the screen's size changed (only once it was framed at start-up).</summary>
    protected override void OnFrame()
    {
        if (_authored == null) return;
        Screen screen = Context.Screen;
        if (screen.Width != _framedWidth || screen.Height != _framedHeight) Init();
    }
}

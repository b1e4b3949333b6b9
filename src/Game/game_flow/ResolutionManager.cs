using System.Numerics;
using Snapfruit.Engine;

namespace Snapfruit.Game;

/// <summary>
/// Fits the layout to the screen: objects listed in <see cref="items"/> carry per-screen-class
/// overrides of their local scale and position, applied once at start-up. The screen class comes from
/// the aspect ratio: a 4:3-like tablet, a 16:9 phone or a tall phone.
/// </summary>
public sealed class ResolutionManager : Component
{
    /// <summary>The screen classes, named after the devices they stand for.</summary>
    public enum Device
    {
        IPad = 0,
        Iphone8 = 1,
        IphoneX = 2,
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

    protected override void OnCreate()
    {
        if (instance == null) instance = this;
    }

    /// <summary>The class of the current screen, by height ÷ width.</summary>
    public Device GetDevice()
    {
        Screen screen = Context.Screen;
        float ratio = (float)screen.Height / screen.Width;
        if (ratio <= 1.34f) return Device.IPad;
        if (ratio <= 1.78f) return Device.Iphone8;
        return Device.IphoneX;
    }

    /// <summary>Applies every override of the current screen class, in list order (the last one wins).</summary>
    public void Init()
    {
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
}

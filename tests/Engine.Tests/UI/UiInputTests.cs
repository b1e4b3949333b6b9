/*
 * Checks how a click or a press finds its target in the interface and what the rest of the scene
 * then sees of it. The constructor builds one small canvas that the tests share in shape but not
 * in state, since xUnit makes a new instance for each test. Direct tests call UiInput with a
 * window position, while the press test goes through Context.Input and whole frames. Results are
 * read from the click counter, the EventSystem selection and a watcher component.
 */
using System.Numerics;

namespace Snapfruit.Engine.Tests.UI;

[Collection("engine")]
public sealed class UiInputTests : IDisposable
{
    private static readonly Vector2 Centre = new(540, 960);
    /// <summary>
    /// Outside the button, which covers x 440 to 640 and y 910 to 1010 around the centre.
    /// </summary>
    private static readonly Vector2 Corner = new(10, 10);

    private readonly EngineContext _context = new(new EngineOptions { InMemory = true });
    private readonly SceneObject _root;
    private readonly UIButton _button;
    private readonly SceneObject _overlay;
    private int _clicks;

    // A 1080x1920 window: a 200x100 button with an image in the middle, then a full-window overlay
    // panel (hidden), then a full-window caption that is no raycast target.
    public UiInputTests()
    {
        _context.Screen.Width = 1080;
        _context.Screen.Height = 1920;
        _root = _context.Scene.CreateObject("canvas");
        _root.AddComponent<Canvas>();

        SceneObject play = _context.Scene.CreateObject("play", _root.Transform);
        play.AddComponent<RectTransform>().SizeDelta = new Vector2(200, 100);
        play.AddComponent<UIImage>();
        _button = play.AddComponent<UIButton>();
        _button.OnClick = () => _clicks++;

        // Created after the button, so once active it lies above it and takes the hit first.
        _overlay = Stretched("overlay");
        _overlay.AddComponent<UIPanel>();
        _overlay.SetActive(false);

        Stretched("caption").AddComponent<UIText>().Text = "LEVEL 1";
    }

    public void Dispose() => _context.Dispose();

    private SceneObject Stretched(string name)
    {
        SceneObject o = _context.Scene.CreateObject(name, _root.Transform);
        RectTransform r = o.AddComponent<RectTransform>();
        // Anchors at 0 and 1 with a zero size delta make the rect equal to the parent's, here the
        // whole window.
        r.SetAnchors(Vector2.Zero, Vector2.One);
        r.SizeDelta = Vector2.Zero;
        return o;
    }

    [Fact]
    public void Click_on_a_button_selects_it_and_calls_it_through_a_text_that_is_no_target()
    {
        Assert.Same(_button.SceneObject, UiInput.Click(_context, Centre));

        Assert.Equal(1, _clicks);
        Assert.Same(_button.SceneObject, EventSystem.Of(_context).SelectedObject);
    }

    [Fact]
    public void An_active_overlay_swallows_the_click_and_clears_the_selection()
    {
        // The selection is set by hand so that the final null proves the click cleared it.
        EventSystem.Of(_context).SelectedObject = _button.SceneObject;
        _overlay.SetActive(true);

        Assert.Same(_overlay, UiInput.HitTest(_context, Centre));
        Assert.Same(_overlay, UiInput.Click(_context, Centre));

        Assert.Equal(0, _clicks);
        Assert.Null(EventSystem.Of(_context).SelectedObject);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_button_that_cannot_be_clicked_is_not_called(bool interactable, bool enabled)
    {
        // Each row turns off just one of the two flags, so either alone must stop both the call
        // and the selection.
        _button.Interactable = interactable;
        _button.Enabled = enabled;

        UiInput.Click(_context, Centre);

        Assert.Equal(0, _clicks);
        Assert.Null(EventSystem.Of(_context).SelectedObject);
    }

    [Fact]
    public void Nothing_is_hit_outside_the_targets()
    {
        Assert.Null(UiInput.HitTest(_context, Corner));
        Assert.Null(UiInput.Click(_context, Corner));
    }

    private sealed class PointerWatcher : Component
    {
        /// <summary>
        /// Counts what a scene component still sees of the pointer, per frame and per physics tick,
        /// because a taken release must be hidden from both.
        /// </summary>
        public int Downs, Ups, PhysicsUps;
        protected internal override void OnFrame()
        {
            if (Context.Input.GetPointerDown()) Downs++;
            if (Context.Input.GetPointerUp()) Ups++;
        }
        protected internal override void OnPhysicsTick()
        {
            if (Context.Input.GetPointerUp()) PhysicsUps++;
        }
    }

    [Theory]
    [InlineData(540f, 960f, true)]
    [InlineData(10f, 10f, false)]
    public void A_press_the_interface_takes_and_its_release_are_hidden_from_the_scene(float x, float y, bool taken)
    {
        var watcher = _context.Scene.CreateObject("watcher").AddComponent<PointerWatcher>();
        _context.Frame(1 / 60f);

        _context.Input.PointerDown(new Vector2(x, y));
        // Press and release get a frame each. For the untaken press, a physics tick must also run
        // while the release is current, or PhysicsUps would stay 0.
        _context.Frame(1 / 50f);
        _context.Input.PointerUp(new Vector2(x, y));
        _context.Frame(1 / 50f);

        Assert.Equal(taken ? 1 : 0, _clicks);
        Assert.Equal(taken ? 0 : 1, watcher.Downs);
        Assert.Equal(taken ? 0 : 1, watcher.Ups);
        Assert.Equal(taken ? 0 : 1, watcher.PhysicsUps);

        // The next press elsewhere reaches the scene again.
        _context.Input.Tap(Corner);
        _context.Frame(1 / 50f);
        // Tap adds one press to the earlier count: 0 + 1 after a taken press, 1 + 1 after one that
        // reached the scene.
        Assert.Equal(taken ? 1 : 2, watcher.Downs);
    }

    [Fact]
    public void A_destroyed_selection_reads_as_none()
    {
        // Selects the button first, otherwise the null below would hold without the destruction.
        UiInput.Click(_context, Centre);

        _context.Scene.DestroyNow(_button.SceneObject);

        Assert.Null(EventSystem.Of(_context).SelectedObject);
    }
}

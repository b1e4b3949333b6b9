/*
 * Checks how a screen's height-over-width ratio picks a device class, and what position and scale
 * that class then gives the interface. The first tests build a bare engine run and attach a
 * ResolutionManager by hand; the later ones start the whole scene at a given window size and read
 * the result through a Layout snapshot. Layout turns the live transforms into screen rectangles,
 * which Overlap and Share then judge. The manager is reached through a static instance, so the
 * tests share one xUnit collection, whose tests run one after another.
 */
using System.Numerics;
using Snapfruit.Content;
using Snapfruit.Engine;
using Snapfruit.Game.Tests.Levels;
using Snapfruit.Tests;
using static Snapfruit.Game.ResolutionManager;

namespace Snapfruit.Game.Tests.GameFlow;

/// <summary>Screen classes and the per-class framing of the caption and the panels.</summary>
[Collection("engine")]
public sealed class LevelFramingTests
{
    /// <summary>
    /// The rows sit on both sides of each boundary. With width 1000, height 1340 (1.34) is still
    /// IPad and 1341 is Iphone8; 1780 (1.78) is still Iphone8 and 1781 is IphoneX. A square screen
    /// counts as IPad, while a width one pixel greater than the height makes it Landscape. A screen
    /// of 0 by 0 has no ratio, and is expected to come out as IphoneX.
    /// </summary>
    [Theory]
    [InlineData(1536, 2048, Device.IPad)]
    [InlineData(1080, 1920, Device.Iphone8)]
    [InlineData(1125, 2436, Device.IphoneX)]
    [InlineData(1000, 1340, Device.IPad)]
    [InlineData(1000, 1341, Device.Iphone8)]
    [InlineData(1000, 1780, Device.Iphone8)]
    [InlineData(1000, 1781, Device.IphoneX)]
    [InlineData(1000, 1000, Device.IPad)]
    [InlineData(1920, 1080, Device.Landscape)]
    [InlineData(1001, 1000, Device.Landscape)]
    [InlineData(0, 0, Device.IphoneX)]
    public void The_screen_class_follows_height_over_width(int width, int height, Device expected)
    {
        using var run = TestRun.New();
        run.Screen.Width = width;
        run.Screen.Height = height;
        // The size is set before the component is added, so whatever the component reads when it
        // is created already sees the size under test.
        ResolutionManager manager = run.Scene.CreateObject("framing").AddComponent<ResolutionManager>();

        Assert.Equal(expected, manager.GetDevice());
    }

    /// <summary>
    /// Builds one per-class entry. Scaling is on and positioning off by default, so an entry that
    /// should leave the scale alone has to pass setScale: false. A scale of 0 is a real value here,
    /// and -1 is what makes the per-axis vector count.
    /// </summary>
    private static Cihaz Entry(Device d, bool setScale = true, float scale = 0, Vector3 vec = default, bool setPosition = false, Vector3 position = default) =>
        new() { device = d, setScale = setScale, scaleMiktar = scale, scaleVec = vec, setPosition = setPosition, position = position };

    /// <summary>
    /// Gives every object a starting scale and position that differ from what a wrong rule would
    /// leave behind, runs Init once on an Iphone8-sized screen, and compares all of them
    /// afterwards.
    /// </summary>
    [Fact]
    public void Init_applies_only_the_entries_of_the_current_class_in_order()
    {
        using var run = TestRun.New();
        run.Screen.Width = 1080;
        run.Screen.Height = 1920; // Iphone8
        Scene scene = run.Scene;
        // Sets the starting state explicitly, so that an object Init should skip can be compared
        // with known values.
        Transform Obj(string name, Vector3 scale, Vector3 position)
        {
            Transform t = scene.CreateObject(name).Transform;
            t.LocalScale = scale;
            t.LocalPosition = position;
            return t;
        }
        Transform vanished = Obj("zero", Vector3.One, Vector3.Zero);
        Transform perAxis = Obj("per axis", Vector3.One, Vector3.Zero);
        Transform untouched = Obj("both off", new Vector3(2), new Vector3(1, 2, 3));
        Transform otherClass = Obj("other class", new Vector3(3), new Vector3(4, 5, 6));
        Transform lastWins = Obj("last wins", Vector3.One, Vector3.Zero);
        SceneObject ui = scene.CreateObject("ui");
        RectTransform rect = ui.AddComponent<RectTransform>();
        // The depth of 7 is there to be kept: the entry for this object asks for a depth of 99,
        // which must not reach a RectTransform.
        rect.Transform.LocalPosition = new Vector3(0, 0, 7);
        ResolutionManager manager = scene.CreateObject("framing").AddComponent<ResolutionManager>();
        manager.items = new[]
        {
            new Item { tra = vanished, cihazs = new[] { Entry(Device.Iphone8, scale: 0) } },
            new Item { tra = perAxis, cihazs = new[] { Entry(Device.Iphone8, scale: -1, vec: new Vector3(1, 2, 3)) } },
            new Item { tra = untouched, cihazs = new[] { Entry(Device.Iphone8, setScale: false) } },
            new Item { tra = otherClass, cihazs = new[] { Entry(Device.IPad, scale: 5, setPosition: true), Entry(Device.IphoneX, scale: 6) } },
            new Item { tra = lastWins, cihazs = new[] { Entry(Device.Iphone8, scale: 2, setPosition: true, position: new Vector3(1, 1, 1)), Entry(Device.Iphone8, scale: 0.5f, setPosition: true, position: new Vector3(9, 8, 7)) } },
            new Item { tra = rect.Transform, cihazs = new[] { Entry(Device.Iphone8, setScale: false, setPosition: true, position: new Vector3(40, -60, 99)) } },
        };

        manager.Init();

        // A uniform scale of 0 is applied literally and shrinks the object to nothing; it does not
        // mean "no change".
        Assert.Equal(Vector3.Zero, vanished.LocalScale);
        // With the uniform scale at -1 the vector (1, 2, 3) is used instead.
        Assert.Equal(new Vector3(1, 2, 3), perAxis.LocalScale);
        Assert.Equal((new Vector3(2), new Vector3(1, 2, 3)), (untouched.LocalScale, untouched.LocalPosition));
        // The entries for IPad and IphoneX would have changed both the scale and the position, so
        // unchanged values show that they were skipped.
        Assert.Equal((new Vector3(3), new Vector3(4, 5, 6)), (otherClass.LocalScale, otherClass.LocalPosition));
        // Two entries match the class, and they run in array order: the scale goes to 2 and then
        // 0.5, the position to (1, 1, 1) and then (9, 8, 7). The later one replaces the earlier
        // and is not multiplied or added to it.
        Assert.Equal((new Vector3(0.5f), new Vector3(9, 8, 7)), (lastWins.LocalScale, lastWins.LocalPosition));
        // For a RectTransform the entry's X and Y go to the anchored position, and its Z is
        // dropped.
        Assert.Equal(new Vector2(40, -60), rect.AnchoredPosition);
        Assert.Equal(7, rect.Transform.LocalPosition.Z);
    }

    /// <summary>
    /// Runs a frame before looking, so that start-up work done in the first frame has had its
    /// chance to replace the instance or remove the second component.
    /// </summary>
    [Fact]
    public void The_first_framing_component_of_a_run_is_the_instance_and_a_second_one_stays()
    {
        using var run = TestRun.New();
        ResolutionManager first = run.Scene.CreateObject("a").AddComponent<ResolutionManager>();
        ResolutionManager second = run.Scene.CreateObject("b").AddComponent<ResolutionManager>();

        run.Frame(1 / 60f);

        Assert.Same(first, ResolutionManager.instance);
        Assert.False(second.IsDestroyed);
    }

    /// <summary>The screen rectangles of what the framing lays out, and of the pause overlay's card and buttons.</summary>
    private sealed record Layout(Rect Caption, Rect Title, Rect Prompt, Rect Card, Rect PauseCard, Rect[] PauseButtons, Rect Banner, Rect Result, Rect Progress)
    {
        /// <summary>
        /// Reads the rectangles from the scene as it stands at the moment of the call, so a
        /// snapshot taken before a resize keeps the old values. Panels that are not showing, such
        /// as the pause overlay, are measured too.
        /// </summary>
        public static Layout Of(TestScene t)
        {
            Screen screen = t.Context.Screen;
            // Needs a RectTransform on the object; one without it fails here with a null
            // reference.
            Rect R(Transform tr) => tr.SceneObject.GetComponent<RectTransform>()!.ComputeScreenRect(screen);
            Transform pauseCard = Child(t.Scene.PauseMenu.overlay.Transform, "Card");
            var buttons = new List<Rect>();
            // Looks at direct children of the card and keeps their order, so index 0 is the first
            // button in the hierarchy. Children without a UIButton, such as labels, are passed
            // over.
            for (int i = 0; i < pauseCard.ChildCount; i++)
                if (pauseCard.GetChild(i).SceneObject.GetComponent<UIButton>() != null) buttons.Add(R(pauseCard.GetChild(i)));
            return new Layout(R(t.Scene.Hud.Caption.Transform), R(t.Scene.Hud.StartTitle.Transform), R(t.Scene.Hud.StartPrompt.Transform),
                R(t.Scene.Hud.TutorialCard.Transform), R(pauseCard), buttons.ToArray(),
                R(t.Scene.LevelEnd.banner.Transform), R(t.Scene.Result.card.Transform), R(t.Scene.Progress.row.Transform));
        }

        /// <summary>Every rectangle, to compare two layouts in one go.</summary>
        public string Text => $"caption {Caption}, title {Title}, prompt {Prompt}, card {Card}, pause {PauseCard}, buttons {string.Join(" ", PauseButtons)}, banner {Banner}, result {Result}, progress {Progress}";

        /// <summary>
        /// Searches one level deep and returns the first match. It throws when there is none, so a
        /// renamed object stops the test with its name instead of a null reference later.
        /// </summary>
        private static Transform Child(Transform parent, string name)
        {
            for (int i = 0; i < parent.ChildCount; i++)
                if (parent.GetChild(i).SceneObject.Name == name) return parent.GetChild(i);
            throw new InvalidOperationException($"'{parent.SceneObject.Name}' has no child '{name}'");
        }
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that merely touch do not overlap: with a.Right =
    /// 100 and b.X = 100, b.X &lt; a.Right is false.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    /// <summary>
    /// The part of the screen's area the rectangle covers, from 0 to 1 when it lies within the
    /// screen. One factor is cast to float so that the product of the sides is not computed in int.
    /// </summary>
    private static float Share(Rect r, int width, int height) => r.Width * r.Height / (width * (float)height);

    /// <summary>Portrait phones and tablets, and landscape windows (the desktop's usual sizes and an ultra-wide one).</summary>
    [Theory]
    [MemberData(nameof(WindowShapes.Ten), MemberType = typeof(WindowShapes))]
    public void On_each_screen_the_caption_panels_and_pause_overlay_fit_without_overlapping_and_leave_the_level_in_view(int width, int height)
    {
        using var t = new TestScene(width: width, height: height).Start();
        Layout l = Layout.Of(t);

        // Tall phones keep the top 5 % (the notch) and the bottom 3 % (the home bar) clear; every screen a small margin.
        float top = height / (float)width > 2f ? 0.05f * height : 0.015f * height;
        // At 1125 x 2436 the ratio is 2.17, so elements must lie between about 121.8 and 2362.9.
        // At 1080 x 1920 it is 1.78, and the limits are 28.8 and 1891.2.
        float bottom = height / (float)width > 2f ? 0.97f * height : 0.985f * height;
        foreach (Rect r in new[] { l.Caption, l.Title, l.Prompt, l.Card, l.PauseCard, l.Banner, l.Result, l.Progress })
        {
            // Y grows downwards, so Y is held against the top limit and Bottom against the bottom
            // one. Sideways, 2 % of the width stays free at either edge.
            Assert.InRange(r.X, 0.02f * width, width);
            Assert.InRange(r.Right, 0, 0.98f * width);
            Assert.InRange(r.Y, top, height);
            Assert.InRange(r.Bottom, 0, bottom);
        }
        // Asks for a strict order from top to bottom, which is stronger than not overlapping: the
        // caption, then the title, then the prompt.
        Assert.True(l.Caption.Bottom < l.Title.Y && l.Title.Bottom < l.Prompt.Y, $"caption {l.Caption}, title {l.Title}, prompt {l.Prompt}");
        Assert.True(l.Caption.Bottom < l.Card.Y, $"caption {l.Caption}, card {l.Card}");
        Assert.False(Overlap(l.Caption, l.PauseCard), $"caption {l.Caption}, pause card {l.PauseCard}");
        // In play the progress row and the card are up together; at a win's end the banner and the
        // result card, which then stays on the start panel with its title and prompt.
        foreach ((string name, Rect a, Rect b) in new[]
        {
            ("caption and progress", l.Caption, l.Progress), ("progress and card", l.Progress, l.Card),
            ("banner and result", l.Banner, l.Result), ("caption and banner", l.Caption, l.Banner),
            ("result and title", l.Result, l.Title), ("result and prompt", l.Result, l.Prompt), ("result and caption", l.Result, l.Caption),
        })
            Assert.False(Overlap(a, b), $"{name} overlap: {a}, {b}");
        Assert.Equal(6, l.PauseButtons.Length); // Resume, Vibration, Sound, Music, Restart, Quit
        for (int i = 0; i < l.PauseButtons.Length; i++)
        {
            Rect b = l.PauseButtons[i];
            Assert.True(b.X >= l.PauseCard.X && b.Right <= l.PauseCard.Right && b.Y >= l.PauseCard.Y && b.Bottom <= l.PauseCard.Bottom,
                $"pause button {i} {b} leaves the card {l.PauseCard}");
            // Starting at i + 1 compares each pair of buttons once and never a button with itself.
            for (int k = i + 1; k < l.PauseButtons.Length; k++) Assert.False(Overlap(b, l.PauseButtons[k]), $"pause buttons {i} and {k} overlap");
        }
        // The level stays in view: while playing only the caption and the tutorial card lie over it.
        Assert.InRange(Share(l.Card, width, height), 0.02f, 0.25f);
        // The lower limits matter as well: a caption or card that collapsed to almost nothing
        // would pass the overlap checks.
        Assert.InRange(Share(l.Caption, width, height), 0.005f, 0.08f);
        Assert.True(l.Caption.Height >= 24 && l.PauseButtons[0].Height >= 28, $"caption {l.Caption}, button {l.PauseButtons[0]}: too small to read");
        Assert.Equal("LEVEL 1", t.Scene.Hud.Caption.Text);

        // The layout scales with the screen's width, so on a squat portrait tablet it would grow taller
        // than the screen allows for: no element may take much more of the height than on the 16:9
        // phone the layout is made for. (Landscape windows are framed by their own rules.)
        if (height <= width) return;
        // A second scene at the reference size supplies the shares to compare with. The tolerance
        // is relative: a card taking 20 % of the phone's height may take up to 22 % here.
        using var phone = new TestScene(width: 1080, height: 1920).Start();
        Layout p = Layout.Of(phone);
        (string Name, float Here, float OnPhone)[] shares =
        {
            ("caption", l.Caption.Height / height, p.Caption.Height / 1920f),
            ("title", l.Title.Height / height, p.Title.Height / 1920f),
            ("prompt", l.Prompt.Height / height, p.Prompt.Height / 1920f),
            ("card", l.Card.Height / height, p.Card.Height / 1920f),
        };
        foreach (var (name, here, onPhone) in shares)
            Assert.True(here <= onPhone * 1.1f, $"the {name} takes {here:P1} of the screen's height, on the phone {onPhone:P1}");
    }

    /// <summary>
    /// Each row crosses from one screen class to another: Iphone8 to Landscape, Landscape to
    /// IphoneX, and Iphone8 to IPad. Separate scenes started at the two sizes provide the expected
    /// layouts, so the resized scene is never compared with itself.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 960, 540)]
    [InlineData(1920, 1080, 1125, 2436)]
    [InlineData(1080, 1920, 1536, 2048)]
    public void A_change_of_screen_size_frames_the_layout_as_a_start_at_that_size_would_and_back(int w0, int h0, int w1, int h1)
    {
        using var fresh = new TestScene(width: w1, height: h1).Start();
        using var before = new TestScene(width: w0, height: h0).Start();
        Layout atStart = Layout.Of(before);
        using var t = new TestScene(width: w0, height: h0).Start();

        t.Context.Screen.Width = w1;
        t.Context.Screen.Height = h1;
        // A single frame must be enough for the new size to be noticed and the layout framed
        // again.
        t.Frame();
        // Compares the text and not the records, because record equality compares the button array
        // by reference and would differ for equal rectangles.
        Assert.Equal(Layout.Of(fresh).Text, Layout.Of(t).Text);

        t.Context.Screen.Width = w0;
        t.Context.Screen.Height = h0;
        t.Frame();
        // The way back catches anything the other class changed and the first class does not set
        // again.
        Assert.Equal(atStart.Text, Layout.Of(t).Text);
    }

    /// <summary>
    /// Turns the tutorial panel on, since a start leaves it hidden, then probes several points.
    /// Null means that no interface element claims the tap, so it is left for the game.
    /// </summary>
    [Fact]
    public void The_overlays_let_taps_through_to_the_game()
    {
        using var t = new TestScene().Start();
        t.Scene.UIManager.SetTutorialPanel(true);

        foreach (var point in new[] { new Vector2(540, 960), new Vector2(540, 1400), new Vector2(540, 60), new Vector2(20, 20) })
            Assert.Null(UiInput.HitTest(t.Context, point));
    }
}

/*
 * Builds the editor's widgets once, then moves and relabels them in place. Build creates the whole
 * tree and wires each button to a method of the given EditorMode, but gives the panels, texts and
 * buttons no rectangle. Place must therefore follow before anything is shown, and again for each
 * new layout. Label and Line set texts and depend on that order, since Label reads the width Place
 * stored. Array order ties it together: the index of a button in its array is the number its
 * handler passes on and, in most arrays, the one its rectangle is asked by.
 */
using System.Numerics;
using Snapfruit.Engine;
using static Snapfruit.Content.Editor.EditorLayout;

namespace Snapfruit.Content.Editor;

/// <summary>
/// The editor's interface, built on first use on a canvas of its own: the tool bar and status lines, the
/// palette, the inspector, the checks panel, labels over the scene and the rubber band. Every element
/// sits at the rectangle <see cref="EditorLayout"/> gives it (<see cref="Place"/>, again whenever the
/// window's size changes); <see cref="EditorPanels"/> fills in the texts.
/// </summary>
public sealed class EditorView
{
    public static readonly Color Bar = new(24, 28, 44, 225);
    public static readonly Color ButtonColor = new(70, 82, 120, 240);
    public static readonly Color Chosen = new(255, 140, 66, 255);
    public static readonly Color Armed = new(96, 190, 120, 255);
    public static readonly Color Refusal = new(255, 110, 110);
    public static readonly Color Warning = new(255, 210, 90);
    /// <summary>
    /// Size of the label pool. Build creates this many hidden labels once, so no more than 64 can
    /// show at a time.
    /// </summary>
    public const int Labels = 64;
    /// <summary>
    /// Wanted sizes, not final ones: Label may go below them to fit a button. SmallFont + 1, used
    /// for the palette, fields and detail line, gives 16.
    /// </summary>
    public const float ButtonFont = 18, SmallFont = 15;

    /// <summary>A button: its object, backing, text and the size its text is wanted at (fitted down to the button's width).</summary>
    public sealed record Button(SceneObject Object, UIPanel Panel, UIText Text, float FontSize);

    public required SceneObject Root { get; init; }
    public required Canvas Canvas { get; init; }
    public required UIPanel TopBar { get; init; }
    public required UIText Status { get; init; }
    public required UIText Detail { get; init; }
    public required Button[] Tools { get; init; }
    public required Button[] Palette { get; init; }
    public required UIPanel PaletteBack { get; init; }
    public required UIPanel InspectorTitleBack { get; init; }
    public required UIText InspectorTitle { get; init; }
    public required Button[] Kinds { get; init; }
    public required Button[] Stages { get; init; }
    /// <summary>
    /// Index 0 is straight and index 1 is jump. Build and Place both rely on this order, so change
    /// them together.
    /// </summary>
    public required Button[] Arrivals { get; init; }
    public required Button End { get; init; }
    /// <summary>The typed values: x, height, z, then the turn.</summary>
    public required Button[] Fields { get; init; }
    /// <summary>
    /// Index 0 duplicates and index 1 deletes, in step with the false and true that Place hands to
    /// ActionButton.
    /// </summary>
    public required Button[] Actions { get; init; }
    public required UIPanel ChecksBack { get; init; }
    public required UIText ChecksTitle { get; init; }
    public required Button[] Checks { get; init; }
    /// <summary>
    /// Pooled pairs for text over the scene. They start inactive and Place leaves them alone, so
    /// whoever shows one must also position it.
    /// </summary>
    public required (RectTransform Rect, UIText Text)[] LabelTexts { get; init; }
    public required RectTransform Band { get; init; }

    /// <summary>The layout the elements stand at now.</summary>
    public EditorLayout Layout { get; private set; } = null!;

    /// <summary>
    /// Handlers are only stored here; mode is not called until a click. Layout stays null on the
    /// returned view until Place runs.
    /// </summary>
    public static EditorView Build(Scene scene, EditorMode mode, int paletteEntries)
    {
        SceneObject root = scene.CreateObject("EditorCanvas");
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.MatchWidthOrHeight = 0f;
        root.AddComponent<RectTransform>();

        // Labels first: drawn under the panels.
        var labels = new (RectTransform, UIText)[Labels];
        for (int i = 0; i < Labels; i++)
        {
            SceneObject o = scene.CreateObject($"Label {i}", root.Transform);
            RectTransform r = o.AddComponent<RectTransform>();
            // Anchored to the canvas's bottom left corner, unlike the panels, so label positions
            // count upward from the bottom.
            r.SetAnchors(Vector2.Zero, Vector2.Zero);
            r.SizeDelta = new Vector2(220, 24);
            UIText t = o.AddComponent<UIText>();
            t.FontSize = 17;
            t.Alignment = TextAlignment.Center;
            t.Color = Color.White;
            o.SetActive(false);
            labels[i] = (r, t);
        }
        SceneObject bandObject = scene.CreateObject("Rubber band", root.Transform);
        RectTransform band = bandObject.AddComponent<RectTransform>();
        band.SetAnchors(Vector2.Zero, Vector2.Zero);
        // With pivot and anchors both at zero, the band's position is its lower left corner and
        // its size grows right and up.
        band.Pivot = Vector2.Zero;
        UIPanel bandPanel = bandObject.AddComponent<UIPanel>();
        bandPanel.Color = new Color(255, 255, 255, 60);
        // Keeps the band from catching the pointer while it is stretched over other things.
        bandPanel.RaycastTarget = false;
        bandObject.SetActive(false);

        UIPanel topBar = Panel(scene, root, "Tool bar");
        var tools = new Button[ToolButtons.Count];
        // The copy n is needed because a for loop has one variable shared by all its lambdas.
        // Capturing i would make every button report tools.Length, its value after the loop.
        for (int i = 0; i < tools.Length; i++) { int n = i; tools[i] = MakeButton(scene, root, ToolButtons[i], ButtonFont, () => mode.ToolButton(n)); }
        UIText status = Text(scene, root, "Status", ButtonFont);
        UIText detail = Text(scene, root, "Detail", SmallFont + 1);
        detail.Color = Warning;

        UIPanel paletteBack = Panel(scene, root, "Palette back");
        var palette = new Button[paletteEntries];
        for (int i = 0; i < paletteEntries; i++)
        {
            int n = i;
            // The name doubles as the first text, so "Palette 0" is a placeholder until Label
            // replaces it.
            palette[i] = MakeButton(scene, root, $"Palette {i}", SmallFont + 1, () => mode.PaletteButton(n));
            palette[i].Text.Alignment = TextAlignment.Left;
        }

        UIPanel titleBack = Panel(scene, root, "Inspector title back");
        UIText title = Text(scene, root, "Inspector title", SmallFont + 1);
        var kinds = new Button[3];
        // Buttons 0 to 2 take their captions from the head names at the same indexes, so HeadNames
        // must hold at least three entries.
        for (int k = 0; k < 3; k++) { int n = k; kinds[k] = MakeButton(scene, root, EditorPalette.HeadNames[k].ToUpperInvariant(), ButtonFont, () => mode.KindButton(n)); }
        var stages = new Button[MaxStages];
        for (int s = 0; s < MaxStages; s++) { int n = s; stages[s] = MakeButton(scene, root, $"STAGE {s}", SmallFont, () => mode.StageButton(n)); }
        var arrivals = new[] { MakeButton(scene, root, "STRAIGHT", ButtonFont, () => mode.ArrivalButton(false)), MakeButton(scene, root, "JUMP", ButtonFont, () => mode.ArrivalButton(true)) };
        Button end = MakeButton(scene, root, "ENDS THE LEVEL: NO", ButtonFont, mode.EndButton);
        var fields = new Button[4];
        for (int f = 0; f < 4; f++) { int n = f; fields[f] = MakeButton(scene, root, $"Field {f}", SmallFont + 1, () => mode.FieldButton(n)); }
        var actions = new[] { MakeButton(scene, root, "DUPLICATE", ButtonFont, mode.DuplicateButton), MakeButton(scene, root, "DELETE", ButtonFont, mode.DeleteButton) };

        UIPanel checksBack = Panel(scene, root, "Checks");
        UIText checksTitle = Text(scene, root, "Checks title", ButtonFont);
        var lines = new Button[CheckLines];
        for (int i = 0; i < CheckLines; i++)
        {
            int n = i;
            lines[i] = MakeButton(scene, root, $"Check {i}", SmallFont, () => mode.CheckButton(n));
            // Zero alpha hides the backing, so a check line reads as plain text on the checks
            // panel yet remains a button.
            lines[i].Panel.Color = new Color(0, 0, 0, 0);
            lines[i].Text.Alignment = TextAlignment.Left;
        }
        return new EditorView
        {
            Root = root, Canvas = canvas, TopBar = topBar, Status = status, Detail = detail, Tools = tools,
            Palette = palette, PaletteBack = paletteBack, InspectorTitleBack = titleBack, InspectorTitle = title,
            Kinds = kinds, Stages = stages, Arrivals = arrivals, End = end, Fields = fields, Actions = actions,
            ChecksBack = checksBack, ChecksTitle = checksTitle, Checks = lines, LabelTexts = labels, Band = band,
        };
    }

    /// <summary>Puts every element at its rectangle of <paramref name="layout"/>; the canvas becomes the layout's.</summary>
    public void Place(EditorLayout layout)
    {
        Layout = layout;
        // The rectangles below are in units of this canvas size, so both must come from the same
        // layout.
        Canvas.ReferenceResolution = layout.Canvas;
        At(TopBar, layout.TopBar);
        for (int i = 0; i < Tools.Length; i++) At(Tools[i], layout.ToolButton(i));
        At(Status, layout.StatusLine);
        At(Detail, layout.DetailLine);
        At(PaletteBack, layout.Palette);
        for (int i = 0; i < Palette.Length; i++)
        {
            UiRect? r = layout.PaletteButton(i);
            // A null rectangle means the layout has no place for this entry, so its button is
            // hidden. A later layout that has one shows it again.
            Palette[i].Object.SetActive(r != null);
            if (r != null) At(Palette[i], r.Value);
        }
        UiRect titleRow = layout.InspectorRow(RowTitle);
        At(InspectorTitleBack, titleRow);
        // Insets the text 8 units on both sides of its backing: a row at X 100, 200 wide, gives
        // text at 108, 184 wide.
        At(InspectorTitle, titleRow with { X = titleRow.X + 8, Width = titleRow.Width - 16 });
        for (int k = 0; k < Kinds.Length; k++) At(Kinds[k], layout.KindButton(k));
        for (int s = 0; s < Stages.Length; s++) At(Stages[s], layout.StageButton(s));
        At(Arrivals[0], layout.ArrivalButton(false));
        At(Arrivals[1], layout.ArrivalButton(true));
        At(End, layout.EndButton);
        // The first three fields are x, height and z; the fourth, the turn, has a rectangle of its
        // own.
        for (int f = 0; f < 3; f++) At(Fields[f], layout.PlaceField(f));
        At(Fields[3], layout.TurnField);
        At(Actions[0], layout.ActionButton(false));
        At(Actions[1], layout.ActionButton(true));
        At(ChecksBack, layout.Checks);
        At(ChecksTitle, layout.ChecksTitle);
        for (int i = 0; i < Checks.Length; i++) At(Checks[i], layout.CheckLine(i));
    }

    /// <summary>Sets a button's text, its size fitted to the button's width as the font measures it.</summary>
    public static void Label(EngineContext context, Button b, string text)
    {
        b.Text.Text = text;
        // Uses the width Place last set, less a margin of 10: a button 120 wide leaves 110 for
        // text. Place does not refit, so call this again after a width change.
        float width = b.Object.GetComponent<RectTransform>()!.SizeDelta.X - 10;
        // Fitting starts from the wanted size, not the current one, so a button shrunk for a long
        // text regains its size with a short one.
        b.Text.FontSize = TextMeasure.Fit(context, text, b.FontSize, width);
    }

    /// <summary>Sets a line's text, cut with "..." where it would run past <paramref name="width"/>.</summary>
    public static void Line(EngineContext context, UIText t, string text, float width)
    {
        // Measured at the text's current font size, so set that first. A text that fits is kept
        // whole.
        if (TextMeasure.Width(context, text, t.FontSize) > width)
        {
            // Each try drops about a tenth, rounded down: 20 characters go to 18, 16, 14, 12, 10,
            // 9. This takes few measurements but may cut slightly more than needed. It stops at
            // one character, so a very narrow width can still be overrun.
            int n = text.Length;
            while (n > 1 && TextMeasure.Width(context, string.Concat(text.AsSpan(0, n), "..."), t.FontSize) > width) n = n * 9 / 10;
            text = string.Concat(text.AsSpan(0, n), "...");
        }
        t.Text = text;
    }

    private static void At(Component c, UiRect r)
    {
        RectTransform t = c.SceneObject.GetComponent<RectTransform>()!;
        // Layout rectangles count Y downward from the top, while the anchored position counts
        // upward, hence the sign: X 10, Y 30 becomes (10, -30). This holds only for elements made
        // by TopLeft.
        t.AnchoredPosition = new Vector2(r.X, -r.Y);
        t.SizeDelta = new Vector2(r.Width, r.Height);
    }

    /// <summary>
    /// Panel and text share one object, so moving the panel's rectangle moves the whole button.
    /// </summary>
    private static void At(Button b, UiRect r) => At(b.Panel, r);

    private static SceneObject TopLeft(Scene scene, SceneObject parent, string name)
    {
        SceneObject o = scene.CreateObject(name, parent.Transform);
        RectTransform r = o.AddComponent<RectTransform>();
        // Anchors and pivot at the top left make the position the element's own top left corner,
        // which At relies on.
        r.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        r.Pivot = new Vector2(0, 1);
        return o;
    }

    private static UIPanel Panel(Scene scene, SceneObject parent, string name)
    {
        UIPanel p = TopLeft(scene, parent, name).AddComponent<UIPanel>();
        p.Color = Bar;
        return p;
    }

    private static UIText Text(Scene scene, SceneObject parent, string name, float fontSize)
    {
        UIText t = TopLeft(scene, parent, name).AddComponent<UIText>();
        t.FontSize = fontSize;
        t.Color = Color.White;
        return t;
    }

    private static Button MakeButton(Scene scene, SceneObject parent, string label, float fontSize, Action click)
    {
        SceneObject o = TopLeft(scene, parent, label);
        UIPanel panel = o.AddComponent<UIPanel>();
        panel.Color = ButtonColor;
        panel.Rounded = true;
        o.AddComponent<UIButton>().OnClick = click;
        UIText text = o.AddComponent<UIText>();
        text.Text = label;
        text.FontSize = fontSize;
        text.Alignment = TextAlignment.Center;
        text.Color = Color.White;
        // The record keeps the wanted font size because Label overwrites the one on the text.
        return new Button(o, panel, text, fontSize);
    }
}

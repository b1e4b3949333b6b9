/*
 * Builds the editor's whole object tree in one call and hands back references to the parts that
 * change later. Clicks go straight to the mode object, mostly with a button's index, so the order
 * of each returned array is also the meaning of the number its handlers send. Buttons and texts
 * are made through one chain of helpers that ends in a single place where objects get their
 * parent, anchors and size. Objects created earlier are drawn beneath later ones, so the order of
 * the construction steps matters.
 */
using System.Numerics;
using Snapfruit.Engine;
using static Snapfruit.Content.Editor.EditorLayout;

namespace Snapfruit.Content.Editor;

/// <summary>
/// The editor's interface, built on first use on a canvas of its own: the tool bar and status lines, the
/// palette, the inspector, the checks panel, labels over the scene and the rubber band. Plain
/// construction; <see cref="EditorMode"/> fills in the texts.
/// </summary>
public sealed class EditorView
{
    public static readonly Color Bar = new(24, 28, 44, 215);
    public static readonly Color ButtonColor = new(70, 82, 120, 240);
    public static readonly Color Chosen = new(255, 140, 66, 255);
    public static readonly Color Armed = new(96, 190, 120, 255);
    public static readonly Color Refusal = new(255, 110, 110);
    public static readonly Color Warning = new(255, 210, 90);
    /// <summary>
    /// Size of a fixed pool: the build creates this many hidden labels and nothing here adds more,
    /// so a user of the pool has to stop at this count.
    /// </summary>
    public const int Labels = 64;

    public required SceneObject Root { get; init; }
    public required Canvas Canvas { get; init; }
    public required UIText Status { get; init; }
    public required UIText Detail { get; init; }
    public required (UIPanel Panel, UIText Text)[] Tools { get; init; }
    public required (UIPanel Panel, UIText Text)[] Palette { get; init; }
    public required SceneObject Inspector { get; init; }
    public required UIText InspectorTitle { get; init; }
    public required UIText Members { get; init; }
    /// <summary>
    /// The object comes with its panel and text so that a button can be shown or hidden as a whole.
    /// </summary>
    public required (SceneObject Object, UIPanel Panel, UIText Text)[] Kinds { get; init; }
    public required (SceneObject Object, UIPanel Panel, UIText Text)[] Stages { get; init; }
    public required (SceneObject Object, UIPanel Panel, UIText Text)[] Arrivals { get; init; }
    public required (SceneObject Object, UIPanel Panel, UIText Text) End { get; init; }
    public required (SceneObject Object, UIPanel Panel, UIText Text)[] Actions { get; init; }
    public required UIText ChecksTitle { get; init; }
    public required (SceneObject Object, UIText Text)[] Checks { get; init; }
    /// <summary>
    /// Anchored at the canvas's bottom-left corner, so positions given to these rectangles count
    /// rightwards and upwards from there, unlike the rest of the layout, which counts down from the
    /// top.
    /// </summary>
    public required (RectTransform Rect, UIText Text)[] LabelTexts { get; init; }
    public required RectTransform Band { get; init; }

    /// <summary>
    /// Each call creates another canvas in the scene, so the result should be kept and reused. The
    /// palette count must match the entries the mode can look up, because each button passes back
    /// its index from 0 to the count minus 1; a count of 0 gives an empty array.
    /// </summary>
    public static EditorView Build(Scene scene, EditorMode mode, int paletteEntries)
    {
        SceneObject root = scene.CreateObject("EditorCanvas");
        Canvas canvas = root.AddComponent<Canvas>();
        root.AddComponent<RectTransform>();

        // Labels first: drawn under the panels.
        var labels = new (RectTransform, UIText)[Labels];
        for (int i = 0; i < Labels; i++)
        {
            SceneObject o = scene.CreateObject($"Label {i}", root.Transform);
            RectTransform r = o.AddComponent<RectTransform>();
            r.SetAnchors(Vector2.Zero, Vector2.Zero);
            r.SizeDelta = new Vector2(260, 40);
            UIText t = o.AddComponent<UIText>();
            t.FontSize = 30;
            t.Alignment = TextAlignment.Center;
            t.Color = Color.White;
            o.SetActive(false);
            labels[i] = (r, t);
        }
        SceneObject bandObject = scene.CreateObject("Rubber band", root.Transform);
        RectTransform band = bandObject.AddComponent<RectTransform>();
        band.SetAnchors(Vector2.Zero, Vector2.Zero);
        // With the pivot in the lower-left corner, the position is the band's smallest x and y and
        // the size extends right and up. A drag towards the left or down therefore needs its
        // corners sorted before they are applied.
        band.Pivot = Vector2.Zero;
        UIPanel bandPanel = bandObject.AddComponent<UIPanel>();
        bandPanel.Color = new Color(255, 255, 255, 60);
        // The band lies under the pointer while it is dragged out, so it must not take pointer
        // hits itself.
        bandPanel.RaycastTarget = false;
        bandObject.SetActive(false);

        // Tool bar.
        SceneObject bar = Box(scene, root, "Tool bar", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, TopBarHeight), Vector2.Zero);
        bar.AddComponent<UIPanel>().Color = Bar;
        var tools = new (UIPanel, UIText)[ToolButtons.Length];
        for (int i = 0; i < tools.Length; i++)
        {
            // A for loop has one variable shared by all its lambdas; without this copy each button
            // would send the final value, tools.Length.
            int n = i;
            Vector2 c = ToolButton(i);
            // Layout gives centres with y downwards, while boxes want a top-left corner with y up:
            // centre (100, 60) and size (80, 40) become (60, -40). The bar's top-left corner
            // coincides with the canvas's, so the same coordinates work for children of either.
            var b = Button(scene, bar, ToolButtons[i], TopLeft(c, new Vector2(ToolButtonWidth, ToolButtonHeight)), new Vector2(ToolButtonWidth, ToolButtonHeight), 26, () => mode.ToolButton(n));
            tools[i] = (b.Panel, b.Text);
        }
        UIText status = Text(scene, bar, "Status", new Vector2(10, -100), new Vector2(1060, 40), 28);
        // Spans 145 to 185 below the bar's top, 5 under the status line, so the bar needs a height
        // of at least 185 to back it.
        UIText detail = Text(scene, bar, "Detail", new Vector2(10, -145), new Vector2(1060, 40), 26);
        detail.Color = Warning;

        // Palette.
        var palette = new (UIPanel, UIText)[paletteEntries];
        for (int i = 0; i < paletteEntries; i++)
        {
            int n = i;
            Vector2 c = PaletteButton(i);
            var b = Button(scene, root, $"Palette {i}", TopLeft(c, new Vector2(PaletteWidth - 10, PaletteButtonHeight)), new Vector2(PaletteWidth - 10, PaletteButtonHeight), 24, () => mode.PaletteButton(n));
            b.Text.Alignment = TextAlignment.Left;
            palette[i] = (b.Panel, b.Text);
        }

        // Inspector, anchored at the top-right corner.
        SceneObject inspector = Box(scene, root, "Inspector", new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(InspectorWidth, 8 * InspectorRowHeight + 10), new Vector2(0, -SideTop + 5));
        // No backing of its own: only the rows that apply show, over the scene.
        SceneObject titleBack = TopLeftBox(scene, inspector, "Title back", new Vector2(0, 0), new Vector2(InspectorWidth, InspectorRowHeight));
        titleBack.AddComponent<UIPanel>().Color = Bar;
        // A sibling of the title's backing and created after it, so it is drawn on top; hiding the
        // backing alone would leave this text showing.
        UIText title = Text(scene, inspector, "Title", new Vector2(8, -5), new Vector2(InspectorWidth - 16, 56), 26);
        (SceneObject, UIPanel, UIText) Row(int row, int column, int columns, string label, Action click)
        {
            float w = (InspectorWidth - 10) / columns;
            // With cells 100 wide, column 2 starts at 5 + 200 + 2 = 207 and is 96 wide, leaving a
            // gap of 4 before column 3 at 307.
            var b = Button(scene, inspector, label, new Vector2(5 + w * column + 2, -(row * InspectorRowHeight) - 5), new Vector2(w - 4, InspectorButtonHeight), 24, click);
            return b;
        }
        var kinds = new (SceneObject, UIPanel, UIText)[3];
        for (int k = 0; k < 3; k++) { int n = k; kinds[k] = Row(RowKind, k, 3, EditorPalette.HeadNames[k].ToUpperInvariant(), () => mode.KindButton(n)); }
        var stages = new (SceneObject, UIPanel, UIText)[MaxStages];
        for (int s = 0; s < MaxStages; s++)
        {
            int n = s;
            // Four stages to a row: stage 5 goes to the second row, column 1. There are only two
            // rows, so a stage 8 would land on top of stage 4; raising MaxStages above 8 needs
            // another row.
            stages[s] = Row(s < 4 ? RowStage : RowStage2, s % 4, 4, $"STAGE {s}", () => mode.StageButton(n));
            stages[s].Item3.FontSize = 18;
        }
        // Index 0 is straight and 1 is jump, matching the false and true their handlers send.
        var arrivals = new[] { Row(RowArrival, 0, 2, "STRAIGHT", () => mode.ArrivalButton(false)), Row(RowArrival, 1, 2, "JUMP", () => mode.ArrivalButton(true)) };
        var end = Row(RowEnd, 0, 1, "ENDS THE LEVEL: NO", mode.EndButton);
        SceneObject membersBack = TopLeftBox(scene, inspector, "Members back", new Vector2(0, -(RowMembers * InspectorRowHeight)), new Vector2(InspectorWidth, InspectorRowHeight));
        membersBack.AddComponent<UIPanel>().Color = Bar;
        // A child of its backing, unlike the title, so switching the backing off hides both.
        UIText members = Text(scene, membersBack, "Members", new Vector2(8, -5), new Vector2(InspectorWidth - 16, 56), 24);
        var actions = new[] { Row(RowActions, 0, 2, "DUPLICATE", mode.DuplicateButton), Row(RowActions, 1, 2, "DELETE", mode.DeleteButton) };

        // Checks panel along the bottom.
        SceneObject checks = Box(scene, root, "Checks", Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, ChecksHeight), Vector2.Zero);
        checks.AddComponent<UIPanel>().Color = Bar;
        UIText checksTitle = Text(scene, checks, "Checks title", new Vector2(10, -8), new Vector2(1060, 44), 28);
        var lines = new (SceneObject, UIText)[CheckLines];
        for (int i = 0; i < CheckLines; i++)
        {
            int n = i;
            // The title ends at 8 + 44 = 52, so the rows start at 56. The panel's height has to
            // grow with CheckLines, or the last rows run past its lower edge.
            var b = Button(scene, checks, $"Check {i}", new Vector2(6, -(56 + i * ChecksRowHeight)), new Vector2(1068, ChecksRowHeight - 4), 22, () => mode.CheckButton(n));
            // Replaces the standard button colour with full transparency, so the rows read as
            // plain lines on the bar while each keeps its click handler.
            b.Panel.Color = new Color(0, 0, 0, 0);
            b.Text.Alignment = TextAlignment.Left;
            lines[i] = (b.Object, b.Text);
        }
        // The checks panel stretches with the window; its buttons keep the left edge.
        return new EditorView
        {
            Root = root, Canvas = canvas, Status = status, Detail = detail, Tools = tools, Palette = palette,
            Inspector = inspector, InspectorTitle = title, Members = members, Kinds = kinds, Stages = stages,
            Arrivals = arrivals, End = end, Actions = actions, ChecksTitle = checksTitle, Checks = lines,
            LabelTexts = labels, Band = band,
        };
    }

    /// <summary>The top-left corner of a rectangle of <paramref name="size"/> centred at <paramref name="centre"/> (y downwards), as an anchored position (y up).</summary>
    private static Vector2 TopLeft(Vector2 centre, Vector2 size) => new(centre.X - size.X / 2, -(centre.Y - size.Y / 2));

    /// <summary>
    /// Size is the full size only where both anchors coincide. Between separate anchors it is added
    /// to the stretched span, so the tool bar's width of 0 means exactly as wide as its parent.
    /// Position is the offset from the anchor to the pivot.
    /// </summary>
    private static SceneObject Box(Scene scene, SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size, Vector2 position)
    {
        SceneObject o = scene.CreateObject(name, parent.Transform);
        RectTransform r = o.AddComponent<RectTransform>();
        r.SetAnchors(anchorMin, anchorMax);
        r.Pivot = pivot;
        r.SizeDelta = size;
        r.AnchoredPosition = position;
        return o;
    }

    /// <summary>A rectangle anchored at the parent's top-left corner.</summary>
    private static SceneObject TopLeftBox(Scene scene, SceneObject parent, string name, Vector2 position, Vector2 size) =>
        Box(scene, parent, name, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), size, position);

    private static UIText Text(Scene scene, SceneObject parent, string name, Vector2 position, Vector2 size, float fontSize)
    {
        UIText t = TopLeftBox(scene, parent, name, position, size).AddComponent<UIText>();
        t.FontSize = fontSize;
        t.Color = Color.White;
        return t;
    }

    /// <summary>
    /// The label serves as both object name and first caption, so "Palette 0" or "Check 0" stays
    /// visible until the mode writes the real text. Panel, click handler and text share one object,
    /// and callers override colour, alignment or font size on the returned parts.
    /// </summary>
    private static (SceneObject Object, UIPanel Panel, UIText Text) Button(Scene scene, SceneObject parent, string label, Vector2 position, Vector2 size, float fontSize, Action click)
    {
        SceneObject o = TopLeftBox(scene, parent, label, position, size);
        UIPanel panel = o.AddComponent<UIPanel>();
        panel.Color = ButtonColor;
        panel.Rounded = true;
        o.AddComponent<UIButton>().OnClick = click;
        UIText text = o.AddComponent<UIText>();
        text.Text = label;
        text.FontSize = fontSize;
        text.Alignment = TextAlignment.Center;
        text.Color = Color.White;
        return (o, panel, text);
    }
}

using System.Numerics;

namespace Snapfruit.Content.Editor;

/// <summary>A rectangle of the editor's canvas, from its top-left corner, y downwards.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Overlaps(UiRect o) => X < o.Right && o.X < Right && Y < o.Bottom && o.Y < Bottom;
    public bool Contains(Vector2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Bottom;
    public bool Inside(UiRect o) => X >= o.X && Y >= o.Y && Right <= o.Right + 0.01f && Bottom <= o.Bottom + 0.01f;
}

/// <summary>
/// Where the editor's panels and buttons are, worked out by one function (<see cref="Compute"/>) for a
/// window size: the tool bar with the status lines along the top, the palette down the left, the
/// inspector down the right, the checks along the bottom between them, and the scene in the middle.
/// They are docked so none covers another at any window size; a palette longer than its column
/// scrolls. Sizes are canvas units: the canvas is at least <see cref="MinCanvas"/> and scaled to fill the
/// window (<see cref="ScaleFor"/>); the window tests click the centres of these rectangles.
/// </summary>
public sealed class EditorLayout
{
    public static readonly Vector2 MinCanvas = new(1000, 760);

    public const float Margin = 4, Gap = 6;
    public const float TopBarHeight = 100, ToolButtonWidth = 120, ToolButtonHeight = 44;
    public const float StatusHeight = 24;
    public static readonly IReadOnlyList<string> ToolButtons = Array.AsReadOnly(new[] { "PLAY F5", "SAVE", "UNDO", "REDO", "TOP T", "BOT B", "FRAME F" });
    public const int Play = 0, Save = 1, UndoButton = 2, RedoButton = 3, TopView = 4, Bot = 5, Frame = 6;

    public const float PaletteWidth = 236, PaletteRowHeight = 30, PaletteButtonHeight = 27;
    public const float InspectorWidth = 320, InspectorRowHeight = 42, InspectorButtonHeight = 38;
    public const int InspectorRows = 9;
    public const float ChecksTitleHeight = 28, ChecksRowHeight = 24;
    public const int CheckLines = 6;
    public const int MaxStages = 8;

    /// <summary>Inspector rows, from the top of the inspector.</summary>
    public const int RowTitle = 0, RowKind = 1, RowStage = 2, RowStage2 = 3, RowArrival = 4, RowEnd = 5, RowPlace = 6, RowTurn = 7, RowActions = 8;

    private EditorLayout(Vector2 canvas, int paletteEntries, int paletteFirst, int paletteShown)
    {
        Canvas = canvas;
        PaletteEntries = paletteEntries;
        PaletteFirst = paletteFirst;
        PaletteShown = paletteShown;
        TopBar = new UiRect(0, 0, canvas.X, TopBarHeight);
        float sideTop = TopBarHeight + Gap;
        Palette = new UiRect(Margin, sideTop, PaletteWidth, canvas.Y - sideTop - Margin);
        Inspector = new UiRect(canvas.X - InspectorWidth - Margin, sideTop, InspectorWidth, InspectorRows * InspectorRowHeight);
        float checksHeight = ChecksTitleHeight + CheckLines * ChecksRowHeight + Margin;
        Checks = new UiRect(Palette.Right + Gap, canvas.Y - checksHeight - Margin, Inspector.X - Gap - (Palette.Right + Gap), checksHeight);
    }

    /// <summary>The canvas size in canvas units.</summary>
    public Vector2 Canvas { get; }
    public UiRect TopBar { get; }
    public UiRect Palette { get; }
    public UiRect Inspector { get; }
    public UiRect Checks { get; }
    public int PaletteEntries { get; }
    /// <summary>The palette shows entries <see cref="PaletteFirst"/> to <see cref="PaletteFirst"/> + <see cref="PaletteShown"/> - 1; the wheel over it scrolls.</summary>
    public int PaletteFirst { get; }
    public int PaletteShown { get; }

    /// <summary>The panels, to check that none covers another.</summary>
    public IEnumerable<(string Name, UiRect Rect)> Panels =>
        [("tool bar", TopBar), ("palette", Palette), ("inspector", Inspector), ("checks", Checks)];

    /// <summary>Window pixels per canvas unit: the canvas fills the window and is never smaller than <see cref="MinCanvas"/>.</summary>
    public static float ScaleFor(int width, int height) =>
        width <= 0 || height <= 0 ? 1f : MathF.Min(width / MinCanvas.X, height / MinCanvas.Y);

    /// <summary>The layout of a window of <paramref name="width"/> × <paramref name="height"/> pixels; <paramref name="paletteScroll"/> is the first palette entry wanted in view.</summary>
    public static EditorLayout Compute(int width, int height, int paletteEntries, int paletteScroll = 0)
    {
        float scale = ScaleFor(width, height);
        var canvas = new Vector2(MathF.Max(width, 1) / scale, MathF.Max(height, 1) / scale);
        float sideTop = TopBarHeight + Gap;
        int fits = Math.Max(1, (int)((canvas.Y - sideTop - Margin) / PaletteRowHeight));
        int shown = Math.Min(fits, paletteEntries);
        int first = Math.Clamp(paletteScroll, 0, Math.Max(0, paletteEntries - shown));
        return new EditorLayout(canvas, paletteEntries, first, shown);
    }

    public UiRect ToolButton(int i) => new(Margin + 4 + i * (ToolButtonWidth + Gap), Margin + 2, ToolButtonWidth, ToolButtonHeight);
    public UiRect StatusLine => new(Margin + 8, Margin + ToolButtonHeight + 6, Canvas.X - 2 * Margin - 16, StatusHeight);
    public UiRect DetailLine => new(Margin + 8, StatusLine.Bottom, Canvas.X - 2 * Margin - 16, StatusHeight);

    /// <summary>Palette entry <paramref name="i"/>'s button, or null while it is scrolled out of view.</summary>
    public UiRect? PaletteButton(int i) => i < PaletteFirst || i >= PaletteFirst + PaletteShown
        ? null
        : new UiRect(Palette.X, Palette.Y + (i - PaletteFirst) * PaletteRowHeight, PaletteWidth, PaletteButtonHeight);

    public UiRect InspectorRow(int row) => new(Inspector.X, Inspector.Y + row * InspectorRowHeight, InspectorWidth, InspectorButtonHeight);

    /// <summary>Column <paramref name="column"/> of <paramref name="columns"/> equal buttons on an inspector row.</summary>
    public UiRect InspectorButton(int row, int column, int columns)
    {
        UiRect r = InspectorRow(row);
        float w = r.Width / columns;
        return new UiRect(r.X + w * column + 2, r.Y, w - 4, r.Height);
    }

    /// <summary>Kind buttons: pumpkin, melon, tomato. Stage buttons: stages 0-3 on the first row, 4-7 on the second.</summary>
    public UiRect KindButton(int head) => InspectorButton(RowKind, head, 3);
    public UiRect StageButton(int stage) => InspectorButton(stage < 4 ? RowStage : RowStage2, stage % 4, 4);
    public UiRect ArrivalButton(bool jump) => InspectorButton(RowArrival, jump ? 1 : 0, 2);
    public UiRect EndButton => InspectorButton(RowEnd, 0, 1);
    /// <summary>The typed values: x, y (height), z on the place row; the turn on its own row.</summary>
    public UiRect PlaceField(int axis) => InspectorButton(RowPlace, axis, 3);
    public UiRect TurnField => InspectorButton(RowTurn, 0, 1);
    public UiRect ActionButton(bool delete) => InspectorButton(RowActions, delete ? 1 : 0, 2);

    public UiRect ChecksTitle => new(Checks.X + 8, Checks.Y + 2, Checks.Width - 16, ChecksTitleHeight);
    public UiRect CheckLine(int line) => new(Checks.X + 4, Checks.Y + ChecksTitleHeight + line * ChecksRowHeight, Checks.Width - 8, ChecksRowHeight - 2);
}

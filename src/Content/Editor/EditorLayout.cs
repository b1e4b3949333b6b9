using System.Collections.Immutable;
using System.Numerics;

namespace Snapfruit.Content.Editor;

/// <summary>
/// Where the editor's panels and buttons are, in reference pixels of its canvas (1080 × 1920, scaled to
/// the window like the game's interface), measured from the window's top-left corner, y downwards. The
/// window tests click these places.
/// </summary>
public static class EditorLayout
{
    public const float TopBarHeight = 190;
    public const float ToolButtonWidth = 148, ToolButtonHeight = 80, ToolButtonGap = 6;
    public static readonly ImmutableArray<string> ToolButtons = ["PLAY F5", "SAVE", "UNDO", "REDO", "TOP T", "BOT B", "FRAME F"];
    public const int Play = 0, Save = 1, UndoButton = 2, RedoButton = 3, TopView = 4, Bot = 5, Frame = 6;

    public const float SideTop = 200;
    public const float PaletteWidth = 300, PaletteRowHeight = 48, PaletteButtonHeight = 44;
    public const float InspectorWidth = 340, InspectorRowHeight = 66, InspectorButtonHeight = 60;
    public const float ChecksHeight = 330, ChecksRowHeight = 46;
    public const int CheckLines = 6;
    public const int MaxStages = 8;

    /// <summary>Inspector rows, from the top of the inspector.</summary>
    public const int RowTitle = 0, RowKind = 1, RowStage = 2, RowStage2 = 3, RowArrival = 4, RowEnd = 5, RowMembers = 6, RowActions = 7;

    public static Vector2 ToolButton(int i) => new(8 + i * (ToolButtonWidth + ToolButtonGap) + ToolButtonWidth / 2, 8 + ToolButtonHeight / 2);

    public static Vector2 PaletteButton(int i) => new(5 + (PaletteWidth - 10) / 2, SideTop + i * PaletteRowHeight + PaletteButtonHeight / 2);

    /// <summary>Column <paramref name="column"/> of <paramref name="columns"/> equal buttons on an inspector row.</summary>
    public static Vector2 InspectorButton(float canvasWidth, int row, int column, int columns)
    {
        float left = canvasWidth - InspectorWidth + 5, width = (InspectorWidth - 10) / columns;
        return new Vector2(left + width * column + width / 2, SideTop + row * InspectorRowHeight + InspectorButtonHeight / 2);
    }

    /// <summary>Kind buttons: pumpkin, melon, tomato. Stage buttons: stages 0-3 on the first row, 4-7 on the second.</summary>
    public static Vector2 KindButton(float canvasWidth, int head) => InspectorButton(canvasWidth, RowKind, head, 3);
    public static Vector2 StageButton(float canvasWidth, int stage) => InspectorButton(canvasWidth, stage < 4 ? RowStage : RowStage2, stage % 4, 4);
    public static Vector2 ArrivalButton(float canvasWidth, bool jump) => InspectorButton(canvasWidth, RowArrival, jump ? 1 : 0, 2);
    public static Vector2 EndButton(float canvasWidth) => InspectorButton(canvasWidth, RowEnd, 0, 1);
    public static Vector2 ActionButton(float canvasWidth, bool delete) => InspectorButton(canvasWidth, RowActions, delete ? 1 : 0, 2);

    public static Vector2 CheckLine(float canvasWidth, float canvasHeight, int line) =>
        new(canvasWidth / 2, canvasHeight - ChecksHeight + 56 + line * ChecksRowHeight + ChecksRowHeight / 2);
}

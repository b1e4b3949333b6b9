/*
 * The first test checks the geometry alone: EditorLayout.Compute gives the rectangles for a window
 * size, and they are compared with each other and with the canvas. The second runs the real editor
 * at several sizes, taps each palette button and then the ground, and expects one new piece each
 * time. Layout rectangles are in canvas units, so they are multiplied by the scale before they
 * serve as window positions.
 */
using System.Numerics;
using Snapfruit.Content;
using Snapfruit.Content.Editor;
using Snapfruit.Engine;
using Snapfruit.Game.Tests.Levels;
using static Snapfruit.Game.SingleLevel;

namespace Snapfruit.Game.Tests.Editor;

/// <summary>The editor's panels at window sizes from 800x600 up: docked apart, every control in the window and working.</summary>
[Collection("engine")]
public sealed class EditorLayoutTests
{
    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1280, 1024)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    [InlineData(1000, 1400)]
    public void No_two_panels_overlap_and_every_control_is_inside_the_window(int width, int height)
    {
        EditorLayout l = EditorLayout.Compute(width, height, paletteEntries: 40);
        var window = new UiRect(0, 0, l.Canvas.X, l.Canvas.Y);
        // Panels are told apart by name in the loop below, so two panels with the same name would
        // not be compared with each other.
        var panels = l.Panels.ToArray();
        foreach (var (name, rect) in panels)
        {
            Assert.True(rect.Inside(window), $"{name} {rect} leaves the {l.Canvas} canvas");
            foreach (var (other, o) in panels)
                if (other != name) Assert.False(rect.Overlaps(o), $"{name} {rect} covers {other} {o}");
        }
        for (int i = 0; i < EditorLayout.ToolButtons.Count; i++) Assert.True(l.ToolButton(i).Inside(l.TopBar), $"tool {i}");
        for (int row = 0; row < EditorLayout.InspectorRows; row++) Assert.True(l.InspectorRow(row).Inside(l.Inspector), $"inspector row {row}");
        for (int line = 0; line < EditorLayout.CheckLines; line++) Assert.True(l.CheckLine(line).Inside(l.Checks), $"check line {line}");
        // A palette longer than its column shows what fits and scrolls to the rest.
        int shown = Enumerable.Range(0, 40).Count(i => l.PaletteButton(i) is UiRect r && r.Inside(l.Palette));
        // PaletteButton gives null for an entry that is scrolled out of view, so the count takes
        // in only the buttons that are really there.
        Assert.Equal(l.PaletteShown, shown);
        // The scroll asked for is as large as the palette itself. The last entry, 39, must still
        // be in view, so the layout has to stop before it runs off the top.
        EditorLayout scrolled = EditorLayout.Compute(width, height, 40, paletteScroll: 40);
        Assert.NotNull(scrolled.PaletteButton(39));
        Assert.True(scrolled.PaletteButton(39)!.Value.Inside(scrolled.Palette));
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1280, 1024)]
    [InlineData(1920, 1080)]
    public void Every_palette_button_clicked_and_then_the_ground_adds_its_piece(int width, int height)
    {
        using var t = new TestScene(width: width, height: height);
        t.Start();
        EditorMode mode = EditorMode.For(t.Scene);
        mode.OpenPlayed();
        t.Frame();
        LevelEditor ed = mode.Editor;
        float scale = EditorLayout.ScaleFor(width, height);
        // A spot of open scene between the panels, on the level's finish pad.
        UiRect p = mode.View.Layout.Palette, c = mode.View.Layout.Checks;
        // Halfway between the side panels and between the top bar and the checks, then scaled: at
        // a scale of 1.5, canvas x 400 is tapped at 600.
        var ground = new Vector2((p.Right + mode.View.Layout.Inspector.X) / 2, (mode.View.Layout.TopBar.Bottom + c.Y) / 2) * scale;
        foreach (PaletteEntry entry in ed.Palette.Entries)
        {
            // A kind with no free piece left in the scene cannot be added, so its button is passed
            // over.
            if (ed.Count(entry).Free == 0) continue;
            UiRect? button = mode.View.Layout.PaletteButton(entry.Index);
            // No scrolling is done here, so each entry with a free piece must have its button in
            // view at all of these sizes.
            Assert.NotNull(button);
            int before = ed.Items.Count();
            t.Context.Input.Tap(button!.Value.Center * scale);
            t.Frame();
            t.Context.Input.Tap(ground);
            t.Frame();
            Assert.True(ed.Items.Count() == before + 1, $"{entry.Kind} at {width}x{height}: {ed.Status} / {mode.DetailLine}");
            // The new piece must also be the only thing selected. The type is compared because the
            // count alone would accept a piece from the wrong button.
            Assert.Equal(entry.Type, ed.Selection.Single().Type);
        }
    }
}

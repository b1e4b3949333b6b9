/*
 * Runs the editor hook against a fully built game in memory, without a window. Each step follows
 * the same order: a key goes down, the context runs a frame, then AfterFrame lets the host react
 * to it. One test checks that the hook costs nothing before F5 and restores the game on closing;
 * the other goes through editing, play-testing and leaving with unsaved changes. Each test builds
 * its own context.
 */
using Snapfruit.Content;
using Snapfruit.Content.Bootstrap;
using Snapfruit.Content.Editor;
using Snapfruit.Desktop.Editor;
using Snapfruit.Engine;
using Snapfruit.Game;

namespace Snapfruit.Desktop.Tests;

/// <summary>The host's editor hook during play: absent until F5, then the editor over the paused game.</summary>
[Collection(Support.InProcessWindowCollection.Name)]
public sealed class EditorHostTests
{
    [Fact]
    public void Play_builds_no_editor_and_allocates_nothing_for_it_until_F5_opens_the_level_being_played()
    {
        using var context = new EngineContext(new EngineOptions { InMemory = true, LogConsole = TextWriter.Null, Seed = 1 });
        context.Screen.Width = 540;
        context.Screen.Height = 960;
        GameScene scene = GameBootstrap.Build(context, new LaunchSettings()).Scene!;
        var host = new EditorHost(scene, editPath: null, TextWriter.Null);
        // Thirty frames go by first, so allocations made on first use stay out of the measurement
        // below.
        for (int i = 0; i < 30; i++) { context.Frame(1 / 60f); host.AfterFrame(context); }

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Only the hook is called here; a frame's own allocations would hide what it costs.
        for (int i = 0; i < 100; i++) host.AfterFrame(context);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Null(host.Mode);
        Assert.Null(context.Scene.FindFirstIncludingInactive<EditorMode>());
        Assert.False(host.HoldClose());

        context.Input.KeyDown(Key.F5);
        context.Frame(1 / 60f);
        host.AfterFrame(context);

        EditorMode mode = Assert.IsType<EditorMode>(host.Mode);
        Assert.True(mode.IsEditing);
        Assert.Equal(0f, context.Clock.TimeScale); // the game waits behind the editor
        Assert.True(context.Input.HeldByTool);
        Assert.Equal(scene.LevelManager.currentLevel.items.Count, mode.Editor.ToLevel().items.Count);
        Assert.Null(mode.Editor.FilePath); // Ctrl+S then saves into captures/

        context.Input.KeyDown(Key.Escape); // nothing selected, nothing changed: the editor closes
        context.Frame(1 / 60f);
        host.AfterFrame(context);
        Assert.False(mode.IsActive);
        Assert.Equal(1f, context.Clock.TimeScale);
        Assert.False(context.Input.HeldByTool);
    }

    [Fact]
    public void A_play_test_runs_the_arrangement_and_Esc_returns_to_it_unchanged_and_leaving_with_changes_asks_once()
    {
        using var context = new EngineContext(new EngineOptions { InMemory = true, LogConsole = TextWriter.Null, Seed = 1 });
        context.Screen.Width = 540;
        context.Screen.Height = 960;
        GameScene scene = GameBootstrap.Build(context, new LaunchSettings()).Scene!;
        var host = new EditorHost(scene, editPath: null, TextWriter.Null);
        void Frame(Key key = Key.None)
        {
            if (key != Key.None) context.Input.KeyDown(key);
            context.Frame(1 / 60f);
            host.AfterFrame(context);
        }
        Frame();
        // Read before the editor opens, to show later that a play-test leaves the player's
        // progress alone.
        int counter = OrvelSDK.DataModel.CurrentLevel;
        Frame(Key.F5);
        EditorMode mode = host.Mode!;
        mode.Editor.Select(new ItemRef(SingleLevel.ContainerType.Points, 0));
        Assert.True(mode.Editor.Turn(15));
        // Both snapshots are taken after the turn, so coming back must restore the edited
        // arrangement, in the editor and in the scene, and not the level as it was loaded.
        string arranged = mode.Editor.ToJson();
        string shown = LevelCapture.CaptureJson(scene);

        Frame(Key.F5); // play-test
        Assert.True(mode.IsPlayTesting);
        Assert.False(context.Input.HeldByTool);
        // Single also proves that the arrangement is the only level in the list during a
        // play-test.
        Assert.Same(scene.LevelManager.currentLevel, scene.LevelManager.levels.Single());
        context.Input.Tap(new System.Numerics.Vector2(270, 600)); // the first tap starts it
        // Four seconds of play at 60 frames a second give the game time to change the scene before
        // the return.
        for (int i = 0; i < 240; i++) Frame();
        Assert.False(scene.Player.Movement.startInput);

        Frame(Key.Escape); // back
        Assert.True(mode.IsEditing);
        Assert.Equal(arranged, mode.Editor.ToJson());
        Assert.Equal(shown, LevelCapture.CaptureJson(scene));
        Assert.Equal(counter, OrvelSDK.DataModel.CurrentLevel);

        // Each Escape does one thing. The point selected before the play-test must still be
        // selected here: if it were not, this press would ask and the next would leave, failing
        // the check that editing goes on.
        Frame(Key.Escape); // the selection goes
        Frame(Key.Escape); // unsaved: it asks
        Assert.True(mode.IsEditing);
        Assert.Contains("unsaved changes", mode.DetailLine);
        Frame(Key.Escape); // and leaves
        Assert.False(mode.IsActive);
    }
}

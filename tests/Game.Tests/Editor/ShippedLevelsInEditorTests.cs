/*
 * Checks the shipped level files from two sides: each opens in the editor unmodified and without
 * problems, and the authoring tool reproduces them exactly.
 */
using Snapfruit.Content.Editor;
using Snapfruit.Game.Tests.Levels;
using Snapfruit.LevelAuthoring;

namespace Snapfruit.Game.Tests.Editor;

/// <summary>The shipped levels as the editor sees them, and the authoring tool that makes them.</summary>
[Collection("engine")]
public sealed class ShippedLevelsInEditorTests
{
    public static TheoryData<string> Files() => new(RepoPaths.ShippedLevelFiles());

    [Theory]
    [MemberData(nameof(Files))]
    public void Every_shipped_level_opens_in_the_editor_with_an_empty_checks_panel(string file)
    {
        using var t = new TestScene(RepoPaths.LevelsDirectory);
        var ed = new LevelEditor(t.Scene);

        Assert.True(ed.OpenFile(Path.Combine(RepoPaths.LevelsDirectory, file), out string? error), error);

        Assert.False(ed.Dirty);
        // Problems are compared as text, so a failure prints their messages.
        Assert.Empty(ed.Problems.Select(p => p.ToString()));
    }

    [Fact]
    public void The_authoring_tool_writes_the_shipped_levels_byte_for_byte()
    {
        // The tool writes to a temporary folder, so the shipped files are only read.
        string dir = Directory.CreateTempSubdirectory("snapfruit-authoring-test-").FullName;
        try
        {
            List<string> written = Authoring.WriteAll(dir);

            // Comparing the sorted names catches missing and extra files, which the loop below,
            // going only through the written ones, would not.
            Assert.Equal(RepoPaths.ShippedLevelFiles(), written.Select(Path.GetFileName).Order(StringComparer.Ordinal));
            foreach (string path in written)
                Assert.True(File.ReadAllBytes(path).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(RepoPaths.LevelsDirectory, Path.GetFileName(path)))),
                    $"{Path.GetFileName(path)} differs from the shipped file: run the authoring tool's write (see the README)");
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}

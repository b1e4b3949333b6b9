using System.Diagnostics;
using Snapfruit.Content;
using Snapfruit.Content.Editor;
using Snapfruit.Engine;
using Snapfruit.Game.Tests.Editor;
using Snapfruit.Game.Tests.Levels;

namespace Snapfruit.Game.Tests.Robustness;

/// <summary>
/// The level files, captures and the bot check's level where the machine is hostile or unlucky: a
/// folder planted as a link or made unwritable, a temporary folder that cannot be used, a file name
/// that is not UTF-8. Each is one clear line, play goes on, and nothing lands outside.
/// </summary>
[Collection("engine")]
public sealed class StorageFaultTests
{
    [Theory]
    [InlineData("a link to a folder outside")]
    [InlineData("a file")]
    [InlineData("a folder that cannot be written")]
    public void F6_into_a_captures_folder_it_cannot_use_is_one_line_and_play_goes_on(string what)
    {
        using var data = new TempFolder();
        using var outside = new TempFolder();
        string captures = data.File(LevelCaptureKey.FolderName);
        using var frozen = new Immutable();
        switch (what)
        {
            case "a link to a folder outside": Directory.CreateSymbolicLink(captures, outside.Path); break;
            case "a file": File.WriteAllText(captures, "x"); break;
            default:
                Directory.CreateDirectory(captures);
                frozen.Freeze(captures);
                break;
        }
        using var t = new TestScene(dataDirectory: data.Path).Start();
        int before = t.Context.Log.Captured.Count;

        t.Context.Input.KeyDown(Key.F6);
        t.Frame();
        t.Run(0.5);

        LogLine line = Assert.Single(t.Context.Log.Captured.Skip(before), l => l.Level != LogLevel.Info);
        Assert.StartsWith("F6:", line.Text);
        Assert.Contains(LevelCaptureKey.FolderName, line.Text);
        Assert.DoesNotContain("xception", line.Text);
        Assert.Empty(Directory.GetFileSystemEntries(outside.Path));
    }

    [Theory]
    [InlineData("an empty folder")]
    [InlineData("a file")]
    [InlineData("a folder that does not exist under a file")]
    public void The_bot_check_leaves_nothing_in_the_temporary_folder_and_needs_none(string what)
    {
        using var tmp = new TempFolder();
        string tmpdir = what switch
        {
            "an empty folder" => tmp.Path,
            "a file" => tmp.File("plain"),
            _ => Path.Combine(tmp.File("plain"), "below"),
        };
        if (what != "an empty folder") File.WriteAllText(tmp.File("plain"), "a file");
        using var t = new TestScene();
        var ed = new LevelEditor(t.Scene);
        BotCheckTests.MakeTwoStageLevel(ed);
        string? was = Environment.GetEnvironmentVariable("TMPDIR");
        Environment.SetEnvironmentVariable("TMPDIR", tmpdir);
        try
        {
            using var check = new BotCheck(ed.ToLevel(), giveUpSeconds: 5);
            check.Step(50);

            Assert.Equal(what == "an empty folder" ? [] : ["plain"], Directory.GetFileSystemEntries(tmp.Path).Select(Path.GetFileName));
            check.RunToEnd();
        }
        finally { Environment.SetEnvironmentVariable("TMPDIR", was); }
    }

    [Fact]
    public void A_level_file_named_in_bytes_that_are_not_UTF8_is_refused_with_a_true_reason()
    {
        using var dir = new TempFolder();
        File.Copy(Path.Combine(RepoPaths.TenLevelsDirectory, "level01.json"), dir.File("level01.json"));
        RunIn(dir.Path, "cp level01.json $'lev\\xffel.json'");
        using var t = new TestScene();

        LevelLoadResult result = LevelAssetLoader.LoadDirectory(dir.Path, LevelSceneShape.From(t.Scene.LevelProcesser));
        // .NET cannot name the file to delete it, so the folder would stay behind in the temp folder.
        RunIn(dir.Path, "rm -- $'lev\\xffel.json'");

        Assert.Single(result.Levels);
        string error = Assert.Single(result.Errors);
        Assert.DoesNotContain("gone", error);
        Assert.Contains("not UTF-8", error);
    }

    private static void RunIn(string folder, string script)
    {
        using Process p = Process.Start(new ProcessStartInfo("bash", ["-c", script]) { WorkingDirectory = folder })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }
}

/// <summary>
/// Makes folders that not even root may write (the immutable attribute), for tests that run as root,
/// and lifts it again on dispose so the test's folder can be removed.
/// </summary>
internal sealed class Immutable : IDisposable
{
    private readonly List<string> _frozen = new();

    public void Freeze(string path)
    {
        using Process p = Process.Start(new ProcessStartInfo("chattr", ["+i", path]) { RedirectStandardError = true })!;
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "chattr +i: " + p.StandardError.ReadToEnd());
        _frozen.Add(path);
    }

    public void Dispose()
    {
        foreach (string path in _frozen)
        {
            using Process p = Process.Start("chattr", ["-i", path])!;
            p.WaitForExit();
        }
    }
}

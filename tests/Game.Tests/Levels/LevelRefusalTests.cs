using System.Text.Json.Nodes;
using Snapfruit.Content;

namespace Snapfruit.Game.Tests.Levels;

/// <summary>
/// Level files that loaded before and then never ended: the shipped first level with one number changed,
/// read against the real scene's containers.
/// </summary>
[Collection("engine")]
public sealed class LevelRefusalTests
{
    private static string Level01(Action<JsonNode> change)
    {
        JsonNode root = JsonNode.Parse(File.ReadAllText(Path.Combine(RepoPaths.TenLevelsDirectory, "level01.json")))!;
        change(root);
        return root.ToJsonString();
    }

    public static TheoryData<string, string, string[]> OneNumberChanged() => new()
    {
        // item 1 is enemy slot 4, held by the list of stage point 1; its stage number says 0.
        { "enemy stage differs from its list's stage", Level01(r => r["items"]![1]!["enemyStageCounter"] = 0),
          new[] { "item 1", "field 'enemyStageCounter'", "stage 0", "stage 1" } },
        // item 4 is stage point 1, whose list [0, 1] becomes [0, 0].
        { "a stage lists an enemy twice", Level01(r => r["items"]![4]!["stage_IntList"]![1] = 0),
          new[] { "item 4", "field 'stage_IntList'", "twice" } },
    };

    [Theory]
    [MemberData(nameof(OneNumberChanged))]
    public void The_loader_refuses_the_file_with_one_line_naming_file_item_and_fault(string why, string text, string[] named)
    {
        using var t = new TestScene();
        LevelSceneShape shape = LevelSceneShape.From(t.Scene.LevelProcesser);

        SingleLevel? level = LevelAssetLoader.Parse("level01.json", text, shape, out string? error);

        Assert.True(level == null, why + ": the file was accepted");
        Assert.Contains("level file 'level01.json' refused", error);
        foreach (string part in named) Assert.Contains(part, error);
        Assert.DoesNotContain('\n', error!);
    }
}

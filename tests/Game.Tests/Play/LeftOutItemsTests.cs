using System.Text.Json.Nodes;
using OrvelSDK;
using Snapfruit.Content.Autoplay;
using Snapfruit.Engine;
using Snapfruit.Game.Tests.Levels;
using static Snapfruit.Game.SingleLevel;

namespace Snapfruit.Game.Tests.Play;

/// <summary>
/// A level file with something the game leaves out (an item of a kind it has no pieces of, a stage point
/// after the end) is played as the rest of it stands, and the game says nothing of it.
/// </summary>
[Collection("engine")]
public sealed class LeftOutItemsTests
{
    [Theory]
    [InlineData("an item of a kind the game has no pieces of")]
    [InlineData("a stage point after the end")]
    public void The_level_plays_its_route_to_the_end_without_what_is_left_out(string extra)
    {
        // The first of the ten: stage point 0, the end at point 1, three enemies.
        JsonNode root = JsonNode.Parse(File.ReadAllText(Path.Combine(RepoPaths.TenLevelsDirectory, "level01.json")))!;
        JsonArray items = root["items"]!.AsArray();
        JsonNode added = items[3]!.DeepClone(); // stage point 0 with its list
        if (extra.StartsWith("an item", StringComparison.Ordinal)) added["itemType"] = 9;
        else added["childIndex"] = 2;
        added["position"]!["x"] = 30.0; // off the route, where no travel passes
        items.Add(added);
        using var dir = new TempFolder();
        dir.Write("a.json", root.ToJsonString());
        File.Copy(Path.Combine(RepoPaths.TenLevelsDirectory, "level02.json"), Path.Combine(dir.Path, "b.json"));

        using var t = new TestScene(dir.Path).Start();

        Assert.Equal("a.json", t.ShownFile);
        Assert.Equal(t.Scene.Containers.Stages.Take(2), t.Scene.StageManager.stages);
        var listed = items.Select(i => ((ContainerType)(int)i!["itemType"]!, (int)i["childIndex"]!)).ToHashSet();
        Assert.Equal(listed.Where(i => (int)i.Item1 != 9).Order(), Shown(t).Order());
        Assert.DoesNotContain(t.Context.Log.Captured, l => l.Level >= LogLevel.Warning);

        var bot = new AutoplayBot(t.Context, 1);
        for (int frame = 0; frame < 60 * 90 && !bot.Finished; frame++)
        {
            bot.BeforeFrame();
            t.Frame();
        }
        Assert.True(bot.Finished, "the level never ended");
        Assert.Equal(1, DataModel.CurrentLevel); // won: the stored counter rose
        Assert.Equal(1, t.Scene.StageManager.currentStageNo);
        Assert.DoesNotContain(t.Context.Log.Captured, l => l.Level >= LogLevel.Warning);
    }

    /// <summary>The children of the level containers that are shown.</summary>
    private static IEnumerable<(ContainerType, int)> Shown(TestScene t)
    {
        foreach (LevelProcesser.Container c in t.Scene.LevelProcesser.containers)
            for (int i = 0; i < c.transform.ChildCount; i++)
                if (c.transform.GetChild(i).SceneObject.ActiveSelf) yield return (c.itemType, i);
    }
}

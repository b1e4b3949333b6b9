using OrvelSDK;
using Snapfruit.Content.Autoplay;
using Snapfruit.Game.Tests.Levels;

namespace Snapfruit.Game.Tests.Play;

/// <summary>The autoplay bot plays the shipped levels on the real scene: each must stay winnable.</summary>
[Collection("engine")]
public sealed class AutoplayTests
{
    /// <summary>One run through all the levels per seed: the seed moves every random draw of the play (bands, bursts, enemies).</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_bot_wins_every_shipped_level_in_one_run_and_the_saved_counter_follows(int seed)
    {
        string[] files = RepoPaths.ShippedLevelFiles();
        using var t = new TestScene(RepoPaths.LevelsDirectory, seed: seed).Start();
        var bot = new AutoplayBot(t.Context, files.Length);
        var played = new List<string>();

        for (int frame = 0; frame < 60 * 90 * files.Length && !bot.Finished; frame++)
        {
            if (!t.Scene.Player.Movement.startInput && (played.Count == 0 || played[^1] != t.ShownFile)) played.Add(t.ShownFile);
            bot.BeforeFrame();
            t.Frame();
        }

        Assert.True(bot.Finished, $"the run stopped after {string.Join(", ", bot.Outcomes)}");
        Assert.Equal(files, played);
        Assert.Equal(Enumerable.Range(1, files.Length), bot.Outcomes.Select(o => o.Number));
        Assert.All(bot.Outcomes, o => Assert.True(o.Result == LevelResult.Won, $"{files[o.Number - 1]}: {o}"));
        Assert.Equal(files.Length, DataModel.CurrentLevel);
    }
}
